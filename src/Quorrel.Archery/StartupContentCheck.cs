using Quorrel.Core;
using Quorrel.Engine.Content;

namespace Quorrel.Archery;

/// <summary>
/// The content a start checks: the copy the run plays, and, for the built-in content, the scenes the game
/// opens with, being prepared since the start (<see cref="StartupContentCheck.PrepareFirstScenes"/>); none
/// for a designer's folder, which is checked whole.
/// </summary>
internal sealed record StartupContent(PlayedContent Played, Task? FirstScenes);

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
    private static readonly string[] _firstScenes = [.. new[] { GameSession.FirstScene, GameSession.GameScene }.Select(s => "Scenes/" + s)];

    private readonly Task<IReadOnlyList<ContentProblem>> _check;
    private readonly List<string> _warnings = [];
    private readonly List<string> _notes = [];

    /// <summary>Starts checking <paramref name="content"/>, once its copy is written. The game's content types must be registered.</summary>
    public StartupContentCheck(StartupContent content, string dataDir)
    {
        var played = content.Played;
        IReadOnlyList<ContentProblem> CheckAll() => ContentValidator.ValidateAll(played.Root, new GameContentRules(), _warnings);
        _check = played.Written.ContinueWith(written =>
        {
            // A copy that could not be written is no content to check: its failure is the result.
            written.GetAwaiter().GetResult();
            return content.FirstScenes is not { } firstScenes ? CheckAll()
                : new ContentCheckRecord(dataDir, _notes).Check(played.Hash, CheckAll, firstScenes.GetAwaiter().GetResult);
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Starts preparing the scenes the game opens with from the built-in content as it lies in the program's
    /// folder, at once, before the run's copy of it is made: checked trees are kept by the bytes of their
    /// files, so the copy's first loads take them when its files are the same bytes and check afresh any
    /// that are not. Registers the game's content types. Trees checked by an earlier run are read from
    /// <paramref name="cacheFolder"/>, and those checked now kept there.
    /// </summary>
    public static Task PrepareFirstScenes(string? cacheFolder) => Task.Run(() =>
    {
        GameSession.RegisterContentTypes();
        ContentValidator.Prepare(AppContext.BaseDirectory, _firstScenes, cacheFolder);
    });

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
