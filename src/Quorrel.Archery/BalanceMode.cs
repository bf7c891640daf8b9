using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using Quorrel.Archery.Balance;
using Quorrel.Core;
using Quorrel.Engine.Core;

namespace Quorrel.Archery;

/// <summary>
/// The balance report: many seeded bot campaigns from a fresh save, side by side on every core, summed
/// up per level in a table, <c>balance.csv</c>, <c>plays.csv</c> and <c>balance.png</c>; or, with
/// --merge, the same report from the <c>plays.csv</c> files of several shards.
/// </summary>
internal static class BalanceMode
{
    private static readonly Option<bool> BalanceOption = new("--balance") { Description = "Play seeded bot campaigns and report each level's balance." };
    private static readonly Option<int> SeedsOption = new("--seeds") { Description = "With --balance: the number of campaigns (seeds).", HelpName = "N", DefaultValueFactory = _ => 100, CustomParser = r => Whole(r, 1) };
    private static readonly Option<int> SeedFromOption = new("--seed-from") { Description = "With --balance: the first seed.", HelpName = "N", DefaultValueFactory = _ => 1, CustomParser = r => Whole(r, int.MinValue) };
    private static readonly Option<int> JobsOption = new("--jobs") { Description = "With --balance: campaigns played at once (one per core).", HelpName = "N", DefaultValueFactory = _ => Environment.ProcessorCount, CustomParser = r => Whole(r, 1) };
    private static readonly Option<int> TriesOption = new("--tries") { Description = "With --balance: a campaign gives up after losing one level this many times in a row.", HelpName = "N", DefaultValueFactory = _ => 5, CustomParser = r => Whole(r, 1) };
    private static readonly Option<bool> QuietOption = new("--quiet") { Description = "With --balance: no progress bar." };
    private static readonly Option<string> OutOption = new("--out") { Description = "Write the report's files to DIR.", HelpName = "DIR", DefaultValueFactory = _ => "." };
    private static readonly Option<Shard?> ShardOption = new("--shard") { Description = "With --balance: play only the K-th of M equal seed ranges (all of them without it).", HelpName = "K/M", CustomParser = ParseShard };
    private static readonly Option<string[]> MergeOption = new("--merge") { Description = "Combine the plays.csv files of shards into one report.", HelpName = "FILE", AllowMultipleArgumentsPerToken = true, Arity = ArgumentArity.OneOrMore };

    /// <summary>The options this mode adds to the command line.</summary>
    public static IEnumerable<Option> Options =>
        [BalanceOption, SeedsOption, SeedFromOption, JobsOption, TriesOption, QuietOption, OutOption, ShardOption, MergeOption];

    /// <summary>The folder <c>--out</c> names (the current one by default).</summary>
    public static string OutDir(ParseResult result) => result.GetValue(OutOption)!;

    /// <summary>Runs the report when the command line asks for one and returns the exit code; null when it does not.</summary>
    public static int? TryRun(ParseResult result, GameOptions options)
    {
        if (result.GetValue(MergeOption) is { Length: > 0 } files)
            return Merge(files, result.GetValue(OutOption)!, Console.Out, Console.Error);
        if (!result.GetValue(BalanceOption))
            return null;
        return Play(new BalanceRequest(
            result.GetValue(SeedsOption), result.GetValue(SeedFromOption), options.Levels, result.GetValue(TriesOption),
            result.GetValue(JobsOption), result.GetValue(ShardOption) ?? new Shard(1, 1), result.GetValue(OutOption)!,
            !result.GetValue(QuietOption) && !Console.IsErrorRedirected, options.ContentRoot), Console.Out, Console.Error);
    }

    /// <summary>Plays the campaigns of <paramref name="request"/> and writes the report; 0 when every campaign ran clean, 1 when one did not, 2 for unusable options.</summary>
    public static int Play(BalanceRequest request, TextWriter output, TextWriter errors)
    {
        var listed = LevelCount(request.ContentRoot);
        var levels = request.Levels ?? listed;
        if (levels > listed)
        {
            errors.WriteLine($"--levels {levels}: the level list has {listed} levels.");
            return 2;
        }
        var seeds = request.Seeds();
        var bar = request.ProgressBar ? new ProgressBar(seeds.Count) : null;
        var clock = Stopwatch.StartNew();
        var campaigns = CampaignRunner.Run(seeds, levels, request.Tries, request.Jobs, bar == null ? null : bar.Show, request.ContentRoot);
        bar?.Finish();
        var seconds = clock.Elapsed.TotalSeconds;

        var faults = 0;
        foreach (var campaign in campaigns.Where(c => c.Fault != null))
        {
            faults++;
            errors.WriteLine($"seed {campaign.Seed}: {campaign.Fault}");
        }
        var plays = campaigns.SelectMany(c => c.Plays).ToList();
        if (!Write(request.Out, plays, campaigns.Length, levels, PlaysCsv.Write(campaigns, levels), output, errors))
            return 1;
        if (request.ProgressBar)
        {
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{campaigns.Length} campaigns in {seconds:0.0} s ({campaigns.Length / seconds:0.0} a second, {request.Jobs} at once)"));
        }
        return faults == 0 ? 0 : 1;
    }

    /// <summary>The report of the records in <paramref name="files"/>, as if one run had played them all; 2 when they do not fit together.</summary>
    public static int Merge(string[] files, string outDir, TextWriter output, TextWriter errors)
    {
        var seeds = new Dictionary<int, string>();
        var plays = new List<BalancePlay>();
        var levels = 0;
        foreach (var file in files)
        {
            try
            {
                var shard = PlaysCsv.Read(file);
                if (levels != 0 && shard.Levels != levels)
                {
                    errors.WriteLine($"{file}: a run over {shard.Levels} levels cannot be merged with one over {levels}.");
                    return 2;
                }
                levels = shard.Levels;
                foreach (var seed in shard.Seeds)
                {
                    if (!seeds.TryAdd(seed, file))
                    {
                        errors.WriteLine($"{file}: seed {seed} was played in {seeds[seed]} too; shards must not overlap.");
                        return 2;
                    }
                }
                plays.AddRange(shard.Plays);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                errors.WriteLine(e is InvalidDataException ? e.Message : $"{file}: {e.Message}");
                return 2;
            }
        }
        // Seed order, each campaign's plays in the order played: the same shards give the same report.
        var ordered = plays.OrderBy(p => p.Seed).ToList();
        var campaigns = seeds.Keys.Order().Select(s => new CampaignResult(s, ordered.Where(p => p.Seed == s).ToList(), null)).ToList();
        return Write(outDir, ordered, seeds.Count, levels, PlaysCsv.Write(campaigns, levels), output, errors) ? 0 : 1;
    }

    /// <summary>Prints the table and writes the report's three files to <paramref name="outDir"/>; false, with the reason, when the folder cannot be written.</summary>
    private static bool Write(string outDir, IReadOnlyList<BalancePlay> plays, int campaigns, int levels, string record, TextWriter output, TextWriter errors)
    {
        var rows = BalanceReport.Rows(plays, campaigns, levels);
        output.Write(BalanceReport.Table(rows, campaigns));
        try
        {
            Directory.CreateDirectory(outDir);
            File.WriteAllText(Path.Combine(outDir, "balance.csv"), BalanceReport.Csv(rows));
            File.WriteAllText(Path.Combine(outDir, PlaysCsv.FileName), record);
            BalancePlot.Save(rows, campaigns, Path.Combine(outDir, BalancePlot.FileName));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot write the report to {outDir}: {e.Message}");
            return false;
        }
    }

    /// <summary>The number of levels in the level list of the content in <paramref name="contentRoot"/> (the built-in content when null).</summary>
    private static int LevelCount(string? contentRoot)
    {
        GameSession.RegisterContentTypes();
        using var world = new World(new WorldOptions { ResourceRoot = contentRoot });
        return world.Assets.Load<LevelSettings>("Level Settings")?.Levels.Count ?? 0;
    }

    private static int Whole(ArgumentResult result, int minimum)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= minimum)
            return value;
        result.AddError(minimum == int.MinValue ? $"'{text}' is not a whole number." : $"'{text}' is not a whole number of at least {minimum}.");
        return 0;
    }

    private static Shard? ParseShard(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var parts = text.Split('/');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var k)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)
            && m >= 1 && k >= 1 && k <= m)
            return new Shard(k, m);
        result.AddError($"'{text}' is not a shard K/M (whole numbers, 1 <= K <= M).");
        return null;
    }
}

/// <summary>The K-th of M equal seed ranges.</summary>
internal readonly record struct Shard(int K, int M);

/// <summary>What a balance run plays: campaigns of seeds from <paramref name="SeedFrom"/>, over the first <paramref name="Levels"/> levels (all when null), of the content in <paramref name="ContentRoot"/> (the built-in content when null).</summary>
internal sealed record BalanceRequest(int SeedCount, int SeedFrom, int? Levels, int Tries, int Jobs, Shard Shard, string Out, bool ProgressBar, string? ContentRoot = null)
{
    /// <summary>The seeds of this shard: the K-th of M contiguous, near-equal ranges of the seeds asked for.</summary>
    public IReadOnlyList<int> Seeds()
    {
        var start = (int)((long)SeedCount * (Shard.K - 1) / Shard.M);
        var end = (int)((long)SeedCount * Shard.K / Shard.M);
        return Enumerable.Range(0, end - start).Select(i => SeedFrom + start + i).ToArray();
    }
}
