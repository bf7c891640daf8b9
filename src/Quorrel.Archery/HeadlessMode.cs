using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Replay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Hosting;

namespace Quorrel.Archery;

/// <summary>
/// Runs the game without a window, with a fixed frame time: a set number of frames, or, with the
/// bot, until it has played the levels asked for; SIGINT or SIGTERM ends it early the same way.
/// </summary>
internal sealed class HeadlessMode(GameOptions options)
{
    /// <summary>Returns 0 when the run logged no error, 1 when it did or the content is broken (its faults on the error stream, one a line), 2 when the options do not fit.</summary>
    public int Run()
    {
        if (options.Frames == null && !(options.Autoplay && options.Levels != null))
        {
            Console.Error.WriteLine("--headless needs --frames N (or, with --autoplay, --levels N).");
            return 2;
        }
        var firstScenes = GameSession.StartEarly(options);
        // The run plays a snapshot of the content, taken now: what it checks and records is what it plays.
        using var content = PlayedContent.Begin(options.ContentRoot);
        if (GameSession.TryOpen(options.Playing(content.Root), check: new StartupContent(content, firstScenes)) is not { } session)
            return 1;
        var logger = session.Logger;
        foreach (var warning in content.Snapshot.Warnings)
            logger.Write(LogLevel.Warning, $"Content: {warning}");
        using var signals = new QuitSignals(session.World.RequestQuit);
        AutoplayBot? bot = null;
        string? summary = null;
        HeadlessHost? host = null;
        ReplayRecording? recording = null;
        try
        {
            if (options.ScreenshotPath != null)
                logger.Write(LogLevel.Warning, "--screenshot needs the window; no picture is taken in a headless run.");
            if (session.ValidateContent() is { Count: > 0 } problems)
            {
                ContentErrorScreen.Report(problems, logger);
                return 1;
            }
            host = new HeadlessHost(session.World);
            if (options.Autoplay)
            {
                if (ProfileChoice.ForBot(session.World, options.Profile) is not { } profile)
                    return 2;
                bot = new AutoplayBot(session.World, host.Input, options.Levels, Console.Out, profile);
            }
            recording = ReplayRecording.Begin(options, session, content.Hash);
            session.LoadFirstScene();
            Play(host, bot, options.Frames);
            if (signals.Received != null)
                logger.Write(LogLevel.Info, signals.Describe());
            if (bot != null)
                summary = AutoplaySummary.Of(bot, session.World);
        }
        catch (Exception e)
        {
            logger.Write(LogLevel.Error, $"The headless run stopped: {e}");
        }
        finally
        {
            recording?.EndFrames();
            session.Dispose();
        }
        var errors = logger.Count(LogLevel.Error);
        if (summary != null)
            Console.Out.WriteLine(summary);
        else
            Console.Out.WriteLine($"Headless run: {host?.FramesRun ?? 0} frames, {errors} error(s), {logger.Count(LogLevel.Warning)} warning(s).");
        if (recording != null)
            Console.Out.WriteLine(recording.Close());
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs frames until <paramref name="frames"/> have run (when given) or the bot is done (when there
    /// is one) or the game asked to quit; the bot thinks before each frame.
    /// </summary>
    internal static void Play(HeadlessHost host, AutoplayBot? bot, int? frames)
    {
        while ((frames == null || host.FramesRun < frames) && (bot == null || !bot.Finished) && !host.World.QuitRequested)
        {
            bot?.Think();
            host.Run(1);
        }
    }
}
