using System.Diagnostics;
using Quorrel.Archery.Balance;

namespace Quorrel.Bench;

/// <summary>
/// The balance report's engine: campaigns over the whole level list played by one worker, then by one
/// worker per core, in this process. Prints the throughput with all workers, the single-worker
/// throughput, and the parallel efficiency (all-worker throughput over workers × single-worker throughput),
/// with the memory the garbage collector handled.
/// </summary>
internal static class BalanceBench
{
    public static int Run(string[] args)
    {
        var jobs = GameRun.Option(args, "--jobs", Environment.ProcessorCount);
        var seeds = GameRun.Option(args, "--seeds", jobs * 4);
        var single = GameRun.Option(args, "--single-seeds", Math.Max(2, seeds / jobs));
        var levels = GameRun.Option(args, "--levels", 12);

        // Warm-up: the first campaign of a process pays for loading and compiling the code.
        CampaignRunner.Run([1000], levels, 5, 1);

        var one = Measure(Enumerable.Range(1, single).ToArray(), levels, 1);
        var all = Measure(Enumerable.Range(1, seeds).ToArray(), levels, jobs);
        GameRun.Print("balance.workers", jobs);
        GameRun.Print("balance.campaigns_per_second", all.PerSecond.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.single_worker_campaigns_per_second", one.PerSecond.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.parallel_efficiency", (all.PerSecond / (jobs * one.PerSecond)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.allocated_mb_per_campaign", (one.AllocatedBytes / 1048576.0 / single).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.gc_pause_share_all_workers", (all.PauseSeconds / all.Seconds).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static (double PerSecond, double Seconds, long AllocatedBytes, double PauseSeconds) Measure(int[] seeds, int levels, int jobs)
    {
        var allocated = GC.GetTotalAllocatedBytes();
        var pause = GC.GetTotalPauseDuration();
        var watch = Stopwatch.StartNew();
        var results = CampaignRunner.Run(seeds, levels, 5, jobs);
        var seconds = watch.Elapsed.TotalSeconds;
        if (results.FirstOrDefault(r => r.Fault != null) is { } faulty)
            throw new InvalidOperationException($"seed {faulty.Seed}: {faulty.Fault}");
        return (seeds.Length / seconds, seconds, GC.GetTotalAllocatedBytes() - allocated, (GC.GetTotalPauseDuration() - pause).TotalSeconds);
    }
}
