using System.Runtime.InteropServices;

namespace Kolvo.Engine.Desktop;

/// <summary>
/// The primary button's raw presses and releases from the X server, read on a connection of our own (XInput 2 raw
/// events on the root window). The window library keeps only the button state of each frame; this keeps every
/// change, so a click quicker than a frame is not lost. Absent where there is no X server or no XInput 2.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    private IntPtr display;
    private readonly int opcode;
    private readonly int primaryPhysical; // raw events carry the physical button; a left-handed mapping moves it
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(192); // sizeof(XEvent)

    private X11RawButtons(IntPtr display, int opcode, int primaryPhysical)
    {
        this.display = display;
        this.opcode = opcode;
        this.primaryPhysical = primaryPhysical;
    }

    public static X11RawButtons? TryOpen()
    {
        // the event layouts read below are those of 64-bit Linux
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || (major, minor).CompareTo((2, 1)) < 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var mask = new byte[3]; // XIMaskLen(XI_RawButtonRelease)
            mask[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            mask[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var pinned = GCHandle.Alloc(mask, GCHandleType.Pinned);
            try
            {
                var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = mask.Length, Mask = pinned.AddrOfPinnedObject() };
                XISelectEvents(display, XDefaultRootWindow(display), ref m, 1);
            }
            finally { pinned.Free(); }
            XFlush(display);
            return new X11RawButtons(display, opcode, PhysicalOfPrimary(display));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Adds the changes that came in since the last call, oldest first: true a press, false a release.</summary>
    /// <param name="acceptPresses">False while the pointer is off the window: a press there is not ours.</param>
    public void Read(List<bool> changes, bool acceptPresses)
    {
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer) != GenericEvent || XGetEventData(display, eventBuffer) == 0) continue;
            try
            {
                // XGenericEventCookie: extension at 32, evtype at 36, data at 48; XIRawEvent: detail at 56
                var extension = Marshal.ReadInt32(eventBuffer, 32);
                var type = Marshal.ReadInt32(eventBuffer, 36);
                var data = Marshal.ReadIntPtr(eventBuffer, 48);
                if (extension != opcode || data == IntPtr.Zero || Marshal.ReadInt32(data, 56) != primaryPhysical) continue;
                if (type == XI_RawButtonPress && acceptPresses) changes.Add(true);
                else if (type == XI_RawButtonRelease) changes.Add(false);
            }
            finally { XFreeEventData(display, eventBuffer); }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
        Marshal.FreeHGlobal(eventBuffer);
    }

    private static int PhysicalOfPrimary(IntPtr display)
    {
        var map = new byte[32];
        var n = XGetPointerMapping(display, map, map.Length);
        for (var i = 0; i < n; i++)
            if (map[i] == 1) return i + 1;
        return 1;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte[] map, int count);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
}
