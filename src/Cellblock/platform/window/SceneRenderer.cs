using System.Numerics;
using Raylib_cs;

namespace Cellblock.Platform.Window;

/// <summary>
/// Draws the 3D data model: every registered renderer through each enabled camera. Render-texture cameras
/// (the minimap) draw first, then the main camera draws the screen. The world is left-handed, so the view
/// mirrors Z into GL's right-handed eye space; that flips triangle winding, so front faces are culled.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private Shader lit, beam;
    private Raylib_cs.Material litMaterial;
    private int uColor, uEmission, uPatternColor, uPattern, uPatternScale, uGloss, uMode, uAmbient, uSunDir, uSunColor,
        uPointCount, uPointPos, uPointColor, uPointRange, uFogColor, uFogDensity, uCamPos, uFacing;

    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = new();
    private sealed class DynEntry { public Mesh mesh; public int version = int.MinValue; public int maxV, maxI; }
    private readonly Dictionary<DynamicMeshRenderer, DynEntry> dynamics = new();

    // per-frame scratch, sized once and grown rarely
    private MeshRenderer[] transparent = new MeshRenderer[64];
    private float[] transparentKey = new float[64];
    private readonly Vector3[] pointPos = new Vector3[Shaders.MaxPointLights], pointCol = new Vector3[Shaders.MaxPointLights];
    private readonly float[] pointRange = new float[Shaders.MaxPointLights], pointDist = new float[Shaders.MaxPointLights];
    private struct Ground { public float minX, maxX, minZ, maxZ, top; }
    private Ground[] grounds = new Ground[32];
    private int groundCount;
    private Vector3 camPos;
    private int frame;
    // view frustum of the camera being drawn, for skipping what it cannot see
    private Matrix4x4 viewMatrix;
    private bool cullPerspective;
    private float tanX, tanY, secX, secY, nearClip, farClip;

    /// <summary>Meshes drawn by the last camera (after culling).</summary>
    public int DrawCalls { get; private set; }

    public void Load()
    {
        Meshes.Load();
        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        beam = Raylib.LoadShaderFromMemory(Shaders.BeamVertex, Shaders.BeamFragment);
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = lit;
        uColor = Loc("uColor"); uEmission = Loc("uEmission"); uPatternColor = Loc("uPatternColor"); uPattern = Loc("uPattern");
        uPatternScale = Loc("uPatternScale"); uGloss = Loc("uGloss"); uMode = Loc("uMode"); uAmbient = Loc("uAmbient");
        uSunDir = Loc("uSunDir"); uSunColor = Loc("uSunColor"); uPointCount = Loc("uPointCount"); uPointPos = Loc("uPointPos[0]");
        uPointColor = Loc("uPointColor[0]"); uPointRange = Loc("uPointRange[0]"); uFogColor = Loc("uFogColor"); uFogDensity = Loc("uFogDensity");
        uCamPos = Loc("uCamPos"); uFacing = Loc("uFacing");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(lit, name);

    public void Dispose()
    {
        foreach (var kv in targets) Raylib.UnloadRenderTexture(kv.Value);
        targets.Clear();
        foreach (var kv in dynamics) Raylib.UnloadMesh(kv.Value.mesh);
        dynamics.Clear();
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(beam);
        Meshes.Unload();
    }

    /// <summary>GPU texture behind a render texture (created on first use).</summary>
    public RenderTexture2D Target(RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out var t))
        {
            t = Raylib.LoadRenderTexture(Math.Max(1, rt.width), Math.Max(1, rt.height));
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            targets[rt] = t;
        }
        return t;
    }

    public bool TryGetTarget(RenderTexture rt, out RenderTexture2D t) => targets.TryGetValue(rt, out t);

    /// <summary>Cameras that draw into textures; call before the screen pass begins.</summary>
    public void RenderOffscreen()
    {
        frame++;
        if ((frame & 255) == 0) PruneDynamics();
        var cams = Camera.all;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.targetTexture == null || !c.isActiveAndEnabled) continue;
            var t = Target(c.targetTexture);
            Raylib.BeginTextureMode(t);
            RenderCamera(c, t.Texture.Width, t.Texture.Height);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>The main camera onto the screen, or a plain background when there is none.</summary>
    public void RenderMain(int w, int h)
    {
        var cam = Camera.main;
        if (cam == null)
        {
            Raylib.ClearBackground(ToRl(RenderSettings.fogColor));
            return;
        }
        RenderCamera(cam, w, h);
    }

    private void RenderCamera(Camera cam, int w, int h)
    {
        DrawCalls = 0;
        if (cam.clearFlags == CameraClear.Sky)
        {
            Raylib.ClearBackground(ToRl(RenderSettings.skyBottom));
            Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(RenderSettings.skyTop), ToRl(RenderSettings.skyBottom));
        }
        else Raylib.ClearBackground(ToRl(cam.backgroundColor));

        var ct = cam.transform;
        camPos = ct.position;
        var camWorld = Matrix4x4.CreateFromQuaternion(ct.rotation) * Matrix4x4.CreateTranslation(camPos);
        Matrix4x4.Invert(camWorld, out var view);
        view *= Matrix4x4.CreateScale(1, 1, -1); // left-handed world into GL eye space
        float aspect = w / (float)Math.Max(1, h);
        var proj = cam.orthographic ? Ortho(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
                                    : Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        viewMatrix = view;
        cullPerspective = !cam.orthographic;
        tanY = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        tanX = tanY * aspect;
        secX = MathF.Sqrt(1 + tanX * tanX); secY = MathF.Sqrt(1 + tanY * tanY);
        nearClip = cam.nearClipPlane; farClip = cam.farClipPlane;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms();
        DrawOpaqueAndCollect();
        DrawShadows();
        DrawTransparent();
        DrawBeams();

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

    // GL-style projections written for row vectors (System.Numerics); their memory is GL's column-major layout
    private static Matrix4x4 Perspective(float fovDeg, float aspect, float n, float f)
    {
        float t = 1f / MathF.Tan(Math.Clamp(fovDeg, 1f, 179f) * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(t / aspect, 0, 0, 0, 0, t, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
    }

    private static Matrix4x4 Ortho(float halfHeight, float aspect, float n, float f)
    {
        float hh = Math.Max(0.01f, halfHeight), hw = hh * aspect;
        return new Matrix4x4(1 / hw, 0, 0, 0, 0, 1 / hh, 0, 0, 0, 0, -2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
    }

    // ------------------------------------------------------------ uniforms

    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(lit, loc, &v, ShaderUniformDataType.Vec3); }
    private void SetVec4(int loc, Color c) { if (loc < 0) return; var v = new Vector4(c.r, c.g, c.b, c.a); Raylib.SetShaderValue(lit, loc, &v, ShaderUniformDataType.Vec4); }
    private void SetFloat(int loc, float f) { if (loc >= 0) Raylib.SetShaderValue(lit, loc, &f, ShaderUniformDataType.Float); }
    private void SetInt(int loc, int i) { if (loc >= 0) Raylib.SetShaderValue(lit, loc, &i, ShaderUniformDataType.Int); }

    private void SetFrameUniforms()
    {
        var amb = RenderSettings.ambient;
        SetVec3(uAmbient, new Vector3(amb.r, amb.g, amb.b));
        var fog = RenderSettings.fogColor;
        SetVec3(uFogColor, new Vector3(fog.r, fog.g, fog.b));
        SetFloat(uFogDensity, RenderSettings.fogDensity);
        SetVec3(uCamPos, camPos);
        SetFloat(uFacing, -1f);

        // one directional light (the first), and the point lights nearest the camera
        Vector3 sunDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)), sunCol = new(0.25f, 0.25f, 0.27f);
        bool haveSun = false;
        int count = 0;
        var lights = Light.all;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled) continue;
            var col = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            if (l.kind == LightKind.Directional)
            {
                if (haveSun) continue;
                haveSun = true; sunDir = l.transform.forward; sunCol = col;
                continue;
            }
            var p = l.transform.position;
            float d = Vector3.DistanceSquared(p, camPos) - l.range * l.range;
            int slot = count;
            if (count < Shaders.MaxPointLights) count++;
            else
            {
                // replace the farthest kept light when this one is nearer
                slot = 0;
                for (int k = 1; k < count; k++) if (pointDist[k] > pointDist[slot]) slot = k;
                if (pointDist[slot] <= d) continue;
            }
            pointPos[slot] = p; pointCol[slot] = col; pointRange[slot] = MathF.Max(0.01f, l.range); pointDist[slot] = d;
        }
        SetVec3(uSunDir, sunDir);
        SetVec3(uSunColor, sunCol);
        SetInt(uPointCount, count);
        if (count > 0)
        {
            fixed (Vector3* pp = pointPos) if (uPointPos >= 0) Raylib.SetShaderValueV(lit, uPointPos, pp, ShaderUniformDataType.Vec3, count);
            fixed (Vector3* pc = pointCol) if (uPointColor >= 0) Raylib.SetShaderValueV(lit, uPointColor, pc, ShaderUniformDataType.Vec3, count);
            fixed (float* pr = pointRange) if (uPointRange >= 0) Raylib.SetShaderValueV(lit, uPointRange, pr, ShaderUniformDataType.Float, count);
        }
    }

    private void SetMaterial(Material m, int mode)
    {
        SetVec4(uColor, m.color);
        SetVec4(uEmission, m.emission);
        SetInt(uPattern, (int)m.pattern);
        if (m.pattern != SurfacePattern.None) { SetVec4(uPatternColor, m.patternColor); SetFloat(uPatternScale, m.patternScale); }
        SetFloat(uGloss, m.gloss);
        SetInt(uMode, m.unlit ? 1 : mode);
    }

    // ------------------------------------------------------------ passes

    private void DrawOpaqueAndCollect()
    {
        int tCount = 0;
        groundCount = 0;
        var list = Renderer.active;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r is MeshRenderer mr)
            {
                var m = mr.material;
                if (m == null) continue;
                if (m.color.a < 0.995f)
                {
                    if (m.color.a <= 0.001f && m.emission.a <= 0.001f) continue;
                    if (tCount == transparent.Length) { Array.Resize(ref transparent, tCount * 2); Array.Resize(ref transparentKey, tCount * 2); }
                    transparent[tCount] = mr;
                    transparentKey[tCount] = -Vector3.DistanceSquared(mr.transform.position, camPos); // far first
                    tCount++;
                    continue;
                }
                NoteGround(mr);
                DrawMeshRenderer(mr, 0);
            }
            else if (r is DynamicMeshRenderer dm) DrawDynamic(dm);
        }
        transparentCount = tCount;
    }

    private int transparentCount;

    private static float BoundingRadius(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Cube => 0.87f,
        PrimitiveShape.Sphere => 0.5f,
        PrimitiveShape.Cylinder or PrimitiveShape.Capsule => 1.12f,
        PrimitiveShape.Plane => 7.08f,
        _ => 0.71f,
    };

    /// <summary>False when a bounding sphere lies wholly outside the perspective view.</summary>
    private bool Visible(Vector3 centre, float radius)
    {
        if (!cullPerspective) return true;
        var v = Vector3.Transform(centre, viewMatrix);
        float depth = -v.Z; // in front of the eye is -Z in GL eye space
        if (depth + radius < nearClip || depth - radius > farClip) return false;
        if (MathF.Abs(v.X) - radius * secX > depth * tanX) return false;
        if (MathF.Abs(v.Y) - radius * secY > depth * tanY) return false;
        return true;
    }

    private void DrawMeshRenderer(MeshRenderer mr, int mode)
    {
        var t = mr.transform;
        var sc = t.lossyScale;
        float maxScale = MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
        if (!Visible(t.position, BoundingRadius(mr.shape) * maxScale)) return;
        var world = t.localToWorldMatrix;
        SetMaterial(mr.material, mode);
        bool mirrored = world.GetDeterminant() < 0;
        if (mirrored) { Rlgl.SetCullFace(CullBack); SetFloat(uFacing, 1f); }
        if (mr.shape == PrimitiveShape.Plane || mr.shape == PrimitiveShape.Quad) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(Meshes.Get(mr.shape), litMaterial, Matrix4x4.Transpose(world));
        if (mr.shape == PrimitiveShape.Plane || mr.shape == PrimitiveShape.Quad) Rlgl.EnableBackfaceCulling();
        if (mirrored) { Rlgl.SetCullFace(CullFront); SetFloat(uFacing, -1f); }
        DrawCalls++;
    }

    private void DrawTransparent()
    {
        int n = transparentCount;
        if (n == 0) return;
        Array.Sort(transparentKey, transparent, 0, n);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < n; i++)
        {
            var mr = transparent[i];
            transparent[i] = null;
            DrawMeshRenderer(mr, 0);
        }
        Rlgl.EnableDepthMask();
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
        SetVec4(uColor, dm.color);
        SetVec4(uEmission, Color.clear);
        SetInt(uPattern, 0);
        SetInt(uMode, 1);
        Rlgl.DisableBackfaceCulling();
        if (dm.color.a < 0.995f) Rlgl.DisableDepthMask();
        Raylib.DrawMesh(mesh, litMaterial, Matrix4x4.Transpose(world));
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    private void PruneDynamics()
    {
        foreach (var kv in dynamics)
        {
            if (kv.Key == null || kv.Key.destroyed)
            {
                if (kv.Value.maxV > 0) Raylib.UnloadMesh(kv.Value.mesh);
                dynamics.Remove(kv.Key);
            }
        }
    }

    // ------------------------------------------------------------ blob shadows

    private static float HalfHeight(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Cylinder or PrimitiveShape.Capsule => 1f,
        PrimitiveShape.Plane or PrimitiveShape.Quad => 0f,
        _ => 0.5f,
    };

    /// <summary>Flat, wide, upright surfaces count as ground for blob shadows.</summary>
    private void NoteGround(MeshRenderer mr)
    {
        var t = mr.transform;
        var s = t.lossyScale;
        bool plane = mr.shape == PrimitiveShape.Plane;
        float sx = MathF.Abs(s.X) * (plane ? 10f : 1f), sz = MathF.Abs(s.Z) * (plane ? 10f : 1f);
        if (!plane && !(mr.shape == PrimitiveShape.Cube && MathF.Abs(s.Y) <= 0.6f && sx >= 2.5f && sz >= 2.5f)) return;
        if (t.up.Y < 0.95f) return;
        var p = t.position;
        if (groundCount == grounds.Length) Array.Resize(ref grounds, groundCount * 2);
        grounds[groundCount++] = new Ground
        {
            minX = p.X - sx * 0.5f, maxX = p.X + sx * 0.5f, minZ = p.Z - sz * 0.5f, maxZ = p.Z + sz * 0.5f,
            top = p.Y + (plane ? 0f : MathF.Abs(s.Y) * 0.5f),
        };
    }

    private void DrawShadows()
    {
        var list = Renderer.active;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || !mr.castShadows) continue;
            var m = mr.material;
            if (m == null || m.unlit || m.color.a < 0.5f || mr.shape == PrimitiveShape.Plane || mr.shape == PrimitiveShape.Quad) continue;
            var t = mr.transform;
            var s = t.lossyScale;
            float fx = MathF.Abs(s.X), fz = MathF.Abs(s.Z), hy = MathF.Abs(s.Y) * HalfHeight(mr.shape);
            // walls, floors and big furniture do not get blobs
            if (fx > 3.2f || fz > 3.2f || hy > 2.2f || (fx >= 2.5f && fz >= 2.5f)) continue;
            var p = t.position;
            float bottom = p.Y - hy;
            float groundY = float.NegativeInfinity;
            for (int g = 0; g < groundCount; g++)
            {
                ref var gr = ref grounds[g];
                if (p.X < gr.minX || p.X > gr.maxX || p.Z < gr.minZ || p.Z > gr.maxZ) continue;
                if (gr.top <= bottom + 0.05f && gr.top > groundY) groundY = gr.top;
            }
            if (float.IsNegativeInfinity(groundY)) continue;
            float h = bottom - groundY;
            if (h > 3f) continue;
            float strength = 0.5f * (1f - h / 3f);
            float size = 1.25f + h * 0.15f;
            if (!any)
            {
                any = true;
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                SetInt(uMode, 2);
            }
            SetVec4(uColor, new Color(0, 0, 0, strength));
            var world = Matrix4x4.CreateScale(fx * size, 1, fz * size) * Matrix4x4.CreateTranslation(p.X, groundY + 0.015f, p.Z);
            Raylib.DrawMesh(Meshes.ShadowDisc, litMaterial, Matrix4x4.Transpose(world));
            DrawCalls++;
        }
        if (any) { Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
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
