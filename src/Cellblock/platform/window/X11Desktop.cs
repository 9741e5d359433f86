using System.Runtime.InteropServices;

namespace Cellblock.Platform.Window;

/// <summary>
/// What an X11 desktop says about the game's window, read on a connection of the game's own (the window library
/// keeps its own to itself): whether a window manager runs, the work area it leaves free of panels
/// (_NET_WORKAREA) and the frame it puts round the game's window (_NET_FRAME_EXTENTS). The game's window is the
/// top-level window carrying this process's id (_NET_WM_PID).
/// </summary>
internal sealed class X11Desktop : IDisposable
{
    private const string Lib = "libX11.so.6";
    private IntPtr dpy;
    private readonly ulong root;
    private ulong window;

    private X11Desktop(IntPtr dpy)
    {
        this.dpy = dpy;
        root = XDefaultRootWindow(dpy);
    }

    /// <summary>A connection to the display the window is on; null away from X11 or when it cannot be had.</summary>
    public static X11Desktop? Open()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            return d == IntPtr.Zero ? null : new X11Desktop(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    public IntPtr Display => dpy;
    public ulong Root => root;

    public void Dispose()
    {
        if (dpy != IntPtr.Zero) _ = XCloseDisplay(dpy);
        dpy = IntPtr.Zero;
    }

    /// <summary>Whether a window manager runs: one that follows the desktop conventions, or any that owns the screen's manager selection.</summary>
    public bool HasWindowManager()
        => Cardinals(root, "_NET_SUPPORTING_WM_CHECK") is { Length: > 0 } || XGetSelectionOwner(dpy, Atom("WM_S" + XDefaultScreen(dpy))) != 0;

    /// <summary>The work area of the current desktop, or null when the window manager does not publish one.</summary>
    public ScreenBox? WorkArea()
    {
        var areas = Cardinals(root, "_NET_WORKAREA");
        if (areas == null || areas.Length < 4) return null;
        int desktop = Cardinals(root, "_NET_CURRENT_DESKTOP") is { Length: > 0 } c ? (int)c[0] : 0;
        if (desktop < 0 || desktop * 4 + 3 >= areas.Length) desktop = 0;
        var box = new ScreenBox((int)areas[desktop * 4], (int)areas[desktop * 4 + 1], (int)areas[desktop * 4 + 2], (int)areas[desktop * 4 + 3]);
        return box.Width > 0 && box.Height > 0 ? box : null;
    }

    /// <summary>The frame round the game's window, or null when the window manager has not said (yet).</summary>
    public FrameExtents? Frame()
    {
        ulong w = GameWindow();
        if (w == 0) return null;
        var e = Cardinals(w, "_NET_FRAME_EXTENTS");
        if (e == null || e.Length < 4) return null;
        return new FrameExtents((int)e[0], (int)e[1], (int)e[2], (int)e[3]);
    }

    /// <summary>The game's top-level window, found once by this process's id; 0 when not found.</summary>
    public ulong GameWindow()
    {
        if (window != 0) return window;
        int pid = Environment.ProcessId;
        // the window manager's list of client windows first; without one, the root's children
        if (Cardinals(root, "_NET_CLIENT_LIST") is { } clients)
            foreach (var c in clients)
                if (Cardinals((ulong)c, "_NET_WM_PID") is { Length: > 0 } p && p[0] == pid) return window = (ulong)c;
        if (XQueryTree(dpy, root, out _, out _, out IntPtr children, out uint n) == 0) return 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                ulong c = (ulong)Marshal.ReadInt64(children, i * 8);
                if (Cardinals(c, "_NET_WM_PID") is { Length: > 0 } p && p[0] == pid) return window = c;
            }
        }
        finally { if (children != IntPtr.Zero) _ = XFree(children); }
        return 0;
    }

    private ulong Atom(string name) => XInternAtom(dpy, name, false);

    /// <summary>A property of 32-bit items (CARDINAL, WINDOW) as numbers; null when it is not set.</summary>
    private long[]? Cardinals(ulong w, string name)
    {
        int status = XGetWindowProperty(dpy, w, Atom(name), 0, 4096, false, 0, out _, out int format, out ulong items, out _, out IntPtr data);
        try
        {
            if (status != 0 || data == IntPtr.Zero || format != 32 || items == 0) return null;
            var r = new long[items];
            // 32-bit items arrive as C longs
            int size = IntPtr.Size;
            for (int i = 0; i < (int)items; i++) r[i] = size == 8 ? Marshal.ReadInt64(data, i * 8) : Marshal.ReadInt32(data, i * 4);
            return r;
        }
        finally { if (data != IntPtr.Zero) _ = XFree(data); }
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(Lib)] private static extern ulong XDefaultRootWindow(IntPtr dpy);
    [DllImport(Lib)] private static extern int XDefaultScreen(IntPtr dpy);
    [DllImport(Lib, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern ulong XInternAtom(IntPtr dpy, string name, bool onlyIfExists);
    [DllImport(Lib)] private static extern ulong XGetSelectionOwner(IntPtr dpy, ulong selection);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(IntPtr dpy, ulong w, ulong property, long offset, long length, bool delete, ulong reqType,
        out ulong actualType, out int actualFormat, out ulong nItems, out ulong bytesAfter, out IntPtr prop);
    [DllImport(Lib)] private static extern int XFree(IntPtr data);
    [DllImport(Lib)] private static extern int XQueryTree(IntPtr dpy, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint n);
}
