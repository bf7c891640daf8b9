using System.Runtime.InteropServices;

namespace Quorrel.Engine.Desktop.Tests;

/// <summary>Real key presses and mouse buttons through the X server's test extension, as the devices make them.</summary>
internal sealed partial class FakeInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private nint _display;

    private FakeInput(nint display) => _display = display;

    /// <summary>A keyboard on the display named by DISPLAY; null, with the reason, where there is none.</summary>
    public static FakeInput? Open(out string? problem)
    {
        problem = null;
        try
        {
            var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
            if (display != 0 && XTestQueryExtension(display, out _, out _, out _, out _))
                return new FakeInput(display);
            if (display != 0)
                _ = XCloseDisplay(display);
            problem = "the X server has no test extension";
        }
        catch (DllNotFoundException)
        {
            problem = "libXtst is not installed";
        }
        return null;
    }

    /// <summary>Moves the pointer to (x, y) on the screen, so that the window there takes the keys.</summary>
    public void MovePointer(int x, int y)
    {
        _ = XTestFakeMotionEvent(_display, -1, x, y, 0);
        _ = XSync(_display, false);
    }

    /// <summary>Presses (or releases) the key of <paramref name="keysym"/>; returns once the server has taken it.</summary>
    public void Key(ulong keysym, bool down)
    {
        _ = XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), down, 0);
        _ = XSync(_display, false);
    }

    /// <summary>Presses (or releases) the mouse button numbered <paramref name="button"/>; returns once the server has taken it.</summary>
    public void Button(uint button, bool down)
    {
        _ = XTestFakeButtonEvent(_display, button, down, 0);
        _ = XSync(_display, false);
    }

    public void Dispose()
    {
        if (_display != 0)
            _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [LibraryImport(X11)]
    private static partial uint XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool isPress, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
