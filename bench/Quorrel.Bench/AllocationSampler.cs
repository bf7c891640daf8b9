using System.Diagnostics.Tracing;

namespace Quorrel.Bench;

/// <summary>
/// Which types the process allocates while it listens: the runtime reports a sample about every
/// 100 kB allocated (its GC allocation tick), naming the type of the object that crossed the mark, so
/// over a long run each type's share of the samples is its share of the bytes. Samples reach the
/// listener late, on a thread of their own, so each is kept with the time it was taken and counted only
/// when that time falls in a stretch marked with <see cref="Begin"/> and <see cref="End"/>. Samples come
/// from every thread, the listener's own included (event arguments, boxed payloads): for the stacks of
/// the game thread alone, run the bench under <c>dotnet-trace</c>.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int AllocationTickId = 10;

    private readonly List<(DateTime At, string Type, long Bytes)> _samples = [];
    private readonly List<(DateTime From, DateTime To)> _stretches = [];
    private readonly Lock _gate = new();
    private DateTime _begun;

    // The samples carry the wall-clock time they were taken; a stretch is marked on the same clock.
#pragma warning disable RS0030
    /// <summary>Starts a stretch whose samples count.</summary>
    public void Begin() => _begun = DateTime.UtcNow;

    /// <summary>Ends the stretch started by <see cref="Begin"/>.</summary>
    public void End()
    {
        var now = DateTime.UtcNow;
        lock (_gate)
            _stretches.Add((_begun, now));
    }
#pragma warning restore RS0030

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource)
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTickId || e.Payload == null || e.PayloadNames == null)
            return;
        var type = "?";
        long amount = 0;
        for (var i = 0; i < e.PayloadNames.Count; i++)
        {
            switch (e.PayloadNames[i])
            {
                case "TypeName":
                    type = e.Payload[i] as string ?? "?";
                    break;
                case "AllocationAmount64":
                    amount = Convert.ToInt64(e.Payload[i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
            }
        }
        lock (_gate)
            _samples.Add((e.TimeStamp.ToUniversalTime(), type, amount));
    }

    /// <summary>The sampled bytes per type in the marked stretches, most first.</summary>
    public List<KeyValuePair<string, long>> Largest()
    {
        lock (_gate)
        {
            return [.. _samples
                .Where(s => _stretches.Exists(t => s.At >= t.From && s.At <= t.To))
                .GroupBy(s => s.Type, StringComparer.Ordinal)
                .Select(g => KeyValuePair.Create(g.Key, g.Sum(s => s.Bytes)))
                .OrderByDescending(p => p.Value)];
        }
    }
}
