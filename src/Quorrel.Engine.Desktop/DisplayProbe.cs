using System.Runtime.InteropServices;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Checks that a window can be opened before the window library tries (on Linux its window
/// creation ends the process when no X display answers, so the host asks libX11 first), and holds
/// that connection open while the host's window exists.
/// <para>
/// Why hold it: an X server without a window manager (a virtual one above all) resets when its last
/// client leaves, and drops every connection that arrives during the reset. Opening the window
/// makes two such gaps (this check's connection closing before the window library connects, and the
/// renderer probe's hidden window closing before the real one opens); while this connection stays
/// open the server always has a client and never resets under the host.
/// </para>
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    // A reset the server was already in when we came (another program's last window just closed)
    // drops our first connection; a second one waits in the server's queue until the reset is done.
    private const int ConnectAttempts = 3;

    private nint _display;

    private DisplayProbe(nint display) => _display = display;

    /// <summary>
    /// Connects to the display for a host; throws <see cref="DisplayUnavailableException"/> when
    /// no window can be opened. Elsewhere than on X11 systems nothing is held.
    /// </summary>
    public static DisplayProbe Connect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return new DisplayProbe(0);
        var problem = TryConnect(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out var display);
        return problem == null ? new DisplayProbe(display) : throw new DisplayUnavailableException(problem);
    }

    /// <summary>Null when a display can be opened; otherwise why not, in a few words.</summary>
    public static string? FindProblem()
    {
        try
        {
            using var probe = Connect();
            return null;
        }
        catch (DisplayUnavailableException e)
        {
            return e.Problem;
        }
    }

    /// <summary>The check for given values of DISPLAY and WAYLAND_DISPLAY (X11 systems).</summary>
    internal static string? FindProblem(string? display, string? waylandDisplay)
    {
        var problem = TryConnect(display, waylandDisplay, out var handle);
        if (handle != 0)
            _ = XCloseDisplay(handle);
        return problem;
    }

    private static string? TryConnect(string? display, string? waylandDisplay, out nint handle)
    {
        handle = 0;
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "no display is set (DISPLAY and WAYLAND_DISPLAY are empty)"
                : "WAYLAND_DISPLAY is set but the window needs an X display (XWayland) and DISPLAY is empty";
        }

        try
        {
            for (var attempt = 0; attempt < ConnectAttempts && handle == 0; attempt++)
                handle = XOpenDisplay(display);
            return handle != 0 ? null : $"the X display '{display}' cannot be opened";
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed";
        }
        catch (EntryPointNotFoundException)
        {
            return "libX11 is not usable";
        }
    }

    /// <summary>Closes the held connection (after the window has closed).</summary>
    public void Dispose()
    {
        if (_display == 0)
            return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
