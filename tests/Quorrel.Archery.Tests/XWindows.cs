using System.Runtime.InteropServices;

namespace Quorrel.Archery.Tests;

/// <summary>
/// What a window manager does to a window, done on a connection of its own: the display server under
/// test has no window manager. Closing sends the WM_DELETE_WINDOW message a close button sends; taking
/// the focus away leaves no window with it, as when the player turns to another program.
/// </summary>
internal static partial class XWindows
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int EventSize = 24 * 8;

    // Byte offsets in the 64-bit layout of XClientMessageEvent.
    private const int WindowOffset = 32;
    private const int MessageTypeOffset = 40;
    private const int FormatOffset = 48;
    private const int DataOffset = 56;

    /// <summary>Takes the keyboard focus from whichever window has it.</summary>
    public static void DropFocus()
    {
        var display = XOpenDisplay(0);
        Assert.True(display != 0, "no connection to the display server");
        // None, revert to none, now.
        _ = XSetInputFocus(display, 0, 0, 0);
        _ = XFlush(display);
        _ = XCloseDisplay(display);
    }

    /// <summary>Asks the window <paramref name="window"/> (an X window id) on the display <paramref name="displayName"/> (DISPLAY's when null) to close.</summary>
    public static void Close(ulong window, string? displayName = null)
    {
        var display = XOpenDisplayNamed(displayName);
        Assert.True(display != 0, "no connection to the display server");
        var message = Marshal.AllocHGlobal(EventSize);
        try
        {
            Marshal.Copy(new byte[EventSize], 0, message, EventSize);
            Marshal.WriteInt32(message, 0, ClientMessage);
            Marshal.WriteInt64(message, WindowOffset, (long)window);
            Marshal.WriteInt64(message, MessageTypeOffset, (long)XInternAtom(display, "WM_PROTOCOLS", 0));
            Marshal.WriteInt32(message, FormatOffset, 32);
            Marshal.WriteInt64(message, DataOffset, (long)XInternAtom(display, "WM_DELETE_WINDOW", 0));
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, message));
            _ = XFlush(display);
        }
        finally
        {
            Marshal.FreeHGlobal(message);
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplayNamed(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long eventMask, nint message);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(nint display, ulong window, int revertTo, ulong time);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);
}
