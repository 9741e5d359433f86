using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Platform.Window;
using Cellblock.Progress;
using Raylib_cs;
using Color = Cellblock.Platform.Color;

namespace Cellblock.Bench;

/// <summary>
/// Frame cost of the game's renderer on a level, next to bare Raylib-cs programs drawing the same view, in the same
/// window and process: <see cref="BaselineRenderer"/>, a competent program that draws the game's culled list with a
/// lighting model like the game's (the figure the game is held to), and <see cref="PlainBaselineRenderer"/>, the
/// first baseline, kept as a column for history. Vsync and the frame cap are off; every timed frame ends with the
/// buffer swap, so the GPU's work is in it.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int? level = null;
        int frames = 0, settle = 90, scalePercent = 0;
        string? shot = null, baselineShot = null;
        Spot? spot = null;
        for (int i = 1; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            if (args[i] == "--at" && hasValue && Spot.TryParse(args[i + 1], out var at)) { spot = at with { hold = spot?.hold ?? "" }; i++; continue; }
            if (args[i] == "--hold" && hasValue && args[i + 1].All(c => "WASDQE".Contains(char.ToUpperInvariant(c)))) { spot = (spot ?? new Spot(0, 0, 0)) with { hold = args[++i].ToUpperInvariant() }; continue; }
            if (args[i] == "--frames" && hasValue && int.TryParse(args[i + 1], out frames) && frames > 0) { i++; continue; }
            if (args[i] == "--screenshot" && hasValue && args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { shot = args[++i]; continue; }
            if (args[i] == "--baseline-screenshot" && hasValue && args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { baselineShot = args[++i]; continue; }
            if (args[i] == "--scale" && hasValue && int.TryParse(args[i + 1], out scalePercent) && scalePercent >= 50 && scalePercent < 100) { i++; continue; }
            if (args[i] == "--stages") { Stages = true; continue; }
            if (args[i] == "--spikes") { Spikes = true; continue; }
            if (args[i] == "--quality" && hasValue && Enum.TryParse(args[i + 1], true, out GraphicsQuality q) && Enum.IsDefined(q)) { GraphicsSettings.Quality = q; i++; continue; }
            if (int.TryParse(args[i], out int n) && n >= 1 && n <= Constants.LevelCount && level == null) { level = n; continue; }
            Console.Error.WriteLine($"Cellblock.Bench render: unknown or malformed option '{args[i]}' (levels are 1 to {Constants.LevelCount}, --scale 50 to 99)");
            return 2;
        }
        if (frames == 0) frames = level.HasValue ? 120 : 40;
        if ((shot != null || baselineShot != null) && level == null) { Console.Error.WriteLine("Cellblock.Bench render: a screenshot needs a LEVEL"); return 2; }
        if (spot != null && shot == null) { Console.Error.WriteLine("Cellblock.Bench render: --at and --hold go with --screenshot"); return 2; }
        if (!WindowHost.HasDisplay()) { Console.Error.WriteLine(WindowHost.NoDisplayMessage); return 3; }

        Log.EchoToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (level is int shotLevel && (shot != null || baselineShot != null))
        {
            using var session = Session.Open(scalePercent > 0 ? scalePercent : 100);
            if (session == null) return 3;
            Screenshot(shotLevel, settle, session, shot, baselineShot, spot, frames);
            return 0;
        }

        Console.WriteLine($"render, {Width} x {Height}, quality {GraphicsSettings.Quality}, {(GraphicsSettings.Multisampled ? "4x MSAA" : "no MSAA")}, " +
                          $"{frames} frames per level, {(IsOptimised() ? "optimised build" : "DEBUG BUILD: figures are not representative")}");
        Console.WriteLine("median ms (p95): the game's 3D view alone and its full frame (3D, HUD, minimap); the baseline (3D view alone) and the first, plain one;");
        Console.WriteLine("ratios are medians of frames drawn back to back: 3D / baseline, full / baseline (the goal: at most 1), the same for the processor");
        Console.WriteLine("time of all threads (which the machine's other load disturbs less), full / plain");
        if (scalePercent > 0)
            Console.WriteLine($"then, in a second run whose window is made as the game makes it for render scale {scalePercent} %, the full frame at that scale and its share of the full frame at 100 %, frame by frame");
        Console.WriteLine("level   game 3D          full frame       baseline         plain            draws  items  lights  3D/base  ratio  work ratio  full/plain" +
                          (scalePercent > 0 ? $"  at {scalePercent} %         share  work share" : "") + "  full p99  p99/med  base p99/med");
        Result worst = default, worstScaled = default;
        int first = level ?? 1, last = level ?? Constants.LevelCount;
        using (var session = Session.Open(100))
        {
            if (session == null) return 3;
            for (int l = first; l <= last; l++)
            {
                var r = RunLevel(l, frames, settle, session);
                string scaledCells = "";
                if (scalePercent > 0)
                {
                    // a window is made once per process, and the scaled view wants one made as the game makes it
                    // for that scale: a second process draws it, while this one waits
                    if (Scaled(l, scalePercent, frames) is not { } scaled) { Console.Error.WriteLine($"level {l}: the scaled run gave no figures"); return 1; }
                    r.scaled = scaled.time;
                    r.ScaledShare = scaled.share;
                    r.ScaledWorkShare = scaled.workShare;
                    scaledCells = string.Create(CultureInfo.InvariantCulture, $"  {Cell(r.scaled)}  {r.ScaledShare,5:F2}  {r.ScaledWorkShare,10:F2}");
                    if (l == first || r.ScaledShare > worstScaled.ScaledShare) worstScaled = r;
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{l,5}   {Cell(r.game3D)}  {Cell(r.full)}  {Cell(r.baseline)}  {Cell(r.plain)}" +
                    $"  {r.drawCalls,5}  {r.items,5}  {r.lights,6}  {r.Ratio3D,7:F2}  {r.Ratio,5:F2}  {r.WorkRatio,10:F2}  {r.RatioPlain,10:F2}{scaledCells}" +
                    $"  {r.full.p99,8:F2}  {r.full.p99 / r.full.median,7:F2}  {r.baseline.p99 / r.baseline.median,12:F2}"));
                if (l == first || r.Ratio > worst.Ratio) worst = r;
            }
        }
        if (scalePercent > 0)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render scale {scalePercent} % on level {worstScaled.level}: full frame {worstScaled.scaled.median:F2} ms, share of the frame at 100 % {worstScaled.ScaledShare:F2} (processor time {worstScaled.ScaledWorkShare:F2})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render {worst.level}: game {worst.full.median:F2} ms, baseline {worst.baseline.median:F2} ms, ratio {worst.Ratio:F2}"));
        return 0;
    }

    private const string ScaledMarker = "scaled frames: ";

    /// <summary>What the second run measured: the full frame at the scale, and its paired share of the full frame at 100 %.</summary>
    private struct ScaledRun { public Stat time; public double share, workShare; }

    /// <summary>The full frame of a level at a render scale against the same at 100 %, drawn by a second run of this program.</summary>
    private static ScaledRun? Scaled(int level, int percent, int frames)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(RenderBench).Assembly.Location, "render-scaled", level.ToString(CultureInfo.InvariantCulture),
                     percent.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), GraphicsSettings.Quality.ToString() })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) return null;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        int at = output.IndexOf(ScaledMarker, StringComparison.Ordinal);
        if (at < 0) return null;
        var parts = output[(at + ScaledMarker.Length)..].Split('\n')[0].Trim().Split(' ');
        var v = new double[parts.Length];
        for (int i = 0; i < v.Length; i++)
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i])) return null;
        return v.Length == 4 ? new ScaledRun { time = new Stat { median = v[0], p95 = v[1] }, share = v[2], workShare = v[3] } : null;
    }

    /// <summary>
    /// <c>render-scaled LEVEL PERCENT FRAMES QUALITY</c>, the second run behind <c>--scale</c>: in a window made as the
    /// game makes it for the scale, the full frame at that scale and at 100 % in turn, each drawn by renderers of its
    /// own (so neither resizes the other's framebuffers), paired frame by frame.
    /// </summary>
    public static int RunScaled(string[] args)
    {
        if (args.Length < 5 || !int.TryParse(args[1], out int level) || !int.TryParse(args[2], out int percent) || !int.TryParse(args[3], out int frames)
            || !Enum.TryParse(args[4], out GraphicsQuality quality)) return 2;
        if (!WindowHost.HasDisplay()) return 3;
        GraphicsSettings.Quality = quality;
        Log.EchoToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using var session = Session.Open(percent);
        if (session == null) return 3;
        var full = new SceneRenderer { WindowSamples = session.scene.WindowSamples };
        var fullUi = new UiRenderer(full);
        full.Load();
        fullUi.Load();
        try
        {
            LoadLevel(level, 90);
            double[] scaled = new double[frames], atFull = new double[frames], scaledWork = new double[frames], fullWork = new double[frames];
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            GraphicsSettings.RenderScale = percent / 100f;
            Warm(session.scene, session.ui, w, h);
            GraphicsSettings.RenderScale = 1f;
            Warm(full, fullUi, w, h);
            for (int f = -10; f < frames; f++)
            {
                HeadlessHost.Step();
                var (t0, c0) = (Stopwatch.GetTimestamp(), CpuClock.Nanoseconds());
                Frame(session.scene, session.ui, percent / 100f, w, h);
                var (t1, c1) = (Stopwatch.GetTimestamp(), CpuClock.Nanoseconds());
                Frame(full, fullUi, 1f, w, h);
                var (t2, c2) = (Stopwatch.GetTimestamp(), CpuClock.Nanoseconds());
                if (f < 0) continue;
                scaled[f] = Ms(t1 - t0); atFull[f] = Ms(t2 - t1);
                scaledWork[f] = (c1 - c0) / 1e6; fullWork[f] = (c2 - c1) / 1e6;
            }
            double share = PairedRatio(scaled, atFull), workShare = CpuClock.Available ? PairedRatio(scaledWork, fullWork) : double.NaN;
            var s = Stats(scaled);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ScaledMarker}{s.median:F3} {s.p95:F3} {share:F4} {workShare:F4}"));
        }
        finally
        {
            fullUi.Dispose();
            full.Dispose();
        }
        return 0;
    }

    /// <summary>One full frame as the window host draws it, at a render scale.</summary>
    private static void Frame(SceneRenderer scene, UiRenderer ui, float scale, int w, int h)
    {
        GraphicsSettings.RenderScale = scale;
        Raylib.BeginDrawing();
        scene.RenderMain(w, h);
        ui.Draw(w, h);
        scene.RenderOffscreen();
        Raylib.EndDrawing();
    }

    /// <summary>
    /// A window made as the game makes it for a render scale (multisampled only at 100 %), with the game's renderers
    /// and the baselines in it, and the scale set; disposing it closes the window.
    /// </summary>
    private sealed class Session : IDisposable
    {
        public readonly SceneRenderer scene;
        public readonly UiRenderer ui;
        public readonly BaselineRenderer baseline;
        public readonly PlainBaselineRenderer plain;
        private readonly float savedScale;

        private Session(SceneRenderer scene, float savedScale)
        {
            this.scene = scene;
            ui = new UiRenderer(scene);
            baseline = new BaselineRenderer();
            plain = new PlainBaselineRenderer();
            this.savedScale = savedScale;
        }

        public static Session? Open(int scalePercent)
        {
            float savedScale = GraphicsSettings.RenderScale;
            GraphicsSettings.RenderScale = scalePercent / 100f;
            var flags = ConfigFlags.ResizableWindow;
            bool msaa = GraphicsSettings.WindowMultisampled;
            if (msaa) flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Width, Height, "Cellblock render bench");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("the window could not be created");
                GraphicsSettings.RenderScale = savedScale;
                return null;
            }
            Raylib.SetTargetFPS(0);
            var s = new Session(new SceneRenderer { WindowSamples = msaa ? 4 : 1 }, savedScale);
            s.scene.Load();
            s.ui.Load();
            s.baseline.Load();
            s.plain.Load();
            return s;
        }

        public void Dispose()
        {
            plain.Dispose();
            baseline.Dispose();
            ui.Dispose();
            scene.Dispose();
            Raylib.CloseWindow();
            GraphicsSettings.RenderScale = savedScale;
        }
    }

    private static string Cell(Stat s) => string.Create(CultureInfo.InvariantCulture, $"{s.median,6:F2} ({s.p95,6:F2})");

    private struct Stat { public double median, p95, p99; }

    private struct Result
    {
        public int level, drawCalls, items, lights;
        public Stat game3D, full, baseline, plain;
        /// <summary>Median over frames of full frame / baseline, each pair drawn back to back under the same load.</summary>
        public double Ratio;
        /// <summary>The same for the 3D view alone.</summary>
        public double Ratio3D;
        /// <summary>Full frame against the first, plain baseline.</summary>
        public double RatioPlain;
        /// <summary>The same for the processor time the frames took (all threads: the software GL's too), which the
        /// machine's other load changes far less than the time on the clock.</summary>
        public double WorkRatio;
        /// <summary>The full frame at the bench's render scale, its share of the full frame at 100 %, and the same for processor time.</summary>
        public Stat scaled;
        public double ScaledShare, ScaledWorkShare;
    }

    private static Result RunLevel(int level, int frames, int settle, Session session)
    {
        LoadLevel(level, settle);
        var (scene, ui, baseline, plain) = (session.scene, session.ui, session.baseline, session.plain);
        Warm(scene, ui, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        var list = new DrawListSnapshot();
        var game3D = new double[frames];
        var full = new double[frames];
        var bare = new double[frames];
        var first = new double[frames];
        double[] fullWork = new double[frames], bareWork = new double[frames];
        long allocOff = 0, allocMain = 0, allocUi = 0;
        double[] cpuOff = new double[frames], cpuMain = new double[frames], cpuUi = new double[frames];
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        double[] st0 = new double[frames], st1 = new double[frames], st2 = new double[frames];
        double[] swap = new double[frames];
        int[] gcs = new int[frames];
        // warm-up frames (shader and buffer first use, JIT), then the kinds of frame in turn, so noise from other
        // work on the machine falls on all of them alike
        for (int f = -10; f < frames; f++)
        {
            HeadlessHost.Step();
            list.Capture(w / (float)h);
            long t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            scene.RenderMain(w, h);
            Raylib.EndDrawing();
            long t1 = Stopwatch.GetTimestamp();
            long w1 = CpuClock.Nanoseconds();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            int g0 = GC.CollectionCount(0);
            Raylib.BeginDrawing();
            long c0 = Stopwatch.GetTimestamp();
            scene.RenderMain(w, h);
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            long c1 = Stopwatch.GetTimestamp();
            ui.Draw(w, h);
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            long c2 = Stopwatch.GetTimestamp();
            scene.RenderOffscreen(); // as the window host does: for the next frame's HUD
            long c3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t2 = Stopwatch.GetTimestamp();
            long w2 = CpuClock.Nanoseconds();
            if (f >= 0) { allocMain += a1 - a0; allocUi += a2 - a1; allocOff += GC.GetAllocatedBytesForCurrentThread() - a2; }
            Raylib.BeginDrawing();
            baseline.Draw(w, h);
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            long w3 = CpuClock.Nanoseconds();
            Raylib.BeginDrawing();
            plain.Draw(list, w, h);
            Raylib.EndDrawing();
            long t4 = Stopwatch.GetTimestamp();
            if (Stages)
            {
                Raylib.BeginDrawing();
                long s0 = Stopwatch.GetTimestamp();
                scene.RenderMain(w, h); Rlgl.DrawRenderBatchActive(); Fin();
                long s1 = Stopwatch.GetTimestamp();
                ui.Draw(w, h); Rlgl.DrawRenderBatchActive(); Fin();
                long s2 = Stopwatch.GetTimestamp();
                scene.RenderOffscreen(); Rlgl.DrawRenderBatchActive(); Fin();
                long s3 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (f >= 0) { st0[f] = Ms(s1 - s0); st1[f] = Ms(s2 - s1); st2[f] = Ms(s3 - s2); }
            }
            if (f < 0) continue;
            game3D[f] = Ms(t1 - t);
            full[f] = Ms(t2 - t1);
            cpuMain[f] = Ms(c1 - c0); cpuUi[f] = Ms(c2 - c1); cpuOff[f] = Ms(c3 - c2);
            swap[f] = Ms(t2 - c3); gcs[f] = GC.CollectionCount(0) - g0;
            bare[f] = Ms(t3 - t2);
            first[f] = Ms(t4 - t3);
            fullWork[f] = (w2 - w1) / 1e6;
            bareWork[f] = (w3 - w2) / 1e6;
        }
        if (Spikes) PrintSpikes(level, full, bare, cpuMain, cpuUi, cpuOff, swap, gcs);
        if (Stages) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {level}: each part finished on its own (median): main view {Stats(st0).median:F2} ms, HUD {Stats(st1).median:F2} ms, minimap {Stats(st2).median:F2} ms"));
        if (allocOff + allocMain + allocUi > 0)
            Console.WriteLine($"  level {level}: managed bytes per frame: offscreen {allocOff / frames}, main view {allocMain / frames}, HUD {allocUi / frames}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  level {level}: full frame up to the swap (median): main view {Stats(cpuMain).median:F2} ms, HUD {Stats(cpuUi).median:F2} ms, minimap {Stats(cpuOff).median:F2} ms"));
        return new Result
        {
            level = level, drawCalls = scene.DrawCalls, items = list.count, lights = list.pointLights,
            WorkRatio = CpuClock.Available ? PairedRatio(fullWork, bareWork) : double.NaN,
            Ratio = PairedRatio(full, bare), Ratio3D = PairedRatio(game3D, bare), RatioPlain = PairedRatio(full, first),
            game3D = Stats(game3D), full = Stats(full), baseline = Stats(bare), plain = Stats(first),
        };
    }

    /// <summary>
    /// The level's full frame (and the baseline's picture of the same view) after the same fixed-step settling as a
    /// measured run, saved as PNGs: the scene's state does not depend on how fast it was drawn, so two builds can be
    /// compared pixel for pixel.
    /// </summary>
    /// <summary>Where to put the character for a screenshot (world X and Z, facing in degrees) and the game keys to hold.</summary>
    private sealed record Spot(float x, float z, float yaw)
    {
        public string hold { get; init; } = "";

        public static bool TryParse(string s, [NotNullWhen(true)] out Spot? spot)
        {
            spot = null;
            var p = s.Split(',');
            if (p.Length != 3) return false;
            var f = new float[3];
            for (int i = 0; i < 3; i++) if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out f[i])) return false;
            spot = new Spot(f[0], f[1], f[2]);
            return true;
        }
    }

    /// <summary>
    /// Puts the character at the spot with the level's panels closed and the camera behind him, then plays
    /// <paramref name="frames"/> frames holding the spot's keys: the view a camera sweep reports, as a player sees it.
    /// </summary>
    private static void Place(Spot spot, int frames)
    {
        foreach (var m in EngineObject.FindObjectsOfType<ModalPanel>()) m.gameObject.SetActive(false);
        var gm = GameManager.instance;
        var player = gm.NotNull().activePlayer.NotNull().transform;
        gm.activeThirdPersonController.NotNull().controlsEnabled = true;
        player.Require<CharacterMover>().Warp(new Vector3(spot.x, player.position.Y + 0.02f, spot.z));
        player.rotation = Vec.Euler(0, spot.yaw, 0);
        Required.ObjectOfType<ThirdPersonCamera>().SnapBehindTarget();
        for (int f = 0; f < frames; f++)
        {
            foreach (char c in spot.hold) Input.Press(Enum.Parse<Key>(c.ToString()));
            HeadlessHost.Step();
        }
        Input.ReleaseAll();
    }

    private static void Screenshot(int level, int settle, Session session, string? path, string? baselinePath, Spot? spot, int frames)
    {
        LoadLevel(level, settle);
        if (spot != null) Place(spot, frames);
        var (scene, ui, baseline) = (session.scene, session.ui, session.baseline);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // the first frame fills the minimap the second one shows; by the last the scenery is merged and the HUD shows
        // the pictures it keeps of the elements that stay the same (the scene does not move meanwhile)
        const int Frames = WarmFrames;
        for (int i = 0; i < Frames; i++)
        {
            Raylib.BeginDrawing();
            scene.RenderMain(w, h);
            ui.Draw(w, h);
            scene.RenderOffscreen();
            if (i == Frames - 1 && path != null) Save(path);
            Raylib.EndDrawing();
        }
        if (baselinePath == null) return;
        // under the same HUD, so the two pictures compare pixel for pixel
        Raylib.BeginDrawing();
        baseline.Draw(w, h);
        ui.Draw(w, h);
        Save(baselinePath);
        Raylib.EndDrawing();
    }

    private static void Save(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, Path.GetFullPath(path));
        Raylib.UnloadImage(img);
        Console.WriteLine("saved " + Path.GetFullPath(path));
    }

    /// <summary>Frames drawn before any is timed or saved: enough for the scenery to settle and merge, one batch a frame.</summary>
    private const int WarmFrames = 200;

    /// <summary>The game's frames drawn without the scene moving, until its renderer has merged what it will.</summary>
    private static void Warm(SceneRenderer scene, UiRenderer ui, int w, int h)
    {
        for (int i = 0; i < WarmFrames; i++)
        {
            Raylib.BeginDrawing();
            scene.RenderMain(w, h);
            ui.Draw(w, h);
            scene.RenderOffscreen();
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Starts from a fresh engine, so nothing carries over from the previous level. The level is
    /// stored zero-based (level 1 becomes 0) before the scene loads, and settle fixed steps then
    /// bring it to a repeatable state.
    /// </summary>
    private static void LoadLevel(int level, int settle)
    {
        HeadlessHost.Boot();
        Application.isHeadless = false;
        Screen.Set(Width, Height);
        SceneCatalog.RegisterAll();
        Constants.m_CurrentLevel = level - 1;
        SceneManager.LoadScene(SceneCatalog.GamePlay);
        HeadlessHost.Step(settle);
    }

    /// <summary>
    /// The full frames over 1.5 x the median, each with its parts (CPU time of the main view, HUD and minimap calls,
    /// then the swap, which waits for the GPU), the garbage collections in it, and the baseline frame drawn right
    /// after it: a slow baseline beside it points at the machine, not the game.
    /// </summary>
    private static void PrintSpikes(int level, double[] full, double[] bare, double[] main, double[] hud, double[] map, double[] swap, int[] gcs)
    {
        var sorted = (double[])full.Clone();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2], medianBare = Median(bare);
        int spikes = 0, own = 0;
        for (int f = 0; f < full.Length; f++)
        {
            if (full[f] <= 1.5 * median) continue;
            spikes++;
            if (bare[f] < 1.2 * medianBare) own++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level {level} frame {f}: {full[f]:F2} ms ({full[f] / median:F2} x median): main view {main[f]:F2}, HUD {hud[f]:F2}, minimap {map[f]:F2}, swap {swap[f]:F2} ms, " +
                $"{gcs[f]} GCs; baseline beside it {bare[f]:F2} ms ({bare[f] / medianBare:F2} x its median)"));
        }
        Console.WriteLine($"  level {level}: {spikes} of {full.Length} full frames over 1.5 x the median, {own} of them beside a baseline frame under 1.2 x its median");
    }

    private static double Median(double[] v)
    {
        var c = (double[])v.Clone();
        Array.Sort(c);
        return c[c.Length / 2];
    }

    /// <summary>Print each full frame over 1.5 x the median with its parts.</summary>
    private static bool Spikes;
    /// <summary>Also draw each frame with the GPU finished after every part, so each part's own cost shows.</summary>
    private static bool Stages;
    /// <summary>
    /// Resolved once when the type is initialised. Where the library or the export is not found it
    /// stays null and Fin does nothing, so the stage times then no longer include a wait for the
    /// GPU.
    /// </summary>
    private static readonly unsafe delegate* unmanaged<void> finish = FindFinish();
    private static unsafe void Fin() { if (finish != null) finish(); }
    /// <summary>
    /// The library handle is deliberately left open, because the returned pointer is valid only
    /// while the library stays loaded.
    /// </summary>
    private static unsafe delegate* unmanaged<void> FindFinish()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var handle)) return null;
        return System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "glFinish", out var f) ? (delegate* unmanaged<void>)f : null;
    }
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Takes the median of the per-frame ratios, not the ratio of the medians. Game times 4, 9, 10
    /// against 2, 3, 10 give 2, 3, 1 and so a median of 2, where the medians alone would give 9 / 3
    /// = 3. A baseline time of zero counts as ratio 0.
    /// </summary>
    private static double PairedRatio(double[] game, double[] bare)
    {
        var r = new double[game.Length];
        for (int i = 0; i < r.Length; i++) r[i] = bare[i] > 0 ? game[i] / bare[i] : 0;
        Array.Sort(r);
        return r[r.Length / 2];
    }

    private static Stat Stats(double[] v)
    {
        Array.Sort(v);
        return new Stat { median = v[v.Length / 2], p95 = FrameTimes.Percentile(v, 0.95), p99 = FrameTimes.Percentile(v, 0.99) };
    }

    /// <summary>
    /// Looks at the engine's assembly rather than the benchmark's. An assembly without the
    /// attribute counts as optimised.
    /// </summary>
    private static bool IsOptimised()
    {
        var a = typeof(Engine).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
        return a.Length == 0 || !((DebuggableAttribute)a[0]).IsJITOptimizerDisabled;
    }
}

/// <summary>The processor time this process has used, on all its threads (on Linux; elsewhere not available).</summary>
internal static class CpuClock
{
    private struct TimeSpec { public long seconds, nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    private const int ProcessCpuTime = 2; // CLOCK_PROCESS_CPUTIME_ID on Linux

    public static readonly bool Available = Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ProcessCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    public static long Nanoseconds() => Available && ClockGetTime(ProcessCpuTime, out var t) == 0 ? t.seconds * 1_000_000_000 + t.nanoseconds : 0;
}
