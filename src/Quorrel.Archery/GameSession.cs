using Quorrel.Core;
using Quorrel.Engine;
using Quorrel.Platform;

namespace Quorrel.Archery;

/// <summary>
/// One run of the game, whatever the host: the data folder, the log (console and a file in the
/// data folder), the stored settings, the random seed, the outside services, and the world in
/// which the game scene is loaded. Disposing quits the world and writes what is pending.
/// </summary>
internal sealed class GameSession : IDisposable
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = "SampleScene";

    public const string LogFileName = "quorrel.log";

    private readonly FileLogSink _fileLog;
    private bool _disposed;

    private GameSession(GameOptions options, SqliteStoredSettings settings)
    {
        DataDir = settings.DataFolder;
        Logger = new Logger();
        Logger.AddSink(new ConsoleLogSink(LogLevel.Info));
        _fileLog = Logger.AddSink(new FileLogSink(Path.Combine(DataDir, LogFileName)));

        // A run without --seed still gets a seed it can be replayed with.
        var seed = options.Seed ?? Environment.TickCount;
        Rng.Seed(seed);
        Logger.Write(LogLevel.Info, $"Random seed {seed}; data folder {DataDir}");

        if (options.ResetProgress)
        {
            settings.DeleteAll();
            settings.Save();
            Logger.Write(LogLevel.Info, "Saved progress reset");
        }

        World = new World(new WorldOptions
        {
            Logger = Logger,
            Settings = settings,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        if (options.SafeArea is { } area)
            World.Screen.SafeArea = new Rect(area.X, area.Y, area.Width, area.Height);

        RegisterContentTypes();
        var analytics = new LocalAnalyticsService(Path.Combine(DataDir, LocalAnalyticsService.FileName));
        PlatformServices.Install(World, new PlatformServices(analytics, new LocalSocialService()));
    }

    /// <summary>
    /// Opens the stored settings in the data folder and sets the run up; null, with the reason on
    /// the console, when the data folder cannot be used.
    /// </summary>
    public static GameSession? TryOpen(GameOptions options)
    {
        try
        {
            return new GameSession(options, SqliteStoredSettings.Open(options.DataDir));
        }
        catch (StoredSettingsUnavailableException e)
        {
            Console.Error.WriteLine($"Cannot use the data folder: {e.Message}");
            return null;
        }
    }

    /// <summary>Lets content files name the game's components and assets.</summary>
    public static void RegisterContentTypes() => ContentTypes.Register(typeof(GameBrain).Assembly);

    public string DataDir { get; }

    public Logger Logger { get; }

    public World World { get; }

    /// <summary>Replaces whatever the world shows with the game's first scene.</summary>
    public void LoadFirstScene() => World.Scenes.Load(FirstScene);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            World.Quit();
        }
        finally
        {
            World.Dispose();
            _fileLog.Dispose();
        }
    }
}
