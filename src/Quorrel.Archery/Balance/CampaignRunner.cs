namespace Quorrel.Archery.Balance;

/// <summary>
/// Plays many campaigns side by side in this process: <c>jobs</c> workers take seeds in turn, and each
/// campaign runs on a thread of its own, started for it, so it begins with fresh per-game statics as a
/// new process would. Results come back in seed order whatever the order they finished in.
/// </summary>
internal static class CampaignRunner
{
    // The game's scene building recurses through templates; give it the room a main thread has.
    private const int StackBytes = 8 * 1024 * 1024;

    /// <summary>Plays <paramref name="seeds"/>; <paramref name="progress"/> is called with the number done after each campaign (from any worker).</summary>
    public static CampaignResult[] Run(IReadOnlyList<int> seeds, int levels, int tries, int jobs, Action<int>? progress = null, string? contentRoot = null)
    {
        var results = new CampaignResult[seeds.Count];
        var next = -1;
        var done = 0;
        var workers = new Thread[Math.Clamp(jobs, 1, Math.Max(1, seeds.Count))];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                int index;
                while ((index = Interlocked.Increment(ref next)) < seeds.Count)
                {
                    var slot = index;
                    var campaign = new Thread(() => results[slot] = BalanceCampaign.Play(seeds[slot], levels, tries, contentRoot), StackBytes)
                    {
                        Name = $"campaign {seeds[slot]}",
                    };
                    campaign.Start();
                    campaign.Join();
                    progress?.Invoke(Interlocked.Increment(ref done));
                }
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
}
