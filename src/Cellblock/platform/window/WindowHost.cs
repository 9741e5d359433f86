using System.Numerics;
using Raylib_cs;

namespace Cellblock.Platform.Window;

/// <summary>
/// The desktop host: a Raylib window that feeds real devices into <see cref="Input"/>, steps the engine on real
/// frame time, draws the 3D view and the canvases, and saves screenshots.
/// </summary>
public static class WindowHost
{
    public const string NoDisplayMessage = "cellblock: no display found; run with --headless or under a display server";
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>
    /// Average time of a frame of the last run in milliseconds: simulation and drawing up to the end of the buffer
    /// swap (with vsync on, the swap's wait for the display is in it); the frame cap's wait and screenshots are not.
    /// </summary>
    public static double AverageFrameMs { get; private set; }
    /// <summary>The frame times of the last run (percentiles for the log and for tests); null before the first run.</summary>
    internal static FrameTimes? FrameTimes { get; private set; }
    /// <summary>Seconds between the log lines with the frame time percentiles of the frames since the last one.</summary>
    public const double ReportSeconds = 30;
    /// <summary>Milliseconds from the process start to the end of the first drawn frame of the last run.</summary>
    public static double FirstFrameMs { get; private set; }
    /// <summary>Managed bytes allocated per frame on the main thread, averaged over the steady part of the last run.</summary>
    public static double AllocatedBytesPerFrame { get; private set; }
    /// <summary>Seconds after which start-up work (first layouts, advert preloads) is over and every frame should allocate nothing.</summary>
    public const double SettleSeconds = 10;

    // started by Prepare, taken by the renderer of a run
    private static Task<TextRenderer.RasterFonts>? fonts;

    private static readonly object preparing = new();

    /// <summary>
    /// Start what the window will need and can make without it (the font atlases), so it runs while the window
    /// opens. Call early, from any thread; <see cref="Run"/> starts it itself otherwise.
    /// </summary>
    public static void Prepare()
    {
        lock (preparing) fonts ??= TextRenderer.Rasterise();
    }

    /// <summary>Whether a display is named at all (on Linux: an X11 or Wayland display is set).</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// Null when a display is named, else the one line to tell the player. raylib's window layer talks X11
    /// (XWayland on a Wayland desktop); the X connection itself is tried when the window opens.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!HasDisplay()) return NoDisplayMessage;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "cellblock: no X display found (the window needs X11 or XWayland); run with --headless or under a display server";
        return null;
    }

    /// <summary>
    /// A connection to the X display, held open while raylib opens its own: raylib crashes if it cannot connect,
    /// and a bare X server resets (refusing connections for a moment) whenever its last client leaves.
    /// </summary>
    private sealed unsafe class XProbe : IDisposable
    {
        private IntPtr lib, dpy;
        private delegate* unmanaged<IntPtr, int> close;

        public static XProbe? Open()
        {
            var p = new XProbe();
            if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out p.lib)) return null;
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(p.lib, "XOpenDisplay", out var open)
                || !System.Runtime.InteropServices.NativeLibrary.TryGetExport(p.lib, "XCloseDisplay", out var closeFn)) { p.Dispose(); return null; }
            p.close = (delegate* unmanaged<IntPtr, int>)closeFn;
            for (int attempt = 0; attempt < 10 && p.dpy == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(100);
                p.dpy = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            }
            if (p.dpy == IntPtr.Zero) { p.Dispose(); return null; }
            return p;
        }

        public void Dispose()
        {
            if (dpy != IntPtr.Zero) { close(dpy); dpy = IntPtr.Zero; }
            if (lib != IntPtr.Zero) { System.Runtime.InteropServices.NativeLibrary.Free(lib); lib = IntPtr.Zero; }
        }
    }

    /// <summary>Whether <see cref="Open"/> has made the window and it is not closed yet.</summary>
    public static bool IsOpen { get; private set; }
    private static bool openedVSync, openedMsaa;
    /// <summary>Clock readings around the making of the window, for the first frame's log line.</summary>
    private static long windowFrom, windowTo;
    /// <summary>The data folder whose start hint the window keeps (see <see cref="StartHint"/>), and what was wrong with the hint read.</summary>
    private static string? hintFolder, hintProblem;

    /// <summary>
    /// Make the window, with the graphics settings as they stand (so the game may call this while it is still
    /// opening its services, and load the settings afterwards). Returns 0, or the exit code for a display that
    /// cannot be used. <see cref="Run"/> opens it itself if the game has not, and makes it again if the loaded
    /// settings ask for a multisampling it was not made with. With <paramref name="dataDir"/> (the claimed data
    /// folder, its settings not loaded yet) the multisampling comes from the start hint kept there, which the window
    /// keeps matching the settings from then on, so a player who turned it off does not get the window twice.
    /// <paramref name="whileOpening"/> runs on a worker while the window is being made (which keeps this thread busy
    /// in the windowing system and the GL driver a good while), once the window has read the settings it is made
    /// with; it is joined before this returns, and what it throws is thrown here.
    /// </summary>
    public static int Open(HostOptions options, string? dataDir = null, Action? whileOpening = null)
    {
        if (IsOpen) return 0;
        if (DisplayProblem() is string problem) { Console.Error.WriteLine(problem); return 3; }
        XProbe? probe = null;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            probe = XProbe.Open();
            if (probe == null)
            {
                Console.Error.WriteLine($"cellblock: cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'; run with --headless or under a display server");
                return 3;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        openedVSync = GraphicsSettings.VSync;
        if (openedVSync) flags |= ConfigFlags.VSyncHint;
        // multisampling is chosen when the window is made; a change in the settings takes effect on the next start
        bool? hinted = null;
        if (dataDir != null)
        {
            hintFolder = dataDir;
            hinted = StartHint.ReadMultisampled(dataDir, out hintProblem);
        }
        openedMsaa = options.Msaa && (hinted ?? GraphicsSettings.WindowMultisampled);
        if (openedMsaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        int askW = WindowSettings.Width > 0 ? WindowSettings.Width : DefaultWidth, askH = WindowSettings.Height > 0 ? WindowSettings.Height : DefaultHeight;
        var beside = whileOpening == null ? null : Task.Factory.StartNew(whileOpening, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        windowFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Raylib.InitWindow(askW, askH, "Cellblock"); }
        finally { probe?.Dispose(); }
        windowTo = System.Diagnostics.Stopwatch.GetTimestamp();
        if (beside != null)
        {
            try { beside.GetAwaiter().GetResult(); }
            catch
            {
                if (Raylib.IsWindowReady()) Raylib.CloseWindow();
                throw;
            }
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            Log.Error("the window could not be created");
            return 3;
        }
        IsOpen = true;
        CrashReport.Renderer = GraphicsRenderer();
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's pause key
        Raylib.SetTargetFPS(0); // the loop keeps the frame cap itself, so it can tell work from waiting
        return 0;
    }

    /// <summary>Close a window that <see cref="Open"/> made and no <see cref="Run"/> took over (a start that stopped early).</summary>
    public static void CloseIfOpen()
    {
        if (!IsOpen) return;
        IsOpen = false;
        rawButtons?.Dispose();
        rawButtons = null;
        desktop?.Dispose();
        desktop = null;
        Raylib.CloseWindow();
    }

    private static bool WantsMsaa(HostOptions options) => options.Msaa && GraphicsSettings.WindowMultisampled;

    /// <summary>
    /// Open the window (unless <see cref="Open"/> has) and run until quit (or for <see cref="HostOptions.Frames"/>
    /// frames). Returns the exit code. <paramref name="afterFirstFrame"/> runs once the first frame is on screen:
    /// work that may wait until then. Without <paramref name="startScene"/> the game has loaded its first scene itself.
    /// </summary>
    public static int Run(HostOptions options, string? startScene, Action? afterFirstFrame = null)
    {
        if (hintProblem != null) { Log.Warn("window: " + hintProblem + "; the window follows the stored settings"); hintProblem = null; }
        // settings loaded since the window was made: multisampling needs a new window, vsync only a switch
        if (IsOpen && openedMsaa != WantsMsaa(options))
        {
            Log.Info("window: made again for the multisampling setting");
            CloseIfOpen();
        }
        int opened = Open(options);
        if (opened != 0) return opened;
        if (openedVSync != GraphicsSettings.VSync)
        {
            if (GraphicsSettings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            openedVSync = GraphicsSettings.VSync;
        }
        Application.isHeadless = false;
        Application.urlLauncher = DesktopOpener.Open;
        Clipboard.writer = CopyText;

        Prepare(); // at once when the game has started it already
        // the 3D view multisamples in a framebuffer of its own when the window does not (a scaled view, or a setting
        // changed since the window was made), unless the command line turned multisampling off
        var scene = new SceneRenderer { WindowSamples = openedMsaa ? 4 : 1, MultisampleAllowed = options.Msaa };
        var ui = new UiRenderer(scene);
        int code = 0;
        try
        {
            Task<TextRenderer.RasterFonts> glyphs;
            // the glyphs now belong to the renderer (started at once if Prepare's were taken meanwhile)
            lock (preparing) { glyphs = fonts ?? TextRenderer.Rasterise(); fonts = null; }
            ui.Load(glyphs);
            // the command line overrides the remembered mode for this run only
            if (options.Fullscreen.HasValue) WindowSettings.Mode = options.Fullscreen.Value ? WindowMode.Fullscreen : WindowMode.Windowed;
            PlaceWindow();
            Input.UseDevice(InputDevice.Keyboard);

            // (a replay of a run whose scene was built before its first frame has built it already)
            if (startScene != null) SceneManager.LoadScene(startScene);
            Engine.Step(0f); // builds the first scene at the end of this frame

            code = Loop(options, scene, ui, afterFirstFrame);
            // the recording ends with the last frame: what closing the window tells the game is not part of it
            Replay.StopRecording();
            WindowSettings.ReportChosen(); // a run closed before its first frame keeps its size too
            KeepStartHint(); // the settings may have changed during the run
            // closing the game sends it to the background, as leaving an app does on a phone: what the game keeps
            // on a pause (the reward clock's time and countdown) is saved on the way out too
            Engine.SetAppPaused(true);
        }
        finally
        {
            ui.Dispose();
            scene.Dispose();
            Application.urlLauncher = null;
            Clipboard.writer = null;
            AudioOutput.Stop();
            CloseIfOpen();
        }
        return code;
    }

    private static bool CopyText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    private static int Loop(HostOptions options, SceneRenderer scene, UiRenderer ui, Action? afterFirstFrame)
    {
        int frames = 0;
        var activity = new WindowActivity();
        var stats = new FrameStats();
        // frames after the settle time, when start-up work is over and every frame should allocate nothing
        long settledFrom = -1, settledTo = 0;
        int settledFrames = 0;
        int shots = 0;
        bool shotFailed = false;
        string rayShotDir = Directory.GetCurrentDirectory();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var pacer = new FramePacer();
        bool vsync = GraphicsSettings.VSync;
        double nextReport = ReportSeconds;
        // real time not yet stepped: the simulation takes it in fixed steps, however often the window draws
        double owed = 0, lastTick = 0;
        ReplayViewer? viewer = null;
        while (!Engine.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) { Application.Quit(); break; }
            double t0 = clock.Elapsed.TotalMilliseconds;
            long allocAtTop = GC.GetAllocatedBytesForCurrentThread();
            int gcAtTop = GC.CollectionCount(0);

            if (GraphicsSettings.VSync != vsync)
            {
                vsync = GraphicsSettings.VSync;
                if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            // the game may ask for full screen through Screen.fullScreen, or for a mode and size in the settings
            if (Screen.fullScreen != (WindowSettings.Mode == WindowMode.Fullscreen))
                WindowSettings.Mode = Screen.fullScreen ? WindowMode.Fullscreen : lastWindowedMode;
            if (WindowSettings.version != appliedVersion) ApplyWindowSettings();
            WatchWindowSize();
            WatchFrame();

            // the simulation steps on a fixed step as real time passes: none, one or a few steps a drawn frame (at
            // most a tenth of a second's worth, so a hitch does not snowball); drawing shows the state between the
            // last two, so motion is smooth at any drawing rate and a recording does not depend on it
            double tick = clock.Elapsed.TotalSeconds;
            owed += Math.Min(tick - lastTick, Time.maximumDeltaTime);
            lastTick = tick;
            int steps = 0;
            double stepMs = 0;
            bool f12 = false;
            while (steps < MaxStepsPerFrame && NextStep() is float step && (step <= 0f || owed >= step))
            {
                // the step before this one was not drawn: its poses are what the next drawing blends from
                if (steps > 0) { Interpolation.Capture(); PollEvents(); }
                owed -= step;
                double s0 = clock.Elapsed.TotalMilliseconds;
                TakeInput(activity);
                Engine.Step(step);
                Toast.Prune();
                // a replayed run's own F12 presses are the recorded player's, not the viewer's
                if (!Replay.IsPlaying) f12 |= Input.GetKeyDown(Key.F12);
                Input.EndFrame();
                stepMs += clock.Elapsed.TotalMilliseconds - s0;
                steps++;
                // the recorded run quitting ends the replay, not the viewer's window
                if (Replay.IsPlaying && Engine.QuitRequested && !Raylib.WindowShouldClose()) Engine.QuitRequested = false;
            }
            if (steps == MaxStepsPerFrame) owed = Math.Min(owed, HeadlessHost.FrameStep);
            float length = NextStep() ?? HeadlessHost.FrameStep;
            Interpolation.Alpha = length > 0 ? (float)Math.Clamp(owed / length, 0, 1) : 1f;
            if (Replay.Playback is { Done: true } played)
            {
                // a replay that has stopped: the scene stands still for a look around with a free camera
                Interpolation.Alpha = 1f;
                if (viewer == null)
                {
                    string stop = ReplayStopLine(played);
                    Console.WriteLine("replay: " + stop);
                    viewer = new ReplayViewer(stop);
                }
                TakeInput(activity);
                viewer.Fly((float)Math.Min(tick - lastViewTick, 0.1));
                Input.EndFrame();
            }
            lastViewTick = tick;
            if (Replay.IsPlaying) FollowRecordedSize();
            frames++;
            PollEvents();

            Raylib.BeginDrawing();
            scene.RenderMain(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            PollEvents();
            ui.Draw(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            scene.RenderOffscreen(); // for the next frame's HUD
            Rlgl.DrawRenderBatchActive();

            bool last = options.Frames.HasValue && frames >= options.Frames.Value;
            if (viewer != null) f12 |= Input.GetKeyDown(Key.F12);
            double shotFrom = clock.Elapsed.TotalMilliseconds;
            if (last && options.Screenshot != null && !Save(Path.GetFullPath(options.Screenshot)))
            {
                Console.Error.WriteLine($"cellblock: could not write the screenshot {Log.Quote(options.Screenshot, 300)}");
                shotFailed = true;
            }
            // a replay's scratch folder goes when it ends: its screenshots go to the working folder
            else if (f12) Save(Path.Combine(Replay.IsPlaying ? Directory.GetCurrentDirectory() : Application.persistentDataPath, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
            double shotMs = clock.Elapsed.TotalMilliseconds - shotFrom;
            // raylib polls the window's events at the end of a drawn frame: what the poll before it saw is read first
            Collect();
            // the swap hands the frame to the GPU without waiting for it to be drawn (no glFinish): the next frame's
            // simulation and submission overlap the GPU's work on this one
            Raylib.EndDrawing();
            unread = true;
            if (frames == 1)
            {
                long now = System.Diagnostics.Stopwatch.GetTimestamp();
                FirstFrameMs = SinceProcessStart();
                double made = FirstFrameMs - System.Diagnostics.Stopwatch.GetElapsedTime(windowTo, now).TotalMilliseconds;
                double making = System.Diagnostics.Stopwatch.GetElapsedTime(windowFrom, windowTo).TotalMilliseconds;
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"first frame drawn {FirstFrameMs:0} ms after the process started (the window was made from {made - making:0} to {made:0} ms)"));
                AfterFirstFrame(options, scene);
                afterFirstFrame?.Invoke();
            }
            // raylib also answers F12 with its own numbered screenshot in the working folder; ours is in the data folder
            if (f12) DropLibraryScreenshot(rayShotDir, shots++);

            // allocations up to the start of the last frame: the closing screenshot and its log lines are not steady-state work
            stats.Add(clock.Elapsed.TotalMilliseconds - t0 - shotMs, stepMs, allocAtTop, gcAtTop);
            if (clock.Elapsed.TotalSeconds >= nextReport)
            {
                LogPeriod(stats, vsync, ReportSeconds);
                nextReport = clock.Elapsed.TotalSeconds + ReportSeconds;
            }
            if (settledFrom >= 0) { settledTo = allocAtTop; settledFrames++; }
            else if (clock.Elapsed.TotalSeconds >= SettleSeconds) settledFrom = GC.GetAllocatedBytesForCurrentThread();
            if (last) break;
            pacer.Wait(clock, GraphicsSettings.FrameCap, pollEvents);
        }
        AverageFrameMs = stats.AverageWorkMs;
        AllocatedBytesPerFrame = stats.AllocatedBytesPerFrame;
        FrameTimes = stats.Times;
        if (stats.Summary($"window{(vsync ? ", vsync on" : "")}{(GraphicsSettings.FrameCap > 0 ? $", capped at {GraphicsSettings.FrameCap} fps (its waits left out)" : "")}") is string line)
            Log.Info(line);
        if (settledFrames > 1) Log.Info($"settled frames: {settledTo - settledFrom} managed bytes over {settledFrames - 1} frames after {SettleSeconds:0} s");
        return shotFailed ? 1 : 0;
    }

    /// <summary>Steps one drawn frame may run at most (more would be real time the simulation can no longer catch up).</summary>
    private const int MaxStepsPerFrame = 6;
    private static double lastViewTick;

    /// <summary>The length of the next step: the fixed step, or the recorded frame's own while a replay plays (null: no more frames).</summary>
    private static float? NextStep()
    {
        if (Replay.Playback is { } p) return p.Done ? null : p.NextStep;
        return HeadlessHost.FrameStep;
    }

    /// <summary>What the host hands the next step: the window's size and state, and the input read since the last step.</summary>
    private static void TakeInput(WindowActivity activity)
    {
        // a replayed game keeps the recorded window's size; the viewer's window is made to follow it
        if (!Replay.IsPlaying) Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        activity.Update(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
        bool away = !activity.Attended;
        // keys held when the focus went elsewhere must not stay held: let go of everything while away
        if (away) { Collect(); events.Reset(); Input.ReleaseAll(); }
        else ReadInput();
        ApplyCursor(away || Replay.IsPlaying);
        events.Consumed();
        HostKeys();
    }

    private static int followedW, followedH;

    /// <summary>A windowed replay takes the size the recorded window had, so its screen lays out as it did.</summary>
    private static void FollowRecordedSize()
    {
        int w = Screen.width, h = Screen.height;
        if ((w == followedW && h == followedH) || Raylib.IsWindowFullscreen()) return;
        followedW = w; followedH = h;
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
    }

    /// <summary>The line the stopped replay shows.</summary>
    private static string ReplayStopLine(ReplayPlayer p)
    {
        string at = $"frame {p.Frames} ({p.Seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s)";
        if (p.Mismatch != null) return $"Replay stopped at the first difference: {p.Mismatch}";
        string hashes = $"{p.HashesChecked} state hashes checked, all matched";
        if (p.Until is double u && p.Frames < p.Recording.Frames) return $"Replay paused at {at}, as asked (--until {u.ToString(System.Globalization.CultureInfo.InvariantCulture)}): {hashes}";
        return $"Replay ended at {at}: {hashes}" + (p.Recording.Damage != null ? $"; {p.Recording.Damage}" : "");
    }

    /// <summary>The frame time percentiles of the frames since the last such line; it allocates nothing, as it runs while the game plays.</summary>
    private static void LogPeriod(FrameStats stats, bool vsync, double seconds)
    {
        Span<char> what = stackalloc char[64];
        var w = new SpanLine(what);
        w.Put("window");
        if (vsync) w.Put(", vsync on");
        int cap = GraphicsSettings.FrameCap;
        if (cap > 0) { w.Put(", capped at "); w.Put(cap); w.Put(" fps"); }
        Span<char> line = stackalloc char[256];
        int written = stats.WritePeriod(line, what[..w.Length], seconds, GC.CollectionCount(0));
        if (written > 0) Log.Write(Log.Level.Info, line[..written]);
    }

    /// <summary>
    /// What the first frame does without and the game needs soon after: the first start's window size saved, the
    /// start hint brought in line with the settings, the renderer's buffers, meshes and shaders, the window's icon, and the sound device (the mixer runs on without
    /// one, so nothing played meanwhile is lost; opening a device can take a sound server a good while).
    /// </summary>
    private static void AfterFirstFrame(HostOptions options, SceneRenderer scene)
    {
        WindowSettings.ReportChosen();
        KeepStartHint();
        scene.Load();
        WindowIcon.Apply();
        if (options.Audio) AudioOutput.Start(); // no device: one logged line, the game runs silent
    }

    private static void KeepStartHint()
    {
        if (hintFolder != null) StartHint.Write(hintFolder, GraphicsSettings.WindowMultisampled);
    }

    /// <summary>Milliseconds since this process started.</summary>
    internal static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Keeps the frame cap: sleeps, then spins the last moment, until the frame's slot is over.</summary>
    internal sealed class FramePacer
    {
        /// <summary>When the frame just drawn should end, on the clock.</summary>
        private double next = double.NaN;

        /// <summary>Waits out the frame slot, polling events about every 2 ms meanwhile so no short click slips by.</summary>
        public void Wait(System.Diagnostics.Stopwatch clock, int cap, Action poll)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            (next, double wait) = Schedule(next, now, cap);
            if (wait <= 0) return;
            while (next - clock.Elapsed.TotalMilliseconds > 2.5)
            {
                Thread.Sleep(2);
                poll();
            }
            while (clock.Elapsed.TotalMilliseconds < next) Thread.SpinWait(64);
        }

        /// <summary>
        /// The end of the frame just drawn and how long to wait for it, given the previous frame's end (NaN at the
        /// start). A late frame waits for nothing; one more than a slot behind starts the schedule afresh rather than
        /// rushing to catch up.
        /// </summary>
        internal static (double next, double wait) Schedule(double previous, double now, int cap)
        {
            if (cap <= 0) return (double.NaN, 0);
            double slot = 1000.0 / cap;
            double next = double.IsNaN(previous) ? now : previous + slot;
            if (next > now) return (next, next - now);
            return (now - next > slot ? now : next, 0);
        }
    }

    private static void DropLibraryScreenshot(string dir, int index)
    {
        try
        {
            var f = new FileInfo(Path.Combine(dir, $"screenshot{index:000}.png"));
            if (f.Exists && DateTime.UtcNow - f.LastWriteTimeUtc < TimeSpan.FromSeconds(5)) f.Delete();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool Save(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(img, path)) { Log.Info("screenshot saved: " + path); Toast.Show("Screenshot saved"); return true; }
            Log.Warn("could not save screenshot: " + path);
        }
        catch (Exception e) { Log.Warn("could not save screenshot: " + e.Message); }
        finally { Raylib.UnloadImage(img); }
        return false;
    }

    /// <summary>The GL renderer's name (for crash reports), read from the GL library the window's context came from.</summary>
    private static unsafe string GraphicsRenderer()
    {
        string version = "OpenGL " + Rlgl.GetVersion();
        try
        {
            IntPtr fn = SystemGl.Export("glGetString");
            if (fn == IntPtr.Zero) return version;
            var get = (delegate* unmanaged<uint, IntPtr>)fn;
            string? vendor = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(get(0x1F00));     // GL_VENDOR
            string? renderer = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(get(0x1F01));   // GL_RENDERER
            string? glVersion = System.Runtime.InteropServices.Marshal.PtrToStringAnsi(get(0x1F02));  // GL_VERSION
            return renderer == null ? version : $"{renderer} ({vendor}; {glVersion})";
        }
        catch (Exception) { return version; }
    }

    // ------------------------------------------------------------ input

    private static readonly KeyboardKey[] keyMap = BuildKeyMap();

    private static KeyboardKey[] BuildKeyMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Tab] = KeyboardKey.Tab; m[(int)Key.Backspace] = KeyboardKey.Backspace;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down; m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right;
        for (int i = 0; i < 10; i++) m[(int)Key.Keypad0 + i] = KeyboardKey.Kp0 + i;
        m[(int)Key.Delete] = KeyboardKey.Delete; m[(int)Key.Minus] = KeyboardKey.Minus; m[(int)Key.Equals] = KeyboardKey.Equal;
        m[(int)Key.Comma] = KeyboardKey.Comma; m[(int)Key.Period] = KeyboardKey.Period; m[(int)Key.Slash] = KeyboardKey.Slash;
        m[(int)Key.Semicolon] = KeyboardKey.Semicolon; m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket; m[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        return m;
    }

    /// <summary>From raylib's key codes back to the game's keys (for the queue of keys pressed this frame).</summary>
    private static readonly Key[] reverseKeyMap = BuildReverseKeyMap();

    private static Key[] BuildReverseKeyMap()
    {
        var r = new Key[512];
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != KeyboardKey.Null && (int)keyMap[i] < r.Length) r[(int)keyMap[i]] = (Key)i;
        r[(int)KeyboardKey.KpEnter] = Key.Enter;
        return r;
    }

    private static readonly char[] typedBuffer = new char[32];

    private static void ReadInput()
    {
        for (int i = 1; i < keyMap.Length; i++)
        {
            if (keyMap[i] == KeyboardKey.Null) continue;
            Input.SetKey((Key)i, Raylib.IsKeyDown(keyMap[i]));
        }
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter)) Input.SetKey(Key.Enter, true);
        // every poll since the last frame queued the keys pressed: a key pressed and let go again before this frame
        // is in the queue though no longer down
        Collect();
        for (int i = 0; i < events.KeyCount; i++)
        {
            int k = events.KeyAt(i);
            if ((uint)k < (uint)reverseKeyMap.Length && reverseKeyMap[k] != Key.None) Input.NoteKeyPressed(reverseKeyMap[k]);
        }

        // the buttons as the game sees them: one edge a frame from each button's queue, so a click made between two
        // frames (or inside one poll) is a press in this frame and a release in the next
        bool left = events.Deliver(0), right = events.Deliver(1), middle = events.Deliver(2);
        // a touch acts as the left button at the touch point; raylib also reports mouse presses as touch point 0,
        // so a touch only counts while no mouse button explains it
        bool mouseDown = left || right || middle || events.IsDown(0) || events.IsDown(1) || events.IsDown(2);
        if (!mouseDown && Raylib.GetTouchPointCount() > 0)
            Input.SetTouch(Raylib.GetTouchPosition(0), true);
        else
        {
            Input.SetPointer(Raylib.GetMousePosition());
            Input.SetMouseButton(0, left);
        }
        Input.SetMouseButton(1, right);
        Input.SetMouseButton(2, middle);
        Input.scrollDelta = events.Wheel;

        int n = 0;
        for (int i = 0; i < events.CharCount && n < typedBuffer.Length; i++)
        {
            int ch = events.CharAt(i);
            if (ch < 0x10000) typedBuffer[n++] = (char)ch;
        }
        if (n > 0) Input.typed = new string(typedBuffer, 0, n);

        // the first pad connected is the player's; one plugged in or pulled out mid-game is picked up here
        pad = -1;
        for (int i = 0; i < 4 && pad < 0; i++) if (Raylib.IsGamepadAvailable(i)) pad = i;
        Input.padConnected = pad >= 0;
        if (pad >= 0)
        {
            Input.leftStick = Stick(GamepadAxis.LeftX, GamepadAxis.LeftY);
            Input.rightStick = Stick(GamepadAxis.RightX, GamepadAxis.RightY);
            Pad(PadButton.A, GamepadButton.RightFaceDown); Pad(PadButton.B, GamepadButton.RightFaceRight);
            Pad(PadButton.X, GamepadButton.RightFaceLeft); Pad(PadButton.Y, GamepadButton.RightFaceUp);
            Pad(PadButton.LeftBumper, GamepadButton.LeftTrigger1); Pad(PadButton.RightBumper, GamepadButton.RightTrigger1);
            Pad(PadButton.LeftTrigger, GamepadButton.LeftTrigger2); Pad(PadButton.RightTrigger, GamepadButton.RightTrigger2);
            Pad(PadButton.Start, GamepadButton.MiddleRight); Pad(PadButton.Back, GamepadButton.MiddleLeft);
            Pad(PadButton.DpadUp, GamepadButton.LeftFaceUp); Pad(PadButton.DpadDown, GamepadButton.LeftFaceDown);
            Pad(PadButton.DpadLeft, GamepadButton.LeftFaceLeft); Pad(PadButton.DpadRight, GamepadButton.LeftFaceRight);
        }
        else
        {
            Input.leftStick = Input.rightStick = Vector2.Zero;
            for (int i = 0; i < (int)PadButton.Count; i++) Input.SetPadButton((PadButton)i, false);
        }
        if (Input.rumbleSeconds > 0f)
        {
            if (pad >= 0) Raylib.SetGamepadVibration(pad, Input.rumbleStrength, Input.rumbleStrength, Input.rumbleSeconds);
            Input.rumbleStrength = Input.rumbleSeconds = 0f;
        }
    }

    private static int pad = -1;

    /// <summary>What the event polls between two frames saw; read by <see cref="ReadInput"/>.</summary>
    private static readonly EventSampler events = new();
    private static readonly Action pollEvents = PollEvents;

    /// <summary>
    /// Polls the window's events now, mid-frame or while the loop waits. raylib keeps only each button's state at
    /// its latest poll, so without these a click shorter than a frame would be lost; what the previous poll saw is
    /// gathered first, because a poll clears it.
    /// </summary>
    private static void PollEvents()
    {
        Collect();
        Raylib.PollInputEvents();
        unread = true;
    }

    /// <summary>Presses the X server reported (null where it cannot say), and what the host does with each.</summary>
    private static X11RawButtons? rawButtons;
    private static readonly Action<int> rawPress = RawPress;

    /// <summary>A raw press counts only over the game's window: the server reports presses on every window.</summary>
    private static void RawPress(int button)
    {
        if (Raylib.IsCursorOnScreen() || Input.cursorCaptured) events.RawPress(button);
    }

    /// <summary>Whether raylib has polled since <see cref="Collect"/> last read its state: its wheel and motion figures stay until the next poll, so reading them twice would count them twice.</summary>
    private static bool unread = true;

    /// <summary>Gathers what the latest poll saw, once: button edges, the key and character queues, wheel and motion.</summary>
    private static void Collect()
    {
        if (!unread) return;
        unread = false;
        events.Button(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        events.Button(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        events.Button(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        rawButtons?.Drain(rawPress);
        events.EndPoll();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) events.Key(k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) events.Char(c);
        events.Add(Raylib.GetMouseWheelMove(), Raylib.GetMouseDelta());
    }

    private static Vector2 Stick(GamepadAxis x, GamepadAxis y)
    {
        // up on the stick is forward (+Y) for the game
        var v = new Vector2(Raylib.GetGamepadAxisMovement(pad, x), -Raylib.GetGamepadAxisMovement(pad, y));
        float len = v.Length();
        const float dead = 0.15f;
        if (len < dead) return Vector2.Zero;
        return v / len * MathF.Min(1f, (len - dead) / (1f - dead));
    }

    private static void Pad(PadButton b, GamepadButton g) => Input.SetPadButton(b, Raylib.IsGamepadButtonDown(pad, g));

    /// <summary>Keys the host handles itself: full screen on F11 and Alt+Enter (back to the mode before it).</summary>
    private static void HostKeys()
    {
        // read from the frame's input, not raylib's own edges: the polls between frames would clear those
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (!Input.GetKeyDown(Key.F11) && !(alt && Input.GetKeyDown(Key.Enter))) return;
        var mode = WindowSettings.Mode == WindowMode.Fullscreen ? lastWindowedMode : WindowMode.Fullscreen;
        ApplyMode(mode);
        WindowSettings.Report(mode, WindowSettings.Width, WindowSettings.Height);
        appliedVersion = WindowSettings.version;
    }

    // ------------------------------------------------------------ window mode and size

    private static int appliedVersion = -1, appliedW, appliedH, resizeW, resizeH, resizeFrames;
    private static WindowMode lastWindowedMode = WindowMode.Windowed;
    private static bool cursorHidden;

    /// <summary>
    /// First placement: the remembered (or default) size, scaled for a high-DPI screen, fitted with the window's frame
    /// into the work area, centred there.
    /// </summary>
    private static void PlaceWindow()
    {
        desktop ??= X11Desktop.Open();
        rawButtons ??= X11RawButtons.Start(desktop);
        ReadMonitor();
        if (WindowSettings.Width <= 0 || WindowSettings.Height <= 0)
        {
            // no remembered size: the default, as large on a high-DPI screen as it looks on an ordinary one; it is
            // saved once the first frame is on screen, so that durable write does not hold the first frame back
            float dpi = WindowSettings.DpiScale;
            var (w, h) = WindowSettings.Fit((int)(DefaultWidth * dpi), (int)(DefaultHeight * dpi), WindowSettings.RoomWidth, WindowSettings.RoomHeight);
            WindowSettings.Choose(WindowSettings.Mode, w, h);
        }
        ApplyWindowSettings();
        // where the window was put: a window manager may take a moment to move it there
        var at = WindowSettings.Mode == WindowMode.Windowed && placedAt.Width > 0 ? (placedAt.X, placedAt.Y) : ((int)Raylib.GetWindowPosition().X, (int)Raylib.GetWindowPosition().Y);
        Log.Info($"window {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} at ({at.Item1}, {at.Item2})"
            + $" on a {WindowSettings.MonitorWidth} x {WindowSettings.MonitorHeight} monitor (scale {WindowSettings.DpiScale:0.##}), {WindowSettings.Mode};"
            + $" work area {placedOn.Work}, frame {placedOn.Frame} ({placedOn.Source})");
    }

    /// <summary>The X11 desktop the window is on (null elsewhere), asked for the work area and the window's frame.</summary>
    private static X11Desktop? desktop;

    /// <summary>The monitor, the part of it a window may use, and the frame round the game's window, with where they came from.</summary>
    private readonly record struct DesktopRoom(ScreenBox Monitor, ScreenBox Work, FrameExtents Frame, bool FrameKnown, string Source);

    /// <summary>What the last windowed placement went by, and the client area it asked for.</summary>
    private static DesktopRoom placedOn;
    private static ScreenBox placedAt;

    private static DesktopRoom ReadDesktop()
    {
        int mon = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(mon);
        var monitor = new ScreenBox((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
        float dpi = WindowSettings.DpiScale;
        if (desktop == null)
        {
            // no desktop to ask here: keep a margin that leaves the title bar and the task bar on the screen
            return new DesktopRoom(monitor, WindowPlacement.GuessWorkArea(monitor, dpi), FrameExtents.Guess(dpi), false, "guessed");
        }
        if (!desktop.HasWindowManager()) return new DesktopRoom(monitor, monitor, FrameExtents.None, true, "no window manager");
        // a work area spans all monitors: this monitor's part of it (one that misses the monitor is not believed)
        var work = monitor;
        if (desktop.WorkArea() is ScreenBox area && area.Intersect(monitor) is { Width: >= WindowSettings.MinWidth, Height: >= WindowSettings.MinHeight } part) work = part;
        var frame = desktop.Frame();
        return new DesktopRoom(monitor, work, frame ?? FrameExtents.Guess(dpi), frame.HasValue, frame.HasValue ? "from the window manager" : "frame guessed");
    }

    private static void ReadMonitor()
    {
        int mon = Raylib.GetCurrentMonitor();
        WindowSettings.MonitorWidth = Raylib.GetMonitorWidth(mon);
        WindowSettings.MonitorHeight = Raylib.GetMonitorHeight(mon);
        var dpi = Raylib.GetWindowScaleDPI();
        WindowSettings.DpiScale = dpi.X >= 1f && dpi.X <= 4f ? dpi.X : 1f;
        if (WindowSettings.MonitorWidth <= 0 || WindowSettings.MonitorHeight <= 0) return;
        placedOn = ReadDesktop();
        (WindowSettings.RoomWidth, WindowSettings.RoomHeight) = WindowPlacement.Room(placedOn.Work, placedOn.Frame);
    }

    /// <summary>Runs while the frame watch is on (from the first windowed placement); the placements it made again.</summary>
    private static readonly System.Diagnostics.Stopwatch frameWatch = new();
    private static bool frameWatched;
    private static int replacements;
    private static long nextFrameCheckMs;
    /// <summary>Seconds the frame watch lasts: well inside the start-up time, after which no frame may allocate.</summary>
    private const double FrameWatchSeconds = 4;

    /// <summary>
    /// A window manager frames the window a moment after it opens: for the first seconds the frame and the window's
    /// place are checked now and then, and the window is placed again if its frame does not lie inside the work area
    /// (a few times at most, never fighting a window manager that wants it elsewhere).
    /// </summary>
    private static void WatchFrame()
    {
        if (!frameWatch.IsRunning) return;
        if (frameWatch.Elapsed.TotalSeconds > FrameWatchSeconds || replacements >= 3 || WindowSettings.Mode != WindowMode.Windowed) { frameWatch.Reset(); return; }
        if (frameWatch.ElapsedMilliseconds < nextFrameCheckMs || desktop == null || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        nextFrameCheckMs = frameWatch.ElapsedMilliseconds + 250;
        var now = ReadDesktop();
        var pos = Raylib.GetWindowPosition();
        var client = new ScreenBox((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (now.Frame == placedOn.Frame && now.Work == placedOn.Work && now.Work.Contains(now.Frame.Around(client))) return;
        replacements++;
        Log.Info($"window: placed again to keep its frame inside the work area (work area {now.Work}, frame {now.Frame}, {now.Source})");
        ApplyMode(WindowMode.Windowed);
    }

    private static void ApplyWindowSettings()
    {
        appliedVersion = WindowSettings.version;
        ApplyMode(WindowSettings.Mode);
    }

    private static void ApplyMode(WindowMode mode)
    {
        ReadMonitor();
        if (mode != WindowMode.Fullscreen && Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (mode != WindowMode.Borderless && borderless) Raylib.ToggleBorderlessWindowed();
        int monW = WindowSettings.MonitorWidth, monH = WindowSettings.MonitorHeight;
        switch (mode)
        {
            case WindowMode.Windowed:
            {
                int w = WindowSettings.Width > 0 ? WindowSettings.Width : DefaultWidth, h = WindowSettings.Height > 0 ? WindowSettings.Height : DefaultHeight;
                if (monW > 0 && monH > 0)
                {
                    // the client area's place: the window library puts the client, not the frame, where it is told
                    var box = placedAt = WindowPlacement.Place(w, h, placedOn.Work, placedOn.Frame);
                    (w, h) = (box.Width, box.Height);
                    Raylib.SetWindowSize(w, h);
                    Raylib.SetWindowPosition(box.X, box.Y);
                    if (!frameWatched && desktop != null && placedOn.Frame != FrameExtents.None)
                    {
                        frameWatched = true;
                        nextFrameCheckMs = 250;
                        frameWatch.Restart();
                    }
                }
                else
                {
                    (w, h) = WindowSettings.Fit(w, h, monW, monH);
                    Raylib.SetWindowSize(w, h);
                }
                appliedW = w; appliedH = h;
                lastWindowedMode = WindowMode.Windowed;
                break;
            }
            case WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                lastWindowedMode = WindowMode.Borderless;
                break;
            case WindowMode.Fullscreen:
                if (!Raylib.IsWindowFullscreen())
                {
                    if (monW > 0 && monH > 0) Raylib.SetWindowSize(monW, monH);
                    Raylib.ToggleFullscreen();
                }
                break;
        }
        Screen.fullScreen = mode == WindowMode.Fullscreen;
        Screen.Set(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        resizeW = Raylib.GetScreenWidth(); resizeH = Raylib.GetScreenHeight(); resizeFrames = 0;
    }

    /// <summary>A windowed size the player set by dragging the window's edge is reported once it has settled (half a second).</summary>
    private static void WatchWindowSize()
    {
        if (WindowSettings.Mode != WindowMode.Windowed || Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != resizeW || h != resizeH) { resizeW = w; resizeH = h; resizeFrames = 0; return; }
        if (w == appliedW && h == appliedH) return;
        if (++resizeFrames < 30) return;
        appliedW = w; appliedH = h;
        WindowSettings.Report(WindowMode.Windowed, w, h);
        appliedVersion = WindowSettings.version;
    }

    /// <summary>Mouse look holds the cursor in the window and reads its motion; the pointer then rests at the centre.</summary>
    private static void ApplyCursor(bool paused)
    {
        bool want = Input.cursorCaptured && !paused;
        if (want != cursorHidden)
        {
            cursorHidden = want;
            if (want) Raylib.DisableCursor(); else Raylib.EnableCursor();
            return; // the first motion after a switch is the jump to or from the centre
        }
        if (!want) return;
        Input.SetLookDelta(events.Motion);
        Input.SetPointer(new Vector2(Raylib.GetScreenWidth() * 0.5f, Raylib.GetScreenHeight() * 0.5f));
    }
}
