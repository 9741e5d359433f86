using System.Numerics;
using Cellblock.Platform;
using Cellblock.Platform.Window;
using Raylib_cs;
using Color = Cellblock.Platform.Color;

namespace Cellblock.Bench;

/// <summary>
/// The program the game's frame is measured against: what a competent programmer would write with bare Raylib-cs to
/// draw the same 3D view. Its input is the game's culled list for the frame (<see cref="DrawPlan"/>: the visible
/// meshes in scene order, their detail levels, the frame's point lights and each mesh's subset of them, the blob
/// shadows); it draws that list itself with plain Raylib-cs calls and its own shaders:
/// <list type="bullet">
/// <item>the sky as a screen-space gradient with the same stars, or a clear to the camera's colour;</item>
/// <item>each opaque mesh with one <c>DrawMesh</c>, in the list's (scene) order, every uniform set per draw;</item>
/// <item>one shader per surface pattern (the pattern chosen by a define, the quality's detail level too): Blinn-Phong
/// with a hemisphere ambient, the sun and the mesh's point lights (one program per pattern and light count),
/// smooth squared range falloff, exponential-squared fog, emission and unlit materials, the same procedural
/// patterns, so the picture matches the game's;</item>
/// <item>the blob shadows as one batch of quads, the see-through meshes far to near with blending, the guide arrow
/// as immediate-mode triangles and the beams as additive quads.</item>
/// </list>
/// It leaves out what the game adds to earn its frame: no sort by depth, no merging, no render scale, and no HUD or
/// minimap (it draws the 3D view alone). The culling and light choice it takes from the game are timed with it.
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

    private const string Fragment = @"
in vec3 vWorld;
in vec3 vNormal;
out vec4 finalColor;
uniform vec4 colDiffuse;
uniform vec4 emission;
uniform vec4 patternColor;
uniform float patternScale;
uniform float gloss;
uniform int unlit;
uniform float facing;
uniform vec3 ambient;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 eye;
#if LIGHTS > 0
uniform vec3 lightPos[LIGHTS];
uniform vec3 lightColor[LIGHTS];
uniform float lightFalloff[LIGHTS]; // 1 / range^2
#endif

float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
float hash2(vec2 p) { vec3 q = fract(p.xyx * 0.1031); q += dot(q, q.yzx + 33.33); return fract((q.x + q.y) * q.z); }
float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash2(i), hash2(i + vec2(1, 0)), u.x), mix(hash2(i + vec2(0, 1)), hash2(i + vec2(1, 1)), u.x), u.y);
}
float lines(float x, float w)
{
    float d = abs(fract(x + 0.5) - 0.5);
    float aa = fwidth(x) * 0.75 + 1e-4;
    return 1.0 - smoothstep(w - aa, w + aa, d);
}

float pattern(vec3 p, vec3 n)
{
    vec3 a = abs(n);
    bool floorLike = a.y > a.x && a.y > a.z;
    vec2 uv = (floorLike ? p.xz : (a.x > a.z ? p.zy : p.xy)) * patternScale;
#if PATTERN == 1
    return mod(floor(uv.x) + floor(uv.y), 2.0);
#elif PATTERN == 2
    float m = max(lines(uv.x, 0.035), lines(uv.y, 0.035));
    return DETAIL >= 2 ? m + 0.25 * (hash(floor(uv)) - 0.5) : m;
#elif PATTERN == 3
    float row = floor(uv.y * 2.0);
    float x = uv.x + 0.5 * mod(row, 2.0);
    float m = max(lines(uv.y * 2.0, 0.06), lines(x, 0.03));
    return DETAIL >= 2 ? max(m, 0.35 * hash(vec2(floor(x), row))) : m;
#elif PATTERN == 4
    return step(0.5, fract(floorLike ? uv.y : p.y * patternScale));
#elif PATTERN == 5
    float fine = DETAIL >= 2 ? noise(uv * 23.0) * 0.35 : 0.175;
    return smoothstep(0.55, 1.05, noise(uv * 6.0) * 0.5 + fine + noise(uv * 1.3) * 0.45);
#elif PATTERN == 6
    return lines(uv.x, 0.12);
#elif PATTERN == 7
    return noise(uv * 3.0) * 0.6 + (DETAIL >= 2 ? noise(uv * 11.0) * 0.4 : 0.2);
#elif PATTERN == 8
    return max(lines(uv.x, 0.015), lines(uv.y, 0.015));
#else
    return 0.0;
#endif
}

void main()
{
    vec3 base = colDiffuse.rgb;
#if PATTERN != 0
    base = mix(base, patternColor.rgb, clamp(pattern(vWorld, vNormal), 0.0, 1.0) * patternColor.a);
#endif
    vec3 toEye = eye - vWorld;
    float dist = length(toEye);
    vec3 col = base;
    if (unlit == 0)
    {
        // the view is mirrored, so the faces it sees are GL back faces (front faces for mirrored objects)
        vec3 N = normalize(vNormal) * (gl_FrontFacing ? facing : -facing);
        vec3 V = toEye / max(dist, 1e-4);
        // Blinn-Phong: highlight = N.H ^ shininess, written as exp2(s (x - 1) / (x + 1)) with s = shininess * 2 / ln 2,
        // the usual cheap form of the logarithm; N.H from the light offset as (N.L + N.V) / |L + V|
        float shininess = mix(8.0, 96.0, gloss) * 2.8853901;
        float specular = gloss * 0.55;
        vec3 diffuse = ambient * (0.72 + 0.28 * N.y);
        vec3 shine = vec3(0.0);
        vec3 L = normalize(-sunDir);
        float nl = max(dot(N, L), 0.0);
        float nh = max(dot(N, normalize(L + V)), 0.0);
        diffuse += sunColor * nl;
        shine += sunColor * ((nl > 0.0 ? specular : 0.0) * exp2(shininess * (nh - 1.0) / (nh + 1.0)));
#if LIGHTS > 0
        float nv = dot(N, V);
        for (int i = 0; i < LIGHTS; i++)
        {
            vec3 d = lightPos[i] - vWorld;
            float dd = dot(d, d);
            float att = clamp(1.0 - dd * lightFalloff[i], 0.0, 1.0);
            att *= att;
            float inv = inversesqrt(max(dd, 1e-8));
            float nlRaw = dot(N, d) * inv;
            float nlp = max(nlRaw, 0.0);
            float nhp = max((nlRaw + nv) * inversesqrt(max(2.0 + 2.0 * inv * dot(V, d), 1e-8)), 0.0);
            diffuse += lightColor[i] * (nlp * att);
            shine += lightColor[i] * ((nlp > 0.0 ? specular * att : 0.0) * exp2(shininess * (nhp - 1.0) / (nhp + 1.0)));
        }
#endif
        col = base * diffuse + shine;
    }
    col += emission.rgb * emission.a;
    float f = fogDensity * dist;
    col = mix(col, fogColor, clamp(1.0 - exp(-f * f), 0.0, 1.0));
    finalColor = vec4(col, colDiffuse.a);
}
";

    private const string BlobVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out float strength;
void main() { uv = vertexTexCoord; strength = vertexColor.a; gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    private const string BlobFragment = @"#version 330
in vec2 uv;
in float strength;
out vec4 finalColor;
void main()
{
    float a = (1.0 - smoothstep(0.15, 1.0, length(uv) * 2.0)) * strength;
    if (a < 0.01) discard;
    finalColor = vec4(0.0, 0.0, 0.0, a);
}
";

    private sealed class Program
    {
        public Shader shader;
        public Raylib_cs.Material material;
        public int emission, patternColor, patternScale, gloss, unlit, facing, ambient, sunDir, sunColor,
            fogColor, fogDensity, eye, lightPos, lightColor, lightRange;
    }

    // one program per surface pattern and light count, so a pixel runs only its own pattern and a loop of fixed length
    private const int Lights = GraphicsSettings.MaxPointLights + 1;
    private readonly Program?[] programs = new Program[((int)SurfacePattern.Grid + 1) * Lights];
    private int programDetail = -1;
    private Shader blob;
    private readonly DrawPlan plan = new();
    private readonly Vector3[] pos = new Vector3[GraphicsSettings.MaxPointLights], col = new Vector3[GraphicsSettings.MaxPointLights];
    private readonly float[] range = new float[GraphicsSettings.MaxPointLights];

    public void Load() => blob = Raylib.LoadShaderFromMemory(BlobVertex, BlobFragment);

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(blob);
    }

    private void Unload()
    {
        for (int i = 0; i < programs.Length; i++)
        {
            if (programs[i] is not { } p) continue;
            Raylib.UnloadShader(p.shader);
            programs[i] = null;
        }
    }

    private Program Get(int pattern, int lights)
    {
        int detail = GraphicsSettings.PatternDetail;
        if (detail != programDetail) { Unload(); programDetail = detail; }
        int at = pattern * Lights + lights;
        if (programs[at] is { } p) return p;
        p = new Program { shader = Raylib.LoadShaderFromMemory(Vertex, $"#version 330\n#define PATTERN {pattern}\n#define DETAIL {detail}\n#define LIGHTS {lights}\n{Fragment}") };
        p.material = Raylib.LoadMaterialDefault();
        p.material.Shader = p.shader;
        int L(string n) => Raylib.GetShaderLocation(p.shader, n);
        p.emission = L("emission"); p.patternColor = L("patternColor"); p.patternScale = L("patternScale");
        p.gloss = L("gloss"); p.unlit = L("unlit"); p.facing = L("facing"); p.ambient = L("ambient"); p.sunDir = L("sunDir");
        p.sunColor = L("sunColor"); p.fogColor = L("fogColor"); p.fogDensity = L("fogDensity"); p.eye = L("eye");
        p.lightPos = L("lightPos[0]"); p.lightColor = L("lightColor[0]"); p.lightRange = L("lightFalloff[0]");
        return programs[at] = p;
    }

    public void Draw(int w, int h)
    {
        var cam = Camera.main;
        if (cam == null) { Raylib.ClearBackground(SceneRenderer.ToRl(RenderSettings.fogColor)); return; }
        var view = ViewFrustum.Of(cam, w / (float)Math.Max(1, h));
        plan.Build(view, GraphicsSettings.PointLights, GraphicsSettings.PatternDetail, h);
        if (cam.clearFlags == CameraClear.Sky) Sky(cam, w, h); else Raylib.ClearBackground(SceneRenderer.ToRl(cam.backgroundColor));

        var eyeView = view.view;
        var proj = view.projection;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&eyeView);
        Rlgl.EnableDepthTest();

        for (int i = 0; i < plan.opaqueCount; i++) DrawItem(ref plan.opaque[i], view.position);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        DrawArrows();
        DrawBlobs();
        if (plan.transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < plan.transparentCount; i++) DrawItem(ref plan.transparent[i], view.position);
            Rlgl.EnableDepthMask();
        }
        DrawBeams(view.position);
        plan.Clear();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawItem(ref DrawPlan.Draw d, Vector3 eye)
    {
        var mr = d.renderer;
        var m = mr.material;
        var p = Get(d.variant, BitOperations.PopCount((uint)d.lightMask));
        // DrawMesh sets colDiffuse from the material's colour
        p.material.Maps[0].Color = SceneRenderer.ToRl(m.color);
        Vec4(p, p.emission, m.emission);
        Vec4(p, p.patternColor, m.patternColor);
        Float(p, p.patternScale, m.patternScale);
        Float(p, p.gloss, m.gloss);
        int unlit = m.unlit ? 1 : 0;
        Raylib.SetShaderValue(p.shader, p.unlit, &unlit, ShaderUniformDataType.Int);
        Float(p, p.facing, d.mirrored ? 1f : -1f);
        var amb = RenderSettings.ambient;
        Vec3(p, p.ambient, new Vector3(amb.r, amb.g, amb.b));
        Vec3(p, p.sunDir, plan.sunDir);
        Vec3(p, p.sunColor, plan.sunColor);
        var fog = RenderSettings.fogColor;
        Vec3(p, p.fogColor, new Vector3(fog.r, fog.g, fog.b));
        Float(p, p.fogDensity, RenderSettings.fogDensity);
        Vec3(p, p.eye, eye);
        int n = 0;
        for (int i = 0; i < plan.lightCount; i++)
        {
            if ((d.lightMask & (1 << i)) == 0) continue;
            pos[n] = plan.lightPos[i]; col[n] = plan.lightColor[i]; range[n] = 1f / (plan.lightRange[i] * plan.lightRange[i]);
            n++;
        }
        if (n > 0)
        {
            fixed (Vector3* pp = pos) Raylib.SetShaderValueV(p.shader, p.lightPos, pp, ShaderUniformDataType.Vec3, n);
            fixed (Vector3* pc = col) Raylib.SetShaderValueV(p.shader, p.lightColor, pc, ShaderUniformDataType.Vec3, n);
            fixed (float* pr = range) Raylib.SetShaderValueV(p.shader, p.lightRange, pr, ShaderUniformDataType.Float, n);
        }
        // planes and quads are seen from both sides; a mirrored object turns its faces the other way round
        if (mr.shape == PrimitiveShape.Plane || mr.shape == PrimitiveShape.Quad) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(d.mirrored ? 1 : 0);
        }
        Raylib.DrawMesh(Meshes.Get(mr.shape, d.detail), p.material, Matrix4x4.Transpose(d.world));
    }

    private static void Vec3(Program p, int loc, Vector3 v) => Raylib.SetShaderValue(p.shader, loc, &v, ShaderUniformDataType.Vec3);
    private static void Float(Program p, int loc, float f) => Raylib.SetShaderValue(p.shader, loc, &f, ShaderUniformDataType.Float);
    private static void Vec4(Program p, int loc, Color c)
    {
        var v = new Vector4(c.r, c.g, c.b, c.a);
        Raylib.SetShaderValue(p.shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    /// <summary>The sky gradient from the horizon row up, and the stars, as the game's sky settings describe it.</summary>
    private static void Sky(Camera cam, int w, int h)
    {
        Raylib.ClearBackground(SceneRenderer.ToRl(RenderSettings.skyBottom));
        var top = RenderSettings.skyTop;
        var low = RenderSettings.skyBottom;
        if (cam.orthographic) { Raylib.DrawRectangleGradientV(0, 0, w, h, SceneRenderer.ToRl(top), SceneRenderer.ToRl(low)); return; }
        var rot = cam.transform.rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float f = 0.5f * h / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        float pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f));
        const float Gradient = 50f * MathF.PI / 180f;
        float Row(float angle) => angle - pitch >= 1.5f ? float.NegativeInfinity : angle - pitch <= -1.5f ? float.PositiveInfinity : 0.5f * h - f * MathF.Tan(angle - pitch);
        Color At(float row) => Color.Lerp(low, top, Math.Clamp((pitch + MathF.Atan((0.5f * h - row) / f)) / Gradient, 0f, 1f));
        float horizon = Row(0f);
        float a = Math.Clamp(Row(Gradient), 0f, h), z = Math.Clamp(horizon, 0f, h);
        if (a > 0f) Raylib.DrawRectangle(0, 0, w, (int)MathF.Ceiling(a), SceneRenderer.ToRl(top));
        if (z > a) Raylib.DrawRectangleGradientV(0, (int)a, w, (int)MathF.Ceiling(z - a), SceneRenderer.ToRl(At(a)), SceneRenderer.ToRl(At(z)));
        int n = Math.Min(RenderSettings.stars, SceneRenderer.starField.Length);
        if (horizon <= 0f) return;
        var inv = Quaternion.Conjugate(rot);
        for (int i = 0; i < n; i++)
        {
            var s = SceneRenderer.starField[i];
            var d = Vector3.Transform(new Vector3(s.X, s.Y, s.Z), inv);
            if (d.Z < 0.05f) continue;
            float sx = 0.5f * w + d.X / d.Z * f, sy = 0.5f * h - d.Y / d.Z * f;
            if (sx < 0f || sy < 0f || sx >= w || sy >= h) continue;
            float alpha = s.W * Math.Clamp((s.Y - 0.06f) * 5f, 0f, 1f);
            int size = s.W > 0.85f ? 2 : 1;
            Raylib.DrawRectangle((int)sx, (int)sy, size, size, new Raylib_cs.Color((byte)235, (byte)240, (byte)255, (byte)(alpha * 255f)));
        }
    }

    private void DrawBlobs()
    {
        if (plan.blobCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(blob);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(0x0007);
        for (int i = 0; i < plan.blobCount; i++)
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
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Meshes written by code (the guide arrow): flat-coloured triangles in immediate mode.</summary>
    private static void DrawArrows()
    {
        var list = Renderer.Active;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not DynamicMeshRenderer dm) continue;
            int nv = Math.Min(dm.vertexCount, dm.vertices.Length), ni = Math.Min(dm.indexCount, dm.indices.Length) / 3 * 3;
            if (nv <= 0 || ni <= 0) continue;
            var world = dm.useWorldSpace ? Matrix4x4.Identity : dm.transform.localToWorldMatrix;
            var c = dm.color;
            Rlgl.DisableBackfaceCulling();
            if (c.a < 0.995f) Rlgl.DisableDepthMask();
            Rlgl.Begin(0x0004); // triangles
            Rlgl.Color4f(c.r, c.g, c.b, c.a);
            for (int k = 0; k < ni; k++)
            {
                int at = dm.indices[k];
                var v = Vector3.Transform(at < nv ? dm.vertices[at] : dm.vertices[0], world);
                Rlgl.Vertex3f(v.X, v.Y, v.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
    }

    /// <summary>Beams as additive camera-facing quads of their colour.</summary>
    private static void DrawBeams(Vector3 eye)
    {
        var list = Renderer.Active;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not LineRenderer lr || lr.points is not { Length: >= 2 } pts) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(BlendMode.Additive);
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.Begin(0x0007);
            }
            float half = MathF.Max(0.005f, lr.width) * 1.6f;
            var c = lr.color;
            for (int k = 0; k + 1 < pts.Length; k++)
            {
                var a = lr.useWorldSpace ? pts[k] : lr.transform.TransformPoint(pts[k]);
                var b = lr.useWorldSpace ? pts[k + 1] : lr.transform.TransformPoint(pts[k + 1]);
                var side = Vector3.Cross(b - a, eye - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side) * half;
                Rlgl.Color4f(c.r, c.g, c.b, c.a * 0.6f);
                Rlgl.Vertex3f(a.X - side.X, a.Y - side.Y, a.Z - side.Z);
                Rlgl.Vertex3f(a.X + side.X, a.Y + side.Y, a.Z + side.Z);
                Rlgl.Vertex3f(b.X + side.X, b.Y + side.Y, b.Z + side.Z);
                Rlgl.Vertex3f(b.X - side.X, b.Y - side.Y, b.Z - side.Z);
            }
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}

/// <summary>
/// The render bench's first baseline, kept for its column of figures: one default material with a small lit shader,
/// one <c>DrawMesh</c> per item at full detail, culling nothing, the item's colour as the material colour, the same
/// camera and the same number of point lights on every pixel (Lambert with a smooth range falloff, no patterns, no
/// fog, no shadows, no minimap, no HUD).
/// </summary>
internal sealed unsafe class PlainBaselineRenderer : IDisposable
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
