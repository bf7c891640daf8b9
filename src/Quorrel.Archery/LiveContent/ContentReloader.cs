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
/// again); broken content leaves the copy alone and shows its faults, file and JSON path, in a banner over
/// the game, which plays on.
/// </summary>
internal sealed class ContentReloader : IDisposable
{
    /// <summary>Editors write a file in several steps; wait this long after the last change.</summary>
    public const double SettleSeconds = 0.3;

    private const string BannerName = "Content Reload Faults";

    private readonly string _sourceRoot;
    // The watch on Resources/ ends when the folder goes; this one on the folder above sees it go and come back.
    private readonly FileSystemWatcher _parentWatcher;
    private FileSystemWatcher? _watcher;
    private int _resourcesMoved;
    private long _changes;
    private long _handled;
    private double _lastChangeSeen = double.NegativeInfinity;
    private bool _startFight;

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
            ShowBanner(world, Faults);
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
            ShowBanner(world, problems);
            return false;
        }
        Faults = [];
        Content.Replace(snapshot);
        var screen = AutoplayBot.CurrentScreen();
        _startFight = screen is GameScreen.Fight or GameScreen.Pause or GameScreen.CutScene;
        world.Assets.UnloadAll();
        world.Scenes.Load(GameSession.GameScene);
        world.Logger.Write(LogLevel.Info, "Content reloaded; the level was rebuilt.");
        // A reload leaves the old level's memory behind at once; give it back now, while the frame stalls anyway,
        // rather than let the heap's committed size creep up over a designer's hundreds of saves.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return true;
    }

    /// <summary>A fight was on when the content changed: start it again once the rebuilt level's menu shows.</summary>
    private void StartFightWhenReady()
    {
        if (!_startFight || AutoplayBot.CurrentScreen() != GameScreen.Menu || UITemplate.Instance is not { } ui)
            return;
        _startFight = false;
        ui.StartLevelButton();
    }

    /// <summary>A strip along the top of the screen with the first faults; it takes no taps, so the game plays on under it.</summary>
    private static void ShowBanner(World world, IReadOnlyList<ContentProblem> problems)
    {
        foreach (var root in world.Roots)
        {
            if (root.Name == BannerName)
                SceneObject.Destroy(root);
        }
        var banner = new SceneObject(world, BannerName, rect: true);
        var canvas = banner.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var lines = new List<string> { $"Content not reloaded: {problems.Count} problem(s); the last good content stays in play." };
        foreach (var p in problems.Take(2))
        {
            lines.Add(p.File);
            if (p.JsonPath.Length > 0)
                lines.Add("  " + p.JsonPath);
            lines.Add("  " + p.Message);
        }
        var strip = ContentErrorScreen.Add(banner, "Strip", new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0f, 50f * lines.Count + 20f));
        var shade = strip.AddComponent<Image>();
        (shade.Color, shade.RaycastTarget) = (new Color(0.35f, 0.05f, 0.05f, 0.85f), false);
        for (var i = 0; i < lines.Count; i++)
        {
            var line = ContentErrorScreen.Add(strip, "Line", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -10f - 50f * i), new Vector2(-40f, 50f));
            var label = line.AddComponent<Label>();
            (label.Text, label.FontSize, label.Color, label.Alignment, label.RaycastTarget) = (lines[i], 26f, Color.White, TextAlignment.Left, false);
        }
    }

    public void Dispose()
    {
        _parentWatcher.Dispose();
        _watcher?.Dispose();
        Content.Dispose();
    }
}
