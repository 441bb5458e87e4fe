using System.Runtime.InteropServices;

namespace Varnhold.Desktop.Input;

/// <summary>
/// Mouse button presses and releases in the order the X server saw them, read from XInput 2 raw
/// events on a connection of our own. Raylib keeps only the button state at each poll, so a click
/// whose press and release both fall between two polls never shows there; this does not lose it.
/// Null when the display has no XInput 2.2 (then Raylib's states are all there is).
/// </summary>
internal sealed class RawButtons : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    readonly IntPtr _display;
    readonly int _opcode;
    readonly IntPtr _event = Marshal.AllocHGlobal(24 * sizeof(long)); // an XEvent is 24 longs

    RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = X11.OpenDisplay();
        if (display == IntPtr.Zero) return null;
        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0) { X11.CloseDisplay(display); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2)) { X11.CloseDisplay(display); return null; }
            // Raw events reach every client that asks on the root window, whichever window has the
            // pointer; the master pointer's alone, or each click would come twice (master and device).
            var bits = new byte[3];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var pinned = GCHandle.Alloc(bits, GCHandleType.Pinned);
            try
            {
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = bits.Length, Mask = pinned.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XSync(display, 0); // the request reads the mask only when it is sent
            }
            finally { pinned.Free(); }
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            X11.CloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// Reads every button change since the last call and counts, per button (0 left, 1 right,
    /// 2 middle, the model's numbering), the clicks that ended: a press followed by its release.
    /// Clicks are counted only while <paramref name="ours"/> says the pointer is on the game's window.
    /// </summary>
    public void Drain(bool ours, LostClicks clicks)
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event) != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, extension @32, evtype @36, cookie, data @48.
            if (Marshal.ReadInt32(_event, 32) != _opcode || XGetEventData(_display, _event) == 0) continue;
            try
            {
                int evtype = Marshal.ReadInt32(_event, 36);
                if (evtype is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                var data = Marshal.ReadIntPtr(_event, 48);
                // XIRawEvent: ... extension @32, evtype @36, time @40, deviceid @48, sourceid @52, detail @56.
                int button = Marshal.ReadInt32(data, 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0) continue; // the wheel's notches
                if (evtype == XI_RawButtonPress) _down[button] = ours;
                else if (_down[button]) { _down[button] = false; clicks.RawClick(button); }
            }
            finally { XFreeEventData(_display, _event); }
        }
    }

    readonly bool[] _down = new bool[3];

    public void Dispose()
    {
        X11.CloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
