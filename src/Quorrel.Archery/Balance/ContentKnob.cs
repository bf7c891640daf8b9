using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorrel.Archery.Balance;

/// <summary>
/// One number in one content file, found by its JSON path (<c>$.children[3].overrides[0].enemyHealth</c>,
/// the form <c>--validate</c> writes), read and written in place: the rest of the file, its comments and
/// layout included, stays byte for byte as it was.
/// </summary>
internal sealed record ContentKnob(string File, string Path)
{
    private static readonly JsonReaderOptions _reading = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };

    public override string ToString() => $"{File}:{Path}";

    /// <summary>Parses <c>FILE:PATH</c>; null when there is no colon before a path that starts with <c>$</c>.</summary>
    public static ContentKnob? Parse(string text)
    {
        var at = text.IndexOf(":$", StringComparison.Ordinal);
        return at <= 0 ? null : new ContentKnob(text[..at], text[(at + 1)..]);
    }

    /// <summary>The knob's value in the content under <paramref name="contentRoot"/> (the folder holding Resources/).</summary>
    public double Read(string contentRoot)
    {
        var text = System.IO.File.ReadAllBytes(FullPath(contentRoot));
        var (start, length) = Locate(text);
        return double.Parse(Encoding.UTF8.GetString(text, start, length), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the knob to <paramref name="value"/> (a whole number when it is one).</summary>
    public void Write(string contentRoot, double value)
    {
        var path = FullPath(contentRoot);
        var text = System.IO.File.ReadAllBytes(path);
        var (start, length) = Locate(text);
        var number = Encoding.UTF8.GetBytes(Format(value));
        System.IO.File.WriteAllBytes(path, [.. text.AsSpan(0, start), .. number, .. text.AsSpan(start + length)]);
    }

    /// <summary>A knob value as the content writes it: whole numbers bare, others to three decimals.</summary>
    public static string Format(double value) =>
        Math.Abs(value - Math.Round(value)) < 1e-9 ? Math.Round(value).ToString("0", CultureInfo.InvariantCulture) : value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Step(string key) =>
        key.Length > 0 && key.All(c => char.IsLetterOrDigit(c) || c is '_' or '$') ? "." + key : $"['{key}']";

    private string FullPath(string contentRoot) => System.IO.Path.Combine(contentRoot, "Resources", File);

    /// <summary>Where the number at <see cref="Path"/> stands in <paramref name="text"/>; throws <see cref="InvalidDataException"/> naming the knob when it is not a number there.</summary>
    private (int Start, int Length) Locate(byte[] text)
    {
        var reader = new Utf8JsonReader(text, _reading);
        var containers = new List<(string Path, int NextItem)>();
        var step = "$";
        try
        {
            while (reader.Read())
            {
                var token = reader.TokenType;
                if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    containers.RemoveAt(containers.Count - 1);
                    continue;
                }
                var parent = containers.Count > 0 ? containers[^1].Path : "$";
                if (token == JsonTokenType.PropertyName)
                {
                    step = parent + Step(reader.GetString()!);
                    continue;
                }
                if (containers.Count > 0 && containers[^1].NextItem >= 0)
                {
                    step = $"{parent}[{containers[^1].NextItem}]";
                    containers[^1] = (parent, containers[^1].NextItem + 1);
                }
                if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    containers.Add((step, token == JsonTokenType.StartArray ? 0 : -1));
                    continue;
                }
                if (step == Path)
                {
                    if (token != JsonTokenType.Number)
                        break;
                    return ((int)reader.TokenStartIndex, reader.ValueSpan.Length);
                }
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{this}: the file is not JSON ({e.Message})");
        }
        throw new InvalidDataException($"{this}: no number stands at that path.");
    }
}
