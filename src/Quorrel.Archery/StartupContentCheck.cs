using Quorrel.Core;
using Quorrel.Engine.Content;

namespace Quorrel.Archery;

/// <summary>
/// The content check of a start, run on a thread of its own while the rest of the start goes on (the
/// data folder, the settings, the window): every fault of the content, the game's own rules included.
/// The built-in content, once found sound, is not checked again by later starts on the same data folder
/// while it and the build stay the same (<see cref="ContentCheckRecord"/>); the scenes the game opens
/// with are then only prepared, so that their first load finds them checked. A designer's folder is
/// checked whole at every start. The trees checked are kept for the process either way.
/// </summary>
internal sealed class StartupContentCheck
{
    private readonly Task<IReadOnlyList<ContentProblem>> _check;
    private readonly List<string> _warnings = [];
    private readonly List<string> _notes = [];

    /// <summary>
    /// Starts checking the content under <paramref name="resourceRoot"/>: the built-in content whose hash is
    /// <paramref name="builtInHash"/>, or a designer's (null). The game's content types must be registered.
    /// </summary>
    public StartupContentCheck(string resourceRoot, string dataDir, string? builtInHash)
    {
        IReadOnlyList<ContentProblem> CheckAll() => ContentValidator.ValidateAll(resourceRoot, new GameContentRules(), _warnings);
        void PrepareFirstScenes() => ContentValidator.Prepare(resourceRoot, [.. new[] { GameSession.FirstScene, GameSession.GameScene }.Select(s => "Scenes/" + s)]);
        _check = Task.Run(() => builtInHash == null ? CheckAll() : new ContentCheckRecord(dataDir, _notes).Check(builtInHash, CheckAll, PrepareFirstScenes));
    }

    /// <summary>Waits for the check: its faults (none when the content is sound), the entries it skipped in <paramref name="warnings"/>, and what it did in <paramref name="notes"/>.</summary>
    public IReadOnlyList<ContentProblem> Result(ICollection<string>? warnings, ICollection<string> notes)
    {
        var problems = _check.GetAwaiter().GetResult();
        foreach (var warning in _warnings)
            warnings?.Add(warning);
        foreach (var note in _notes)
            notes.Add(note);
        return problems;
    }

    /// <summary>Waits for the check to end, whatever it found (it writes in the data folder).</summary>
    public void Wait() => ((IAsyncResult)_check).AsyncWaitHandle.WaitOne();
}
