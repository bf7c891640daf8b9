using System.Globalization;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Balance;

/// <summary>A balance record as read back: where it comes from, the seeds of its campaigns and its plays.</summary>
internal sealed record PlaysRecord(PlaysProvenance Provenance, IReadOnlySet<int> Seeds, IReadOnlyList<BalancePlay> Plays);

/// <summary>
/// The raw record of a balance run, <c>plays.csv</c>: its provenance at the top (<c># key value</c> lines),
/// then one line per decided fight, so the runs of several machines (shards) can be merged into one report,
/// and a last line with the number of lines above it, so a cut file is refused. Each line also carries the
/// campaign's level count and the fact that its campaign ran; a campaign that played nothing still leaves a
/// line (level 0).
/// </summary>
internal static class PlaysCsv
{
    public const string FileName = "plays.csv";

    public const string Magic = "# quorrel-plays 1";

    public const string Header = "seed,levels,level,name,try,won,seconds,coins,arrows_player,arrows_enemy,specials_player,specials_enemy";

    /// <summary>No fight lasts a day.</summary>
    public const double MaxSeconds = 86_400;

    private const string RowsKey = "rows";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>Writes the record of <paramref name="campaigns"/> (taken as they come) to <paramref name="to"/>.</summary>
    public static void Write(TextWriter to, PlaysProvenance provenance, IEnumerable<CampaignResult> campaigns)
    {
        to.Write(Magic + "\n");
        foreach (var (key, value) in provenance.Fields())
            to.Write($"# {key} {value}\n");
        to.Write(Header + "\n");
        var rows = 0L;
        foreach (var campaign in campaigns)
        {
            if (campaign.Plays.Count == 0)
            {
                to.Write(string.Create(Invariant, $"{campaign.Seed},{provenance.Levels},0,,0,0,0,0,0,0,0,0\n"));
                rows++;
            }
            foreach (var p in campaign.Plays)
            {
                to.Write(string.Create(Invariant,
                    $"{p.Seed},{provenance.Levels},{p.Level},{CsvText.Field(p.Name)},{p.Try},{(p.Won ? 1 : 0)},{p.Seconds.ToString("R", Invariant)},{p.Coins},{p.PlayerArrows},{p.EnemyArrows},{p.PlayerSpecials},{p.EnemySpecials}\n"));
                rows++;
            }
        }
        to.Write(string.Create(Invariant, $"# {RowsKey} {rows}\n"));
    }

    /// <summary>The record of <paramref name="campaigns"/> as text.</summary>
    public static string Text(PlaysProvenance provenance, IEnumerable<CampaignResult> campaigns)
    {
        var text = new StringWriter(Invariant);
        Write(text, provenance, campaigns);
        return text.ToString();
    }

    /// <summary>
    /// Reads the record in <paramref name="path"/>. Throws <see cref="InvalidDataException"/> with one line naming
    /// the file (and the line) of the first fault: not a regular file, no provenance, a value out of its range, a
    /// seed outside its shard, a campaign missing, a line count that does not match.
    /// </summary>
    public static PlaysRecord Read(string path)
    {
        switch (FileKind.Of(path))
        {
            case FileKindOf.Folder:
                throw new InvalidDataException($"{path} is a folder, not a balance record (merge the {FileName} in it).");
            case FileKindOf.Other:
                throw new InvalidDataException($"{path} is not a regular file (a pipe, socket or device), so it is not a balance record.");
        }
        using var lines = File.ReadLines(path).GetEnumerator();
        var number = 0;
        string? Next() => lines.MoveNext() ? (++number, lines.Current).Item2 : null;

        var first = Next();
        if (first != Magic)
        {
            var hint = first?.StartsWith("level,name,", StringComparison.Ordinal) == true
                ? $" (this is a level summary; merge the {FileName} written beside it)"
                : first == Header ? " (it was written by an older build, without its provenance: run it again)" : "";
            throw new InvalidDataException($"{path}: line 1 is not the top of a balance record{hint}.");
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        string? line;
        while ((line = Next()) != null && line.StartsWith("# ", StringComparison.Ordinal))
        {
            var space = line.IndexOf(' ', 2);
            if (space < 0 || !fields.TryAdd(line[2..space], line[(space + 1)..]))
                throw new InvalidDataException($"{path}: line {number} is not a 'key value' line of the record's top, or repeats one.");
        }
        var provenance = PlaysProvenance.Parse(fields, out var problem) ?? throw new InvalidDataException($"{path}: {problem}.");
        if (line != Header)
            throw new InvalidDataException($"{path}: line {number} is not the header of a balance record.");

        var (firstSeed, seedCount) = provenance.ShardSeeds();
        var seeds = new HashSet<int>();
        var plays = new List<BalancePlay>();
        var rows = 0L;
        while ((line = Next()) != null && !line.StartsWith("# ", StringComparison.Ordinal))
        {
            rows++;
            var f = CsvText.Split(line);
            if (f == null || f.Count != 12 || TryPlay(f, provenance) is not { } play)
                throw new InvalidDataException($"{path}: line {number} is not a play of this record (a value is missing or out of its range).");
            if (play.Seed < firstSeed || play.Seed - (long)firstSeed >= seedCount)
                throw new InvalidDataException($"{path}: line {number} is of seed {play.Seed}, which is not of shard {provenance.Shard.K}/{provenance.Shard.M}.");
            seeds.Add(play.Seed);
            if (play.Level > 0)
                plays.Add(play);
        }
        if (line == null || !line.StartsWith($"# {RowsKey} ", StringComparison.Ordinal))
            throw new InvalidDataException($"{path} is cut short: it has no '# {RowsKey}' line at its end.");
        if (!long.TryParse(line.AsSpan($"# {RowsKey} ".Length), NumberStyles.None, Invariant, out var counted) || counted != rows || Next() != null)
            throw new InvalidDataException($"{path}: line {number} counts {line[($"# {RowsKey} ".Length)..]} lines of plays; the record holds {rows}.");
        if (seeds.Count != seedCount)
            throw new InvalidDataException($"{path}: {seedCount - seeds.Count} of the {seedCount} campaigns of shard {provenance.Shard.K}/{provenance.Shard.M} are missing.");
        return new PlaysRecord(provenance, seeds, plays);
    }

    /// <summary>The play of one line, or null when a value is not a number or out of its range.</summary>
    private static BalancePlay? TryPlay(List<string> f, PlaysProvenance provenance)
    {
        var ok = Int(f[0], out var seed) & Int(f[1], out var levels) & Int(f[2], out var level) & Int(f[4], out var attempt)
            & Int(f[5], out var won) & double.TryParse(f[6], NumberStyles.Float, Invariant, out var seconds) & Int(f[7], out var coins)
            & Int(f[8], out var playerArrows) & Int(f[9], out var enemyArrows) & Int(f[10], out var playerSpecials) & Int(f[11], out var enemySpecials);
        var decided = level > 0;
        if (!ok || levels != provenance.Levels || level < 0 || level > levels || won is not (0 or 1)
            || !(seconds is >= 0 and <= MaxSeconds) || coins < 0 || playerArrows < 0 || enemyArrows < 0 || playerSpecials < 0 || enemySpecials < 0
            || (decided ? attempt < 1 || attempt > provenance.Tries : attempt != 0))
            return null;
        return new BalancePlay(seed, level, f[3], attempt, won == 1, seconds, coins, playerArrows, enemyArrows, playerSpecials, enemySpecials);
    }

    private static bool Int(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, Invariant, out value);
}
