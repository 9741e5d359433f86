using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// What one camera draws this frame, worked out without touching the GPU: the visible opaque meshes, the
/// transparent meshes far to near, the blob shadows as one list of discs, and the point lights nearest the camera
/// with, for every mesh, the subset whose range reaches it. Opaque meshes are listed in the order they were
/// registered in; <see cref="SortOpaqueNearFirst"/> puts them nearest first for drawing (no two surfaces of the
/// levels coincide, so the order never decides which one shows).
/// </summary>
internal sealed class DrawPlan
{
    public struct Draw
    {
        /// <summary>The mesh drawn, or null for a batch of merged scenery.</summary>
        public MeshRenderer renderer;
        /// <summary>The merged scenery drawn (in world space), or null for one mesh.</summary>
        public StaticBatches.Batch batch;
        public Matrix4x4 world;
        /// <summary>Bit i set: frame light i reaches the mesh's bounding sphere.</summary>
        public int lightMask;
        /// <summary>Shader variant: the surface pattern drawn (0 when the detail level draws none).</summary>
        public int variant;
        public bool mirrored;
        /// <summary>Mesh level of detail, from how large the mesh is on screen.</summary>
        public int detail;
    }

    /// <summary>A blob shadow: a soft disc on the ground below a small object.</summary>
    public struct Blob
    {
        public Vector3 centre;
        public float sizeX, sizeZ, strength;
    }

    private struct Ground { public float minX, maxX, minZ, maxZ, top; }

    /// <summary>Pixels across under which an orthographic view leaves a mesh out.</summary>
    public const float MapSmallest = 1f;

    public Draw[] opaque = new Draw[256];
    public int opaqueCount;
    /// <summary>For each opaque draw, how far its nearest point is from the eye (0 when the eye is inside it).</summary>
    private float[] opaqueKeys = new float[256];
    public Draw[] transparent = new Draw[64];
    public int transparentCount;
    public Blob[] blobs = new Blob[128];
    public int blobCount;

    public readonly Vector3[] lightPos = new Vector3[GraphicsSettings.MaxPointLights];
    public readonly Vector3[] lightColor = new Vector3[GraphicsSettings.MaxPointLights];
    public readonly float[] lightRange = new float[GraphicsSettings.MaxPointLights];
    public int lightCount;
    public Vector3 sunDir, sunColor;

    private float[] transparentKeys = new float[64];
    private readonly float[] lightRank = new float[GraphicsSettings.MaxPointLights];
    private Ground[] grounds = new Ground[32];
    private int groundCount;
    private MeshRenderer[] casters = new MeshRenderer[128];
    /// <summary>Where each caster is drawn this frame (between simulation states) and its scale.</summary>
    private Vector3[] casterAt = new Vector3[128], casterScale = new Vector3[128];
    private int casterCount;

    // for each registered renderer, the batch it draws through; for each batch, members seen, lights and nearness
    private StaticBatches.Batch?[] memberOf = new StaticBatches.Batch?[512];
    private int[] batchSeen = new int[64], batchMask = new int[64], batchDetail = new int[64];
    private float[] batchNear = new float[64];
    private StaticBatches.Batch[] touched = new StaticBatches.Batch[64];
    private int touchedCount;

    /// <summary>
    /// Plan the view of <paramref name="frustum"/>, <paramref name="viewportHeight"/> pixels tall, over the registered
    /// renderers and lights; with <paramref name="batches"/>, merged scenery draws through its batches.
    /// </summary>
    public void Build(in ViewFrustum frustum, int maxLights, int patternDetail, float viewportHeight = 720f, StaticBatches? batches = null)
    {
        SelectLights(frustum.position, Math.Clamp(maxLights, 0, GraphicsSettings.MaxPointLights));
        opaqueCount = transparentCount = blobCount = groundCount = casterCount = touchedCount = 0;
        var list = Renderer.active;
        if (batches != null) ObserveBatches(list, batches);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer mr || mr.material is not { } m) continue;
            float alpha = m.color.a * mr.opacity;
            bool seeThrough = alpha < 0.995f;
            if (seeThrough && alpha <= 0.001f && m.emission.a <= 0.001f) continue;
            var t = mr.transform;
            var batch = batches != null && memberOf[i] is { live: true } b ? b : null;
            if (!seeThrough) NoteGround(mr, t);
            Interpolation.Place(ref mr.pose, t, out var centre, out var rot, out var sc);
            if (mr.castShadows && !m.unlit && m.color.a >= 0.5f && mr.shape != PrimitiveShape.Plane && mr.shape != PrimitiveShape.Quad)
            {
                if (casterCount == casters.Length)
                {
                    Array.Resize(ref casters, casterCount * 2);
                    Array.Resize(ref casterAt, casterCount * 2);
                    Array.Resize(ref casterScale, casterCount * 2);
                }
                casterAt[casterCount] = centre;
                casterScale[casterCount] = sc;
                casters[casterCount++] = mr;
            }
            float radius = ViewFrustum.BoundingRadius(mr.shape) * MathF.Max(MathF.Abs(sc.X), MathF.Max(MathF.Abs(sc.Y), MathF.Abs(sc.Z)));
            if (!frustum.Visible(centre, radius)) continue;
            var world = Matrix4x4.CreateScale(sc) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre);
            // a map drawn from high above leaves out what it would see as less than a pixel across (a bar from
            // above, a bolt): drawn, it would only flicker over a pixel centre now and then
            if (!frustum.perspective && frustum.OrthoPixels(world, mr.shape, viewportHeight) < MapSmallest) continue;
            float pixels = frustum.PixelRadius(centre, radius, viewportHeight);
            int lights = m.unlit ? 0 : LightMask(centre, radius);
            if (lights != 0 && mr.shape == PrimitiveShape.Cube)
                lights = frustum.perspective ? BoxLightMask(world, lights, frustum.position) : BoxLightMask(world, lights, null, -frustum.forward);
            float dist = Vector3.DistanceSquared(centre, frustum.position);
            int detail = MeshDetail.LevelFor(pixels);
            if (batch != null)
            {
                // a visible member: its batch is drawn, lit by every light any of its visible members needs, at the
                // finest detail any of them needs
                float near = mr.shape == PrimitiveShape.Cube ? BoxDistance(world, frustum.position) : MathF.Max(0f, MathF.Sqrt(dist) - radius);
                int k = batch.index;
                if (batchMask[k] < 0)
                {
                    if (touchedCount == touched.Length) Array.Resize(ref touched, touchedCount * 2);
                    touched[touchedCount++] = batch;
                    batchMask[k] = 0;
                    batchNear[k] = near;
                    batchDetail[k] = detail;
                }
                batchMask[k] |= lights;
                batchNear[k] = MathF.Min(batchNear[k], near);
                batchDetail[k] = Math.Min(batchDetail[k], detail);
                continue;
            }
            var d = new Draw
            {
                renderer = mr, world = world, mirrored = world.GetDeterminant() < 0,
                lightMask = lights,
                variant = patternDetail > 0 ? (int)m.pattern : 0,
                detail = detail,
            };
            if (seeThrough)
            {
                if (transparentCount == transparent.Length) { Array.Resize(ref transparent, transparentCount * 2); Array.Resize(ref transparentKeys, transparentCount * 2); }
                transparentKeys[transparentCount] = -dist; // far first
                transparent[transparentCount++] = d;
            }
            else
            {
                if (opaqueCount == opaque.Length) { Array.Resize(ref opaque, opaqueCount * 2); Array.Resize(ref opaqueKeys, opaqueCount * 2); }
                opaqueKeys[opaqueCount] = mr.shape == PrimitiveShape.Cube ? BoxDistance(world, frustum.position) : MathF.Max(0f, MathF.Sqrt(dist) - radius);
                opaque[opaqueCount++] = d;
            }
        }
        for (int i = 0; i < touchedCount; i++)
        {
            var b = touched[i];
            if (opaqueCount == opaque.Length) { Array.Resize(ref opaque, opaqueCount * 2); Array.Resize(ref opaqueKeys, opaqueCount * 2); }
            opaqueKeys[opaqueCount] = batchNear[b.index];
            opaque[opaqueCount++] = new Draw
            {
                batch = b, world = Matrix4x4.Identity, lightMask = b.material.unlit ? 0 : batchMask[b.index],
                variant = patternDetail > 0 ? (int)b.material.pattern : 0, detail = batchDetail[b.index],
            };
        }
        Array.Sort(transparentKeys, transparent, 0, transparentCount);
        PlanBlobs(frustum);
    }

    /// <summary>
    /// Every registered mesh looked at once, before planning, so each batch knows at the start whether it is whole:
    /// one whose member moved, changed or left breaks up now, and all its members draw on their own this frame.
    /// </summary>
    private void ObserveBatches(List<Renderer> list, StaticBatches batches)
    {
        if (memberOf.Length < list.Count) memberOf = new StaticBatches.Batch?[Math.Max(list.Count, memberOf.Length * 2)];
        int n = batches.All.Count;
        if (batchSeen.Length < n)
        {
            int size = Math.Max(n, batchSeen.Length * 2);
            batchSeen = new int[size]; batchMask = new int[size]; batchNear = new float[size]; batchDetail = new int[size];
        }
        Array.Clear(batchSeen, 0, n);
        for (int i = 0; i < list.Count; i++)
        {
            memberOf[i] = null;
            if (list[i] is not MeshRenderer mr || mr.material is not { } m) continue;
            var b = batches.Observe(mr, mr.transform, m.color.a * mr.opacity < 0.995f);
            if (b != null) { memberOf[i] = b; batchSeen[b.index]++; }
        }
        batches.Check(batchSeen);
        for (int i = 0; i < n; i++) batchMask[i] = -1;
    }

    /// <summary>
    /// Opaque draws nearest first, so that what hides a surface is drawn before it and the hidden pixels fail the
    /// depth test instead of being shaded. The order of draws whose nearest points are equally far is not kept.
    /// </summary>
    public void SortOpaqueNearFirst() => Array.Sort(opaqueKeys, opaque, 0, opaqueCount);

    /// <summary>Distance from <paramref name="p"/> to the unit box <paramref name="world"/> maps (0 inside it); its axes must be square to each other.</summary>
    internal static float BoxDistance(in Matrix4x4 world, Vector3 p)
    {
        var d = p - new Vector3(world.M41, world.M42, world.M43);
        float sq = 0f;
        sq += Outside(d, new Vector3(world.M11, world.M12, world.M13));
        sq += Outside(d, new Vector3(world.M21, world.M22, world.M23));
        sq += Outside(d, new Vector3(world.M31, world.M32, world.M33));
        return MathF.Sqrt(sq);

        // squared distance beyond the box's half extent along one of its axes (scaled by the box's size on it)
        static float Outside(Vector3 d, Vector3 axis)
        {
            float len = axis.Length();
            if (len < 1e-6f) return 0f;
            float o = MathF.Max(0f, MathF.Abs(Vector3.Dot(d, axis)) / len - len * 0.5f);
            return o * o;
        }
    }

    /// <summary>Let go of the renderers the last plan held, so destroyed objects are not kept alive.</summary>
    public void Clear()
    {
        Array.Clear(memberOf, 0, memberOf.Length);
        Array.Clear(touched, 0, touchedCount);
        touchedCount = 0;
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
        Array.Clear(casters, 0, casterCount);
        opaqueCount = transparentCount = casterCount = blobCount = 0;
    }

    // ------------------------------------------------------------ lights

    /// <summary>The first directional light is the sun; of the point lights, those whose reach comes nearest the camera.</summary>
    private void SelectLights(Vector3 camPos, int max)
    {
        sunDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        sunColor = new(0.25f, 0.25f, 0.27f);
        bool haveSun = false;
        lightCount = 0;
        var lights = Light.all;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled) continue;
            var col = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            if (l.kind == LightKind.Directional)
            {
                if (haveSun) continue;
                haveSun = true; sunDir = l.transform.forward; sunColor = col;
                continue;
            }
            if (max == 0) continue;
            var p = l.transform.position;
            float rank = Vector3.DistanceSquared(p, camPos) - l.range * l.range;
            int slot = lightCount;
            if (lightCount < max) lightCount++;
            else
            {
                // replace the farthest kept light when this one is nearer
                slot = 0;
                for (int k = 1; k < lightCount; k++) if (lightRank[k] > lightRank[slot]) slot = k;
                if (lightRank[slot] <= rank) continue;
            }
            lightPos[slot] = p; lightColor[slot] = col; lightRange[slot] = MathF.Max(0.01f, l.range); lightRank[slot] = rank;
        }
    }

    /// <summary>Frame lights whose range reaches a sphere: the others add nothing to any of its pixels.</summary>
    internal int LightMask(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < lightCount; i++)
        {
            float reach = lightRange[i] + radius;
            if (Vector3.DistanceSquared(lightPos[i], centre) < reach * reach) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>
    /// Of the lights in <paramref name="mask"/>, those whose range reaches the unit box <paramref name="world"/> maps:
    /// a wall's or a floor's bounding sphere reaches far past its faces. The box's axes must be square to each other
    /// for the nearest point to be exact; a sheared box keeps the mask it was given. With a perspective
    /// <paramref name="eye"/>, or the direction <paramref name="toViewer"/> of an orthographic view, lights behind
    /// every face the view sees are dropped too.
    /// </summary>
    internal int BoxLightMask(in Matrix4x4 world, int mask, Vector3? eye = null, Vector3? toViewer = null)
    {
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        if (lx < 1e-6f || ly < 1e-6f || lz < 1e-6f) return mask;
        ax /= lx; ay /= ly; az /= lz;
        if (MathF.Abs(Vector3.Dot(ax, ay)) > 1e-3f || MathF.Abs(Vector3.Dot(ay, az)) > 1e-3f || MathF.Abs(Vector3.Dot(ax, az)) > 1e-3f) return mask;
        var centre = new Vector3(world.M41, world.M42, world.M43);
        // the faces a perspective eye can see (those it is in front of; none when it is inside the box), or those an
        // orthographic view's parallel rays meet (those turned toward it; a face seen edge on counts)
        int seen = 0;
        if (eye is { } e)
        {
            var c = e - centre;
            seen = Faces(Vector3.Dot(c, ax), lx, 0) | Faces(Vector3.Dot(c, ay), ly, 2) | Faces(Vector3.Dot(c, az), lz, 4);
        }
        else if (toViewer is { } v)
            seen = Turned(Vector3.Dot(v, ax), 0) | Turned(Vector3.Dot(v, ay), 2) | Turned(Vector3.Dot(v, az), 4);
        for (int i = 0; i < lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            var d = lightPos[i] - centre;
            float dx = Vector3.Dot(d, ax), dy = Vector3.Dot(d, ay), dz = Vector3.Dot(d, az);
            // distance to the box along each of its axes, beyond its half extent
            float ox = MathF.Max(0f, MathF.Abs(dx) - lx * 0.5f);
            float oy = MathF.Max(0f, MathF.Abs(dy) - ly * 0.5f);
            float oz = MathF.Max(0f, MathF.Abs(dz) - lz * 0.5f);
            // a margin keeps a light whose reach only grazes the box (rounding must never drop a lit pixel)
            float reach = lightRange[i] * 1.001f + 1e-3f;
            if (ox * ox + oy * oy + oz * oz >= reach * reach) mask &= ~(1 << i);
            // a flat face is lit only from in front of it: a light behind every face the eye sees adds nothing to
            // any drawn pixel (a wall between two rooms, seen from one, is not lit by the other's lamps)
            else if (seen != 0 && (seen & (Faces(dx, lx, 0) | Faces(dy, ly, 2) | Faces(dz, lz, 4))) == 0) mask &= ~(1 << i);
        }
        return mask;
    }

    /// <summary>Faces of a box on one axis (as in <see cref="Faces"/>) turned toward a view direction whose part along the axis is <paramref name="along"/>.</summary>
    private static int Turned(float along, int bit) => (along > -1e-3f ? 1 << bit : 0) | (along < 1e-3f ? 2 << bit : 0);

    /// <summary>
    /// Faces of a box (bit <paramref name="bit"/>: the positive one, the next bit: the negative one) that a point at
    /// <paramref name="along"/> on an axis where the box is <paramref name="size"/> long is in front of, with a margin
    /// that counts a point on (or within rounding of) a face's plane as in front.
    /// </summary>
    private static int Faces(float along, float size, int bit)
    {
        float h = size * 0.5f, margin = 1e-3f + size * 1e-4f;
        return (along > h - margin ? 1 << bit : 0) | (along < margin - h ? 2 << bit : 0);
    }

    // ------------------------------------------------------------ blob shadows

    private static float HalfHeight(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Cylinder or PrimitiveShape.Capsule => 1f,
        PrimitiveShape.Plane or PrimitiveShape.Quad => 0f,
        _ => 0.5f,
    };

    /// <summary>Flat, wide, upright surfaces count as ground for blob shadows.</summary>
    private void NoteGround(MeshRenderer mr, Transform t)
    {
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

    private void PlanBlobs(in ViewFrustum frustum)
    {
        for (int i = 0; i < casterCount; i++)
        {
            var mr = casters[i];
            var s = casterScale[i];
            float fx = MathF.Abs(s.X), fz = MathF.Abs(s.Z), hy = MathF.Abs(s.Y) * HalfHeight(mr.shape);
            // walls, floors and big furniture do not get blobs
            if (fx > 3.2f || fz > 3.2f || hy > 2.2f || (fx >= 2.5f && fz >= 2.5f)) continue;
            var p = casterAt[i];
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
            float size = 1.25f + h * 0.15f;
            var blob = new Blob
            {
                centre = new Vector3(p.X, groundY + 0.015f, p.Z), sizeX = fx * size, sizeZ = fz * size,
                strength = 0.5f * (1f - h / 3f),
            };
            if (!frustum.Visible(blob.centre, 0.71f * MathF.Max(blob.sizeX, blob.sizeZ))) continue;
            if (blobCount == blobs.Length) Array.Resize(ref blobs, blobCount * 2);
            blobs[blobCount++] = blob;
        }
        // the frame's casters are let go, so a destroyed mesh is not kept alive here
        Array.Clear(casters, 0, casterCount);
        casterCount = 0;
    }
}
