using System.Globalization;

namespace Quorrel.Archery.Balance;

/// <summary>
/// Where a balance record comes from, written at the top of its <c>plays.csv</c>: the hash of the content
/// played, the build, the whole run's seeds (<c>--seed-from</c>, <c>--seeds</c>), this shard of them, the
/// tries a campaign had at one level, the levels played and the profiles (comma-separated, in the order
/// asked; each plays every seed). Shards of one run agree on every field but the shard; a merge refuses
/// any other difference.
/// </summary>
internal sealed record PlaysProvenance(string Content, string Build, int SeedFrom, int SeedCount, Shard Shard, int Tries, int Levels, string Profiles)
{
    /// <summary>The profiles played, in order.</summary>
    public IReadOnlyList<string> ProfileNames() => Profiles.Split(',');

    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>The fields shards of one run share, as they are written: key and value.</summary>
    public IReadOnlyList<(string Key, string Value)> Shared() =>
    [
        ("content", Content),
        ("build", Build),
        ("seeds", string.Create(_invariant, $"{SeedFrom}+{SeedCount}")),
        ("tries", Tries.ToString(_invariant)),
        ("levels", Levels.ToString(_invariant)),
        ("profiles", Profiles),
    ];

    /// <summary>Every field as it is written, the shard last.</summary>
    public IEnumerable<(string Key, string Value)> Fields() =>
        Shared().Append(("shard", string.Create(_invariant, $"{Shard.K}/{Shard.M}")));

    /// <summary>The seeds of this shard: the K-th of M contiguous, near-equal ranges of the run's seeds.</summary>
    public (int First, int Count) ShardSeeds()
    {
        var start = (int)((long)SeedCount * (Shard.K - 1) / Shard.M);
        var end = (int)((long)SeedCount * Shard.K / Shard.M);
        return (SeedFrom + start, end - start);
    }

    /// <summary>
    /// The provenance of <paramref name="fields"/> (key and value, each key once); null, with the reason,
    /// when one is missing, unknown or out of range.
    /// </summary>
    public static PlaysProvenance? Parse(IReadOnlyDictionary<string, string> fields, out string? problem)
    {
        string? missing = null;
        string? Field(string key)
        {
            if (fields.TryGetValue(key, out var value))
                return value;
            missing ??= $"it has no '{key}' line at its top";
            return null;
        }
        problem = fields.Keys.FirstOrDefault(key => key is not ("content" or "build" or "seeds" or "tries" or "levels" or "profiles" or "shard")) is { } unknown
            ? $"its top names an unknown field '{unknown}'"
            : null;
        var content = Field("content");
        var build = Field("build");
        var seeds = Field("seeds")?.Split('+');
        var tries = Field("tries");
        var levels = Field("levels");
        var profiles = Field("profiles");
        var shard = Field("shard")?.Split('/');
        problem ??= missing;
        if (problem != null)
            return null;
        if (seeds is not [var from, var count] || !Int(from, int.MinValue, out var seedFrom) || !Int(count, 0, out var seedCount)
            || (long)seedFrom + seedCount - 1 > int.MaxValue)
            problem = $"its seeds '{fields["seeds"]}' are not FIRST+COUNT within the whole numbers";
        else if (!Int(tries!, 1, out var triesValue))
            problem = $"its tries '{tries}' are not a whole number of at least 1";
        else if (!Int(levels!, 1, out var levelsValue))
            problem = $"its levels '{levels}' are not a whole number of at least 1";
        else if (profiles!.Split(',') is var names && (names.Any(p => p.Length == 0) || names.Distinct().Count() != names.Length))
            problem = $"its profiles '{profiles}' are not names apart by commas, each once";
        else if (shard is not [var k, var m] || !Int(m, 1, out var mValue) || !Int(k, 1, out var kValue) || kValue > mValue)
            problem = $"its shard '{fields["shard"]}' is not K/M with 1 <= K <= M";
        else
            return new PlaysProvenance(content!, build!, seedFrom, seedCount, new Shard(kValue, mValue), triesValue, levelsValue, profiles);
        return null;
    }

    private static bool Int(string text, int minimum, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, _invariant, out value) && value >= minimum;
}
