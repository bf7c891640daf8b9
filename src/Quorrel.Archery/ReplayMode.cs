using System.CommandLine;
using Quorrel.Archery.Replay;
using Quorrel.Engine.Core;
using Quorrel.Engine.Desktop;
using Quorrel.Engine.Diagnostics;
using Quorrel.Engine.Storage;
using Quorrel.Platform;

namespace Quorrel.Archery;

/// <summary>
/// <c>--replay FILE</c>: plays a recording (<c>--record FILE</c>) back, headless or in the window, from the
/// saved values it began with, in memory (the player's own save is not touched), and prints the same end
/// state line the recording printed. A file of another version, or a damaged one, is refused.
/// </summary>
internal static class ReplayMode
{
    private static readonly Option<string?> RecordOption = new("--record") { Description = "Record the run (input, frame times, seed, saved values) to FILE for --replay.", HelpName = "FILE" };
    private static readonly Option<string?> ReplayOption = new("--replay") { Description = "Play a recorded run back (with --headless: without a window) and print its end state.", HelpName = "FILE" };

    /// <summary>The options this mode adds to the command line.</summary>
    public static IEnumerable<Option> Options => [RecordOption, ReplayOption];

    /// <summary>The file <c>--record</c> names, or null.</summary>
    public static string? RecordPath(ParseResult result) => result.GetValue(RecordOption);

    /// <summary>Plays the replay the command line names and returns the exit code; null when it names none.</summary>
    public static int? TryRun(ParseResult result, GameOptions options) =>
        result.GetValue(ReplayOption) is { } path ? Run(path, options.Headless, Console.Out, Console.Error, options.ContentRoot) : null;

    /// <summary>
    /// 0 when the replay ran without an error, 1 when one was logged, 2 when the file is refused. A run recorded
    /// with designer content replays with the same content: <paramref name="contentRoot"/> (the built-in content when null).
    /// </summary>
    public static int Run(string path, bool headless, TextWriter output, TextWriter errors, string? contentRoot = null)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            errors.WriteLine(e is InvalidDataException ? $"Cannot replay: {e.Message}" : $"Cannot replay {path}: {e.Message}");
            return 2;
        }

        DesktopHost? host = null;
        try
        {
            if (!headless)
            {
                host = DesktopHost.Open(new DesktopHostOptions
                {
                    Title = WindowMode.Title + " (replay)",
                    Width = file.Screen.Width,
                    Height = file.Screen.Height,
                    FrameLimit = file.Frames.Count,
                });
            }
        }
        catch (DisplayUnavailableException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }

        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink(LogLevel.Warning));
        var settings = new MemoryStoredSettings();
        foreach (var (key, value) in file.Saved)
            Restore(settings, key, value);
        var options = new GameOptions { Headless = headless, Seed = file.Seed, Width = file.Screen.Width, Height = file.Screen.Height, ContentRoot = contentRoot };
        var devices = host == null ? null : new GameDevices(host.Input, host.Audio, file.Screen.Width, file.Screen.Height);
        var world = GameSession.CreateWorld(options, logger, settings, devices, new LocalAnalyticsService(null));
        var end = EndState.Watch(world);
        var input = new ReplayInput(file, WindowMode.TogglePause);
        world.Input = input;
        var frames = 0;
        try
        {
            world.Scenes.Load(GameSession.FirstScene);
            if (host == null)
            {
                for (; frames < file.Frames.Count && !world.IsDisposed; frames++)
                    world.Step(input.NextSeconds());
            }
            else if (file.Frames.Count > 0)
            {
                // The keyboard and the clock of this window play no part: the recording's do.
                host.EscapePressed = null;
                host.FrameSeconds = input.NextSeconds;
                frames = host.Run(world);
            }
        }
        catch (Exception e)
        {
            logger.Write(LogLevel.Error, $"The replay stopped: {e}");
        }
        finally
        {
            world.Quit();
            world.Dispose();
            host?.Dispose();
        }
        output.WriteLine($"replay: {path}; " + end.Line(frames, settings));
        return logger.Count(LogLevel.Error) == 0 ? 0 : 1;
    }

    private static void Restore(StoredSettings settings, string key, StoredValue value)
    {
        switch (value.Kind)
        {
            case StoredValueKind.Int:
                settings.SetInt(key, value.IntValue);
                break;
            case StoredValueKind.Float:
                settings.SetFloat(key, value.FloatValue);
                break;
            default:
                settings.SetString(key, value.StringValue ?? "");
                break;
        }
    }
}
