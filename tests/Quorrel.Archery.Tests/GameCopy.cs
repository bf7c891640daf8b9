namespace Quorrel.Archery.Tests;

/// <summary>
/// A copy of the built game in a scratch folder, with Resources/ of its own that a test may break:
/// the program files are copied, the native libraries linked.
/// </summary>
internal sealed class GameCopy : IDisposable
{
    public GameCopy()
    {
        Folder = Directory.CreateTempSubdirectory("quorrel-copy-").FullName;
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".dll", StringComparison.Ordinal) || name.StartsWith("Quorrel.Archery.", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(Folder, name));
        }
        var natives = Path.Combine(AppContext.BaseDirectory, "runtimes");
        if (Directory.Exists(natives))
            Directory.CreateSymbolicLink(Path.Combine(Folder, "runtimes"), natives);
        ResetResources();
    }

    /// <summary>The folder holding the program and its Resources/.</summary>
    public string Folder { get; }

    public string Resources => Path.Combine(Folder, "Resources");

    /// <summary>Puts back a pristine copy of the game's Resources/.</summary>
    public void ResetResources()
    {
        if (Directory.Exists(Resources))
            Directory.Delete(Resources, recursive: true);
        CopyTree(Path.Combine(AppContext.BaseDirectory, "Resources"), Resources);
    }

    /// <summary>Runs the copy to its end.</summary>
    public FaultRun Run(params string[] args) => FaultProcess.Run(args, Folder);

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from))
            CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
