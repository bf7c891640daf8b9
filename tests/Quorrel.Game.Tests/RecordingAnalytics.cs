/*
 * Stands in for the analytics service in tests, keeping calls in its own members for direct checks
 * and adding a line to the caller's trace, which shows their order among other recorded events.
 */
using Quorrel.Platform;

namespace Quorrel.Game.Tests;

/// <summary>Analytics fake: keeps every call and writes it to the trace.</summary>
internal sealed class RecordingAnalytics(List<string> trace) : IAnalyticsService
{
    public int Initializations { get; private set; }

    public List<(ProgressionStatus Status, string Name)> Events { get; } = [];

    public void Initialize()
    {
        Initializations++;
        trace.Add("analytics init");
    }

    public void ProgressionEvent(ProgressionStatus status, string progressionName)
    {
        Events.Add((status, progressionName));
        trace.Add($"progression {status} {progressionName}");
    }
}
