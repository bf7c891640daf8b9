namespace Quorrel.Archery.Balance;

/// <summary>
/// Plays many campaigns side by side in this process: <c>jobs</c> workers take seeds in turn, and each
/// campaign runs on a thread of its own, started for it with the stack a main thread has (each game's
/// state lives in its world, so no thread needs to start fresh). Results come back in the order asked
/// for whatever the order they finished in, and only a few are held at a time.
/// </summary>
internal static class CampaignRunner
{
    // The game's scene building recurses through templates; give it the room a main thread has.
    private const int StackBytes = 8 * 1024 * 1024;

    private static int _played;

    /// <summary>Plays <paramref name="seeds"/>; <paramref name="progress"/> is called with the number done after each campaign.</summary>
    public static CampaignResult[] Run(IReadOnlyList<CampaignKey> seeds, int levels, int tries, int jobs, Action<int>? progress = null, string? contentRoot = null)
    {
        var results = new CampaignResult[seeds.Count];
        var done = 0;
        Stream(seeds.Count, i => seeds[(int)i], levels, tries, jobs, result =>
        {
            results[done++] = result;
            progress?.Invoke(done);
        }, () => false, contentRoot);
        return results;
    }

    /// <summary>
    /// Plays the campaigns of <paramref name="count"/> keys (the i-th is <paramref name="keyAt"/>(i)) and hands each
    /// result to <paramref name="consume"/>, in key order, on the calling thread; a worker waits while it is a few
    /// campaigns ahead of the last one handed on, so only those few are held. Once every campaign has started,
    /// <paramref name="meanwhile"/> runs once on the calling thread, while the workers finish. Once
    /// <paramref name="stop"/> says so, no campaign starts; those under way are played out but not handed on.
    /// Returns the number handed on.
    /// </summary>
    public static long Stream(long count, Func<long, CampaignKey> keyAt, int levels, int tries, int jobs, Action<CampaignResult> consume, Func<bool> stop, string? contentRoot = null, Action? meanwhile = null)
    {
        var gate = new object();
        var pending = new Dictionary<long, CampaignResult>();
        var window = Math.Max(2L, 4L * jobs);
        var claimed = -1L;
        var handed = 0L;
        var stopping = false;

        // While the runtime still profiles the hot code to optimise it, every thread running that code
        // updates the same profile counters, and on many cores they fight over them. So the first campaign
        // of the process plays alone, and the workers start on the optimised code. Measured against a
        // throwaway first level alone instead: 10.7 s and 123 processor seconds for 200 seeds, against 12.3 s
        // and 148 (load 23-30): fifteen workers on code one level has warmed pay more than one campaign alone.
        if (count > 0 && Interlocked.Exchange(ref _played, 1) == 0)
            pending[++claimed] = RunOnOwnThread(keyAt(0), levels, tries, contentRoot);

        void Work()
        {
            while (true)
            {
                long index;
                lock (gate)
                {
                    while (!stopping && claimed + 1 - handed >= window)
                        Monitor.Wait(gate);
                    if (stopping || claimed + 1 >= count)
                        return;
                    index = ++claimed;
                }
                var result = RunOnOwnThread(keyAt(index), levels, tries, contentRoot);
                lock (gate)
                {
                    pending[index] = result;
                    Monitor.PulseAll(gate);
                }
            }
        }

        var workers = new Thread[(int)Math.Clamp(jobs, 1, Math.Max(1, count))];
        for (var w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(Work) { Name = $"balance worker {w + 1}" };
            workers[w].Start();
        }
        try
        {
            while (handed < count)
            {
                CampaignResult? next;
                bool started;
                lock (gate)
                {
                    while (!pending.Remove(handed, out next) && !(stopping = stopping || stop()))
                        Monitor.Wait(gate, TimeSpan.FromMilliseconds(100));
                    if (next == null)
                        break;
                    started = claimed + 1 >= count;
                }
                consume(next);
                if (started && meanwhile != null && handed + 1 < count)
                {
                    meanwhile();
                    meanwhile = null;
                }
                lock (gate)
                {
                    handed++;
                    Monitor.PulseAll(gate);
                }
            }
        }
        finally
        {
            lock (gate)
            {
                stopping = true;
                Monitor.PulseAll(gate);
            }
            foreach (var worker in workers)
                worker.Join();
        }
        return handed;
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
