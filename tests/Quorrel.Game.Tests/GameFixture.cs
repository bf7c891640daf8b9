using System.Numerics;
using System.Reflection;
using Quorrel.Core;
using Quorrel.Core.Level;
using Quorrel.Core.Pool;
using Quorrel.Core.Sounds;
using Quorrel.Core.States;
using Quorrel.Engine;
using Quorrel.Platform;

// The game keeps process-wide state (the six states, single-instance caches, settings caches),
// so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quorrel.Game.Tests;

/// <summary>
/// A headless game world for one test: log lines captured, callback errors collected, the
/// outside services replaced by recording fakes, stepped with a fixed frame time.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public TestGame(StoredSettings? settings = null, string? resourceRoot = null)
    {
        Log = new CaptureLogSink();
        var logger = new Logger();
        logger.AddSink(Log);
        World = new World(new WorldOptions
        {
            Logger = logger,
            Input = Input,
            Settings = settings,
            ResourceRoot = resourceRoot,
            CollectErrors = true,
        });
        Analytics = new RecordingAnalytics(Trace);
        Social = new RecordingSocial(Trace);
        PlatformServices.Install(World, new PlatformServices(Analytics, Social));
        ContentTypes.Register(typeof(GameBrain).Assembly);
        ContentTypes.Register(typeof(TestGame).Assembly);
        TraceProbe.Trace = Trace;
    }

    public World World { get; }

    public ScriptedInput Input { get; } = new();

    public CaptureLogSink Log { get; }

    /// <summary>One ordered record of what the recorders saw: hooks, level events, analytics calls.</summary>
    public List<string> Trace { get; } = [];

    public RecordingAnalytics Analytics { get; }

    public RecordingSocial Social { get; }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="seconds"/> each.</summary>
    public void Step(int frames = 1, double seconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++)
            World.Step(seconds);
    }

    /// <summary>Fails the test when a callback threw; shows the first error.</summary>
    public void AssertNoErrors()
    {
        if (World.Errors.Count > 0)
            Assert.Fail($"{World.Errors.Count} callback error(s); first: {World.Errors[0]}");
    }

    public void Dispose()
    {
        World.Dispose();
        TraceProbe.Trace = null;
    }
}

/// <summary>
/// The director and managers the way the game scene holds them (the director first), built as
/// one tree so the director's start-up runs once all of them exist. The callback of
/// <see cref="Build"/> runs inside the build, before any creation callback: the place to
/// subscribe to their events.
/// </summary>
internal sealed class GameScene
{
    private GameScene(World world, bool withRankingUI)
    {
        Director = new SceneObject(world, "GameBrain").AddComponent<GameBrain>();
        var managers = new SceneObject(world, "Managers");
        Level = Manager<LevelBrain>(managers, "LevelBrain");
        Prefs = Manager<PrefsBrain>(managers, "PrefsBrain");
        Pool = Manager<PoolBrain>(managers, "PoolBrain");
        Sound = Manager<SoundBrain>(managers, "SoundBrain");
        Upgrades = Manager<UpgradeManager>(managers, "UpgradeManager");
        if (withRankingUI)
        {
            RankingUI = new SceneObject(world, "RankingUI");
            RankingUI.SetActive(false);
            Director.rankingUI = RankingUI;
        }
    }

    public GameBrain Director { get; }

    public LevelBrain Level { get; }

    public PrefsBrain Prefs { get; }

    public PoolBrain Pool { get; }

    public SoundBrain Sound { get; }

    public UpgradeManager Upgrades { get; }

    public SceneObject? RankingUI { get; }

    public static GameScene Build(TestGame game, Action<GameScene>? beforeCreation = null, bool withRankingUI = true)
    {
        var world = game.World;
        world.BeginBuild();
        var scene = new GameScene(world, withRankingUI);
        beforeCreation?.Invoke(scene);
        world.EndBuild();
        return scene;
    }

    /// <summary>Writes the level manager's five events into <paramref name="trace"/> as "level NAME".</summary>
    public void TraceLevelEvents(List<string> trace)
    {
        Level.OnLevelStarted += () => trace.Add("level OnLevelStarted");
        Level.OnLevelBeforeInitialize += () => trace.Add("level OnLevelBeforeInitialize");
        Level.OnLevelInitialized += () => trace.Add("level OnLevelInitialized");
        Level.OnLevelBeforeDestroy += () => trace.Add("level OnLevelBeforeDestroy");
        Level.OnLevelDestroyed += () => trace.Add("level OnLevelDestroyed");
    }

    private static T Manager<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(parent.World, name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj.AddComponent<T>();
    }
}

/// <summary>A component for test content: writes its creation and destruction into the running test's trace.</summary>
public sealed class TraceProbe : Behaviour
{
    /// <summary>The trace of the test game that is running (tests run one at a time).</summary>
    internal static List<string>? Trace;

    public string label = "";

    protected override void OnCreate() => Trace?.Add("create " + label);

    protected override void OnDestroy() => Trace?.Add("destroy " + label);
}

/// <summary>A scratch Resources/ folder for one test; files are written as JSON by their asset name.</summary>
internal sealed class TestResources : IDisposable
{
    public TestResources()
    {
        Root = Directory.CreateTempSubdirectory("quorrel-resources-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "Resources"));
    }

    /// <summary>The folder that holds Resources/ (a world's resource root).</summary>
    public string Root { get; }

    /// <summary>Writes <c>Resources/NAME.json</c>.</summary>
    public TestResources Json(string name, string json)
    {
        var path = Path.Combine(Root, "Resources", name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
        return this;
    }

    /// <summary>A template whose root carries a <see cref="TraceProbe"/> labelled with the root's name.</summary>
    public TestResources ProbeTemplate(string name, string rootName, string extra = "") => Json(name, $$"""
        { "$type": "Template", "name": "{{rootName}}"{{extra}},
          "components": [ { "$type": "Quorrel.Game.Tests.TraceProbe", "label": "{{rootName}}" } ] }
        """);

    /// <summary>"Level Settings" listing one level per entry ("Levels/NAME"), each with its own probe playfield.</summary>
    public TestResources Levels(params (string Name, string Type)[] levels)
    {
        var entries = new List<string>();
        foreach (var (name, type) in levels)
        {
            entries.Add($$"""{ "$asset": "Levels/{{name}}" }""");
            Level(name, type);
        }
        return Json("Level Settings", $$"""{ "$type": "Quorrel.Core.LevelSettings", "Levels": [ {{string.Join(", ", entries)}} ] }""");
    }

    /// <summary>One level description "Levels/NAME" with a probe playfield "Playfields/NAME".</summary>
    public TestResources Level(string name, string type = "Name", string extra = "")
    {
        ProbeTemplate("Playfields/" + name, name);
        return Json("Levels/" + name, $$"""
            { "$type": "Quorrel.Core.Level.LevelData", "levelNameType": "{{type}}", "levelName": "{{name}}",
              "objectTemplate": { "$asset": "Playfields/{{name}}" }{{extra}} }
            """);
    }

    /// <summary>A pool description "PoolObject/Datas/FILE" for pool <paramref name="poolName"/> with a probe template.</summary>
    public TestResources Pool(string file, string poolName, int spawnCount, bool isLimited = false, int maxCount = 0, string templateExtra = "")
    {
        ProbeTemplate("PoolObject/" + file, poolName, templateExtra);
        var limited = isLimited ? "true" : "false";
        return Json("PoolObject/Datas/" + file, $$"""
            { "$type": "Quorrel.Core.Pool.PoolObjectData", "poolName": "{{poolName}}", "objectTemplate": { "$asset": "PoolObject/{{file}}" },
              "spawnCount": {{spawnCount}}, "isLimited": {{limited}}, "maxCount": {{maxCount}} }
            """);
    }

    /// <summary>Writes <c>Resources/NAME.wav</c>: <paramref name="seconds"/> of 16-bit mono silence at 8 kHz.</summary>
    public TestResources Wav(string name, float seconds)
    {
        const int rate = 8000;
        var dataBytes = (int)(rate * seconds) * 2;
        var path = Path.Combine(Root, "Resources", name + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + dataBytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        writer.Write(new byte[dataBytes]);
        return this;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>Analytics fake: keeps every call and writes it to the trace.</summary>
internal sealed class RecordingAnalytics(List<string> trace) : IAnalyticsService
{
    public int Initializations { get; private set; }

    public List<(ProgressionStatus Status, string Name)> Events { get; } = [];

    public void Initialize()
    {
        Initializations++;
        trace.Add("analytics init");
    }

    public void ProgressionEvent(ProgressionStatus status, string progressionName)
    {
        Events.Add((status, progressionName));
        trace.Add($"progression {status} {progressionName}");
    }
}

/// <summary>Social-service fake: counts initialisations and records their arguments.</summary>
internal sealed class RecordingSocial(List<string> trace) : ISocialService
{
    public List<(Action? Completed, Action<bool>? Visibility, string? Text)> Calls { get; } = [];

    public void Initialize(Action? onCompleted = null, Action<bool>? onVisibilityChanged = null, string? authenticationText = null)
    {
        Calls.Add((onCompleted, onVisibilityChanged, authenticationText));
        trace.Add("social init");
    }
}

/// <summary>
/// Adds a recording handler to every hook of the six states (and removes them again on
/// dispose), writing "Prefix_OnHook" into a trace. The states outlive a test, so leaving
/// handlers behind would leak into the next one.
/// </summary>
internal sealed class HookRecorder : IDisposable
{
    private readonly List<(State State, FieldInfo Field, EventBrain.StateHandler Handler)> _added = [];

    public HookRecorder(List<string> trace)
    {
        if (MainMenuState.Instance == null)
            _ = new StateBrain();
        foreach (var state in AllStates())
        {
            foreach (var field in state.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (field.FieldType != typeof(EventBrain.StateHandler))
                    continue;
                var name = field.Name;
                EventBrain.StateHandler handler = () => trace.Add(name);
                field.SetValue(state, Delegate.Combine((Delegate?)field.GetValue(state), handler));
                _added.Add((state, field, handler));
            }
        }
    }

    public static State[] AllStates() =>
    [
        MainMenuState.Instance, GamePlayState.Instance, PauseState.Instance,
        CutSceneState.Instance, LevelSuccessState.Instance, LevelFailedState.Instance,
    ];

    public void Dispose()
    {
        foreach (var (state, field, handler) in _added)
            field.SetValue(state, Delegate.Remove((Delegate?)field.GetValue(state), handler));
        _added.Clear();
    }
}
