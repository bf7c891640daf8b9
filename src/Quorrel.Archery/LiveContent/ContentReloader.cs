using System.Numerics;
using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Core.UI;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.LiveContent;

/// <summary>
/// Live content reload for the window: the game plays from a copy of the designer's folder (the last
/// good content), and a watcher on the folder notes changes. <see cref="Poll"/>, called between frames,
/// takes a snapshot of the folder once the writes have settled and checks it: the bytes checked, when
/// sound, replace the copy (a file changed meanwhile waits for the next check) and the current
/// level is rebuilt in place (the game scene again from the saved progress; a fight that was on starts
/// again), and a short confirmation shows. A fight goes on untouched when only files it is not built from
/// changed (another level's): the level is rebuilt on the next menu, so the next level built uses them.
/// Broken content leaves the copy alone and shows its faults, file and JSON path, in a banner over the
/// game, which plays on.
/// </summary>
internal sealed class ContentReloader : IDisposable
{
    /// <summary>Editors write a file in several steps; wait this long after the last change.</summary>
    public const double SettleSeconds = 0.3;

    private const string BannerName = "Content Reload Faults";

    /// <summary>Height of one line of the strip, in the canvas's units.</summary>
    private const float LineHeight = 32f;

    /// <summary>How long a good reload's confirmation stays, in seconds.</summary>
    public const double ConfirmationSeconds = 2;

    private readonly string _sourceRoot;
    // The watch on Resources/ ends when the folder goes; this one on the folder above sees it go and come back.
    private readonly FileSystemWatcher _parentWatcher;
    private FileSystemWatcher? _watcher;
    private int _resourcesMoved;
    private long _changes;
    private long _handled;
    private double _lastChangeSeen = double.NegativeInfinity;
    private bool _startFight;
    private bool _rebuildAfterFight;
    private string? _confirmation;
    private double _confirmationUntil = double.NegativeInfinity;

    private ContentReloader(string sourceRoot)
    {
        _sourceRoot = sourceRoot;
        Content = PlayedContent.Take(sourceRoot);
        _watcher = WatchResources();
        _parentWatcher = new FileSystemWatcher(sourceRoot) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.DirectoryName };
        FileSystemEventHandler moved = (_, e) =>
        {
            if (e.Name == "Resources" || (e is RenamedEventArgs r && r.OldName == "Resources"))
            {
                Interlocked.Exchange(ref _resourcesMoved, 1);
                NoteChange();
            }
        };
        _parentWatcher.Created += moved;
        _parentWatcher.Deleted += moved;
        _parentWatcher.Renamed += (sender, e) => moved(sender, e);
        _parentWatcher.EnableRaisingEvents = true;
    }

    private string ResourcesFolder => Path.Combine(_sourceRoot, "Resources");

    /// <summary>A watch on every change under Resources/; null while there is no such folder.</summary>
    private FileSystemWatcher? WatchResources()
    {
        if (!Directory.Exists(ResourcesFolder))
            return null;
        var watcher = new FileSystemWatcher(ResourcesFolder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, _) => NoteChange();
        watcher.Created += (_, _) => NoteChange();
        watcher.Deleted += (_, _) => NoteChange();
        watcher.Renamed += (_, _) => NoteChange();
        watcher.EnableRaisingEvents = true;
        return watcher;
    }

    /// <summary>The content the world plays: the last good content of the folder.</summary>
    public PlayedContent Content { get; }

    /// <summary>The folder holding the copy of Resources/ the world plays from.</summary>
    public string PlayRoot => Content.Root;

    /// <summary>The faults of the last check that failed, until content is sound again.</summary>
    public IReadOnlyList<ContentProblem> Faults { get; private set; } = [];

    /// <summary>Copies the designer content of <paramref name="sourceRoot"/> (the folder holding Resources/) and starts watching it.</summary>
    public static ContentReloader Start(string sourceRoot) => new(sourceRoot);

    /// <summary>A file of the folder changed (the watcher calls it, from its own thread).</summary>
    public void NoteChange() => Interlocked.Increment(ref _changes);

    /// <summary>
    /// Between frames, on the world's thread: once changes have settled for <see cref="SettleSeconds"/>
    /// (of <paramref name="now"/>, in seconds), checks and reloads; true when the level was rebuilt.
    /// </summary>
    public bool Poll(World world, double now)
    {
        StartFightWhenReady();
        Confirm(world, now);
        // Back on a menu after the fight (the next level's, or the same one's again): build it from the files saved meanwhile.
        if (_rebuildAfterFight && AutoplayBot.CurrentScreen() == GameScreen.Menu)
        {
            _rebuildAfterFight = false;
            Rebuild(world, "files saved during the fight");
            return true;
        }
        var changes = Interlocked.Read(ref _changes);
        if (changes != _handled)
        {
            // Still being written: wait until it has been quiet for a moment.
            _handled = changes;
            _lastChangeSeen = now;
            return false;
        }
        if (double.IsNegativeInfinity(_lastChangeSeen) || now - _lastChangeSeen < SettleSeconds)
            return false;
        _lastChangeSeen = double.NegativeInfinity;
        return Reload(world);
    }

    private bool Reload(World world)
    {
        if (Interlocked.Exchange(ref _resourcesMoved, 0) == 1)
        {
            // A new folder at the same path (or none): watch what is there now.
            _watcher?.Dispose();
            _watcher = WatchResources();
        }
        if (!Directory.Exists(ResourcesFolder))
        {
            world.MakeCurrent();
            Faults = [new ContentProblem("Resources", "", $"Resources missing: {ResourcesFolder} is gone; the last good content plays on until it is back")];
            world.Logger.Write(LogLevel.Warning, $"Content reload: {Faults[0].Message}.");
            ShowBanner(world, FaultLines(Faults), _alarm);
            return false;
        }
        var snapshot = ContentSnapshot.Take(_sourceRoot);
        IReadOnlyList<ContentProblem> problems;
        using (var candidate = PlayedContent.Of(snapshot))
            problems = candidate.Check();
        world.MakeCurrent();
        foreach (var warning in snapshot.Warnings)
            world.Logger.Write(LogLevel.Warning, $"Content: {warning}");
        if (problems.Count > 0)
        {
            Faults = problems;
            foreach (var problem in problems)
                world.Logger.Write(LogLevel.Warning, $"Content reload refused: {problem}");
            ShowBanner(world, FaultLines(problems), _alarm);
            return false;
        }
        Faults = [];
        var changed = FightFiles.Changed(Content.Snapshot, snapshot);
        Content.Replace(snapshot);
        if (Fighting() && Core.Level.LevelBrain.Instance?.currentLevel is { } level && !changed.Any(FightFiles.UsedBy(level, snapshot)))
        {
            _rebuildAfterFight = true;
            ShowBanner(world, [$"Saved {changed.Count} file(s) this fight does not use; the next level built uses them."], _calm);
            world.Logger.Write(LogLevel.Info, $"Content reloaded: {string.Join(", ", changed)}; the fight goes on, the level is rebuilt after it.");
            return false;
        }
        _startFight = Fighting();
        Rebuild(world, changed.Count == 1 ? changed[0] : $"{changed.Count} files");
        return true;
    }

    private static bool Fighting() => AutoplayBot.CurrentScreen() is GameScreen.Fight or GameScreen.Pause or GameScreen.CutScene;

    private void Rebuild(World world, string what)
    {
        world.Assets.UnloadAll();
        world.Scenes.Load(GameSession.GameScene);
        // The strip goes with the old scene; the confirmation shows once the new one is up.
        _confirmation = $"Content reloaded: {what}.";
        world.Logger.Write(LogLevel.Info, $"Content reloaded ({what}); the level was rebuilt.");
        // A reload leaves the old level's memory behind at once; give it back now, while the frame stalls anyway,
        // rather than let the heap's committed size creep up over a designer's hundreds of saves.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Shows the confirmation of a good reload once the rebuilt scene is up, and takes it away after <see cref="ConfirmationSeconds"/>.</summary>
    private void Confirm(World world, double now)
    {
        if (_confirmation != null && AutoplayBot.CurrentScreen() is not (GameScreen.Loading or GameScreen.None))
        {
            ShowBanner(world, [_confirmation], _calm);
            _confirmation = null;
            _confirmationUntil = now + ConfirmationSeconds;
        }
        else if (now >= _confirmationUntil && !double.IsNegativeInfinity(_confirmationUntil))
        {
            _confirmationUntil = double.NegativeInfinity;
            RemoveBanner(world);
        }
    }

    /// <summary>A fight was on when the content changed: start it again once the rebuilt level's menu shows.</summary>
    private void StartFightWhenReady()
    {
        if (!_startFight || AutoplayBot.CurrentScreen() != GameScreen.Menu || UITemplate.Instance is not { } ui)
            return;
        _startFight = false;
        ui.StartLevelButton();
    }

    private static readonly Color _alarm = new(0.35f, 0.05f, 0.05f, 0.85f);
    private static readonly Color _calm = new(0.05f, 0.3f, 0.1f, 0.85f);

    /// <summary>The strip's lines for a refused reload: the count and the first fault's file, then its JSON path and what is wrong.</summary>
    private static List<string> FaultLines(IReadOnlyList<ContentProblem> problems)
    {
        var first = problems[0];
        return
        [
            $"Not reloaded ({problems.Count} problem(s); the last good content plays on): {first.File}",
            first.JsonPath.Length > 0 ? $"  {first.JsonPath}: {first.Message}" : $"  {first.Message}",
        ];
    }

    /// <summary>
    /// A strip along the bottom edge of the screen, below the shot timer, so the level's name, the health bars
    /// and the arena stay in view; it takes no taps, so the game plays on under it.
    /// </summary>
    private static void ShowBanner(World world, IReadOnlyList<string> lines, Color shade)
    {
        RemoveBanner(world);
        var banner = new SceneObject(world, BannerName, rect: true);
        var canvas = banner.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var height = LineHeight * lines.Count + 14f;
        var strip = ContentErrorScreen.Add(banner, "Strip", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, height), new Vector2(0f, height));
        var image = strip.AddComponent<Image>();
        (image.Color, image.RaycastTarget) = (shade, false);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = ContentErrorScreen.Add(strip, "Line", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -7f - LineHeight * i), new Vector2(-40f, LineHeight));
            var label = line.AddComponent<Label>();
            (label.Text, label.FontSize, label.Color, label.Alignment, label.RaycastTarget) = (lines[i], 20f, Color.White, TextAlignment.Left, false);
        }
    }

    private static void RemoveBanner(World world)
    {
        foreach (var root in world.Roots)
        {
            if (root.Name == BannerName)
                SceneObject.Destroy(root);
        }
    }

    public void Dispose()
    {
        _parentWatcher.Dispose();
        _watcher?.Dispose();
        Content.Dispose();
    }
}
