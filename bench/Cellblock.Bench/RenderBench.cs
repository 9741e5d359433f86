using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cellblock.Content;
using Cellblock.Core;
using Cellblock.Platform;
using Cellblock.Platform.Window;
using Raylib_cs;
using Color = Cellblock.Platform.Color;

namespace Cellblock.Bench;

/// <summary>
/// Frame cost of the game's renderer on a level, next to a bare Raylib-cs program that replays the same draw list
/// (meshes, world matrices, camera, point-light count) with a plain lit shader, in the same window and process.
/// Vsync and the frame cap are off; every timed frame ends with the buffer swap, so the GPU's work is in it.
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int? level = null;
        int frames = 0, settle = 90;
        string shot = null;
        Spot spot = null;
        for (int i = 1; i < args.Length; i++)
        {
            bool hasValue = i + 1 < args.Length;
            if (args[i] == "--at" && hasValue && Spot.TryParse(args[i + 1], out var at)) { spot = at with { hold = spot?.hold ?? "" }; i++; continue; }
            if (args[i] == "--hold" && hasValue && args[i + 1].All(c => "WASDQE".Contains(char.ToUpperInvariant(c)))) { spot = (spot ?? new Spot(0, 0, 0)) with { hold = args[++i].ToUpperInvariant() }; continue; }
            if (args[i] == "--frames" && hasValue && int.TryParse(args[i + 1], out frames) && frames > 0) { i++; continue; }
            if (args[i] == "--screenshot" && hasValue && args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { shot = args[++i]; continue; }
            if (args[i] == "--stages") { Stages = true; continue; }
            if (args[i] == "--quality" && hasValue && Enum.TryParse(args[i + 1], true, out GraphicsQuality q) && Enum.IsDefined(q)) { GraphicsSettings.Quality = q; i++; continue; }
            if (int.TryParse(args[i], out int n) && n >= 1 && n <= Constants.LevelCount && level == null) { level = n; continue; }
            Console.Error.WriteLine($"Cellblock.Bench render: unknown or malformed option '{args[i]}' (levels are 1 to {Constants.LevelCount})");
            return 2;
        }
        if (frames == 0) frames = level.HasValue ? 120 : 40;
        if (shot != null && level == null) { Console.Error.WriteLine("Cellblock.Bench render: --screenshot needs a LEVEL"); return 2; }
        if (spot != null && shot == null) { Console.Error.WriteLine("Cellblock.Bench render: --at and --hold go with --screenshot"); return 2; }
        if (!WindowHost.HasDisplay()) { Console.Error.WriteLine(WindowHost.NoDisplayMessage); return 3; }

        Log.EchoToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (GraphicsSettings.Multisampled) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, "Cellblock render bench");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("the window could not be created"); return 3; }
        Raylib.SetTargetFPS(0);

        var scene = new SceneRenderer();
        var ui = new UiRenderer(scene);
        var baseline = new BaselineRenderer();
        scene.Load();
        ui.Load(Path.Combine(AppContext.BaseDirectory, "assets", "fonts"));
        baseline.Load();
        try
        {
            if (shot != null)
            {
                Screenshot(level.Value, settle, scene, ui, shot, spot, frames);
                return 0;
            }
            Console.WriteLine($"render, {Width} x {Height}, quality {GraphicsSettings.Quality}, {(GraphicsSettings.Multisampled ? "4x MSAA" : "no MSAA")}, " +
                              $"{frames} frames per level, {(IsOptimised() ? "optimised build" : "DEBUG BUILD: figures are not representative")}");
            Console.WriteLine("level   game 3D med / p95    full frame med / p95   baseline med / p95   draws  items  lights  3D/base  ratio");
            Result worst = default;
            int first = level ?? 1, last = level ?? Constants.LevelCount;
            for (int l = first; l <= last; l++)
            {
                var r = RunLevel(l, frames, settle, scene, ui, baseline);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{l,5}   {r.game3D.median,7:F2} / {r.game3D.p95,6:F2}   {r.full.median,9:F2} / {r.full.p95,6:F2}   {r.baseline.median,9:F2} / {r.baseline.p95,6:F2}" +
                    $"   {r.drawCalls,5}  {r.items,5}  {r.lights,6}  {r.Ratio3D,7:F2}  {r.Ratio,5:F2}"));
                if (l == first || r.Ratio > worst.Ratio) worst = r;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render {worst.level}: game {worst.full.median:F2} ms, baseline {worst.baseline.median:F2} ms, ratio {worst.Ratio:F2}"));
        }
        finally
        {
            baseline.Dispose();
            ui.Dispose();
            scene.Dispose();
            Raylib.CloseWindow();
        }
        return 0;
    }

    private struct Stat { public double median, p95; }

    private struct Result
    {
        public int level, drawCalls, items, lights;
        public Stat game3D, full, baseline;
        /// <summary>Median over frames of full frame / baseline, each pair drawn back to back under the same load.</summary>
        public double Ratio;
        /// <summary>The same for the 3D view alone.</summary>
        public double Ratio3D;
    }

    private static Result RunLevel(int level, int frames, int settle, SceneRenderer scene, UiRenderer ui, BaselineRenderer baseline)
    {
        LoadLevel(level, settle);

        var list = new DrawListSnapshot();
        var game3D = new double[frames];
        var full = new double[frames];
        var bare = new double[frames];
        long allocOff = 0, allocMain = 0, allocUi = 0;
        double[] cpuOff = new double[frames], cpuMain = new double[frames], cpuUi = new double[frames];
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        double[] st0 = new double[frames], st1 = new double[frames], st2 = new double[frames];
        // warm-up frames (shader and buffer first use, JIT), then the three kinds of frame in turn, so noise from
        // other work on the machine falls on all of them alike
        for (int f = -10; f < frames; f++)
        {
            HeadlessHost.Step();
            list.Capture(w / (float)h);
            long t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            scene.RenderMain(w, h);
            Raylib.EndDrawing();
            long t1 = Stopwatch.GetTimestamp();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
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
            if (f >= 0) { allocMain += a1 - a0; allocUi += a2 - a1; allocOff += GC.GetAllocatedBytesForCurrentThread() - a2; }
            Raylib.BeginDrawing();
            baseline.Draw(list, w, h);
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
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
            bare[f] = Ms(t3 - t2);
        }
        if (Stages) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {level}: each part finished on its own (median): main view {Stats(st0).median:F2} ms, HUD {Stats(st1).median:F2} ms, minimap {Stats(st2).median:F2} ms"));
        if (allocOff + allocMain + allocUi > 0)
            Console.WriteLine($"  level {level}: managed bytes per frame: offscreen {allocOff / frames}, main view {allocMain / frames}, HUD {allocUi / frames}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  level {level}: full frame up to the swap (median): main view {Stats(cpuMain).median:F2} ms, HUD {Stats(cpuUi).median:F2} ms, minimap {Stats(cpuOff).median:F2} ms"));
        return new Result
        {
            level = level, drawCalls = scene.DrawCalls, items = list.count, lights = list.pointLights,
            Ratio = PairedRatio(full, bare), Ratio3D = PairedRatio(game3D, bare),
            game3D = Stats(game3D), full = Stats(full), baseline = Stats(bare),
        };
    }

    /// <summary>
    /// The level's full frame after the same fixed-step settling as a measured run, saved as a PNG: the scene's state
    /// does not depend on how fast it was drawn, so two builds can be compared pixel for pixel.
    /// </summary>
    /// <summary>Where to put the character for a screenshot (world X and Z, facing in degrees) and the game keys to hold.</summary>
    private sealed record Spot(float x, float z, float yaw)
    {
        public string hold { get; init; } = "";

        public static bool TryParse(string s, out Spot spot)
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
        var player = gm.activePlayer.transform;
        gm.activeThirdPersonController.controlsEnabled = true;
        player.GetComponent<CharacterMover>().Warp(new Vector3(spot.x, player.position.Y + 0.02f, spot.z));
        player.rotation = Vec.Euler(0, spot.yaw, 0);
        EngineObject.FindObjectOfType<ThirdPersonCamera>().SnapBehindTarget();
        for (int f = 0; f < frames; f++)
        {
            foreach (char c in spot.hold) Input.Press((Key)Enum.Parse(typeof(Key), c.ToString()));
            HeadlessHost.Step();
        }
        Input.ReleaseAll();
    }

    private static void Screenshot(int level, int settle, SceneRenderer scene, UiRenderer ui, string path, Spot spot, int frames)
    {
        LoadLevel(level, settle);
        if (spot != null) Place(spot, frames);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        for (int i = 0; i < 2; i++) // the first frame fills the minimap the second one shows
        {
            Raylib.BeginDrawing();
            scene.RenderMain(w, h);
            ui.Draw(w, h);
            scene.RenderOffscreen();
            if (i == 1)
            {
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, Path.GetFullPath(path));
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }
        Console.WriteLine("saved " + Path.GetFullPath(path));
    }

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

    /// <summary>Also draw each frame with the GPU finished after every part, so each part's own cost shows.</summary>
    private static bool Stages;
    private static readonly unsafe delegate* unmanaged<void> finish = FindFinish();
    private static unsafe void Fin() { if (finish != null) finish(); }
    private static unsafe delegate* unmanaged<void> FindFinish()
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var handle)) return null;
        return System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "glFinish", out var f) ? (delegate* unmanaged<void>)f : null;
    }
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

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
        return new Stat { median = v[v.Length / 2], p95 = v[Math.Min(v.Length - 1, (int)(v.Length * 0.95))] };
    }

    private static bool IsOptimised()
    {
        var a = typeof(Engine).Assembly.GetCustomAttributes(typeof(DebuggableAttribute), false);
        return a.Length == 0 || !((DebuggableAttribute)a[0]).IsJITOptimizerDisabled;
    }
}

/// <summary>
/// The plain program the game is measured against: one default material with a small lit shader, one
/// <c>DrawMesh</c> per item, the item's colour as the material colour, the same camera and the same number of
/// point lights (Lambert with a smooth range falloff, no patterns, no fog, no shadows, no minimap, no HUD).
/// </summary>
internal sealed unsafe class BaselineRenderer : IDisposable
{
    private const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 vWorld;
out vec3 vNormal;
void main()
{
    vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vNormal = normalize(mat3(matNormal) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    private const string Fragment = @"#version 330
in vec3 vWorld;
in vec3 vNormal;
out vec4 finalColor;
uniform vec4 colDiffuse;
uniform int lightCount;
uniform vec3 lightPos[8];
uniform vec3 lightColor[8];
uniform float lightRange[8];
void main()
{
    vec3 N = normalize(gl_FrontFacing ? -vNormal : vNormal);
    vec3 light = vec3(0.35) + vec3(0.25) * max(dot(N, normalize(vec3(-0.35, 1.0, -0.45))), 0.0);
    for (int i = 0; i < 8; i++) {
        if (i >= lightCount) break;
        vec3 d = lightPos[i] - vWorld;
        float dist = length(d);
        float att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
        light += lightColor[i] * max(dot(N, d / max(dist, 1e-4)), 0.0) * att * att;
    }
    finalColor = vec4(colDiffuse.rgb * light, 1.0);
}
";

    private Shader shader;
    private Raylib_cs.Material material;
    private int uCount, uPos, uColor, uRange;
    private readonly Vector3[] pos = new Vector3[GraphicsSettings.MaxPointLights], col = new Vector3[GraphicsSettings.MaxPointLights];
    private readonly float[] range = new float[GraphicsSettings.MaxPointLights];

    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        uCount = Raylib.GetShaderLocation(shader, "lightCount");
        uPos = Raylib.GetShaderLocation(shader, "lightPos[0]");
        uColor = Raylib.GetShaderLocation(shader, "lightColor[0]");
        uRange = Raylib.GetShaderLocation(shader, "lightRange[0]");
    }

    public void Dispose() => Raylib.UnloadShader(shader);

    public void Draw(DrawListSnapshot list, int w, int h)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(20, 23, 30, 255));
        if (!list.hasCamera) return;
        // the same lights, in the order the scene lists them
        int n = 0;
        var lights = Light.All;
        for (int i = 0; i < lights.Count && n < list.pointLights; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled || l.kind != LightKind.Point) continue;
            pos[n] = l.transform.position;
            col[n] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            range[n] = MathF.Max(0.01f, l.range);
            n++;
        }
        Raylib.SetShaderValue(shader, uCount, &n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            fixed (Vector3* p = pos) Raylib.SetShaderValueV(shader, uPos, p, ShaderUniformDataType.Vec3, n);
            fixed (Vector3* c = col) Raylib.SetShaderValueV(shader, uColor, c, ShaderUniformDataType.Vec3, n);
            fixed (float* r = range) Raylib.SetShaderValueV(shader, uRange, r, ShaderUniformDataType.Float, n);
        }

        var view = list.frustum.view;
        var proj = list.frustum.projection;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0); // the mirrored view turns visible faces into GL back faces
        for (int i = 0; i < list.count; i++)
        {
            ref var it = ref list.items[i];
            material.Maps[0].Color = ToRl(it.color);
            Raylib.DrawMesh(Meshes.Get(it.shape), material, Matrix4x4.Transpose(it.world));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)255);
}
