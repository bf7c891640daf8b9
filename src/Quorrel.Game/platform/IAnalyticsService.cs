namespace Quorrel.Platform;

/// <summary>The outcome a progression event reports.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The analytics service the game reports level progression to.</summary>
public interface IAnalyticsService
{
    /// <summary>Prepares the service; called once at start-up of a game scene (later calls do nothing).</summary>
    void Initialize();

    /// <summary>Records one progression event.</summary>
    void ProgressionEvent(ProgressionStatus status, string progressionName);
}
