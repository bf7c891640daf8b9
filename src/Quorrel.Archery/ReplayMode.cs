using System.CommandLine;
using Quorrel.Archery.Replay;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Desktop;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;
using Quorrel.Platform;

namespace Quorrel.Archery;

/// <summary>
/// <c>--replay FILE</c>: plays a recording (<c>--record FILE</c>) back, headless or in the window, from the
/// saved values it began with, in memory (the player's own save is not touched), on the content it was
/// recorded on, and prints the same end state line the recording printed, or says it diverged. A file of
/// another version, a damaged one, or one recorded on other content is refused.
/// </summary>
internal static class ReplayMode
{
    private static readonly Option<string?> _recordOption = new("--record") { Description = "Record the run (input, frame times, seed, saved values) to FILE for --replay.", HelpName = "FILE", CustomParser = RecordFile };
    private static readonly Option<string?> _replayOption = new("--replay") { Description = "Play a recorded run back (with --headless: without a window) and print its end state.", HelpName = "FILE" };

    private static readonly Option<bool> _forceOption = new("--force") { Description = "With --replay: play a recording made on other content anyway (it may diverge)." };

    /// <summary>The options this mode adds to the command line.</summary>
    public static IEnumerable<Option> Options => [_recordOption, _replayOption, _forceOption];

    /// <summary>The file <c>--record</c> names, or null.</summary>
    public static string? RecordPath(ParseResult result) => result.GetValue(_recordOption);

    /// <summary>Plays the replay the command line names and returns the exit code; null when it names none.</summary>
    public static int? TryRun(ParseResult result, GameOptions options) =>
        result.GetValue(_replayOption) is { } path ? Run(path, options.Headless, Console.Out, Console.Error, options.ContentRoot, result.GetValue(_forceOption)) : null;

    /// <summary>
    /// 0 when the replay reached the recorded end state without an error; 1 when an error was logged or the
    /// content is broken (its faults on <paramref name="errors"/>, as <c>--validate</c> lists them); 2 when the
    /// file is refused or was recorded on other content; 3 when the replay ended elsewhere than the recording
    /// ("diverged"). A run recorded with designer content replays with the same content: <paramref name="contentRoot"/>
    /// (the built-in content when null); with <paramref name="force"/> it plays on other content too, saying it will diverge.
    /// </summary>
    public static int Run(string path, bool headless, TextWriter output, TextWriter errors, string? contentRoot = null, bool force = false)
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
        using var content = PlayedContent.Take(contentRoot);
        if (ContentMismatch(path, file, content) is { } mismatch)
        {
            if (!force)
            {
                errors.WriteLine(mismatch + " --force plays it anyway.");
                return 2;
            }
            errors.WriteLine($"{path} was recorded on content {file.Content} and plays on {content.Hash} (--force): it may diverge.");
        }
        if (!ValidateMode.IsSound(content, errors))
            return 1;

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
        var options = new GameOptions { Headless = headless, Seed = file.Seed, Width = file.Screen.Width, Height = file.Screen.Height, ContentRoot = content.Root };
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
        var line = end.Line(frames, settings);
        output.WriteLine($"replay: {path}; " + line);
        if (line != file.EndState)
        {
            errors.WriteLine($"diverged: the recording ended with {file.EndState}");
            return 3;
        }
        return logger.Count(LogLevel.Error) == 0 ? 0 : 1;
    }

    /// <summary>Why <paramref name="file"/> cannot replay on <paramref name="content"/>: it was recorded on other content; null when it was not.</summary>
    private static string? ContentMismatch(string path, ReplayFile file, PlayedContent content) =>
        file.Content == content.Hash
            ? null
            : $"Cannot replay {path}: it was recorded on content {file.Content}, and the content here is {content.Hash} (give the content it was recorded on with --content-dir).";

    private static string? RecordFile(System.CommandLine.Parsing.ArgumentResult result)
    {
        var path = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (PathProblem.OfNewFile(path) is not { } problem)
            return path;
        result.AddError($"--record: {problem}.");
        return null;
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
