using Quorrel.Core;
using Quorrel.Engine.Content;

namespace Quorrel.Archery;

/// <summary>
/// The hash of the content (<see cref="ContentSnapshot.Hash"/>) the last full check in this data folder
/// found sound, with the build that checked it (the module version of the engine, the game and this
/// program, new with every build that changes them), so that a start on the same content and build does
/// not check it again. Only sound verdicts are kept: content with a fault is checked, and its faults
/// reported, at every start. A record that cannot be read or does not match, damaged or not, means a
/// full check; one that cannot be written costs the next start a check, nothing more. What it did is told
/// in <paramref name="notes"/> (lines for the debug log), so that it can run on a thread of its own.
/// </summary>
internal sealed class ContentCheckRecord(string dataDir, ICollection<string> notes)
{
    public const string FileName = "content-check";

    private static readonly string _build = string.Join(' ',
        new[] { typeof(Asset), typeof(GameContentRules), typeof(ContentCheckRecord) }.Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));

    private string Path => System.IO.Path.Combine(dataDir, FileName);

    /// <summary>
    /// The faults of the content whose hash is <paramref name="contentHash"/>: none, without a check, when
    /// it is the one recorded for this build (<paramref name="unchanged"/> is then called instead); otherwise
    /// what <paramref name="check"/> finds, recorded when sound.
    /// </summary>
    public IReadOnlyList<ContentProblem> Check(string contentHash, Func<IReadOnlyList<ContentProblem>> check, Action? unchanged = null)
    {
        var line = $"sound content {contentHash}, build {_build}";
        if (Recorded() == line)
        {
            notes.Add("The content is the one checked sound before: not checked again.");
            unchanged?.Invoke();
            return [];
        }
        var problems = check();
        if (problems.Count == 0)
            Record(line);
        return problems;
    }

    private string? Recorded()
    {
        try
        {
            // A record is one short line; anything longer is not one.
            var info = new FileInfo(Path);
            return info.Exists && info.Length <= 512 ? File.ReadAllText(Path).TrimEnd('\n') : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Record(string line)
    {
        var scratch = Path + ".new";
        try
        {
            // Written aside and moved over the old one, so a record is never half written.
            File.WriteAllText(scratch, line + "\n");
            File.Move(scratch, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notes.Add($"The content check could not be recorded ({e.Message}); the next start checks again.");
        }
    }
}
