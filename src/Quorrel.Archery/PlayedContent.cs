using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery;

/// <summary>
/// The content a run plays: a snapshot of the designer's folder (or of the content built into the game)
/// written to a private folder of its own, locked while the run lasts. The run checks, hashes and plays
/// those bytes, whatever happens to the source folder meanwhile. Disposing removes the copy; a copy left
/// by a killed run is removed when the next run starts.
/// </summary>
internal sealed class PlayedContent : IDisposable
{
    /// <summary>The copies' folder names in the temporary folder begin with this.</summary>
    public const string FolderPrefix = "quorrel-played-";

    private readonly DataFolderLock _lock;
    private Task<ContentSnapshot> _snapshot;
    private bool _disposed;

    private PlayedContent(Func<ContentSnapshot> take, bool aside)
    {
        Root = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        _lock = DataFolderLock.Acquire(Root);
        ContentSnapshot Copy()
        {
            var snapshot = take();
            snapshot.WriteTo(Root);
            return snapshot;
        }
        try
        {
            _snapshot = aside ? Task.Run(Copy) : Task.FromResult(Copy());
        }
        catch
        {
            Dispose();
            throw;
        }
        // Once this copy is locked, on another thread: a start does not wait for old copies to go.
        _ = Task.Run(RemoveStale);
    }

    /// <summary>The played bytes; waits for the copy to be written.</summary>
    public ContentSnapshot Snapshot => _snapshot.GetAwaiter().GetResult();

    /// <summary>Done once the copy is written (<see cref="Begin"/>): the copy may be read.</summary>
    public Task Written => _snapshot;

    /// <summary>The folder holding the copy of <c>Resources/</c> the run plays.</summary>
    public string Root { get; }

    /// <summary>The hash of the played bytes.</summary>
    public string Hash => Snapshot.Hash;

    /// <summary>Reads the content under <paramref name="sourceRoot"/> (the built-in content when null) once and writes its private copy.</summary>
    public static PlayedContent Take(string? sourceRoot) => new(() => ContentSnapshot.Take(sourceRoot ?? AppContext.BaseDirectory), aside: false);

    /// <summary>
    /// As <see cref="Take"/>, with the reading and writing on another thread: <see cref="Root"/> is named at
    /// once, and nothing may read it before <see cref="Written"/> is done.
    /// </summary>
    public static PlayedContent Begin(string? sourceRoot) => new(() => ContentSnapshot.Take(sourceRoot ?? AppContext.BaseDirectory), aside: true);

    /// <summary>A private copy of <paramref name="snapshot"/>.</summary>
    public static PlayedContent Of(ContentSnapshot snapshot) => new(() => snapshot, aside: false);

    /// <summary>Plays <paramref name="snapshot"/> from now on: the copy's files are replaced by its files (a live reload of checked content).</summary>
    public void Replace(ContentSnapshot snapshot)
    {
        var resources = Path.Combine(Root, "Resources");
        Directory.Delete(resources, recursive: true);
        snapshot.WriteTo(Root);
        _snapshot = Task.FromResult(snapshot);
    }

    /// <summary>Every fault of the copy, the game's own rules included (<c>--validate</c>'s check).</summary>
    public IReadOnlyList<ContentProblem> Check()
    {
        GameSession.RegisterContentTypes();
        return ContentValidator.ValidateAll(Root, new GameContentRules());
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // A copy still being written is let finish first; one that failed leaves what it wrote to the folder's removal.
        ((IAsyncResult?)_snapshot)?.AsyncWaitHandle.WaitOne();
        _lock.Dispose();
        // The files side by side: where the file system trims what it frees, each removal waits for the disk.
        if (_snapshot is { IsCompletedSuccessfully: true } written)
            Parallel.ForEach(written.Result.Files, file => TryDelete(Path.Combine(Root, "Resources", file.Path)));
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next run to remove.
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder's removal below tries again, or leaves it for the next run.
        }
    }

    /// <summary>Removes the copies of runs that are over (killed ones included): those whose lock nobody holds.</summary>
    internal static void RemoveStale()
    {
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var folder in folders)
        {
            try
            {
                // Without its lock it is being made this moment (or was killed before it held anything): left alone.
                if (!File.Exists(Path.Combine(folder, DataFolderLock.FileName)))
                    continue;
                using (DataFolderLock.Acquire(folder))
                {
                    // Nobody held it: the run is over. Remove the content before the lock goes.
                    if (Directory.Exists(Path.Combine(folder, "Resources")))
                        Directory.Delete(Path.Combine(folder, "Resources"), recursive: true);
                }
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or StoredSettingsUnavailableException)
            {
                // In use, or gone meanwhile.
            }
        }
    }
}
