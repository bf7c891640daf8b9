using System.Runtime.InteropServices;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Checks that a window can be opened before the window library tries: on Linux its window
/// creation ends the process when no X display answers, so the host asks libX11 first.
/// </summary>
internal static partial class DisplayProbe
{
    private const int ConnectAttempts = 8;
    private static readonly TimeSpan _retryDelay = TimeSpan.FromMilliseconds(150);

    /// <summary>Null when a display can be opened; otherwise why not, in a few words.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        return FindProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>The check for given values of DISPLAY and WAYLAND_DISPLAY (X11 systems).</summary>
    internal static string? FindProblem(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "no display is set (DISPLAY and WAYLAND_DISPLAY are empty)"
                : "WAYLAND_DISPLAY is set but the window needs an X display (XWayland) and DISPLAY is empty";
        }

        try
        {
            // A busy virtual X server now and then refuses one connection; a few quick retries tell
            // that apart from a display that is really not there.
            for (var attempt = 1; ; attempt++)
            {
                var handle = XOpenDisplay(display);
                if (handle != 0)
                {
                    _ = XCloseDisplay(handle);
                    return null;
                }
                if (attempt == ConnectAttempts)
                    return $"the X display '{display}' cannot be opened";
                Thread.Sleep(_retryDelay);
            }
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

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
