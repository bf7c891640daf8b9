using System.Globalization;
using System.Text;

namespace Quorrel.Archery.Balance;

/// <summary>
/// The raw record of a balance run, <c>plays.csv</c>: one line per decided fight, so the runs of several
/// machines (shards) can be merged into one report. Each line also carries the campaign's level count
/// and the fact that its campaign ran, so a merge knows how many campaigns there were and checks that
/// the shards asked for the same levels. A campaign that played nothing still leaves a line (level 0).
/// </summary>
internal static class PlaysCsv
{
    public const string FileName = "plays.csv";

    public const string Header = "seed,levels,level,name,try,won,seconds,coins,arrows_player,arrows_enemy,specials_player,specials_enemy";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The record of <paramref name="campaigns"/>, each over <paramref name="levels"/> levels.</summary>
    public static string Write(IReadOnlyList<CampaignResult> campaigns, int levels)
    {
        var text = new StringBuilder(Header).Append('\n');
        foreach (var campaign in campaigns)
        {
            if (campaign.Plays.Count == 0)
                text.Append(Invariant, $"{campaign.Seed},{levels},0,,0,0,0,0,0,0,0,0\n");
            foreach (var p in campaign.Plays)
            {
                text.Append(Invariant,
                    $"{p.Seed},{levels},{p.Level},{CsvText.Field(p.Name)},{p.Try},{(p.Won ? 1 : 0)},{p.Seconds.ToString("R", Invariant)},{p.Coins},{p.PlayerArrows},{p.EnemyArrows},{p.PlayerSpecials},{p.EnemySpecials}\n");
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads the record in <paramref name="path"/>: its level count, the seeds of its campaigns and its
    /// plays. Throws <see cref="InvalidDataException"/> naming the file and line of the first fault.
    /// </summary>
    public static (int Levels, IReadOnlySet<int> Seeds, IReadOnlyList<BalancePlay> Plays) Read(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0 || lines[0] != Header)
        {
            var hint = lines.Length > 0 && lines[0].StartsWith("level,name,", StringComparison.Ordinal)
                ? $" (this is a level summary; merge the {FileName} written beside it)"
                : "";
            throw new InvalidDataException($"{path}: line 1 is not the header of a balance record{hint}.");
        }
        var levels = 0;
        var seeds = new HashSet<int>();
        var plays = new List<BalancePlay>();
        for (var i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var f = CsvText.Split(lines[i]);
            if (f == null || f.Count != 12 || !TryPlay(f, out var campaignLevels, out var play))
                throw new InvalidDataException($"{path}: line {i + 1} is not a play of a balance record.");
            if (levels != 0 && campaignLevels != levels)
                throw new InvalidDataException($"{path}: line {i + 1} is of a run over {campaignLevels} levels, earlier lines over {levels}.");
            levels = campaignLevels;
            seeds.Add(play.Seed);
            if (play.Level > 0)
                plays.Add(play);
        }
        if (levels == 0)
            throw new InvalidDataException($"{path}: the record holds no campaign.");
        return (levels, seeds, plays);
    }

    private static bool TryPlay(List<string> f, out int levels, out BalancePlay play)
    {
        play = null!;
        var ok = Int(f[0], out var seed) & Int(f[1], out levels) & Int(f[2], out var level) & Int(f[4], out var attempt)
            & Int(f[5], out var won) & double.TryParse(f[6], NumberStyles.Float, Invariant, out var seconds) & Int(f[7], out var coins)
            & Int(f[8], out var playerArrows) & Int(f[9], out var enemyArrows) & Int(f[10], out var playerSpecials) & Int(f[11], out var enemySpecials);
        if (!ok || levels < 1 || level < 0 || level > levels || won is not (0 or 1) || !double.IsFinite(seconds))
            return false;
        play = new BalancePlay(seed, level, f[3], attempt, won == 1, seconds, coins, playerArrows, enemyArrows, playerSpecials, enemySpecials);
        return true;
    }

    private static bool Int(string text, out int value) => int.TryParse(text, NumberStyles.Integer, Invariant, out value);
}
