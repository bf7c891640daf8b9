using System.Text.RegularExpressions;
using Quorrel.Core.Level;
using Quorrel.Engine.Content;

namespace Quorrel.Archery.LiveContent;

/// <summary>
/// Which content files the fight on screen is built from: the level's data file, its playfield and every
/// template and asset those name (<c>"$template"</c>, <c>"$asset"</c>), followed through the files. A file
/// under <c>Levels/</c> outside that set belongs to another level, so saving it need not disturb the fight;
/// any other file (templates, settings, sounds) may be in play anywhere and counts as used.
/// </summary>
internal static partial class FightFiles
{
    private const string LevelsFolder = "Levels/";

    /// <summary>A test of a path under Resources/: whether a change to that file can reach the fight of <paramref name="level"/>, as built from <paramref name="content"/>.</summary>
    public static Func<string, bool> UsedBy(LevelData level, ContentSnapshot content)
    {
        var files = content.Files.ToDictionary(f => f.Path, f => f.Bytes, StringComparer.Ordinal);
        var used = new HashSet<string>(StringComparer.Ordinal);
        var waiting = new Stack<string>();
        waiting.Push(level.ResourcePath + ".json");
        if (level.objectTemplate is { } playfield)
            waiting.Push(playfield.ResourcePath + ".json");
        while (waiting.TryPop(out var path))
        {
            if (!used.Add(path) || !files.TryGetValue(path, out var bytes))
                continue;
            foreach (Match named in Reference().Matches(System.Text.Encoding.UTF8.GetString(bytes)))
                waiting.Push(named.Groups[1].Value + ".json");
        }
        return path => !path.StartsWith(LevelsFolder, StringComparison.Ordinal) || used.Contains(path);
    }

    /// <summary>The files that differ between <paramref name="before"/> and <paramref name="after"/>: changed, added or removed.</summary>
    public static IReadOnlyList<string> Changed(ContentSnapshot before, ContentSnapshot after)
    {
        var old = before.Files.ToDictionary(f => f.Path, f => f.Sha256, StringComparer.Ordinal);
        var changed = after.Files.Where(f => !old.TryGetValue(f.Path, out var hash) || hash != f.Sha256).Select(f => f.Path).ToList();
        var kept = after.Files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        changed.AddRange(old.Keys.Where(p => !kept.Contains(p)));
        return changed;
    }

    [GeneratedRegex("\"\\$(?:template|asset)\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex Reference();
}
