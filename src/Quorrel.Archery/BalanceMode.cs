using System.CommandLine;
using System.CommandLine.Parsing;
using System.Diagnostics;
using System.Globalization;
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;
using Quorrel.Archery.Replay;
using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Archery;

/// <summary>
/// The balance report: many seeded bot campaigns from a fresh save, side by side on every core, summed
/// up per level in a table, <c>balance.csv</c>, <c>plays.csv</c> and <c>balance.png</c>; or, with
/// --merge, the same report from the <c>plays.csv</c> files of several shards.
/// </summary>
internal static class BalanceMode
{
    private static readonly Option<bool> _balanceOption = new("--balance") { Description = "Play seeded bot campaigns and report each level's balance." };
    private static readonly Option<int> _seedsOption = new("--seeds") { Description = "With --balance: the number of campaigns (seeds).", HelpName = "N", DefaultValueFactory = _ => 100, CustomParser = r => Whole(r, 1) };
    private static readonly Option<int> _seedFromOption = new("--seed-from") { Description = "With --balance: the first seed.", HelpName = "N", DefaultValueFactory = _ => 1, CustomParser = r => Whole(r, int.MinValue) };
    private static readonly Option<int> _jobsOption = new("--jobs") { Description = "With --balance: campaigns played at once (one per core).", HelpName = "N", DefaultValueFactory = _ => Environment.ProcessorCount, CustomParser = r => Whole(r, 1) };
    private static readonly Option<int> _triesOption = new("--tries") { Description = "With --balance: a campaign gives up after losing one level this many times in a row.", HelpName = "N", DefaultValueFactory = _ => 5, CustomParser = r => Whole(r, 1) };
    private static readonly Option<bool> _quietOption = new("--quiet") { Description = "With --balance: no progress bar." };
    private static readonly Option<string> _outOption = new("--out") { Description = "Write the report's files to the folder DIR.", HelpName = "DIR", DefaultValueFactory = _ => ".", CustomParser = OutFolder };
    private static readonly Option<Shard?> _shardOption = new("--shard") { Description = "With --balance: play only the K-th of M equal seed ranges (all of them without it).", HelpName = "K/M", CustomParser = ParseShard };
    private static readonly Option<string[]> _mergeOption = new("--merge") { Description = "Combine the plays.csv files of shards into one report.", HelpName = "FILE", AllowMultipleArgumentsPerToken = true, Arity = ArgumentArity.OneOrMore };

    /// <summary>The options this mode adds to the command line.</summary>
    public static IEnumerable<Option> Options =>
        [_balanceOption, _seedsOption, _seedFromOption, _jobsOption, _triesOption, _quietOption, _outOption, _shardOption, _mergeOption];

    /// <summary>The folder <c>--out</c> names (the current one by default).</summary>
    public static string OutDir(ParseResult result) => result.GetValue(_outOption)!;

    /// <summary>Runs the report when the command line asks for one and returns the exit code; null when it does not.</summary>
    public static int? TryRun(ParseResult result, GameOptions options)
    {
        if (result.GetValue(_mergeOption) is { Length: > 0 } files)
            return Merge(files, result.GetValue(_outOption)!, Console.Out, Console.Error);
        if (!result.GetValue(_balanceOption))
            return null;
        if (Request(result, options, result.GetValue(_outOption)!) is not { } request)
            return 2;
        // Ctrl+C (or SIGTERM) stops the run: no campaign starts after it, and no report is written.
        using var signals = new QuitSignals();
        return Play(request, Console.Out, Console.Error, () => signals.Received != null);
    }

    /// <summary>The run the balance options of <paramref name="result"/> ask for, on the content of <paramref name="options"/>, written to <paramref name="outDir"/>; null, with the reason on the error stream, when a profile named is not there.</summary>
    public static BalanceRequest? Request(ParseResult result, GameOptions options, string outDir)
    {
        if (ProfileChoice.Resolve(options.ContentRoot, ProfileChoice.Names(result), out var error) is not { } profiles)
        {
            Console.Error.WriteLine(error);
            return null;
        }
        return new BalanceRequest(
            result.GetValue(_seedsOption), result.GetValue(_seedFromOption), options.Levels, result.GetValue(_triesOption),
            result.GetValue(_jobsOption), result.GetValue(_shardOption) ?? new Shard(1, 1), outDir,
            !result.GetValue(_quietOption) && !Console.IsErrorRedirected, options.ContentRoot, profiles);
    }

    /// <summary>
    /// Plays the campaigns of <paramref name="request"/>, every profile over every seed of its shard, on its content
    /// folder as it stands (the caller checked it and keeps it still), without a report.
    /// </summary>
    public static CampaignResult[] PlayCampaigns(BalanceRequest request, Action<int>? progress = null)
    {
        var levels = request.Levels ?? LevelCount(request.ContentRoot);
        var (first, count) = new PlaysProvenance("", "", request.SeedFrom, request.SeedCount, request.Shard, request.Tries, levels, "").ShardSeeds();
        var keys = request.PlayedProfiles.SelectMany(p => Enumerable.Range(first, count).Select(s => new CampaignKey(p, s))).ToArray();
        return CampaignRunner.Run(keys, levels, request.Tries, request.Jobs, progress, request.ContentRoot);
    }

    /// <summary>
    /// Plays the campaigns of <paramref name="request"/> on a snapshot of its content and writes the report; 0 when
    /// every campaign ran clean, 1 when one did not, the content is broken (its faults on <paramref name="errors"/>,
    /// as <c>--validate</c> lists them), the report cannot be written or <paramref name="stop"/> stopped the run
    /// (no report then), 2 for unusable options. Campaigns are streamed into the record and the figures as they
    /// come, so memory does not grow with their number.
    /// </summary>
    public static int Play(BalanceRequest request, TextWriter output, TextWriter errors, Func<bool>? stop = null)
    {
        if ((long)request.SeedFrom + request.SeedCount - 1 > int.MaxValue)
        {
            errors.WriteLine($"--seed-from {request.SeedFrom} --seeds {request.SeedCount}: the last seed would be past {int.MaxValue}.");
            return 2;
        }
        using var content = PlayedContent.Take(request.ContentRoot);
        if (!ValidateMode.IsSound(content, errors))
            return 1;
        var listed = LevelCount(content.Root);
        var levels = request.Levels ?? listed;
        if (levels > listed)
        {
            errors.WriteLine($"--levels {levels}: the level list has {listed} levels.");
            return 2;
        }
        // Held for the whole run: a second run into the same folder is refused instead of mixing its files in.
        using var folder = ReportFolder.Open(request.Out, out var folderProblem);
        if (folder == null)
        {
            errors.WriteLine(folderProblem);
            return 1;
        }
        var profiles = request.PlayedProfiles;
        var names = profiles.Select(p => p.name).ToArray();
        var provenance = new PlaysProvenance(content.Hash, ReplayFile.GameVersion, request.SeedFrom, request.SeedCount, request.Shard, request.Tries, levels, string.Join(',', names));
        var (first, count) = provenance.ShardSeeds();
        // Each profile plays every seed, profile after profile.
        var total = (long)count * profiles.Count;
        CampaignKey KeyAt(long i) => new(profiles[(int)(i / count)], first + (int)(i % count));
        var bar = request.ProgressBar ? new ProgressBar(total) : null;
        var tally = new BalanceTally(levels, names);
        var clock = Stopwatch.StartNew();
        var (handed, faults) = (0L, 0);
        try
        {
            using (var file = new StreamWriter(folder.NewFile(PlaysCsv.FileName)))
            using (var plays = new PlaysWriter(file, provenance))
            {
                CampaignRunner.Stream(total, KeyAt, levels, request.Tries, request.Jobs, campaign =>
                {
                    if (++handed == Math.Min(request.Jobs, total))
                        SayHowLong(total, handed, clock.Elapsed, request.Jobs, output);
                    if (campaign.Fault != null)
                    {
                        faults++;
                        errors.WriteLine($"{campaign.Profile} seed {campaign.Seed}: {campaign.Fault}");
                    }
                    plays.Add(campaign);
                    tally.Add(campaign.Plays);
                    bar?.Show(handed);
                }, stop ?? (() => false), content.Root,
                // The picture of the campaigns in so far, thrown away: the first drawing costs more than the rest.
                meanwhile: () => BalancePlot.Rehearse(tally.Rows(count)));
                plays.End();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bar?.Finish();
            errors.WriteLine($"Cannot write the report to {request.Out}: {e.Message}");
            return 1;
        }
        bar?.Finish();
        if (handed < total)
        {
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Stopped after {handed} of {total} campaigns; no report was written."));
            return 1;
        }
        if (!Write(folder, tally.Rows(count), count, provenance, output, errors))
            return 1;
        if (request.ProgressBar)
        {
            var seconds = clock.Elapsed.TotalSeconds;
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{total} campaigns in {seconds:0.0} s ({total / seconds:0.0} a second, {request.Jobs} at once)"));
        }
        return faults == 0 ? 0 : 1;
    }

    /// <summary>Once the first round of campaigns is in: how long a run of more than a minute will take, and how to stop it.</summary>
    private static void SayHowLong(long campaigns, long handed, TimeSpan elapsed, int jobs, TextWriter output)
    {
        var seconds = elapsed.TotalSeconds * campaigns / handed;
        if (seconds < 60)
            return;
        var length = seconds >= 2 * 86_400 ? $"{seconds / 86_400:0} days" : seconds >= 3600 ? $"{seconds / 3600:0.0} hours" : $"{seconds / 60:0} minutes";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{campaigns} campaigns on {jobs} workers will take about {length}; Ctrl+C stops the run."));
        output.Flush();
    }

    /// <summary>
    /// The report of the records in <paramref name="files"/>, as if one run had played them all; 2, with one line
    /// saying why, when a file cannot be read or they are not every shard of one run (the same content, build,
    /// seeds, tries and levels).
    /// </summary>
    public static int Merge(string[] files, string outDir, TextWriter output, TextWriter errors)
    {
        var records = new List<(string File, PlaysRecord Record)>();
        foreach (var file in files)
        {
            try
            {
                records.Add((file, PlaysCsv.Read(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                errors.WriteLine(e is InvalidDataException ? e.Message : $"{file}: {e.Message}");
                return 2;
            }
        }
        if (MergeProblem(records) is { } problem)
        {
            errors.WriteLine(problem);
            return 2;
        }
        var run = records[0].Record.Provenance with { Shard = new Shard(1, 1) };
        // Profiles in the order the run asked for them, then seed order, each campaign's plays in the order
        // played: the same shards give the same report.
        var order = run.ProfileNames().Select((name, i) => (name, i)).ToDictionary(x => x.name, x => x.i);
        var byCampaign = records.SelectMany(r => r.Record.Plays).GroupBy(p => (p.Profile, p.Seed)).ToDictionary(g => g.Key, g => (IReadOnlyList<BalancePlay>)g.ToList());
        var campaigns = records.SelectMany(r => r.Record.Campaigns).OrderBy(c => order[c.Profile]).ThenBy(c => c.Seed)
            .Select(c => new CampaignResult(c.Profile, c.Seed, byCampaign.TryGetValue(c, out var plays) ? plays : [], null)).ToList();
        var ordered = campaigns.SelectMany(c => c.Plays).ToList();
        using var folder = ReportFolder.Open(outDir, out var folderProblem);
        if (folder == null)
        {
            errors.WriteLine(folderProblem);
            return 1;
        }
        try
        {
            File.WriteAllText(folder.NewFile(PlaysCsv.FileName), PlaysCsv.Text(run, campaigns));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot write the report to {outDir}: {e.Message}");
            return 1;
        }
        return Write(folder, BalanceReport.Rows(ordered, run.SeedCount, run.Levels, run.ProfileNames()), run.SeedCount, run, output, errors) ? 0 : 1;
    }

    /// <summary>Why the records are not every shard of one run, once each; null when they are.</summary>
    private static string? MergeProblem(List<(string File, PlaysRecord Record)> records)
    {
        var (firstFile, first) = records[0];
        var shards = new Dictionary<int, string>();
        foreach (var (file, record) in records)
        {
            var p = record.Provenance;
            foreach (var ((key, value), (_, expected)) in p.Shared().Zip(first.Provenance.Shared()))
            {
                if (value != expected)
                    return $"{file}: its {key} is {value}, that of {firstFile} {expected}; only the shards of one run merge.";
            }
            if (p.Shard.M != first.Provenance.Shard.M)
                return $"{file}: it is a shard of {p.Shard.M}, {firstFile} one of {first.Provenance.Shard.M}; only the shards of one run merge.";
            if (!shards.TryAdd(p.Shard.K, file))
                return $"{file}: shard {p.Shard.K}/{p.Shard.M} is {shards[p.Shard.K]} too; shards must not overlap.";
        }
        var missing = Enumerable.Range(1, first.Provenance.Shard.M).Where(k => !shards.ContainsKey(k)).ToList();
        return missing.Count == 0 ? null
            : $"shard(s) {string.Join(", ", missing)} of {first.Provenance.Shard.M} are missing: merge every shard of the run.";
    }

    /// <summary>The picture's title: what was played, on what.</summary>
    private static string Title(PlaysProvenance run) => string.Create(CultureInfo.InvariantCulture,
        $"content {run.Content[..Math.Min(12, run.Content.Length)]}, seeds {run.SeedFrom}-{run.SeedFrom + (long)run.SeedCount - 1}, {run.Profiles.Replace(",", " + ", StringComparison.Ordinal)}, build {ShortBuild(run.Build)}");

    /// <summary>"1.0.0+3e3d798": the version and the first seven digits of the commit, enough to tell builds apart in a title.</summary>
    private static string ShortBuild(string build) => build.IndexOf('+', StringComparison.Ordinal) is var plus and >= 0 && build.Length > plus + 8 ? build[..(plus + 8)] : build;

    /// <summary>
    /// Prints the table of <paramref name="rows"/> (of <paramref name="campaigns"/> campaigns per profile of
    /// <paramref name="run"/>) and writes <c>balance.csv</c> and <c>balance.png</c> beside the record already in
    /// <paramref name="folder"/>, each under a temporary name, then renames them all into place. False, with the
    /// reason, when the folder cannot be written.
    /// </summary>
    private static bool Write(ReportFolder folder, IReadOnlyList<LevelRow> rows, int campaigns, PlaysProvenance run, TextWriter output, TextWriter errors)
    {
        output.Write(BalanceReport.Table(rows, campaigns));
        try
        {
            File.WriteAllText(folder.NewFile("balance.csv"), BalanceReport.Csv(rows));
            BalancePlot.Save(rows, Title(run), folder.NewFile(BalancePlot.FileName));
            folder.Commit();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Cannot write the report to {folder.Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The number of levels in the level list of the content in <paramref name="contentRoot"/> (the built-in content when null).</summary>
    internal static int LevelCount(string? contentRoot)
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

    private static string OutFolder(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (PathProblem.OfFolder(text) is { } problem)
            result.AddError($"--out: {problem}.");
        return text;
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
internal sealed record BalanceRequest(int SeedCount, int SeedFrom, int? Levels, int Tries, int Jobs, Shard Shard, string Out, bool ProgressBar, string? ContentRoot = null, IReadOnlyList<PlayerProfile>? Profiles = null)
{
    /// <summary>The profiles played, each over every seed: <c>expert</c> when none were named.</summary>
    public IReadOnlyList<PlayerProfile> PlayedProfiles => Profiles ?? [AutoplayBot.Expert];
}
