using System.Diagnostics;
using System.Globalization;
using Quorrel.Archery;
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;

namespace Quorrel.Bench;

/// <summary>
/// The balance report as a designer runs it: the whole process of <c>--balance --seeds 200</c> over the
/// whole campaign, from start to exit, for one profile and for two, each the median of several runs taking
/// turns (with the lowest and highest), and the two profiles' median over the one's. Beside them the limit of
/// the one-profile run: the same campaigns played by one warm worker in this process, over the cores the run
/// uses, and the process's parallel efficiency, that limit over its median. The machine's load average is
/// printed too: on a shared machine the figures hold only for the load they were taken under.
/// </summary>
internal static class BalanceProcessBench
{
    public static int Run(string[] args)
    {
        var runs = GameRun.Option(args, "--runs", 5);
        var count = GameRun.Option(args, "--seeds", 200);
        var seeds = count.ToString(CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("quorrel-balance-process-").FullName;
        try
        {
            string[] Args(string profiles) => ["--balance", "--seeds", seeds, "--quiet", "--profile", profiles, "--out", Path.Combine(folder, "out")];
            var one = new List<double>();
            var two = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                one.Add(StartupBench.Start(folder, Args("expert")));
                two.Add(StartupBench.Start(folder, Args("expert,average")));
            }
            Print($"balance.seconds_{seeds}_seeds", one);
            Print($"balance.seconds_{seeds}_seeds_two_profiles", two);
            GameRun.Print("balance.two_profiles_over_one", (Median(two) / Median(one)).ToString("0.00", CultureInfo.InvariantCulture));
            var limit = OneWarmWorker(count) / Environment.ProcessorCount;
            GameRun.Print($"balance.limit_seconds_{seeds}_seeds", limit.ToString("0.00", CultureInfo.InvariantCulture));
            GameRun.Print("balance.parallel_efficiency", (limit / Median(one)).ToString("0.00", CultureInfo.InvariantCulture));
            if (File.Exists("/proc/loadavg"))
                GameRun.Print("balance.load_average", File.ReadAllText("/proc/loadavg").Split(' ')[0]);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Seconds one worker takes for the expert's campaigns of seeds 1 to <paramref name="count"/>, once its code is warm.</summary>
    private static double OneWarmWorker(int count)
    {
        CampaignKey[] Keys(int from, int n) => [.. Enumerable.Range(from, n).Select(s => new CampaignKey(AutoplayBot.Expert, s))];
        var levels = BalanceMode.LevelCount(null);
        CampaignRunner.Run(Keys(count + 1, 10), levels, 5, 1);
        var watch = Stopwatch.StartNew();
        CampaignRunner.Run(Keys(1, count), levels, 5, 1);
        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static void Print(string name, List<double> seconds) =>
        GameRun.Print(name, string.Format(CultureInfo.InvariantCulture, "{0:F2} (lowest {1:F2}, highest {2:F2}, {3} runs)", Median(seconds), seconds.Min(), seconds.Max(), seconds.Count));
}
