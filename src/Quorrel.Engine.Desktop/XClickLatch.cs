using System.Numerics;
using System.Runtime.InteropServices;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Catches the left button's clicks as the X server sees them, on a connection of its own (XInput2
/// raw button events on the root window). The window library keeps only the button's state from one
/// frame to the next, so a click that goes down and up between two frames leaves no trace there; the
/// latch shows it. This connection is read at other moments than the window library's, so either may
/// be ahead: a press is kept until its release comes, and the click's place is asked of the server
/// rather than taken from the window library, which may not have read the motion to it yet. Raw
/// events carry no window: the caller decides whether the pointer was over the game. Where there is
/// no X server or no XInput2 the latch catches nothing. Main thread only.
/// </summary>
internal sealed unsafe partial class XClickLatch : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // Byte offsets in the 64-bit layouts of XGenericEventCookie and XIRawEvent.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    /// <summary>An XEvent is a union of 24 longs.</summary>
    private const int EventSize = 24 * 8;

    private nint _display;
    private readonly int _opcode;
    private readonly byte* _event;
    private bool _pressed;

    private XClickLatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(EventSize);
    }

    /// <summary>A latch listening on the display named by DISPLAY, or null where that cannot be done.</summary>
    public static XClickLatch? Open()
    {
        if ((!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) || !Environment.Is64BitProcess)
            return null;
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X library: nothing to listen to.
            return null;
        }
        if (display == 0)
            return null;
        try
        {
            if (Listen(display) is { } opcode)
                return new XClickLatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No XInput library: the connection is closed below.
        }
        _ = XCloseDisplay(display);
        return null;
    }

    /// <summary>
    /// Where the pointer is on the screen (pixels from the top-left) when a press and its release
    /// both came since the last call, or null. A press still waiting for its release is kept for a
    /// later call, so a click whose press and release fall on either side of a call counts once.
    /// </summary>
    public Vector2? TakeClick()
    {
        if (_display == 0)
            return null;
        var clicked = false;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (*(int*)_event != GenericEvent || *(int*)(_event + CookieExtension) != _opcode)
                continue;
            if (XGetEventData(_display, _event) == 0)
                continue;
            var type = *(int*)(_event + CookieEvType);
            var raw = *(byte**)(_event + CookieData);
            if (raw != null && *(int*)(raw + RawDetail) == LeftButton)
            {
                if (type == RawButtonPress)
                    _pressed = true;
                else if (type == RawButtonRelease && _pressed)
                {
                    _pressed = false;
                    clicked = true;
                }
            }
            XFreeEventData(_display, _event);
        }
        return clicked ? PointerOnScreen() : null;
    }

    public void Dispose()
    {
        if (_display == 0)
            return;
        _ = XCloseDisplay(_display);
        _display = 0;
        NativeMemory.Free(_event);
    }

    /// <summary>The pointer's place on the screen as the server has it now (pixels from the top-left).</summary>
    private Vector2? PointerOnScreen()
    {
        nuint root, child;
        int x, y, windowX, windowY;
        uint buttons;
        return XQueryPointer(_display, XDefaultRootWindow(_display), &root, &child, &x, &y, &windowX, &windowY, &buttons) != 0
            ? new Vector2(x, y)
            : null;
    }

    /// <summary>Asks for raw button events from every pointer; the extension's opcode, or null without XInput 2.2.</summary>
    private static int? Listen(nint display)
    {
        if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            return null;
        // 2.1 and later deliver raw events whatever grabs are active, as during a press.
        int major = 2, minor = 2;
        if (XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            return null;
        var bits = stackalloc byte[3];
        bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
        bits[RawButtonRelease >> 3] |= (byte)(1 << (RawButtonRelease & 7));
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            return null;
        _ = XFlush(display);
        return opcode;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, byte* xevent);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY, int* windowX, int* windowY, uint* buttons);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, int* major, int* minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);
}
