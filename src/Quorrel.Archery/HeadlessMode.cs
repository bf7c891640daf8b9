using Quorrel.Engine;

namespace Quorrel.Archery;

/// <summary>Runs the game without a window: a fixed frame time, a set number of frames, then quit.</summary>
internal sealed class HeadlessMode(GameOptions options)
{
    /// <summary>Returns 0 when the run logged no error, 1 when it did, 2 when the options do not fit.</summary>
    public int Run()
    {
        if (options.Frames is not int frames)
        {
            Console.Error.WriteLine("--headless needs --frames N.");
            return 2;
        }
        if (GameSession.TryOpen(options) is not { } session)
            return 1;
        var logger = session.Logger;
        try
        {
            if (options.ScreenshotPath != null)
                logger.Write(LogLevel.Warning, "--screenshot needs the window; no picture is taken in a headless run.");
            session.LoadFirstScene();
            new HeadlessHost(session.World).Run(frames);
        }
        catch (Exception e)
        {
            logger.Write(LogLevel.Error, $"The headless run stopped: {e}");
        }
        finally
        {
            session.Dispose();
        }
        var errors = logger.Count(LogLevel.Error);
        Console.Out.WriteLine($"Headless run: {frames} frames, {errors} error(s), {logger.Count(LogLevel.Warning)} warning(s).");
        return errors == 0 ? 0 : 1;
    }
}
