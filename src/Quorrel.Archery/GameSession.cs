using Quorrel.Archery.Funnel;
using Quorrel.Core;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Diagnostics;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;
using Quorrel.Platform;

namespace Quorrel.Archery;

/// <summary>What a window host lends the world: its pointer, its sound and the size of its picture.</summary>
internal sealed record GameDevices(IInputSource Input, IAudioDevice Audio, int Width, int Height);

/// <summary>
/// One run of the game, whatever the host: the data folder (locked for the life of the session, so a
/// second copy of the game refuses it), the log (console and a file in the data folder), the stored
/// settings, the random seed, the outside services, and the world in which the game's scenes are
/// loaded. Disposing quits the world and writes what is pending.
/// </summary>
internal sealed class GameSession : IDisposable
{
    /// <summary>The small scene the game opens with; it loads <see cref="GameScene"/> behind a progress bar.</summary>
    public const string FirstScene = "Loading";

    /// <summary>The scene the game is played in.</summary>
    public const string GameScene = "SampleScene";

    public const string LogFileName = "quorrel.log";

    /// <summary>The data folder's subfolder that keeps checked content trees (<see cref="WorldOptions.ContentCacheFolder"/>).</summary>
    public const string ContentCacheFolderName = "content-cache";

    /// <summary>The game's folder inside the user's data folder, when no data folder is given.</summary>
    public const string ApplicationFolder = "quorrel-archery";

    private readonly DataFolderLock _folderLock;
    private readonly FileLogSink _fileLog;
    private readonly StartupContentCheck? _contentCheck;
    private readonly FunnelRecorder _funnel;
    private bool _disposed;

    private GameSession(GameOptions options, string dataDir, DataFolderLock folderLock, FileLogSink fileLog, SqliteStoredSettings settings, GameDevices? devices, LogLevel console, StartupContentCheck? contentCheck)
    {
        DataDir = dataDir;
        _contentCheck = contentCheck;
        _folderLock = folderLock;
        _fileLog = fileLog;
        Logger = new Logger();
        Logger.AddSink(new ConsoleLogSink(console));
        Logger.AddSink(fileLog);

        // A run without --seed still gets a seed it can be replayed with.
        Seed = options.Seed ?? Environment.TickCount;
        Logger.Write(LogLevel.Info, $"Random seed {Seed}; data folder {DataDir}");

        if (options.ResetProgress)
        {
            settings.DeleteAll();
            settings.Save();
            Logger.Write(LogLevel.Info, "Saved progress reset");
        }

        // A design run (other content, the bot at the controls) keeps the player's record clean unless asked.
        _funnel = new FunnelRecorder(new LocalAnalyticsService(options.KeepsPlayerRecord ? Path.Combine(DataDir, LocalAnalyticsService.FileName) : null), DataDir);
        World = CreateWorld(options with { Seed = Seed }, Logger, settings, devices, _funnel, ContentCacheIn(DataDir));
        _funnel.Attach(World);
    }

    /// <summary>
    /// The world a game runs in, as every host sets it up: the screen, the safe area, the game's content
    /// types, the outside services and, when the options give a seed, the random source and each fight's
    /// own random streams (see <see cref="FightSeeds"/>).
    /// </summary>
    internal static World CreateWorld(GameOptions options, Logger logger, StoredSettings settings, GameDevices? devices, IAnalyticsService analytics, string? contentCache = null)
    {
        var world = new World(new WorldOptions
        {
            Logger = logger,
            Settings = settings,
            Input = devices?.Input,
            AudioDevice = devices?.Audio,
            ScreenWidth = devices?.Width ?? options.Width,
            ScreenHeight = devices?.Height ?? options.Height,
            ResourceRoot = options.ContentRoot,
            ContentCacheFolder = contentCache,
        });
        if (options.SafeArea is { } area)
            world.Screen.SafeArea = new Rect(area.X, area.Y, area.Width, area.Height);
        if (options.Seed is { } seed)
        {
            Rng.Seed(seed);
            FightSeeds.Install(world, seed);
        }

        RegisterContentTypes();
        PlatformServices.Install(world, new PlatformServices(analytics, new LocalSocialService()));
        return world;
    }

    /// <summary>
    /// Locks the data folder, opens the log file and the stored settings in it, then the devices (when
    /// <paramref name="openDevices"/> is given; a window opens there, so its start-up lines reach the
    /// log file too), and sets the run up. Null, with the reason on the console, when the data folder
    /// cannot be used or another copy of the game holds it. Exceptions of <paramref name="openDevices"/>
    /// pass through, after clean-up. <paramref name="console"/> is the lowest level of the log lines
    /// shown on the console; the log file takes debug lines only with <see cref="GameOptions.Verbose"/>.
    /// With <paramref name="check"/>, the check of the content the run plays (<see cref="ValidateContent"/>)
    /// starts as soon as the data folder is held and goes on beside the rest of the opening, and the world
    /// is made once its copy is written (it may still be written while the devices open).
    /// </summary>
    public static GameSession? TryOpen(GameOptions options, Func<GameDevices>? openDevices = null, LogLevel console = LogLevel.Info, StartupContent? check = null)
    {
        string dataDir;
        DataFolderLock? folderLock = null;
        FileLogSink fileLog;
        try
        {
            dataDir = DataFolderOf(options);
            folderLock = DataFolderLock.Acquire(dataDir);
            fileLog = new FileLogSink(Path.Combine(dataDir, LogFileName), options.Verbose ? LogLevel.Debug : LogLevel.Info);
        }
        catch (Exception e) when (e is StoredSettingsUnavailableException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            folderLock?.Dispose();
            Console.Error.WriteLine($"Cannot use the data folder: {e.Message}");
            return null;
        }

        // Until the world exists, warnings (a damaged settings file, no sound card) go to the fallback log.
        Log.Fallback.AddSink(fileLog);
        Task<SqliteStoredSettings>? settings = null;
        StartupContentCheck? contentCheck = null;
        try
        {
            if (check != null)
            {
                RegisterContentTypes();
                contentCheck = new StartupContentCheck(check, dataDir);
            }
            // The settings open (SQLite's first use loads its library) while the window opens.
            settings = Task.Run(() => SqliteStoredSettings.Open(dataDir));
            var devices = openDevices?.Invoke();
            check?.Played.Written.GetAwaiter().GetResult();
            return new GameSession(options, dataDir, folderLock, fileLog, settings.GetAwaiter().GetResult(), devices, console, contentCheck);
        }
        catch (StoredSettingsUnavailableException e)
        {
            Console.Error.WriteLine($"Cannot use the data folder: {e.Message}");
            contentCheck?.Wait();
            Close(Opened(settings), fileLog, folderLock);
            return null;
        }
        catch
        {
            contentCheck?.Wait();
            Close(Opened(settings), fileLog, folderLock);
            throw;
        }
    }

    /// <summary>The settings <paramref name="opening"/> opened, once it is done; null when it failed.</summary>
    private static SqliteStoredSettings? Opened(Task<SqliteStoredSettings>? opening)
    {
        ((IAsyncResult?)opening)?.AsyncWaitHandle.WaitOne();
        return opening?.IsCompletedSuccessfully == true ? opening.Result : null;
    }

    /// <summary>
    /// Starts on other threads, first thing in a run, the slow parts of its opening that need not wait for
    /// the data folder to be held: SQLite's first use, and, for the built-in content, the preparing of the
    /// scenes the game opens with (<see cref="StartupContentCheck.PrepareFirstScenes"/>), which it returns
    /// (null for a designer's folder). The preparing reads the checked trees the data folder keeps: its
    /// entries are replaced whole, so reading them needs no lock.
    /// </summary>
    public static Task? StartEarly(GameOptions options)
    {
        // Whatever fails here fails again, and is reported, where the session opens.
        _ = Task.Run(SqliteStoredSettings.WarmUp);
        if (options.ContentRoot != null)
            return null;
        string? cache = null;
        try
        {
            cache = ContentCacheIn(DataFolderOf(options));
        }
        catch (Exception e) when (e is StoredSettingsUnavailableException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The preparing checks the files instead.
        }
        return StartupContentCheck.PrepareFirstScenes(cache);
    }

    private static string DataFolderOf(GameOptions options) => Path.GetFullPath(options.DataDir ?? SqliteStoredSettings.DefaultDataFolder(ApplicationFolder));

    /// <summary>The folder of <paramref name="dataDir"/> that keeps checked scenes and templates for later starts.</summary>
    internal static string ContentCacheIn(string dataDir) => Path.Combine(dataDir, ContentCacheFolderName);

    /// <summary>Lets content files name the game's components and assets.</summary>
    public static void RegisterContentTypes() => ContentTypes.Register(typeof(GameBrain).Assembly);

    public string DataDir { get; }

    /// <summary>The seed of the random source, given or chosen.</summary>
    public int Seed { get; }

    public Logger Logger { get; }

    public World World { get; }

    /// <summary>
    /// Every fault of the game's content, its own rules included, checked in a scratch world before a game
    /// scene starts: broken content shows its faults instead of a game that fails later. Waits for the check
    /// the opening started (<see cref="StartupContentCheck"/>: a sound built-in content is not checked again
    /// by later starts), or checks everything now when it started none.
    /// </summary>
    public IReadOnlyList<ContentProblem> ValidateContent(ICollection<string>? warnings = null)
    {
        if (_contentCheck == null)
            return ContentValidator.ValidateAll(World.Assets.ResourceRoot, new GameContentRules(), warnings);
        var notes = new List<string>();
        var problems = _contentCheck.Result(warnings, notes);
        foreach (var note in notes)
            Logger.Write(LogLevel.Debug, note);
        return problems;
    }

    /// <summary>Replaces whatever the world shows with the game's first scene.</summary>
    public void LoadFirstScene() => World.Scenes.Load(FirstScene);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // A check still running writes in the data folder, which is let go below.
        _contentCheck?.Wait();
        try
        {
            World.Quit();
            _funnel.Flush();
        }
        finally
        {
            World.Dispose();
            Close(null, _fileLog, _folderLock);
        }
    }

    private static void Close(SqliteStoredSettings? settings, FileLogSink fileLog, DataFolderLock folderLock)
    {
        try
        {
            settings?.Dispose();
        }
        finally
        {
            Log.Fallback.RemoveSink(fileLog);
            fileLog.Dispose();
            folderLock.Dispose();
        }
    }
}
