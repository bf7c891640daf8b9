using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Balance;

/// <summary>A balance record as read back: where it comes from, its campaigns (profile and seed) and its plays.</summary>
internal sealed record PlaysRecord(PlaysProvenance Provenance, IReadOnlySet<(string Profile, int Seed)> Campaigns, IReadOnlyList<BalancePlay> Plays);

/// <summary>
/// The raw record of a balance run, <c>plays.csv</c>: its provenance at the top (<c># key value</c> lines),
/// then one line per decided fight, so the runs of several machines (shards) can be merged into one report,
/// and a last line with the number of lines of plays and a checksum of every line above it, so a file cut
/// short or edited by hand is refused. Each line also carries the
/// campaign's level count and the fact that its campaign ran; a campaign that played nothing still leaves a
/// line (level 0).
/// </summary>
internal static class PlaysCsv
{
    public const string FileName = "plays.csv";

    public const string Magic = "# quorrel-plays 1";

    public const string Header = "profile,seed,levels,level,name,try,won,seconds,coins,arrows_player,arrows_enemy,specials_player,specials_enemy,health_left,damage_taken,upgrades,spent,earned,state";

    private const int Fields = 19;

    /// <summary>No fight lasts a day.</summary>
    public const double MaxSeconds = 86_400;

    private const string RowsKey = "rows";

    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>Writes the record of <paramref name="campaigns"/> (taken as they come) to <paramref name="to"/>.</summary>
    public static void Write(TextWriter to, PlaysProvenance provenance, IEnumerable<CampaignResult> campaigns)
    {
        using var writer = new PlaysWriter(to, provenance);
        foreach (var campaign in campaigns)
            writer.Add(campaign);
        writer.End();
    }

    /// <summary>The record of <paramref name="campaigns"/> as text.</summary>
    public static string Text(PlaysProvenance provenance, IEnumerable<CampaignResult> campaigns)
    {
        var text = new StringWriter(_invariant);
        Write(text, provenance, campaigns);
        return text.ToString();
    }

    /// <summary>The last line of a record of <paramref name="rows"/> lines of plays whose lines above hash (SHA-256) to <paramref name="sha256"/>.</summary>
    public static string EndLine(long rows, byte[] sha256) => string.Create(_invariant, $"# {RowsKey} {rows} {Convert.ToHexStringLower(sha256)[..16]}");

    /// <summary>The last line for the record text <paramref name="above"/> (every line before it, each ending in '\n').</summary>
    public static string EndLine(long rows, string above) => EndLine(rows, SHA256.HashData(Encoding.UTF8.GetBytes(above)));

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
        if (!EndsWithLineEnd(path))
            throw new InvalidDataException($"{path} is cut short: its last line does not end.");
        using var lines = File.ReadLines(path).GetEnumerator();
        using var read = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var number = 0;
        string? previous = null;
        string? Next()
        {
            // Each line joins the checksum once the next is read: the last line is not part of it.
            if (previous != null)
            {
                read.AppendData(Encoding.UTF8.GetBytes(previous));
                read.AppendData("\n"u8);
            }
            previous = lines.MoveNext() ? lines.Current : null;
            if (previous != null)
                number++;
            return previous;
        }

        var first = Next();
        if (first != Magic)
        {
            var hint = first?.StartsWith("profile,level,name,", StringComparison.Ordinal) == true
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
        var profiles = provenance.ProfileNames();
        var campaigns = new HashSet<(string, int)>();
        var plays = new List<BalancePlay>();
        var rows = 0L;
        while ((line = Next()) != null && !line.StartsWith("# ", StringComparison.Ordinal))
        {
            rows++;
            var f = CsvText.Split(line);
            if (f == null || f.Count != Fields || TryPlay(f, provenance) is not { } play)
                throw new InvalidDataException($"{path}: line {number} is not a play of this record (a value is missing or out of its range).");
            if (!profiles.Contains(play.Profile))
                throw new InvalidDataException($"{path}: line {number} is of profile {play.Profile}, which this record did not play.");
            if (play.Seed < firstSeed || play.Seed - (long)firstSeed >= seedCount)
                throw new InvalidDataException($"{path}: line {number} is of seed {play.Seed}, which is not of shard {provenance.Shard.K}/{provenance.Shard.M}.");
            campaigns.Add((play.Profile, play.Seed));
            if (play.Level > 0)
                plays.Add(play);
        }
        if (line == null || !line.StartsWith($"# {RowsKey} ", StringComparison.Ordinal))
            throw new InvalidDataException($"{path} is cut short: it has no '# {RowsKey}' line at its end.");
        var end = line;
        var endNumber = number;
        var checksum = read.GetHashAndReset();
        if (Next() != null)
            throw new InvalidDataException($"{path}: line {number} follows the last line of the record.");
        if (end != EndLine(rows, checksum))
        {
            var counted = end.Split(' ') is [_, _, var n, _] ? n : "?";
            throw new InvalidDataException(counted == rows.ToString(_invariant)
                ? $"{path} is damaged: its checksum does not match its lines (edited or cut)."
                : $"{path}: line {endNumber} counts {counted} lines of plays; the record holds {rows}.");
        }
        if (campaigns.Count != (long)seedCount * profiles.Count)
            throw new InvalidDataException($"{path}: {(long)seedCount * profiles.Count - campaigns.Count} of the {(long)seedCount * profiles.Count} campaigns of shard {provenance.Shard.K}/{provenance.Shard.M} are missing.");
        return new PlaysRecord(provenance, campaigns, plays);
    }

    private static bool EndsWithLineEnd(string path)
    {
        using var file = File.OpenHandle(path);
        var length = RandomAccess.GetLength(file);
        Span<byte> last = stackalloc byte[1];
        return length == 0 || (RandomAccess.Read(file, last, length - 1) == 1 && last[0] == (byte)'\n');
    }

    /// <summary>The play of one line, or null when a value is not a number or out of its range.</summary>
    private static BalancePlay? TryPlay(List<string> f, PlaysProvenance provenance)
    {
        var ok = Int(f[1], out var seed) & Int(f[2], out var levels) & Int(f[3], out var level) & Int(f[5], out var attempt)
            & Int(f[6], out var won) & Real(f[7], out var seconds) & Int(f[8], out var coins)
            & Int(f[9], out var playerArrows) & Int(f[10], out var enemyArrows) & Int(f[11], out var playerSpecials) & Int(f[12], out var enemySpecials)
            & Real(f[13], out var healthLeft) & Real(f[14], out var damageTaken) & Int(f[15], out var upgrades) & Int(f[16], out var spent) & Int(f[17], out var earned);
        var decided = level > 0;
        if (!ok || levels != provenance.Levels || level < 0 || level > levels || won is not (0 or 1)
            || !(seconds is >= 0 and <= MaxSeconds) || coins < 0 || playerArrows < 0 || enemyArrows < 0 || playerSpecials < 0 || enemySpecials < 0
            || healthLeft is < 0 or > 1 || damageTaken < 0 || upgrades < 0 || earned < 0
            || (decided ? attempt < 1 || attempt > provenance.Tries : attempt != 0))
            return null;
        return new BalancePlay(f[0], seed, level, f[4], attempt, won == 1, seconds, coins, playerArrows, enemyArrows, playerSpecials, enemySpecials,
            healthLeft, damageTaken, upgrades, spent, earned, f[18]);
    }

    private static bool Real(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, _invariant, out value) && double.IsFinite(value);

    private static bool Int(string text, out int value) => int.TryParse(text, NumberStyles.AllowLeadingSign, _invariant, out value);
}
