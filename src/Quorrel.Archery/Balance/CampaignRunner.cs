namespace Quorrel.Archery.Balance;

/// <summary>
/// Plays many campaigns side by side in this process: <c>jobs</c> workers take seeds in turn, and each
/// campaign runs on a thread of its own, started for it with the stack a main thread has (each game's
/// state lives in its world, so no thread needs to start fresh). Results come back in seed order
/// whatever the order they finished in.
/// </summary>
internal static class CampaignRunner
{
    // The game's scene building recurses through templates; give it the room a main thread has.
    private const int StackBytes = 8 * 1024 * 1024;

    private static int _played;

    /// <summary>Plays <paramref name="seeds"/>; <paramref name="progress"/> is called with the number done after each campaign (from any worker).</summary>
    public static CampaignResult[] Run(IReadOnlyList<CampaignKey> seeds, int levels, int tries, int jobs, Action<int>? progress = null, string? contentRoot = null)
    {
        var results = new CampaignResult[seeds.Count];
        var next = -1;
        var done = 0;

        void Play(int index)
        {
            results[index] = RunOnOwnThread(seeds[index], levels, tries, contentRoot);
            progress?.Invoke(Interlocked.Increment(ref done));
        }

        // While the runtime still profiles the hot code to optimise it, every thread running that code
        // updates the same profile counters, and on many cores they fight over them: measured, the first
        // seconds of fifteen workers cost a third more processor time than the rest. So the first campaign
        // of the process plays alone, and the workers start on the optimised code.
        if (seeds.Count > 0 && Interlocked.Exchange(ref _played, 1) == 0)
            Play(++next);

        var workers = new Thread[Math.Clamp(jobs, 1, Math.Max(1, seeds.Count))];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                int index;
                while ((index = Interlocked.Increment(ref next)) < seeds.Count)
                    Play(index);
            })
            {
                Name = $"balance worker {w + 1}",
            };
            workers[w].Start();
        }
        foreach (var worker in workers)
            worker.Join();
        return results;
    }

    private static CampaignResult RunOnOwnThread(CampaignKey key, int levels, int tries, string? contentRoot)
    {
        CampaignResult? result = null;
        var campaign = new Thread(() => result = BalanceCampaign.Play(key, levels, tries, contentRoot), StackBytes)
        {
            Name = $"campaign {key.Profile.name} {key.Seed}",
        };
        campaign.Start();
        campaign.Join();
        return result!;
    }
}
