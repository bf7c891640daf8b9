using Quorrel.Archery.Autoplay;
using Quorrel.Archery.LiveContent;
using Quorrel.Archery.Replay;
using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Core.UI;
using Quorrel.Engine.Core;
using Quorrel.Engine.Desktop;
using Quorrel.Engine.Input;

namespace Quorrel.Archery;

/// <summary>
/// Runs the game in a desktop window until it is closed (or for a set number of frames), with the
/// mouse as the finger, or the bot's scripted finger with --autoplay. Escape pauses and resumes a fight
/// and presses the main button of the victory and defeat screens.
/// </summary>
internal sealed class WindowMode(GameOptions options)
{
    public const string Title = "Quorrel Archery";

    /// <summary>The data folder's subfolder F12 screenshots go to.</summary>
    public const string ScreenshotFolderName = "screenshots";

    /// <summary>Returns 0 when the run logged no error, 1 when it did, no window could be opened, or the content is broken (the window then lists its faults).</summary>
    public int Run()
    {
        var firstScenes = GameSession.StartEarly(options);
        // The game plays a snapshot of its content; with designer content, one that only sound content replaces.
        using var live = options.ContentRoot is { } folder ? ContentReloader.Start(folder) : null;
        using var builtIn = live == null ? PlayedContent.Begin(null) : null;
        var content = live?.Content ?? builtIn!;
        var played = options.Playing(content.Root);
        DesktopHost? host = null;
        GameSession? session;
        try
        {
            session = GameSession.TryOpen(played, () =>
            {
                host = DesktopHost.Open(HostOptions(options));
                return new GameDevices(host.Input, host.Audio, host.ViewportWidth, host.ViewportHeight);
            }, check: new StartupContent(content, firstScenes));
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        if (session is null)
        {
            host?.Dispose();
            return 1;
        }

        var logger = session.Logger;
        foreach (var warning in content.Snapshot.Warnings)
            logger.Write(LogLevel.Warning, $"Content: {warning}");
        using var signals = new QuitSignals(session.World.RequestQuit);
        AutoplayBot? bot = null;
        string? summary = null;
        ReplayRecording? recording = null;
        try
        {
            var world = session.World;
            host!.EscapePressed = () =>
            {
                recording?.NoteEscape();
                TogglePause(world);
            };
            host.ScreenshotFolder = Path.Combine(session.DataDir, ScreenshotFolderName);
            if (options.Autoplay)
            {
                if (ProfileChoice.ForBot(world, options.Profile) is not { } profile)
                    return 2;
                bot = new AutoplayBot(world, new ScriptedInput(), options.Levels, Console.Out, profile);
                world.Input = new AutoplayInput(bot);
            }
            if (live != null)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                host.BeforeFrame = () => live.Poll(world, clock.Elapsed.TotalSeconds);
            }
            if (session.ValidateContent() is { Count: > 0 } problems)
            {
                // With --content-dir, fixing the files replaces this screen with the game.
                ContentErrorScreen.Report(problems, logger);
                ContentErrorScreen.Show(world, problems);
                host.Run(world);
                return 1;
            }
            recording = ReplayRecording.Begin(options, session, content.Hash);
            session.LoadFirstScene();
            host.Run(world);
            if (signals.Received != null)
                logger.Write(LogLevel.Info, signals.Describe());
            if (bot != null)
                summary = AutoplaySummary.Of(bot, world);
        }
        catch (Exception e)
        {
            logger.Write(LogLevel.Error, $"The game stopped: {e}");
        }
        finally
        {
            recording?.EndFrames();
            // The world goes before the window: its sounds and pictures live in the window's devices.
            session.Dispose();
            host!.Dispose();
        }
        if (summary != null)
            Console.Out.WriteLine(summary);
        if (recording != null)
            Console.Out.WriteLine(recording.Close());
        return logger.Count(LogLevel.Error) == 0 ? 0 : 1;
    }

    private static DesktopHostOptions HostOptions(GameOptions options) => new()
    {
        Title = Title,
        Width = options.Width,
        Height = options.Height,
        Msaa = options.Msaa switch { true => MsaaMode.On, false => MsaaMode.Off, null => MsaaMode.Auto },
        SmoothEdges = options.Fxaa,
        ReducedScene = options.ReducedScene == true,
        FrameLimit = options.Frames ?? 0,
        ScreenshotPath = options.ScreenshotPath,
        SafeArea = options.SafeArea is { } area ? new Rect(area.X, area.Y, area.Width, area.Height) : null,
    };

    /// <summary>
    /// Escape: the pause button during a fight (decided or not), the resume button while paused, the
    /// main button on the victory and defeat screens; on the main menu it closes the settings or asks
    /// whether to quit; nothing elsewhere.
    /// </summary>
    internal static void TogglePause(World world)
    {
        world.MakeCurrent();
        var brain = GameBrain.Instance;
        if (brain == null)
            return;
        var state = brain._stateBrain._currentState;
        if (state == GamePlayState.Instance || state == CutSceneState.Instance)
            UITemplate.Instance.PauseButton();
        else if (state == PauseState.Instance)
            UITemplate.Instance.ResumeButton();
        else if (state == MainMenuState.Instance)
            OptionsPanel.Instance?.Escape();
        else if (state == LevelSuccessState.Instance || state == LevelFailedState.Instance)
            UITemplate.Instance.PressMainButton();
    }
}
