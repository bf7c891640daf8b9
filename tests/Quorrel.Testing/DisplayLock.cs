


namespace Quorrel.Testing;

/// <summary>
/// Holds the test run's display for one window of this process: while it is held, no other test process
/// (and no other holder in this one) has a window open on the same display. Windows that share a display
/// overlap, and a real pointer or key event goes to whichever is on top (every window's raw-click latch
/// sees every click), so a test that opens a window on the display it was started with takes this first
/// and disposes it after the window closed. The lock is a file in the temporary folder named after the
/// display; the system drops it with the process, so a test run that dies leaves nothing held.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    // Where there is no Xvfb every window test of a run queues here, so the last may wait for the whole chain
    // before it: the patience is for a holder that never lets go, not for a long queue.
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(30);

    private readonly FileStream? _file;

    /// <summary>Waits until the display is free (at most half an hour), then holds it. Where there is no display, holds nothing.</summary>
    public DisplayLock()
    {
        if (Name() is not { } display)
            return;
        var path = Path.Combine(Path.GetTempPath(), $"quorrel-display-{Sanitise(display)}.lock");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive advisory lock on Unix: a second holder, in any process, is refused.
                _file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return;
            }
            catch (IOException) when (waited.Elapsed < _patience)
            {
                Task.Delay(20).Wait();
            }
        }
    }

    /// <summary>The display windows open on (X before Wayland), or null.</summary>
    private static string? Name()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return !string.IsNullOrEmpty(x) ? x : !string.IsNullOrEmpty(wayland) ? "wayland-" + wayland : null;
    }

    private static string Sanitise(string display) =>
        string.Concat(display.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' ? c : '_'));

    public void Dispose() => _file?.Dispose();
}
