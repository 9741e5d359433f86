using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cellblock.Platform.Window;

/// <summary>
/// Draws the 3D data model: every registered renderer through each enabled camera. The main camera draws the
/// screen; render-texture cameras (the minimap) draw at the end of the frame, for the HUD of the next one. Each
/// view is planned first (<see cref="DrawPlan"/>: culled, grouped by shader variant and material, lights chosen per
/// mesh), then drawn with uniforms set only when they change. The world is left-handed, so the view mirrors Z into
/// GL's right-handed eye space; that flips triangle winding, so front faces are culled.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// One compiled variant of the lit shader (a surface pattern at a detail level, shaded by a fixed number of point
    /// lights) and what it was last given.
    /// </summary>
    private sealed class LitProgram
    {
        public Shader shader;
        public Raylib_cs.Material material;
        public int uColor, uEmission, uPatternColor, uPatternScale, uGloss, uMode, uAmbient, uSunDir, uSunColor,
            uPointPos, uPointColor, uPointFalloff, uFogColor, uFogDensity, uCamPos, uFacing;
        /// <summary>Camera pass whose frame uniforms it holds.</summary>
        public int pass = -1;
        /// <summary>Light set it holds (bits of the plan's lights), or -1 for none yet.</summary>
        public int lightMask = -1;
        /// <summary>The material whose values it holds (null: none, or values set by hand since).</summary>
        public Material? lastMaterial;
        public Color color, emission, patternColor;
        public float patternScale = float.NaN, gloss = float.NaN, facing = float.NaN;
        public int mode = -1;
    }

    private Shader beam, shadow;
    private const int Patterns = (int)SurfacePattern.Grid + 1;
    // by pattern, then by light count: a loop of a fixed length unrolls, so each light reads its uniforms directly
    // compiled on first use; null until then
    private readonly LitProgram?[] programs = new LitProgram?[Patterns * (Shaders.MaxPointLights + 1)];
    private int programDetail = -1;
    private int pass;

    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
    // what the HUD shows of each target: a plain texture the target is copied into once drawn, because a software
    // GL makes a frame that samples a framebuffer's own texture wait until all its drawing so far is done
    private readonly Dictionary<RenderTexture, Texture2D> shown = new();
    // the frame each render texture was last drawn into or shown: one that neither happens to for a while (its scene
    // is gone) gives its GPU textures back
    private readonly Dictionary<RenderTexture, int> targetUsed = new();
    private const int TargetIdleFrames = 600;
    private sealed class DynEntry { public Mesh mesh; public int version = int.MinValue; public int maxV, maxI; }
    private readonly Dictionary<DynamicMeshRenderer, DynEntry> dynamics = new();

    private readonly DrawPlan mainPlan = new();
    /// <summary>The plan of the pass being drawn: the main view's, or that of a texture camera's picture in progress.</summary>
    private DrawPlan plan;

    /// <summary>
    /// A texture camera's picture drawn over several frames: the view and plan are fixed at its first frame, each
    /// frame draws its share of the opaque meshes, and the last one adds the rest and copies the picture out for the
    /// HUD, which meanwhile shows the previous whole picture.
    /// </summary>
    private sealed class Spread
    {
        public readonly DrawPlan plan = new();
        public ViewFrustum view;
        public int width, height;
        /// <summary>Frames of the picture drawn so far (0: none under way), the last of them <see cref="lastFrame"/>.</summary>
        public int done, lastFrame;
    }
    private readonly Dictionary<RenderTexture, Spread> spreads = new();
    private readonly Vector3[] packPos = new Vector3[Shaders.MaxPointLights], packCol = new Vector3[Shaders.MaxPointLights];
    private readonly float[] packFalloff = new float[Shaders.MaxPointLights];
    private Vector3 camPos;
    private int frame;
    private bool cullingOff;
    private int cullFace = CullFront;

    /// <summary>Draw calls the main camera issued in its last pass (after culling and batching).</summary>
    public int DrawCalls { get; private set; }
    private int passDraws;

    // the 2D and immediate-mode batch, in many buffers used in turn: refilling a buffer that draws earlier in the frame
    // still read would make a software GL finish those draws first, so the frame's drawing could not overlap its
    // submission
    private const int BatchBuffers = 32, BatchQuads = 2048;
    private RenderBatch* batch;

    /// <summary>
    /// The batch the UI draws through too, and what the 3D passes use. Nothing here is needed to draw: until it is
    /// loaded the library's own batch draws (the window host loads it once the first frame is on screen, so that
    /// frame does not wait for these buffers), and the meshes and 3D shaders come with the first camera pass.
    /// </summary>
    public SceneRenderer() => plan = mainPlan;

    public void Load()
    {
        LoadFor3D();
        if (batch != null) return;
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(batch);
    }

    private bool loadedFor3D;

    /// <summary>
    /// What only the 3D passes use: the meshes and the beam and blob-shadow shaders. Made by <see cref="Load"/>, or on
    /// the first camera pass if that comes first, so a first frame with no camera (the splash) does not wait for them.
    /// </summary>
    private void LoadFor3D()
    {
        if (loadedFor3D) return;
        loadedFor3D = true;
        Meshes.Load();
        beam = Raylib.LoadShaderFromMemory(Shaders.BeamVertex, Shaders.BeamFragment);
        shadow = Raylib.LoadShaderFromMemory(Shaders.ShadowVertex, Shaders.ShadowFragment);
    }

    /// <summary>The lit shader variant for a pattern and light count at the current detail level, compiled on first use.</summary>
    private LitProgram Program(int pattern, int lights)
    {
        int detail = GraphicsSettings.PatternDetail;
        if (detail != programDetail)
        {
            UnloadPrograms();
            programDetail = detail;
        }
        return programs[pattern * (Shaders.MaxPointLights + 1) + lights] ??= Compile(pattern, lights, detail);
    }

    private static LitProgram Compile(int pattern, int lights, int detail)
    {
        var p = new LitProgram { shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(pattern, lights, detail)) };
        p.material = Raylib.LoadMaterialDefault();
        p.material.Shader = p.shader;
        int Loc(string name) => Raylib.GetShaderLocation(p.shader, name);
        p.uColor = Loc("uColor"); p.uEmission = Loc("uEmission"); p.uPatternColor = Loc("uPatternColor");
        p.uPatternScale = Loc("uPatternScale"); p.uGloss = Loc("uGloss"); p.uMode = Loc("uMode"); p.uAmbient = Loc("uAmbient");
        p.uSunDir = Loc("uSunDir"); p.uSunColor = Loc("uSunColor"); p.uPointPos = Loc("uPointPos[0]");
        p.uPointColor = Loc("uPointColor[0]"); p.uPointFalloff = Loc("uPointFalloff[0]"); p.uFogColor = Loc("uFogColor"); p.uFogDensity = Loc("uFogDensity");
        p.uCamPos = Loc("uCamPos"); p.uFacing = Loc("uFacing");
        return p;
    }

    private void UnloadPrograms()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is not { } p) continue;
            Raylib.UnloadMaterial(p.material); // its shader too
            programs[i] = null;
        }
    }

    public void Dispose()
    {
        foreach (var kv in targets) Raylib.UnloadRenderTexture(kv.Value);
        targets.Clear();
        view?.Dispose();
        resolved?.Dispose();
        view = resolved = null;
        resolver.Dispose();
        foreach (var kv in shown) Rlgl.UnloadTexture(kv.Value.Id);
        shown.Clear();
        shownSizes.Clear();
        targetUsed.Clear();
        foreach (var kv in dynamics) Raylib.UnloadMesh(kv.Value.mesh);
        dynamics.Clear();
        foreach (var kv in spreads) kv.Value.plan.Clear();
        spreads.Clear();
        foreach (var kv in batchMeshes) kv.Value.Unload();
        batchMeshes.Clear();
        UnloadPrograms();
        if (loadedFor3D)
        {
            Raylib.UnloadShader(beam);
            Raylib.UnloadShader(shadow);
            loadedFor3D = false;
        }
        if (batch != null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*batch);
            NativeMemory.Free(batch);
            batch = null;
        }
        Meshes.Unload();
    }

    /// <summary>
    /// GPU texture behind a render texture (created on first use). It is drawn at the size the HUD shows it, when
    /// that is smaller than its own: pixels the screen would only average away are not worth shading.
    /// </summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        targetUsed[rt] = frame;
        var (w, h) = TargetSize(rt.width, rt.height, shownSizes.TryGetValue(rt, out var shown) ? shown : default);
        if (targets.TryGetValue(rt, out var t))
        {
            if (t.Texture.Width == w && t.Texture.Height == h) return t;
            Raylib.UnloadRenderTexture(t);
        }
        t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        targets[rt] = t;
        return t;
    }

    private readonly Dictionary<RenderTexture, Vector2> shownSizes = new();

    /// <summary>The HUD shows <paramref name="rt"/> at this many pixels; the next frame draws it at about that size.</summary>
    public void NoteShownSize(RenderTexture rt, Vector2 pixels) => shownSizes[rt] = pixels;

    /// <summary>
    /// Pixel size to draw a render texture at: its own size, or less when it is shown smaller, rounded up to a
    /// multiple of 16 so small changes in the window size do not rebuild it.
    /// </summary>
    internal static (int w, int h) TargetSize(int width, int height, Vector2 shown)
    {
        int w = Math.Max(1, width), h = Math.Max(1, height);
        if (shown.X <= 0 || shown.Y <= 0) return (w, h);
        static int Fit(int own, float px) => Math.Min(own, Math.Max(16, ((int)MathF.Ceiling(px) + 15) / 16 * 16));
        return (Fit(w, shown.X), Fit(h, shown.Y));
    }

    /// <summary>The texture to show for <paramref name="rt"/>: the copy of what its camera last drew (stored bottom-up).</summary>
    public bool TryGetShown(RenderTexture rt, out Texture2D t)
    {
        if (targetUsed.ContainsKey(rt)) targetUsed[rt] = frame;
        if (shown.TryGetValue(rt, out t)) return true;
        bool drawn = targets.TryGetValue(rt, out var target);
        t = target.Texture;
        return drawn;
    }

    /// <summary>Copy the bound target's pixels into the texture the HUD shows, made or resized as needed.</summary>
    private void CopyOut(RenderTexture rt, in RenderTexture2D target)
    {
        if (!GlCopy.Available) return;
        int w = target.Texture.Width, h = target.Texture.Height;
        if (!shown.TryGetValue(rt, out var t) || t.Width != w || t.Height != h)
        {
            if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
            t = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            shown[rt] = t;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableTexture(t.Id);
        GlCopy.FromFramebuffer(w, h);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// Cameras that draw into textures (the minimap); call after the screen's passes, before the frame is shown. The
    /// HUD then shows what they drew at the end of the frame before, which the GPU has finished: showing a texture
    /// drawn earlier in the same frame would make a software GL finish the frame's drawing so far, store it, and load
    /// it back for the rest. A camera that renews its picture every few frames spreads the drawing over them, so no
    /// frame carries the whole picture while the others carry none.
    /// </summary>
    public void RenderOffscreen()
    {
        frame++;
        if ((frame & 255) == 0) { PruneDynamics(); PruneTargets(); PruneBatchMeshes(); }
        batches.Update(); // meshes that settled join their batches, one batch built a frame
        var cams = Camera.all;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.targetTexture == null || !c.isActiveAndEnabled) continue;
            bool had = targets.TryGetValue(c.targetTexture, out var before);
            var t = Target(c.targetTexture);
            bool fresh = !had || before.Texture.Id != t.Texture.Id;
            // without the copy the HUD shows the target itself, so a picture is drawn whole at its frame
            int every = GlCopy.Available ? c.drawEvery : 1;
            if (fresh || every <= 1)
            {
                if (spreads.TryGetValue(c.targetTexture, out var stale)) { stale.plan.Clear(); stale.done = 0; }
                if (!fresh && !Redraws(frame, c.drawEvery, false)) continue;
                Raylib.BeginTextureMode(t);
                RenderCamera(c, t.Texture.Width, t.Texture.Height);
                CopyOut(c.targetTexture, t);
                Raylib.EndTextureMode();
                continue;
            }
            DrawSpread(c, c.targetTexture, t, every);
        }
    }

    /// <summary>This frame's share of a texture camera's picture (into <paramref name="texture"/>, its target) spread over <paramref name="every"/> frames.</summary>
    private void DrawSpread(Camera c, RenderTexture texture, in RenderTexture2D t, int every)
    {
        if (!spreads.TryGetValue(texture, out var sp)) spreads[texture] = sp = new Spread();
        int w = t.Texture.Width, h = t.Texture.Height;
        // a picture left off (the camera was off for a while) or drawn at another size starts again
        if (sp.done > 0 && (sp.width != w || sp.height != h || sp.lastFrame != frame - 1)) { sp.plan.Clear(); sp.done = 0; }
        sp.lastFrame = frame;
        Raylib.BeginTextureMode(t);
        LoadFor3D();
        if (sp.done == 0)
        {
            // the picture's first frame: the background, the view and the plan it keeps to the end
            passDraws = 0;
            if (c.clearFlags == CameraClear.Sky) DrawSky(c, w, h);
            else GlClear.All(ToRl(c.backgroundColor));
            sp.view = ViewFrustum.Of(c, w / (float)Math.Max(1, h));
            sp.width = w; sp.height = h;
            // no merged batches here: one may break up between the frames the picture is spread over
            sp.plan.Build(sp.view, GraphicsSettings.PointLights, GraphicsSettings.PatternDetail, h);
            sp.plan.SortOpaqueNearFirst();
        }
        var (from, to) = Share(sp.done, every, sp.plan.opaqueCount);
        bool last = sp.done == every - 1;
        plan = sp.plan;
        BeginPass(sp.view);
        for (int i = from; i < to; i++) DrawPlanned(ref plan.opaque[i]);
        if (last)
        {
            DrawDynamics();
            DrawShadows();
            DrawTransparent();
            DrawBeams();
        }
        EndPass();
        plan = mainPlan;
        if (last)
        {
            sp.plan.Clear();
            sp.done = 0;
            CopyOut(texture, t);
        }
        else sp.done++;
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The opaque meshes (indices <c>from</c> up to <c>to</c>) that frame <paramref name="k"/> of a picture spread over
    /// <paramref name="every"/> frames draws: equal shares in order, so the frames together draw each once.
    /// </summary>
    internal static (int from, int to) Share(int k, int every, int count)
    {
        every = Math.Max(1, every);
        k = Math.Clamp(k, 0, every - 1);
        return ((int)((long)count * k / every), (int)((long)count * (k + 1) / every));
    }

    /// <summary>Whether a texture camera draws in this frame: every <paramref name="every"/> frames, and at once into a new texture.</summary>
    internal static bool Redraws(int frame, int every, bool freshTarget) => freshTarget || every <= 1 || frame % every == 0;

    /// <summary>Samples a pixel of the window's own framebuffer (1: it does not multisample).</summary>
    public int WindowSamples { get; set; } = 1;

    /// <summary>Whether the view may multisample at all (the command line can turn it off).</summary>
    public bool MultisampleAllowed { get; set; } = true;

    /// <summary>Size the main view was last drawn at (smaller than the window at a render scale below 1).</summary>
    public (int w, int h) ViewSize { get; private set; }

    /// <summary>The scale the main view was last drawn at: the setting's, or the dynamic scale's below it.</summary>
    public float ViewScale { get; private set; } = 1f;

    // the view's own framebuffer, sized for the largest scale it may be drawn at (the view fills its lower-left
    // corner), and the plain one a multisampled view is resolved into before it is scaled up
    private GlFramebuffer? view, resolved;
    private readonly Resolver resolver = new();

    /// <summary>Resolves multisampled framebuffers by drawing (the HUD's kept pictures use it too).</summary>
    internal Resolver Resolver => resolver;
    private readonly DynamicScale dynamicScale = new();
    private int dynamicTarget;
    private long lastMain;

    /// <summary>
    /// The main camera onto the screen, or a plain background when there is none. The view is drawn straight onto
    /// the window when the window's framebuffer is what it needs; otherwise into a framebuffer of its own (at the
    /// render scale, multisampled as the settings ask), which is then resolved and scaled up onto the window.
    /// </summary>
    public void RenderMain(int w, int h)
    {
        var cam = Camera.main;
        if (cam == null)
        {
            GlClear.All(ToRl(RenderSettings.fogColor));
            lastMain = 0;
            return;
        }
        float ceiling = GraphicsSettings.RenderScale, scale = ViewScale = CurrentScale(ceiling);
        int samples = GraphicsSettings.Multisampled && MultisampleAllowed ? 4 : 1;
        var (vw, vh) = ScaledSize(w, h, scale);
        if ((vw == w && vh == h && samples <= WindowSamples) || !GlFramebuffer.Available || !DrawInto(cam, w, h, vw, vh, ScaledSize(w, h, ceiling), samples))
        {
            ViewSize = (w, h);
            RenderCamera(cam, w, h);
        }
        DrawCalls = passDraws;
    }

    /// <summary>
    /// The main view at <paramref name="vw"/> x <paramref name="vh"/> in the view's own framebuffer (made at
    /// <paramref name="room"/>), then onto the window; false when the framebuffer cannot be made.
    /// </summary>
    private bool DrawInto(Camera cam, int w, int h, int vw, int vh, (int w, int h) room, int samples)
    {
        room = (Math.Max(room.w, vw), Math.Max(room.h, vh));
        bool resolve = samples > 1;
        if (view == null || view.Width != room.w || view.Height != room.h || view.Samples != samples)
        {
            view?.Dispose();
            view = GlFramebuffer.Create(room.w, room.h, samples);
            Log.Info(view == null ? $"view: no framebuffer of {room.w} x {room.h} could be made; the view is drawn onto the window at its size"
                : $"view: drawn into a {room.w} x {room.h} framebuffer of its own{(samples > 1 ? $" ({samples} samples a pixel)" : "")} and shown in the {w} x {h} window");
        }
        if (resolve && (resolved == null || resolved.Width != room.w || resolved.Height != room.h))
        {
            resolved?.Dispose();
            resolved = GlFramebuffer.Create(room.w, room.h, 1, depthStencil: false);
        }
        var resolveInto = resolve ? resolved : null;
        if (view == null || (resolve && resolveInto == null)) return false;
        ViewSize = (vw, vh);
        // the library's texture mode takes any framebuffer: it binds it and sets the viewport and projection for the
        // size given; the scissor keeps the clear to the part the view fills
        Raylib.BeginTextureMode(new RenderTexture2D { Id = view.Id, Texture = new Texture2D { Width = vw, Height = vh } });
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(0, 0, vw, vh);
        RenderCamera(cam, vw, vh);
        Rlgl.DisableScissorTest();
        Raylib.EndTextureMode();
        var shown = view;
        if (resolveInto != null)
        {
            Raylib.BeginTextureMode(new RenderTexture2D { Id = resolveInto.Id, Texture = new Texture2D { Width = vw, Height = vh } });
            resolver.Resolve(view, vw, vh, vh);
            Raylib.EndTextureMode();
            shown = resolveInto;
        }
        Resolver.Show(shown.Texture, shown.Width, shown.Height, vw, vh, 0, 0, w, h);
        return true;
    }

    /// <summary>The render scale for this frame: the setting's, or what the dynamic scale makes of the time since the last frame.</summary>
    private float CurrentScale(float ceiling)
    {
        int target = GraphicsSettings.DynamicScaleTarget;
        long now = Stopwatch.GetTimestamp();
        if (target != dynamicTarget)
        {
            dynamicTarget = target;
            dynamicScale.Reset(ceiling);
            lastMain = 0;
        }
        if (target <= 0) return ceiling;
        // a gap of a quarter second is a pause or a load, not what a frame costs
        double ms = lastMain == 0 ? double.NaN : (now - lastMain) * 1000.0 / Stopwatch.Frequency;
        lastMain = now;
        return dynamicScale.Update(ms > 250 ? double.NaN : ms, target, ceiling);
    }

    /// <summary>The view's size at a render scale: each side scaled and rounded, at least one pixel, never more than the window.</summary>
    internal static (int w, int h) ScaledSize(int w, int h, float scale)
    {
        float s = float.IsFinite(scale) ? Math.Clamp(scale, GraphicsSettings.MinRenderScale, 1f) : 1f;
        return (Math.Clamp((int)MathF.Round(w * s), 1, Math.Max(1, w)), Math.Clamp((int)MathF.Round(h * s), 1, Math.Max(1, h)));
    }

    private void RenderCamera(Camera cam, int w, int h)
    {
        LoadFor3D();
        passDraws = 0;
        if (cam.clearFlags == CameraClear.Sky) DrawSky(cam, w, h);
        else GlClear.All(ToRl(cam.backgroundColor));

        var view = ViewFrustum.Of(cam, w / (float)Math.Max(1, h));
        plan.Build(view, GraphicsSettings.PointLights, GraphicsSettings.PatternDetail, h, batches);
        plan.SortOpaqueNearFirst();
        BeginPass(view);
        DrawOpaque();
        DrawDynamics();
        DrawShadows();
        DrawTransparent();
        DrawBeams();
        plan.Clear();
        EndPass();
    }

    /// <summary>The view's matrices and the 3D state; a new pass, so each program takes the frame values afresh.</summary>
    private void BeginPass(in ViewFrustum view)
    {
        pass++;
        camPos = view.position;
        var proj = view.projection;
        var eye = view.view;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&eye);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        cullFace = CullFront;
        cullingOff = false;
    }

    /// <summary>Back to the 2D state the UI draws in.</summary>
    private void EndPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    // ------------------------------------------------------------ sky

    /// <summary>Degrees above the horizon where the sky reaches its overhead colour.</summary>
    private const float SkyGradientDegrees = 50f;
    /// <summary>The sky's stars: fixed directions over the upper half of the sky (w: brightness).</summary>
    internal static readonly Vector4[] starField = StarField(RenderSettings.MaxStars);

    /// <summary>Fixed star directions over the upper half of the sky (w: brightness), the same every run.</summary>
    private static Vector4[] StarField(int n)
    {
        var stars = new Vector4[n];
        uint s = 0x2545F491u;
        float Next() { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s & 0xFFFFFF) / 16777216f; }
        for (int i = 0; i < n; i++)
        {
            // uniform over the hemisphere, kept a little above the horizon where the haze hides stars
            float y = 0.06f + 0.94f * Next(), a = Next() * MathF.Tau, r = MathF.Sqrt(1f - y * y);
            float b = 0.35f + 0.65f * Next() * Next();
            stars[i] = new Vector4(r * MathF.Cos(a), y, r * MathF.Sin(a), b);
        }
        return stars;
    }

    /// <summary>
    /// The sky behind everything, in screen space before the 3D pass: the horizon colour below the camera's horizon
    /// line, a gradient up to the overhead colour, then the stars projected from fixed directions. One batch of 2D
    /// quads without lighting; nothing of it is in the world, so no ray or collider can meet it.
    /// </summary>
    private void DrawSky(Camera cam, int w, int h)
    {
        var top = RenderSettings.skyTop;
        var low = RenderSettings.skyBottom;
        GlClear.All(ToRl(low));
        if (cam.orthographic)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(top), ToRl(low));
            return;
        }
        Interpolation.Place(ref cam.pose, cam.transform, out _, out var rot, out _);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float f = 0.5f * h / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        float elev = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        // rows of the horizon and of the top of the gradient (the camera never rolls, so rows are level)
        float gradient = SkyGradientDegrees * MathF.PI / 180f;
        float yLow = SkyRow(0f, elev, f, h), yTop = SkyRow(gradient, elev, f, h);
        float a = Math.Clamp(yTop, 0f, h), z = Math.Clamp(yLow, 0f, h);
        if (a > 0f) Raylib.DrawRectangle(0, 0, w, (int)MathF.Ceiling(a), ToRl(top));
        if (z > a)
        {
            // the band's end colours from the heights above the horizon its edge rows look at
            var ca = Color.Lerp(low, top, Math.Clamp(SkyAngle(a, elev, f, h) / gradient, 0f, 1f));
            var cz = Color.Lerp(low, top, Math.Clamp(SkyAngle(z, elev, f, h) / gradient, 0f, 1f));
            Raylib.DrawRectangleGradientV(0, (int)a, w, (int)MathF.Ceiling(z - a), ToRl(ca), ToRl(cz));
        }
        passDraws++;

        int n = Math.Min(RenderSettings.stars, starField.Length);
        if (n <= 0 || yLow <= 0f) return;
        var inv = Quaternion.Conjugate(rot);
        for (int i = 0; i < n; i++)
        {
            var s = starField[i];
            var d = Vector3.Transform(new Vector3(s.X, s.Y, s.Z), inv);
            if (d.Z < 0.05f) continue;
            float sx = 0.5f * w + d.X / d.Z * f, sy = 0.5f * h - d.Y / d.Z * f;
            if (sx < 0f || sy < 0f || sx >= w || sy >= h) continue;
            // stars fade into the haze toward the horizon
            float alpha = s.W * Math.Clamp((s.Y - 0.06f) * 5f, 0f, 1f);
            int size = s.W > 0.85f ? 2 : 1;
            Raylib.DrawRectangle((int)sx, (int)sy, size, size, new Raylib_cs.Color((byte)235, (byte)240, (byte)255, (byte)(alpha * 255f)));
        }
    }

    /// <summary>Height above the horizon (radians) that screen row <paramref name="row"/> looks at, for a view pitched up by <paramref name="elev"/>.</summary>
    internal static float SkyAngle(float row, float elev, float f, int h) => elev + MathF.Atan((0.5f * h - row) / f);

    /// <summary>Screen row of the directions <paramref name="angle"/> above the horizon, for a view pitched up by <paramref name="elev"/>.</summary>
    internal static float SkyRow(float angle, float elev, float f, int h)
    {
        float d = angle - elev;
        if (d >= 1.5f) return float.NegativeInfinity;
        if (d <= -1.5f) return float.PositiveInfinity;
        return 0.5f * h - f * MathF.Tan(d);
    }

    // ------------------------------------------------------------ uniforms

    private static void SetVec3(in LitProgram p, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(p.shader, loc, &v, ShaderUniformDataType.Vec3); }
    private static void SetVec4(in LitProgram p, int loc, Color c) { if (loc < 0) return; var v = new Vector4(c.r, c.g, c.b, c.a); Raylib.SetShaderValue(p.shader, loc, &v, ShaderUniformDataType.Vec4); }
    private static void SetFloat(in LitProgram p, int loc, float f) { if (loc >= 0) Raylib.SetShaderValue(p.shader, loc, &f, ShaderUniformDataType.Float); }
    private static void SetInt(in LitProgram p, int loc, int i) { if (loc >= 0) Raylib.SetShaderValue(p.shader, loc, &i, ShaderUniformDataType.Int); }

    /// <summary>Scene-wide values (fog, ambient, sun, eye), once per camera pass for each program it uses.</summary>
    private LitProgram Use(int pattern, int lights)
    {
        var p = Program(pattern, lights);
        if (p.pass == pass) return p;
        p.pass = pass;
        var amb = RenderSettings.ambient;
        SetVec3(p, p.uAmbient, new Vector3(amb.r, amb.g, amb.b));
        var fog = RenderSettings.fogColor;
        SetVec3(p, p.uFogColor, new Vector3(fog.r, fog.g, fog.b));
        SetFloat(p, p.uFogDensity, RenderSettings.fogDensity);
        SetVec3(p, p.uCamPos, camPos);
        SetVec3(p, p.uSunDir, plan.sunDir);
        SetVec3(p, p.uSunColor, plan.sunColor);
        p.lightMask = -1;
        return p;
    }

    /// <summary>The lights of <paramref name="mask"/>, packed into the program's arrays when they differ from what it holds.</summary>
    private void SetLights(LitProgram p, int mask)
    {
        if (p.lightMask == mask) return;
        p.lightMask = mask;
        int n = 0;
        for (int i = 0; i < plan.lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            packPos[n] = plan.lightPos[i]; packCol[n] = plan.lightColor[i]; packFalloff[n] = 1f / (plan.lightRange[i] * plan.lightRange[i]);
            n++;
        }
        if (n == 0) return;
        fixed (Vector3* pp = packPos) if (p.uPointPos >= 0) Raylib.SetShaderValueV(p.shader, p.uPointPos, pp, ShaderUniformDataType.Vec3, n);
        fixed (Vector3* pc = packCol) if (p.uPointColor >= 0) Raylib.SetShaderValueV(p.shader, p.uPointColor, pc, ShaderUniformDataType.Vec3, n);
        fixed (float* pr = packFalloff) if (p.uPointFalloff >= 0) Raylib.SetShaderValueV(p.shader, p.uPointFalloff, pr, ShaderUniformDataType.Float, n);
    }

    /// <summary>A material's values, each uploaded only when it differs from what the program holds.</summary>
    private static void SetMaterial(LitProgram p, Material m, float opacity)
    {
        var color = opacity < 1f ? m.color.WithAlpha(m.color.a * opacity) : m.color;
        if (ReferenceEquals(p.lastMaterial, m) && p.color == color && p.emission == m.emission && p.gloss == m.gloss
            && p.patternColor == m.patternColor && p.patternScale == m.patternScale && p.mode == (m.unlit ? 1 : 0)) return;
        p.lastMaterial = m;
        if (p.color != color) { p.color = color; SetVec4(p, p.uColor, color); }
        if (p.emission != m.emission) { p.emission = m.emission; SetVec4(p, p.uEmission, m.emission); }
        if (p.patternColor != m.patternColor) { p.patternColor = m.patternColor; SetVec4(p, p.uPatternColor, m.patternColor); }
        if (p.patternScale != m.patternScale) { p.patternScale = m.patternScale; SetFloat(p, p.uPatternScale, m.patternScale); }
        if (p.gloss != m.gloss) { p.gloss = m.gloss; SetFloat(p, p.uGloss, m.gloss); }
        int mode = m.unlit ? 1 : 0;
        if (p.mode != mode) { p.mode = mode; SetInt(p, p.uMode, mode); }
    }

    private static void SetFacing(LitProgram p, float facing)
    {
        if (p.facing == facing) return;
        p.facing = facing;
        SetFloat(p, p.uFacing, facing);
    }

    // ------------------------------------------------------------ passes

    private void DrawOpaque()
    {
        for (int i = 0; i < plan.opaqueCount; i++) DrawPlanned(ref plan.opaque[i]);
    }

    private void DrawTransparent()
    {
        if (plan.transparentCount == 0) return;
        Rlgl.DisableDepthMask();
        for (int i = 0; i < plan.transparentCount; i++) DrawPlanned(ref plan.transparent[i]);
        Rlgl.EnableDepthMask();
    }

    private void DrawPlanned(ref DrawPlan.Draw d)
    {
        var mr = d.renderer;
        // a picture spread over frames may hold a mesh destroyed since it was planned (a merged batch has no renderer
        // of its own, and such pictures are planned without batches)
        if (d.batch == null && (mr.destroyed || mr.material == null)) return;
        var p = Use(d.variant, BitOperations.PopCount((uint)d.lightMask));
        SetMaterial(p, d.batch != null ? d.batch.material : mr.material, d.batch != null ? 1f : mr.opacity);
        SetLights(p, d.lightMask);
        // the mirrored view makes visible faces GL back faces; a mirrored object flips them back
        int face = d.mirrored ? CullBack : CullFront;
        if (face != cullFace) { cullFace = face; Rlgl.SetCullFace(face); }
        SetFacing(p, d.mirrored ? 1f : -1f);
        bool twoSided = d.batch != null ? d.batch.twoSided : mr.shape == PrimitiveShape.Plane || mr.shape == PrimitiveShape.Quad;
        if (twoSided != cullingOff)
        {
            cullingOff = twoSided;
            if (twoSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
        }
        var mesh = d.batch != null ? BatchMesh(d.batch, d.detail) : Meshes.Get(mr.shape, d.detail);
        Raylib.DrawMesh(mesh, p.material, Matrix4x4.Transpose(d.world));
        passDraws++;
    }

    // ------------------------------------------------------------ merged scenery

    private readonly StaticBatches batches = new();
    private sealed class BatchEntry
    {
        public readonly Mesh[] meshes = new Mesh[MeshDetail.Levels];
        public readonly int[] versions = { int.MinValue, int.MinValue, int.MinValue };
        public readonly bool[] uploaded = new bool[MeshDetail.Levels];

        public void Unload()
        {
            for (int i = 0; i < meshes.Length; i++)
                if (uploaded[i]) { Raylib.UnloadMesh(meshes[i]); uploaded[i] = false; }
        }
    }

    private readonly Dictionary<StaticBatches.Batch, BatchEntry> batchMeshes = new();
    private readonly List<StaticBatches.Batch> staleBatches = new();

    /// <summary>The GPU copy of a batch's mesh at a level of detail, uploaded again whenever the batch was rebuilt.</summary>
    private Mesh BatchMesh(StaticBatches.Batch b, int detail)
    {
        if (!batchMeshes.TryGetValue(b, out var e)) batchMeshes[b] = e = new BatchEntry();
        int level = b.round ? Math.Clamp(detail, 0, MeshDetail.Levels - 1) : 0;
        if (e.versions[level] == b.version) return e.meshes[level];
        if (e.uploaded[level]) Raylib.UnloadMesh(e.meshes[level]);
        var lod = StaticBatches.At(b, level);
        e.meshes[level] = Meshes.UploadWorld(lod.positions, lod.normals, lod.vertexCount, lod.indices, lod.indexCount);
        e.uploaded[level] = true;
        e.versions[level] = b.version;
        return e.meshes[level];
    }

    /// <summary>GPU copies of batches that broke up and were not built again are given back.</summary>
    private void PruneBatchMeshes()
    {
        foreach (var kv in batchMeshes)
            if (!kv.Key.live) staleBatches.Add(kv.Key);
        for (int i = 0; i < staleBatches.Count; i++)
        {
            batchMeshes[staleBatches[i]].Unload();
            batchMeshes.Remove(staleBatches[i]);
        }
        staleBatches.Clear();
    }

    private void DrawDynamics()
    {
        var list = Renderer.active;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is DynamicMeshRenderer dm) DrawDynamic(dm);
    }

    private void DrawDynamic(DynamicMeshRenderer dm)
    {
        int nv = Math.Min(dm.vertexCount, dm.vertices.Length), ni = Math.Min(dm.indexCount, dm.indices.Length) / 3 * 3;
        if (nv <= 0 || ni <= 0) return;
        if (!dynamics.TryGetValue(dm, out var e))
        {
            e = new DynEntry();
            dynamics[dm] = e;
        }
        if (e.maxV < nv || e.maxI < ni)
        {
            if (e.maxV > 0) Raylib.UnloadMesh(e.mesh);
            e.maxV = Math.Max(nv, dm.vertices.Length); e.maxI = Math.Max(ni, dm.indices.Length);
            e.mesh = Meshes.CreateDynamic(e.maxV, e.maxI);
            e.version = int.MinValue;
        }
        if (e.version != dm.version)
        {
            e.version = dm.version;
            var v = e.mesh.Vertices;
            for (int i = 0; i < nv; i++) { var p = dm.vertices[i]; v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z; }
            var ix = e.mesh.Indices;
            for (int i = 0; i < ni; i++) ix[i] = dm.indices[i] < nv ? dm.indices[i] : (ushort)0;
            Raylib.UpdateMeshBuffer(e.mesh, Mesh.VboIdIndexVertices, v, nv * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(e.mesh, Mesh.VboIdIndexIndices, ix, ni * sizeof(ushort), 0);
        }
        var mesh = e.mesh;
        mesh.TriangleCount = ni / 3;
        var world = dm.useWorldSpace ? Matrix4x4.Identity : dm.transform.localToWorldMatrix;
        var prog = Use(0, 0);
        prog.lastMaterial = null;
        if (prog.color != dm.color) { prog.color = dm.color; SetVec4(prog, prog.uColor, dm.color); }
        if (prog.emission != Color.clear) { prog.emission = Color.clear; SetVec4(prog, prog.uEmission, Color.clear); }
        if (prog.mode != 1) { prog.mode = 1; SetInt(prog, prog.uMode, 1); }
        if (!cullingOff) { cullingOff = true; Rlgl.DisableBackfaceCulling(); }
        if (dm.color.a < 0.995f) Rlgl.DisableDepthMask();
        Raylib.DrawMesh(mesh, prog.material, Matrix4x4.Transpose(world));
        Rlgl.EnableDepthMask();
        passDraws++;
    }

    private void PruneTargets()
    {
        foreach (var kv in targetUsed)
        {
            if (frame - kv.Value < TargetIdleFrames) continue;
            var rt = kv.Key;
            if (targets.Remove(rt, out var target)) Raylib.UnloadRenderTexture(target);
            if (shown.Remove(rt, out var copy)) Rlgl.UnloadTexture(copy.Id);
            shownSizes.Remove(rt);
            targetUsed.Remove(rt);
        }
    }

    private void PruneDynamics()
    {
        foreach (var kv in dynamics)
        {
            if (kv.Key.destroyed)
            {
                if (kv.Value.maxV > 0) Raylib.UnloadMesh(kv.Value.mesh);
                dynamics.Remove(kv.Key);
            }
        }
    }

    // ------------------------------------------------------------ blob shadows

    /// <summary>Every blob in one batch: world-space quads, the strength in the vertex alpha.</summary>
    private void DrawShadows()
    {
        int n = plan.blobCount;
        if (n == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shadow);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(0x0007); // quads
        for (int i = 0; i < n; i++)
        {
            ref var b = ref plan.blobs[i];
            float hx = b.sizeX * 0.5f, hz = b.sizeZ * 0.5f, y = b.centre.Y;
            Rlgl.Color4f(0f, 0f, 0f, b.strength);
            Rlgl.TexCoord2f(-0.5f, -0.5f); Rlgl.Vertex3f(b.centre.X - hx, y, b.centre.Z - hz);
            Rlgl.TexCoord2f(0.5f, -0.5f); Rlgl.Vertex3f(b.centre.X + hx, y, b.centre.Z - hz);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex3f(b.centre.X + hx, y, b.centre.Z + hz);
            Rlgl.TexCoord2f(-0.5f, 0.5f); Rlgl.Vertex3f(b.centre.X - hx, y, b.centre.Z + hz);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        if (!cullingOff) Rlgl.EnableBackfaceCulling();
        passDraws++;
    }

    // ------------------------------------------------------------ beams

    private void DrawBeams()
    {
        var list = Renderer.active;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not LineRenderer lr) continue;
            var pts = lr.points;
            if (pts == null || pts.Length < 2) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginShaderMode(beam);
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.Begin(0x0007); // quads
            }
            var c = lr.color;
            float half = MathF.Max(0.005f, lr.width) * 1.6f; // glow reaches past the core
            var tr = lr.transform;
            for (int k = 0; k + 1 < pts.Length; k++)
            {
                var a = lr.useWorldSpace ? pts[k] : tr.TransformPoint(pts[k]);
                var b = lr.useWorldSpace ? pts[k + 1] : tr.TransformPoint(pts[k + 1]);
                var dir = b - a;
                if (dir.LengthSquared() < 1e-8f) continue;
                var mid = (a + b) * 0.5f;
                var side = Vector3.Cross(dir, camPos - mid);
                if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, Vector3.UnitY);
                if (side.LengthSquared() < 1e-10f) side = Vector3.UnitX;
                side = Vector3.Normalize(side) * half;
                Rlgl.Color4f(c.r, c.g, c.b, c.a);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X - side.X, a.Y - side.Y, a.Z - side.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X + side.X, a.Y + side.Y, a.Z + side.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X + side.X, b.Y + side.Y, b.Z + side.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X - side.X, b.Y - side.Y, b.Z - side.Z);
            }
        }
        if (any)
        {
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Raylib.EndShaderMode();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    public static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));
}
