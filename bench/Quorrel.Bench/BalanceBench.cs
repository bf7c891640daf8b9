using System.Diagnostics;
using Quorrel.Archery;
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;

namespace Quorrel.Bench;

/// <summary>
/// The balance report's engine: campaigns over the whole level list (or <c>--levels N</c>) played by one
/// worker, then by one worker per core, in this process, both warm. Prints the throughput with all workers, the
/// single-worker throughput, and the warm parallel efficiency (all-worker throughput over workers × single-worker
/// throughput; the whole process's, start and report included, is the <c>balance-process</c> bench's),
/// with the memory the garbage collector handled. On a shared machine the cores other programs take
/// lower the wall-clock efficiency; the processor-time efficiency (processor seconds per campaign with one
/// worker over those with all workers) shows what the parallel run itself costs, whatever the load.
/// </summary>
internal static class BalanceBench
{
    public static int Run(string[] args)
    {
        var jobs = GameRun.Option(args, "--jobs", Environment.ProcessorCount);
        var single = GameRun.Option(args, "--seeds", 13);
        var levels = GameRun.Option(args, "--levels", BalanceMode.LevelCount(null));
        // Both runs play the same campaigns (all workers play each seed once per worker), so they do the same work per campaign.
        var seeds = Enumerable.Range(1, single).Select(s => new CampaignKey(AutoplayBot.Expert, s)).ToArray();
        var repeated = Enumerable.Repeat(seeds, jobs).SelectMany(s => s).ToArray();

        // Warm-up: the first campaigns of a process pay for loading the code and compiling it, hot paths twice.
        CampaignRunner.Run(repeated, levels, 5, jobs);

        var one = Measure(seeds, levels, 1);
        var all = Measure(repeated, levels, jobs);
        GameRun.Print("balance.workers", jobs);
        GameRun.Print("balance.campaigns_per_second", all.PerSecond.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.single_worker_campaigns_per_second", one.PerSecond.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.warm_parallel_efficiency", (all.PerSecond / (jobs * one.PerSecond)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.cpu_seconds_per_campaign", (all.CpuSeconds / repeated.Length).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.cpu_efficiency", (one.CpuSeconds / single / (all.CpuSeconds / repeated.Length)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.allocated_mb_per_campaign", (one.AllocatedBytes / 1048576.0 / single).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        GameRun.Print("balance.gc_pause_share_all_workers", (all.PauseSeconds / all.Seconds).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static (double PerSecond, double Seconds, long AllocatedBytes, double PauseSeconds, double CpuSeconds) Measure(CampaignKey[] seeds, int levels, int jobs)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var allocated = GC.GetTotalAllocatedBytes();
        var pause = GC.GetTotalPauseDuration();
        var watch = Stopwatch.StartNew();
        var results = CampaignRunner.Run(seeds, levels, 5, jobs);
        var seconds = watch.Elapsed.TotalSeconds;
        if (results.FirstOrDefault(r => r.Fault != null) is { } faulty)
            throw new InvalidOperationException($"seed {faulty.Seed}: {faulty.Fault}");
        return (seeds.Length / seconds, seconds, GC.GetTotalAllocatedBytes() - allocated, (GC.GetTotalPauseDuration() - pause).TotalSeconds,
            (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds);
    }
}
