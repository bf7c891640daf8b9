using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Replay;

/// <summary>The screen a frame was played on: its size and safe area in pixels.</summary>
internal readonly record struct ReplayScreen(int Width, int Height, Rect SafeArea);

/// <summary>
/// One recorded frame: the real seconds it lasted (as the world's clock took them), the pointer as the
/// world sampled it, how many times Escape was pressed before it, and the screen when it changed.
/// </summary>
internal readonly record struct ReplayFrame(float Seconds, PointerSample Pointer, int Escapes, ReplayScreen? Screen);

/// <summary>
/// What a replay needs, in the small text format of docs/replay-format.md: the game version, the seed,
/// the screen, the saved values the run began with, then one line per frame, and a last line with a
/// checksum of everything above it, so a cut or edited file is refused.
/// </summary>
internal sealed class ReplayFile
{
    public const string Magic = "quorrel-replay 2";

    /// <summary>Larger files are refused before they are read: an hour of play takes about 10 MB.</summary>
    public const long MaxBytes = 256L << 20;

    /// <summary>The longest frame a replay plays; a recorded frame is as long as the world's clock took it.</summary>
    public const float MaxFrameSeconds = 60f;

    /// <summary>The largest screen side in pixels, as the window allows.</summary>
    public const int MaxScreenSide = 8192;

    private const string StateKey = "state ";

    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>The version of this build; a replay plays only on the build that recorded it.</summary>
    public static string GameVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public required string Version { get; init; }

    /// <summary>The hash of the content the run played (<see cref="Quorrel.Engine.Content.ContentSnapshot.Hash"/>).</summary>
    public required string Content { get; init; }

    public required int Seed { get; init; }

    public required bool Autoplay { get; init; }

    public required ReplayScreen Screen { get; init; }

    /// <summary>The saved values when the run began, ordered by key.</summary>
    public required IReadOnlyList<KeyValuePair<string, StoredValue>> Saved { get; init; }

    public required IReadOnlyList<ReplayFrame> Frames { get; init; }

    /// <summary>The end state line the recorded run printed ("end state: …").</summary>
    public required string EndState { get; init; }

    /// <summary>The lines before the frames.</summary>
    public static string Head(string version, string content, int seed, bool autoplay, ReplayScreen screen, IReadOnlyList<KeyValuePair<string, StoredValue>> saved)
    {
        var text = new StringBuilder();
        text.Append(Magic).Append('\n');
        text.Append("version ").Append(version).Append('\n');
        text.Append("content ").Append(content).Append('\n');
        text.Append(_invariant, $"seed {seed}\n");
        text.Append(_invariant, $"autoplay {(autoplay ? 1 : 0)}\n");
        text.Append("screen ").Append(ScreenText(screen)).Append('\n');
        foreach (var (key, value) in saved)
            text.Append("saved ").Append(Value(value)).Append(' ').Append(Quote(key)).Append('\n');
        text.Append("frames\n");
        return text.ToString();
    }

    /// <summary>One frame's line.</summary>
    public static string Line(in ReplayFrame frame)
    {
        var p = frame.Pointer;
        var line = string.Create(_invariant, $"{F(frame.Seconds)} {(p.Down ? 1 : 0)} {F(p.Position.X)} {F(p.Position.Y)}");
        if (p.Clicked)
            line += " click";
        if (p.InBackground)
            line += " away";
        for (var i = 0; i < frame.Escapes; i++)
            line += " esc";
        if (frame.Screen is { } screen)
            line += " screen " + ScreenText(screen);
        return line + "\n";
    }

    /// <summary>The line after the frames: the end state the run printed (one line).</summary>
    public static string State(string endState) => StateKey + endState.ReplaceLineEndings(" ") + "\n";

    /// <summary>The closing line: how many frames, and the checksum of <paramref name="above"/> (every line before it).</summary>
    public static string End(int frames, string above) => EndWith(frames, Checksum(above));

    /// <summary>The end line for a file whose text above it hashed to <paramref name="sha256"/>.</summary>
    public static string End(int frames, IncrementalHash sha256) => EndWith(frames, Checksum(sha256.GetHashAndReset()));

    private static string EndWith(int frames, string checksum) => string.Create(_invariant, $"end {frames} {checksum}\n");

    /// <summary>
    /// Reads a replay; throws <see cref="InvalidDataException"/> with one clear line when the path is not a
    /// regular file, is too large, or the file is damaged or of another format or version. The first line is
    /// checked before the rest is read.
    /// </summary>
    public static ReplayFile Read(string path)
    {
        switch (FileKind.Of(path))
        {
            case FileKindOf.Folder:
                throw new InvalidDataException($"{path} is a folder, not a replay file.");
            case FileKindOf.Other:
                throw new InvalidDataException($"{path} is not a regular file (a pipe, socket or device), so it is not a replay.");
            case FileKindOf.Missing:
                throw new FileNotFoundException($"there is no file {path}.");
        }
        string text;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            var head = new byte[Magic.Length + 1];
            var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (read < head.Length || !head.AsSpan().SequenceEqual(Encoding.UTF8.GetBytes(Magic + "\n")))
            {
                var older = Encoding.UTF8.GetString(head, 0, read).StartsWith("quorrel-replay ", StringComparison.Ordinal);
                throw new InvalidDataException(older
                    ? $"{path} is a replay of another format; this build reads '{Magic}' (record it again)."
                    : $"{path} is not a replay (it does not begin with '{Magic}').");
            }
            if (stream.Length > MaxBytes)
                throw new InvalidDataException($"{path} is {stream.Length >> 20} MB; a replay of more than {MaxBytes >> 20} MB is not read.");
            stream.Position = 0;
            using var reader = new StreamReader(stream, new UTF8Encoding(false));
            text = reader.ReadToEnd();
        }
        // The version first: a file of another build is refused as such, whatever else it holds.
        var versionLine = text.AsSpan(Magic.Length + 1);
        versionLine = versionLine[..Math.Max(0, versionLine.IndexOf('\n'))];
        if (versionLine.StartsWith("version ") && !versionLine["version ".Length..].SequenceEqual(GameVersion))
            throw new InvalidDataException($"{path} was recorded by game version {versionLine["version ".Length..]}; this is version {GameVersion}, which cannot replay it.");
        var endAt = text.LastIndexOf("\nend ", StringComparison.Ordinal);
        if (endAt < 0 || !text.EndsWith('\n'))
            throw new InvalidDataException($"{path} is damaged: it has no end line (the recording was cut short).");
        var above = text[..(endAt + 1)];
        var end = text[(endAt + 1)..^1].Split(' ');
        if (end.Length != 3 || end[2] != Checksum(above))
            throw new InvalidDataException($"{path} is damaged: its checksum does not match its content.");

        var lines = above.Split('\n');
        var at = 1;
        string Next(string key)
        {
            if (at >= lines.Length || !lines[at].StartsWith(key + " ", StringComparison.Ordinal))
                throw new InvalidDataException($"{path} is damaged: line {at + 1} should begin with '{key}'.");
            return lines[at++][(key.Length + 1)..];
        }
        var version = Next("version");
        var content = Next("content");
        var seed = Int(Next("seed"), path, at);
        var autoplay = Int(Next("autoplay"), path, at) switch { 0 => false, 1 => true, _ => throw Damaged(path, at) };
        var screen = ParseScreen(Next("screen").Split(' '), 0, path, at);
        var saved = new List<KeyValuePair<string, StoredValue>>();
        while (at < lines.Length && lines[at].StartsWith("saved ", StringComparison.Ordinal))
            saved.Add(ParseSaved(lines[at++], path, at));
        if (at >= lines.Length || lines[at++] != "frames")
            throw new InvalidDataException($"{path} is damaged: line {at} should be 'frames'.");
        var frames = new List<ReplayFrame>();
        for (; at < lines.Length - 1 && !lines[at].StartsWith(StateKey, StringComparison.Ordinal); at++)
            frames.Add(ParseFrame(lines[at], path, at + 1));
        var endState = Next("state");
        if (at != lines.Length - 1)
            throw Damaged(path, at + 1);
        if (Int(end[1], path, at + 1) != frames.Count)
            throw new InvalidDataException($"{path} is damaged: its end line counts another number of frames.");
        return new ReplayFile { Version = version, Content = content, Seed = seed, Autoplay = autoplay, Screen = screen, Saved = saved, Frames = frames, EndState = endState };
    }

    private static ReplayFrame ParseFrame(string line, string path, int number)
    {
        var f = line.Split(' ');
        if (f.Length < 4 || !float.TryParse(f[0], NumberStyles.Float, _invariant, out var seconds) || f[1] is not ("0" or "1")
            || !(seconds is >= 0f and <= MaxFrameSeconds))
            throw Damaged(path, number);
        var position = new Vector2(Float(f[2], path, number), Float(f[3], path, number));
        var clicked = false;
        var away = false;
        var escapes = 0;
        ReplayScreen? screen = null;
        for (var i = 4; i < f.Length; i++)
        {
            if (f[i] == "click")
            {
                clicked = true;
            }
            else if (f[i] == "away")
            {
                away = true;
            }
            else if (f[i] == "esc")
            {
                escapes++;
            }
            else if (f[i] == "screen" && i + 6 < f.Length)
            {
                screen = ParseScreen(f, i + 1, path, number);
                i += 6;
            }
            else
            {
                throw Damaged(path, number);
            }
        }
        return new ReplayFrame(seconds, new PointerSample(f[1] == "1", position, clicked, away), escapes, screen);
    }

    private static ReplayScreen ParseScreen(string[] f, int from, string path, int number)
    {
        if (f.Length < from + 6)
            throw Damaged(path, number);
        var (width, height) = (Int(f[from], path, number), Int(f[from + 1], path, number));
        var area = new Rect(Float(f[from + 2], path, number), Float(f[from + 3], path, number), Float(f[from + 4], path, number), Float(f[from + 5], path, number));
        if (width is < 1 or > MaxScreenSide || height is < 1 or > MaxScreenSide || area.Width < 0 || area.Height < 0)
            throw Damaged(path, number);
        return new ReplayScreen(width, height, area);
    }

    private static KeyValuePair<string, StoredValue> ParseSaved(string line, string path, int number)
    {
        // saved <int N | float F | string "S"> "KEY"
        var rest = line["saved ".Length..];
        var space = rest.IndexOf(' ', StringComparison.Ordinal);
        if (space < 0)
            throw Damaged(path, number);
        var kind = rest[..space];
        rest = rest[(space + 1)..];
        StoredValue value;
        if (kind == "string")
        {
            var (text, length) = Unquote(rest, path, number);
            value = StoredValue.Of(text);
            rest = rest[length..];
        }
        else
        {
            space = rest.IndexOf(' ', StringComparison.Ordinal);
            if (space < 0)
                throw Damaged(path, number);
            value = kind switch
            {
                "int" => StoredValue.Of(Int(rest[..space], path, number)),
                "float" => StoredValue.Of(Float(rest[..space], path, number)),
                _ => throw Damaged(path, number),
            };
            rest = rest[space..];
        }
        if (!rest.StartsWith(' '))
            throw Damaged(path, number);
        var (key, keyLength) = Unquote(rest[1..], path, number);
        if (keyLength != rest.Length - 1)
            throw Damaged(path, number);
        return new(key, value);
    }

    private static string Value(StoredValue value) => value.Kind switch
    {
        StoredValueKind.Int => "int " + value.IntValue.ToString(_invariant),
        StoredValueKind.Float => "float " + F(value.FloatValue),
        _ => "string " + Quote(value.StringValue ?? ""),
    };

    private static string ScreenText(ReplayScreen s) =>
        string.Create(_invariant, $"{s.Width} {s.Height} {F(s.SafeArea.X)} {F(s.SafeArea.Y)} {F(s.SafeArea.Width)} {F(s.SafeArea.Height)}");

    /// <summary>A JSON string literal: one line, whatever the text holds.</summary>
    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text);

    /// <summary>The JSON string literal at the start of <paramref name="text"/> and its length.</summary>
    private static (string Text, int Length) Unquote(string text, string path, int number)
    {
        if (!text.StartsWith('"'))
            throw Damaged(path, number);
        for (var i = 1; i < text.Length; i++)
        {
            if (text[i] == '\\')
            {
                i++;
            }
            else if (text[i] == '"')
            {
                try
                {
                    return (System.Text.Json.JsonSerializer.Deserialize<string>(text[..(i + 1)]) ?? "", i + 1);
                }
                catch (System.Text.Json.JsonException)
                {
                    throw Damaged(path, number);
                }
            }
        }
        throw Damaged(path, number);
    }

    private static string F(float value) => value.ToString("R", _invariant);

    private static int Int(string text, string path, int number) =>
        int.TryParse(text, NumberStyles.Integer, _invariant, out var value) ? value : throw Damaged(path, number);

    private static float Float(string text, string path, int number) =>
        float.TryParse(text, NumberStyles.Float, _invariant, out var value) && float.IsFinite(value) ? value : throw Damaged(path, number);

    private static InvalidDataException Damaged(string path, int number) => new($"{path} is damaged: line {number} cannot be read.");

    private static string Checksum(string text) => Checksum(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string Checksum(byte[] sha256) => Convert.ToHexStringLower(sha256)[..16];
}
