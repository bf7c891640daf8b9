using System.Diagnostics;
using System.Globalization;
using Quorrel.Archery;
using Quorrel.Archery.Balance;

namespace Quorrel.Bench;

/// <summary>
/// <c>--merge</c> of a large run: the records of 20 000 seeds (twelve levels, a retry now and then) in four
/// shards, written once, then merged into one report (reading, checking, adding up, writing). Prints the
/// seconds of the merge: linear in the rows, it stays within about two seconds.
/// </summary>
internal static class MergeBench
{
    public static int Run(string[] args)
    {
        var seeds = GameRun.Option(args, "--seeds", 20_000);
        const int levels = 12, shards = 4;
        var folder = Directory.CreateTempSubdirectory("quorrel-merge-bench-").FullName;
        try
        {
            var files = new string[shards];
            for (var k = 1; k <= shards; k++)
            {
                var provenance = new PlaysProvenance("0123456789abcdef", "bench", 1, seeds, new Shard(k, shards), 5, levels, "expert");
                var (first, count) = provenance.ShardSeeds();
                files[k - 1] = Path.Combine(folder, $"shard {k}.csv");
                using var file = new StreamWriter(files[k - 1]);
                PlaysCsv.Write(file, provenance, Enumerable.Range(first, count).Select(seed => Campaign(seed, levels)));
            }
            var watch = Stopwatch.StartNew();
            var code = BalanceMode.Merge(files, Path.Combine(folder, "merged"), TextWriter.Null, Console.Error);
            var seconds = watch.Elapsed.TotalSeconds;
            if (code != 0)
                return code;
            GameRun.Print($"balance.merge_seconds_{seeds}_seeds", seconds.ToString("0.000", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A campaign that wins every level, losing each third one once first.</summary>
    private static CampaignResult Campaign(int seed, int levels)
    {
        var plays = new List<BalancePlay>();
        for (var level = 1; level <= levels; level++)
        {
            var lostFirst = (seed + level) % 3 == 0;
            if (lostFirst)
                plays.Add(new BalancePlay("expert", seed, level, $"Level {level}", 1, false, 20 + level, level * 40, 9, 6, 1, 0, 0, 100, level, 30, 200, "0A1B2C3D"));
            plays.Add(new BalancePlay("expert", seed, level, $"Level {level}", lostFirst ? 2 : 1, true, 15 + level + seed % 7, level * 50, 8, 5, 1, 1, 0.5, 50, level, 40, 1000, "0A1B2C3D"));
        }
        return new CampaignResult("expert", seed, plays, null);
    }
}
