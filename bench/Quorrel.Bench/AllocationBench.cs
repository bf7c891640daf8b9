using System.Globalization;

namespace Quorrel.Bench;

/// <summary>
/// What a warm fight allocates, by type: the headless bench's warm fight on the busiest level, run for
/// <c>--seconds</c> (default 20) with the runtime's allocation samples counted while its fight frames run.
/// </summary>
internal static class AllocationBench
{
    public static int Run(string[] args)
    {
        var seconds = GameRun.Option(args, "--seconds", 20);
        using var folder = new ScratchFolder("quorrel-alloc-");
        var busiest = HeadlessBench.BusiestLevel(Path.Combine(folder.Path, "levels"));
        using var sampler = new AllocationSampler();
        var (frames, _, bytes) = HeadlessBench.WarmFight(Path.Combine(folder.Path, "warm"), busiest.Index, seconds, sampler);
        GameRun.Print("alloc.warm_frames_measured", frames);
        GameRun.Print("alloc.bytes_per_frame", ((double)bytes / frames).ToString("F1", CultureInfo.InvariantCulture));
        foreach (var (type, sampled) in sampler.Largest())
            GameRun.Print($"alloc.sampled_bytes_per_frame.{type}", ((double)sampled / frames).ToString("F2", CultureInfo.InvariantCulture));
        return 0;
    }
}
