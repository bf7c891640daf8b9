namespace Quorrel.Engine.Desktop;

/// <summary>Thrown by <see cref="DesktopHost.Open"/> when no window can be opened on this machine.</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException(string problem)
        : base($"Cannot open a window: {problem}. Run with --headless to play without a window.")
    {
        Problem = problem;
    }

    /// <summary>Why no window can be opened, in a few words.</summary>
    public string Problem { get; }
}
