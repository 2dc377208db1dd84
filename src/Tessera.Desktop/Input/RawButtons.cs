/*
 * Collects the left button's raw changes from the X server, so that MouseInput can restore clicks
 * that began and ended between two frames. TryOpen checks for XInput 2, selects the raw events and
 * only then builds an instance; Drain later empties the connection's event queue into the caller's
 * list, and Dispose withdraws the selection. The instance keeps the borrowed connection, zero once
 * disposed, and the opcode by which Drain tells XInput events from others. The structs mirror
 * Xlib's C layouts, so their field order and widths must stay as they are.
 */
using System.Runtime.InteropServices;
using Tessera.Desktop.Host;

namespace Tessera.Desktop.Input;

/// <summary>
/// The left button's raw presses and releases, in order, read from the X server on the host's own
/// connection (<see cref="X11Display.Connection"/>; XInput 2 raw events on the root window, which reach every
/// client that asks and take nothing from the window). Raw events are not tied to a window: the caller keeps only those that happen over the game's.
/// None where there is no X server to ask (another system, or XInput 2 missing).
/// </summary>
internal sealed unsafe class RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int LeftButton = 1;

    private IntPtr _display;
    private readonly int _opcode;

    private RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>
    /// Gives null without a log line when there is no connection, and with one when the extension
    /// or a library is missing; MouseInput then works from the polled button alone.
    /// </summary>
    public static RawButtons? TryOpen(Action<string> log)
    {
        var display = X11Display.Connection;
        if (display == IntPtr.Zero)
        {
            return null;
        }
        try
        {
            int major = 2, minor = 2;
            // The two calls report success in opposite ways: XQueryExtension returns nonzero when
            // the extension exists, XIQueryVersion returns zero (Success). The version goes in as
            // the one the client wants.
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                log("input: no XInput 2 on this display; a click quicker than a frame may be missed");
                return null;
            }
            Select(display, true);
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log($"input: cannot read raw button changes ({e.Message}); a click quicker than a frame may be missed");
            return null;
        }
    }

    /// <summary>
    /// A selection replaces the client's earlier one for that device and window, so sending an
    /// empty mask turns the events off.
    /// </summary>
    private static void Select(IntPtr display, bool on)
    {
        var bits = stackalloc byte[4];
        if (on)
        {
            // Event n is bit n & 7 of byte n >> 3: 15 sets bit 7 of byte 1, and 16 sets bit 0 of
            // byte 2.
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
        }
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
        // Xlib buffers requests; the flush sends this one now.
        XFlush(display);
    }

    /// <summary>Adds the left button's changes since the last call (true: pressed), oldest first.</summary>
    public void Drain(List<bool> changes)
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }
        // 24 longs are 192 bytes, the size of Xlib's XEvent union on 64-bit systems.
        var ev = stackalloc long[24];
        // XNextEvent blocks on an empty queue, so it is called only when something is pending.
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            // XGetEventData comes last, so data is claimed only for XInput events; when it returns
            // zero there is nothing to free. Events skipped here are already off the queue.
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            var raw = (XIRawEvent*)cookie->Data;
            if (raw->Detail == LeftButton && (cookie->EvType == XIRawButtonPress || cookie->EvType == XIRawButtonRelease))
            {
                changes.Add(cookie->EvType == XIRawButtonPress);
            }
            // Releases what XGetEventData claimed; raw points into it and is invalid afterwards.
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>Stops the raw events; the connection stays the host's.</summary>
    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            Select(_display, false);
            // Makes a second Dispose do nothing and a later Drain add nothing.
            _display = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>
    /// Only the leading fields of Xlib's struct, enough to reach Detail, since it is read through a
    /// pointer and never allocated here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = X11Display.Library;
    private const string Xi = "libXi.so.6";

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport(X11)]
    private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern int XPending(IntPtr display);

    [DllImport(X11)]
    private static extern int XNextEvent(IntPtr display, long* ev);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);


    [DllImport(X11)]
    private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(IntPtr display, nuint window, ref XIEventMask mask, int count);
}
