using System.Runtime.InteropServices;

namespace Cellblock.Platform.Window;

/// <summary>
/// Mouse button presses as the X server reports them, one event each (XInput2 raw events on the root window), on the
/// game's own X connection. The window library keeps only each button's state at its latest poll, so a press and its
/// release inside one poll (a touchpad tap, a remote desktop, a test tool) leave it no trace; these events do.
/// Raw events come for every window, so the host counts only those while the pointer is over the game's window.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XI_RawButtonPress = 15;
    private const int XIAllMasterDevices = 1;

    private readonly IntPtr dpy;
    private readonly int opcode;
    /// <summary>One XEvent (192 bytes on 64-bit systems), kept for the run so reading allocates nothing.</summary>
    private byte* ev;

    private X11RawButtons(IntPtr dpy, int opcode)
    {
        this.dpy = dpy;
        this.opcode = opcode;
        ev = (byte*)NativeMemory.AllocZeroed(256);
    }

    /// <summary>Starts listening on <paramref name="desktop"/>'s connection; null where XInput 2.2 or the library is missing.</summary>
    public static X11RawButtons? Start(X11Desktop? desktop)
    {
        if (desktop == null || IntPtr.Size != 8) return null;
        try
        {
            if (!XQueryExtension(desktop.Display, "XInputExtension", out int opcode, out _, out _)) return null;
            int major = 2, minor = 2;
            if (XIQueryVersion(desktop.Display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1)) return null;
            // raw presses only (bit 15); releases are not needed: a lost press implies its release was lost with it
            byte* mask = stackalloc byte[4];
            mask[0] = 0; mask[1] = 1 << (XI_RawButtonPress - 8); mask[2] = 0; mask[3] = 0;
            var m = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            if (XISelectEvents(desktop.Display, desktop.Root, &m, 1) != 0) return null;
            _ = XFlush(desktop.Display);
            Log.Info($"input: raw button events from the X server (XInput {major}.{minor})");
            return new X11RawButtons(desktop.Display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>Reads every event waiting on the connection; calls <paramref name="press"/> with 0 (left), 1 (right) or 2 (middle) for each press.</summary>
    public void Drain(Action<int> press)
    {
        if (ev == null) return;
        while (XPending(dpy) > 0)
        {
            _ = XNextEvent(dpy, ev);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode || *(int*)(ev + 36) != XI_RawButtonPress) continue;
            if (!XGetEventData(dpy, ev)) continue;
            try
            {
                byte* raw = *(byte**)(ev + 48);
                // XIRawEvent: detail (the button) at 56
                int button = raw == null ? 0 : *(int*)(raw + 56);
                int b = button switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (b >= 0) press(b);
            }
            finally { XFreeEventData(dpy, ev); }
        }
    }

    public void Dispose()
    {
        if (ev != null) NativeMemory.Free(ev);
        ev = null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern bool XQueryExtension(IntPtr dpy, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr dpy);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr dpy, byte* ev);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr dpy, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr dpy, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr dpy);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr dpy, ulong window, XIEventMask* masks, int n);
}
