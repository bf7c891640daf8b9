/*
 * Plays seeded balance campaigns on the archery game and checks the arithmetic, records, merges
 * and comparisons made from them. Most tests go through BalanceMode or CompareMode as a command
 * would, with string writers for the table and the errors, then judge the exit code, the text and
 * what lies in the output folder. Report fixes four campaigns of two levels and leaves shard and
 * jobs open, so that its results can be compared byte for byte. Play takes a whole request where a
 * test needs other numbers. The statistics are tested directly on small hand-made inputs.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;

namespace Quorrel.Archery.Tests;

/// <summary>Balance campaigns side by side, and the report they add up to.</summary>
public sealed class BalanceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test writes in a folder of
    /// its own and equal names in two tests do not meet.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quorrel-balance-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Campaigns_side_by_side_play_exactly_what_single_autoplay_runs_of_their_seeds_play()
    {
        // One job per seed makes the four campaigns overlap, while jobs: 1 plays them in turn;
        // equal plays show that nothing leaks from one campaign into another.
        int[] seeds = [1, 2, 3, 4];
        var keys = seeds.Select(s => new CampaignKey(AutoplayBot.Expert, s)).ToArray();
        var together = CampaignRunner.Run(keys, levels: 3, tries: 5, jobs: seeds.Length);
        var apart = CampaignRunner.Run(keys, levels: 3, tries: 5, jobs: 1);

        for (var i = 0; i < seeds.Length; i++)
        {
            // A campaign reports a failure in Fault instead of throwing here, so it is checked
            // before the plays are compared. The seed check holds results to the order of the
            // keys, whichever worker ends first.
            Assert.Null(together[i].Fault);
            Assert.Equal(seeds[i], together[i].Seed);
            Assert.Equal(apart[i].Plays, together[i].Plays);

            // The same seed is played once more outside the runner, through the autoplay game, so
            // an error shared by both runner calls would still show.
            using var game = AutoplayGame.Open(Path.Combine(_folder, $"seed {seeds[i]}"), seeds[i], levels: together[i].Plays.Count);
            // The limit turns a bot that does not finish into a failed assertion instead of an
            // endless test.
            Assert.True(game.RunUntil(() => game.Bot.Finished, 60 * 60 * 60));
            // Seconds are compared with no tolerance: the same seed must give the same fight to
            // the last bit, not just the same winner.
            Assert.Equal(
                game.Bot.Results.Select(r => (r.Number, r.Won, r.Seconds)),
                together[i].Plays.Select(p => (p.Level, p.Won, p.Seconds)));
        }
        var first = together[0].Plays[0];
        Assert.Equal((1, "First Shot", 1, 0), (first.Level, first.Name, first.Try, first.Coins));
        // The first enemy's 40 health takes two arrows of 20, so at least two were shot (arrow objects are reused).
        Assert.True(first.PlayerArrows >= 2, $"the first fight was won with {first.PlayerArrows} arrow(s) counted");
    }

    /// <summary>
    /// For 5 wins in 10 with z = 1.96, the half width is 1.96 * sqrt(0.025 + 0.0096) / 1.384 =
    /// 0.2634 around 0.5, which gives 0.2366 to 0.7634. No plays give NaN on both sides, and 0 or
    /// 10 wins of 10 still leave an interval with some width that stays within 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, double.NaN, double.NaN)]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(97, 200, 0.4167, 0.5539)]
    public void The_win_rate_interval_is_the_95_percent_Wilson_interval(int wins, int plays, double low, double high)
    {
        var (l, h) = BalanceReport.Wilson(wins, plays);
        Assert.Equal(low, l, 4);
        Assert.Equal(high, h, 4);
    }

    [Fact]
    public void Rows_count_plays_per_level_and_the_share_of_campaigns_that_reached_it()
    {
        // Only the arguments that the assertions depend on vary; the other columns are constants,
        // or follow from the level, so a changed constant should not move an expected number.
        BalancePlay Play(int seed, int level, int attempt, bool won, double seconds, int coins, double health = 0.5) =>
            new("casual", seed, level, $"L{level}", attempt, won, seconds, coins, 4, 2, 1, 0, health, 10, level, 5, 100, "");
        // Three campaigns of different fates: seed 1 clears level 2 at its second try, seed 2
        // loses it twice, and seed 3 loses level 1 and never gets to level 2.
        var plays = new[]
        {
            Play(1, 1, 1, true, 10, 0, 0.9), Play(1, 2, 1, false, 30, 100), Play(1, 2, 2, true, 20, 150),
            Play(2, 1, 1, true, 12, 0, 0.3), Play(2, 2, 1, false, 40, 100), Play(2, 2, 2, false, 44, 120),
            Play(3, 1, 1, false, 14, 0),
        };

        var rows = BalanceReport.Rows(plays, campaigns: 3, levels: 3, ["casual"]);

        // Level 1: two of three first tries won; wins and losses timed apart; health left counts wins only.
        Assert.Equal((3, 2, 2.0 / 3, 2.0 / 3, 1.0, 2.0 / 3), (rows[0].Plays, rows[0].Wins, rows[0].FirstRate, rows[0].WinRate, rows[0].Reached, rows[0].Cleared));
        // The wins took 10 and 12 seconds, median 11, and the single loss 14. Health is (0.9 +
        // 0.3) / 2 = 0.6, rounded because the sum of doubles need not be exact; the lost play's
        // 0.5 would have shifted it.
        Assert.Equal((11.0, 14.0, 0.6), (rows[0].MedianWinSeconds, rows[0].MedianLossSeconds, Math.Round(rows[0].HealthLeftOnWins, 6)));
        // Level 2: no first try won; one campaign cleared it, at its second try; one gave up.
        Assert.Equal((4, 1, 0.0, 0.25, 2.0 / 3, 1.0 / 3), (rows[1].Plays, rows[1].Wins, rows[1].FirstRate, rows[1].WinRate, rows[1].Reached, rows[1].Cleared));
        // Seed 1 made two tries at level 2, and so did seed 2, so both the mean and the 90th
        // percentile are 2.
        Assert.Equal((2.0, 2.0), (rows[1].AttemptsMean, rows[1].AttemptsP90));
        // The mean of the coins over all four plays, won or lost: (100 + 150 + 100 + 120) / 4 =
        // 117.5.
        Assert.Equal(117.5, rows[1].Unspent, 6);
        // Level 3 was asked for but not reached. It keeps its row, with a reach of 0 and a NaN
        // rate, since a rate of 0 would read as a level that was always lost, and the table still
        // prints it.
        Assert.Equal((0, 0.0), (rows[2].Plays, rows[2].Reached));
        Assert.True(double.IsNaN(rows[2].FirstRate));
        Assert.Contains("    3  ", BalanceReport.Table(rows, 3), StringComparison.Ordinal);
    }

    [Fact]
    public void The_same_options_give_the_same_report_byte_for_byte_and_shards_merge_into_it()
    {
        // Different job counts make campaigns finish in a different order, so equal bytes also
        // show that the report does not follow the order of completion.
        var whole = Report("whole", new Shard(1, 1), jobs: 4);
        var again = Report("again", new Shard(1, 1), jobs: 2);
        Assert.Equal(whole.Table, again.Table);
        Assert.Equal(Files(whole.Folder), Files(again.Folder));

        var first = Report("first", new Shard(1, 2), jobs: 2);
        var second = Report("second", new Shard(2, 2), jobs: 2);
        var merged = Path.Combine(_folder, "merged");
        var table = new StringWriter();
        // The shards are given second first on purpose: the merged report must put the campaigns
        // in order itself, not take them as the arguments come.
        Assert.Equal(0, BalanceMode.Merge(
            [Path.Combine(second.Folder, PlaysCsv.FileName), Path.Combine(first.Folder, PlaysCsv.FileName)], merged, table, TextWriter.Null));
        Assert.Equal(whole.Table, table.ToString());
        // This includes the plays record, so a merged record is the same as one written by an
        // unsharded run, with no trace of the two shards.
        Assert.Equal(Files(whole.Folder), Files(merged));

        // The picture is a real PNG of the size drawn.
        var png = File.ReadAllBytes(Path.Combine(whole.Folder, BalancePlot.FileName));
        Assert.True(png.Length > 10_000, $"balance.png has only {png.Length} bytes");
        Assert.Equal((1200, 700), PngSize(png));
    }

    [Fact]
    public void A_merge_refuses_each_mismatch_and_damage_with_one_line()
    {
        var run = Report("run", new Shard(1, 1), jobs: 2);
        var plays = Path.Combine(run.Folder, PlaysCsv.FileName);
        var lines = File.ReadAllLines(plays);
        // An index from zero into the lines; messages count lines from one, hence the firstRow + 1
        // in the expected errors below.
        var firstRow = Array.IndexOf(lines, PlaysCsv.Header) + 1;
        // An edit with the last line made again to fit it (a checksum of what is above, the rows counted or kept),
        // so the checks behind the checksum are reached; "by hand" keeps the old last line.
        string Edited(string name, Func<string[], IEnumerable<string>> edit, bool keepRows = false)
        {
            var edited = edit(lines).ToList();
            // An edit that removes the closing line, as "cut short" does, or leaves no line at
            // all, gets no new one, so the reader meets a record without its end.
            if (edited.Count > 0 && edited[^1].StartsWith("# rows ", StringComparison.Ordinal))
            {
                // The checksum covers the lines above the closing one, each with its newline, so
                // the text is put together again in just that form.
                var above = string.Concat(edited[..^1].Select(l => l + "\n"));
                // Normally the count is taken anew: lines that are not # lines, less one for the
                // column header. With keepRows the old count stays beside a fitting checksum, so
                // that only the row count can give away a removed row.
                var rows = keepRows ? long.Parse(edited[^1].Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)
                    : edited.Count(l => !l.StartsWith('#')) - 1;
                edited[^1] = PlaysCsv.EndLine(rows, above);
            }
            return Write(name + ".csv", [.. edited]);
        }
        // Replaces the value of one "# key value" line at the top; a key that is not there leaves
        // the record as it was, and the case would then fail for want of an error.
        string Top(string name, string key, string value) =>
            Edited(name, l => l.Select(line => line.StartsWith($"# {key} ", StringComparison.Ordinal) ? $"# {key} {value}" : line));
        // Replaces one column of the first play, counted from zero: 1 is the seed, 2 the level, 5
        // the try, 7 the seconds and 8 the coins.
        string Field(string name, int field, string value) => Edited(name, l => l.Select((line, i) =>
            i == firstRow ? string.Join(',', line.Split(',').Select((f, n) => n == field ? value : f)) : line));
        var half = Report("half", new Shard(1, 2), jobs: 2);
        var otherSeeds = Path.Combine(_folder, "other seeds");
        // Like the run above but starting at seed 5, so four campaigns of seeds 5 to 8, which the
        // record states as 5+4; only the seeds differ.
        Play("other seeds", new BalanceRequest(4, 5, 2, 5, 2, new Shard(1, 1), otherSeeds, false));
        // Opening a named pipe for reading blocks until something writes to it, so the merge has
        // to look at the kind of file before it opens it, or this case would hang.
        var pipe = Path.Combine(_folder, "pipe.csv");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe))
            mkfifo.WaitForExit();

        (string[] Files, string Error)[] cases =
        [
            ([plays, plays], "shard 1/1 is " + plays + " too"),
            ([plays, Top("other content", "content", "0123456789abcdef")], "its content is 0123456789abcdef, that of"),
            ([plays, Top("other build", "build", "0.0.1")], "its build is 0.0.1"),
            ([plays, Top("other tries", "tries", "3")], "its tries is 3"),
            ([plays, Edited("other profiles", l => l.Select(line => line == "# profiles expert" ? "# profiles casual"
                : line.StartsWith("expert,", StringComparison.Ordinal) ? "casual" + line["expert".Length..] : line))], "its profiles is casual, that of"),
            ([Field("profile", 0, "casual")], $"line {firstRow + 1} is of profile casual, which this record did not play"),
            ([plays, Edited("other levels", l => l.Select((line, i) => line == "# levels 2" ? "# levels 3"
                : i >= firstRow && !line.StartsWith('#') ? string.Join(',', line.Split(',').Select((f, n) => n == 2 ? "3" : f)) : line))], "its levels is 3"),
            ([plays, Path.Combine(otherSeeds, PlaysCsv.FileName)], "its seeds is 5+4"),
            ([Path.Combine(half.Folder, PlaysCsv.FileName)], "shard(s) 2 of 2 are missing"),
            ([Edited("line missing", l => l.Where((_, i) => i != firstRow + 1), keepRows: true)], "the record holds"),
            ([Edited("cut short", l => l[..^1])], "is cut short"),
            ([Write("by hand.csv", [.. lines.Select((line, i) => i == firstRow ? line.Replace("First Shot", "First Shoot", StringComparison.Ordinal) : line)])], "its checksum does not match"),
            ([Field("fight time", 7, "-500")], $"line {firstRow + 1} is not a play"),
            ([Field("try", 5, "-7")], $"line {firstRow + 1} is not a play"),
            ([Field("try past tries", 5, "6")], $"line {firstRow + 1} is not a play"),
            ([Field("coins", 8, "-1")], $"line {firstRow + 1} is not a play"),
            ([Field("seed", 1, "99")], "seed 99, which is not of shard 1/1"),
            ([Edited("no top", l => l[(firstRow - 1)..])], "without its provenance"),
            ([Top("unreadable tries", "tries", "many")], "its tries 'many'"),
            ([Path.Combine(run.Folder, "balance.csv")], "this is a level summary"),
            ([run.Folder], "is a folder, not a balance record"),
            ([pipe], "is not a regular file"),
            ([Path.Combine(_folder, "missing.csv")], "missing.csv"),
        ];
        // Exit code 2 stands for input that does not fit, against 1 for a run that could not be
        // completed. A refusal is one line and prints no stack trace, and its text has to name the
        // particular mismatch, so a record refused for another reason fails its case.
        foreach (var (files, error) in cases)
        {
            var errors = new StringWriter();
            Assert.Equal(2, BalanceMode.Merge(files, Path.Combine(_folder, "refused"), TextWriter.Null, errors));
            Assert.True(errors.ToString().Contains(error, StringComparison.Ordinal), $"{error}: {errors}");
            Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        }
        // Checked once after all cases: a merge must judge its inputs before it creates the output
        // folder.
        Assert.False(Directory.Exists(Path.Combine(_folder, "refused")));
    }

    [Fact]
    public void A_comparison_of_two_runs_on_the_same_content_shows_no_difference_and_refuses_runs_that_do_not_fit()
    {
        var a = Report("a", new Shard(1, 1), jobs: 4);
        var b = Report("b", new Shard(1, 1), jobs: 2);
        var outDir = Path.Combine(_folder, "compare");
        var table = new StringWriter();
        Assert.Equal(0, CompareMode.Run([a.Folder, b.Folder], outDir, (_, _) => null, table, TextWriter.Null));
        // Both runs played the same fights, so each paired difference is zero: no interval is
        // starred, and the zero ones print with both ends at 0.0.
        Assert.DoesNotContain("* [", table.ToString(), StringComparison.Ordinal);
        Assert.Contains("0.0 [0.0, 0.0]", table.ToString(), StringComparison.Ordinal);
        Assert.Equal((1200, 700), PngSize(File.ReadAllBytes(Path.Combine(outDir, ComparePlot.FileName))));

        // Same seeds and tries as run A but three levels instead of two, so the number of levels
        // is what the comparison must refuse.
        var longer = Path.Combine(_folder, "longer");
        Assert.Equal(0, BalanceMode.Play(new BalanceRequest(4, 1, 3, 5, 4, new Shard(1, 1), longer, ProgressBar: false), TextWriter.Null, TextWriter.Null));
        (string[] Runs, string Error)[] refused =
        [
            ([a.Folder, longer], "A played 2 levels, B 3"),
            ([a.Folder, _folder], "holds neither a plays.csv nor designer content"),
        ];
        // The second case passes the test's root folder, which has runs in folders below it but no
        // record directly inside; the comparison must not search downwards.
        foreach (var (runs, error) in refused)
        {
            var errors = new StringWriter();
            Assert.Equal(2, CompareMode.Run(runs, outDir, (_, _) => null, TextWriter.Null, errors));
            Assert.Contains(error, errors.ToString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_paired_difference_has_the_normal_interval_of_its_mean_and_a_median_difference_a_resampled_one()
    {
        // Checked against Python's statistics module: mean 0.3, interval -0.1183 to 0.7183.
        var mean = BalanceCompare.MeanDifference([1, 0, 0, -1, 1, 1, 0, 0, 1, 0]);
        // Ten pairs with sum 3 and sum of squares 5 have variance (5 - 0.9) / 9 = 0.4556 and
        // standard error 0.2134; 1.96 times that is 0.4183 on each side of 0.3.
        Assert.Equal((0.3, -0.1183, 0.7183), (Math.Round(mean.Value, 4), Math.Round(mean.Low, 4), Math.Round(mean.High, 4)));
        // Significant means that the interval leaves out zero. The first one spans it; the second
        // has mean 0.8333 and a half width of 0.3267, so it stays above zero.
        Assert.False(mean.Significant);
        Assert.True(BalanceCompare.MeanDifference([1, 1, 0, 1, 1, 1]).Significant);
        // Fights are resampled as pairs. If the two sides were drawn apart, equal lists would
        // still give an interval with width; drawn together, each resample differs by exactly 0.
        Assert.Equal(new Difference(0, 0, 0), BalanceCompare.MedianDifference([3, 5, 9], [3, 5, 9], seed: 1));
        // The medians are 12 and 14 and each pair differs by 2, so any resample gives 2 and the
        // interval closes on it. The sign is the second list less the first.
        var slower = BalanceCompare.MedianDifference([10, 11, 12, 13, 14], [12, 13, 14, 15, 16], seed: 1);
        Assert.Equal((2.0, 2.0, 2.0), (slower.Value, slower.Low, slower.High));
        // No pairs means no known difference, which is NaN and not 0.
        Assert.True(double.IsNaN(BalanceCompare.MeanDifference([]).Value));
    }

    [Fact]
    public void An_empty_shard_merges_and_the_report_is_that_of_the_whole_run()
    {
        // One seed split over two shards: shard 1/2 gets no campaign and shard 2/2 gets the only
        // one. An empty shard must still succeed and write a record, since a merge refuses a set
        // with a shard missing.
        var whole = Play("whole one", new BalanceRequest(1, 1, 1, 5, 1, new Shard(1, 1), Path.Combine(_folder, "whole one"), false));
        var empty = Play("empty", new BalanceRequest(1, 1, 1, 5, 1, new Shard(1, 2), Path.Combine(_folder, "empty"), false));
        var full = Play("full", new BalanceRequest(1, 1, 1, 5, 1, new Shard(2, 2), Path.Combine(_folder, "full"), false));
        Assert.Contains("0 campaigns", empty, StringComparison.Ordinal);

        var table = new StringWriter();
        var errors = new StringWriter();
        Assert.True(0 == BalanceMode.Merge([Path.Combine(_folder, "empty", PlaysCsv.FileName), Path.Combine(_folder, "full", PlaysCsv.FileName)],
            Path.Combine(_folder, "merged one"), table, errors), errors.ToString());
        Assert.Equal(whole, table.ToString());
        Assert.Equal(Files(Path.Combine(_folder, "whole one")), Files(Path.Combine(_folder, "merged one")));
    }

    [Fact]
    public void Balance_on_content_the_game_refuses_lists_the_faults_as_validate_does_and_writes_no_report()
    {
        using var content = new GameCopy();
        var playfield = Path.Combine(content.Resources, "Levels", "Campaign", "Playfields", "Level 01.json");
        // If the text were not found, Replace would change nothing and the run would succeed, so
        // the exit code below also guards this edit.
        File.WriteAllText(playfield, File.ReadAllText(playfield).Replace("\"enemyHealth\": 40", "\"enemyHealth\": 0", StringComparison.Ordinal));
        var output = Path.Combine(_folder, "broken");
        var errors = new StringWriter();

        Assert.Equal(1, BalanceMode.Play(new BalanceRequest(2, 1, 1, 5, 1, new Shard(1, 1), output, false, content.Folder), TextWriter.Null, errors));

        Assert.Contains("enemyHealth", errors.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("1 content problem(s).", errors.ToString().TrimEnd(), StringComparison.Ordinal);
        // The content is checked before the output folder is made, so a refusal leaves nothing
        // behind.
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void A_run_of_every_seed_says_how_long_it_would_take_holds_few_campaigns_and_stops_without_a_report()
    {
        var output = Path.Combine(_folder, "absurd");
        var table = new StringWriter();
        var errors = new StringWriter();
        // Seeds 1 to 2147483647, the largest range that is accepted. Results or keys prepared for
        // all of them at once would exhaust memory, so the run has to make them as it goes.
        var request = new BalanceRequest(int.MaxValue, 1, 1, 5, 2, new Shard(1, 1), output, false);

        // Stopped as Ctrl+C would stop it once the run has said how long it would take (after a first campaign per worker).
        Assert.Equal(1, BalanceMode.Play(request, table, errors, () => table.ToString().Contains("Ctrl+C", StringComparison.Ordinal)));

        Assert.Contains($"{int.MaxValue} campaigns on 2 workers will take about", table.ToString(), StringComparison.Ordinal);
        Assert.Contains("Ctrl+C stops the run", table.ToString(), StringComparison.Ordinal);
        // At least one campaign must have ended, since the estimate is made from campaigns already
        // played.
        Assert.Matches("^Stopped after [1-9][0-9]* of 2147483647 campaigns; no report was written.", errors.ToString());
        // The lock file stays after the folder is let go; it is the only file, so no half-written
        // report remains either.
        Assert.Equal([ReportFolder.LockName], Directory.EnumerateFiles(output).Select(Path.GetFileName));
    }

    [Fact]
    public void Ctrl_c_stops_a_long_run_and_leaves_no_report()
    {
        var output = Path.Combine(_folder, "interrupted");
        using var game = RunningGame.Start("--balance", "--seeds", "100000000", "--jobs", "2", "--quiet", "--out", output);
        // The signal is sent only after this line, so it reaches a run in progress and not a
        // program still starting up. The line has to appear even with --quiet.
        Assert.True(game.WaitForLine(l => l.Contains("Ctrl+C stops the run", StringComparison.Ordinal)), "the run did not say how long it would take");

        game.Signal("INT");
        var run = game.WaitForExit();

        Assert.True(run.ExitCode == 1, run.Errors);
        Assert.Contains("Stopped after", run.Errors, StringComparison.Ordinal);
        Assert.Equal([ReportFolder.LockName], Directory.EnumerateFiles(output).Select(Path.GetFileName));
    }

    [Fact]
    public void A_second_run_into_a_folder_another_run_is_writing_to_is_refused_and_writes_nothing()
    {
        var output = Path.Combine(_folder, "shared");
        // Held until the end of the test. The second run is in the same process, so the lock must
        // keep out another opening there too, not only other processes.
        using var first = ReportFolder.Open(output, out _);
        Assert.NotNull(first);
        File.WriteAllText(first!.NewFile("balance.csv"), "the first run's");
        var errors = new StringWriter();

        Assert.Equal(1, BalanceMode.Play(new BalanceRequest(2, 1, 1, 5, 1, new Shard(1, 1), output, false), TextWriter.Null, errors));

        Assert.Contains("another run is writing its report there", errors.ToString(), StringComparison.Ordinal);
        // New files are written under a hidden name with the process id and take their real name
        // only at Commit, so a reader does not find a half-written balance.csv.
        Assert.Equal([".balance.csv." + Environment.ProcessId + ".part", ReportFolder.LockName], Directory.EnumerateFiles(output).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Committing after the refusal shows that the refused run neither broke the first run's
        // lock nor replaced its file.
        first.Commit();
        Assert.Equal("the first run's", File.ReadAllText(Path.Combine(output, "balance.csv")));
        Assert.False(File.Exists(Path.Combine(output, PlaysCsv.FileName)));
    }

    [Fact]
    public void Seeds_past_the_largest_whole_number_are_refused_not_wrapped()
    {
        var errors = new StringWriter();
        // Ten seeds from 2147483642 would end at 2147483651, while only six fit. Wrapped, the last
        // would be -2147483645, a seed nobody asked for.
        Assert.Equal(2, BalanceMode.Play(new BalanceRequest(10, int.MaxValue - 5, 1, 5, 1, new Shard(1, 1), Path.Combine(_folder, "top"), false), TextWriter.Null, errors));
        Assert.Contains("past 2147483647", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays the request, insists on exit code 0 and returns the printed table. The name serves
    /// only the failure message; the folder comes from the request.
    /// </summary>
    private static string Play(string name, BalanceRequest request)
    {
        var table = new StringWriter();
        var errors = new StringWriter();
        Assert.True(BalanceMode.Play(request, table, errors) == 0, $"{name}: {errors}");
        return table.ToString();
    }

    /// <summary>
    /// Seeds 1 to 4, two levels and five tries are fixed here; callers that compare or merge
    /// reports rely on these being the same for all of them.
    /// </summary>
    private (string Folder, string Table) Report(string name, Shard shard, int jobs)
    {
        var folder = Path.Combine(_folder, name);
        var table = new StringWriter();
        var errors = new StringWriter();
        var code = BalanceMode.Play(new BalanceRequest(4, 1, 2, 5, jobs, shard, folder, ProgressBar: false), table, errors);
        Assert.True(code == 0, errors.ToString());
        return (folder, table.ToString());
    }

    /// <summary>
    /// WriteAllLines ends lines with the platform's newline, which on Unix is the \n that the
    /// checksum in Edited is made with.
    /// </summary>
    private string Write(string name, params string[] lines)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// The two text files of a report as one value to compare; the picture is left out.
    /// </summary>
    private static (string, string) Files(string folder) =>
        (File.ReadAllText(Path.Combine(folder, "balance.csv")), File.ReadAllText(Path.Combine(folder, PlaysCsv.FileName)));

    /// <summary>
    /// A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte type,
    /// so the width starts at byte 16 and the height at byte 20, both big-endian.
    /// </summary>
    private static (int Width, int Height) PngSize(byte[] png)
    {
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
