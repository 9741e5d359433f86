using System.Numerics;
using Cellblock.Platform.Window;

namespace Cellblock.Platform;

/// <summary>
/// Scenery merged into one mesh per material and patch of floor, so a room's walls, floor and ceiling of one
/// material are one draw instead of dozens, and a row of cell bars one instead of twenty. Meshes that stay put are
/// merged (round ones at each level of detail, drawn at the finest any visible member needs), and a mesh that has
/// changed <see cref="Mobile"/> times (a character's limb) never is: a mesh joins once
/// its placement, shape and material have stayed the same for <see cref="Settle"/> frames; a batch breaks up as soon
/// as any member moves (a door opening), changes its shape or material, turns see-through, or is switched off or
/// destroyed (a wall broken through: <see cref="Check"/>), and its members draw on their own until they have settled
/// again. Each batch keeps its members' vertices in world space (normals and winding as drawn, mirrored members
/// turned round), built on the processor, for the renderer to upload. Each renderer keeps batches of its own.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>Frames a mesh must stay the same before it is merged.</summary>
    public const int Settle = 20;
    /// <summary>Side of the square patches of floor whose scenery is merged together (world units).</summary>
    public const float Cell = 6f;
    /// <summary>Most vertices one batch holds (its indices are 16-bit).</summary>
    public const int MaxVertices = 60000;

    /// <summary>One merged mesh.</summary>
    internal sealed class Batch
    {
        public int index;
        public required Material material;
        public bool twoSided;
        public int cellX, cellZ;
        public readonly List<MeshRenderer> members = new();
        /// <summary>Bumped whenever the mesh data changes: the renderer's copy of it is stale.</summary>
        public int version;
        /// <summary>Built and whole: its members draw through it.</summary>
        public bool live;
        public Vector3 min, max;
        /// <summary>Whether its members are round shapes, built at every level of detail.</summary>
        public bool round;
        /// <summary>The mesh at each level of detail (boxes, planes and quads have one, shared by every level).</summary>
        public readonly Lod[] lods = { new(), new(), new() };
    }

    /// <summary>A batch's vertices in world space at one level of detail.</summary>
    internal sealed class Lod
    {
        public float[] positions = Array.Empty<float>(), normals = Array.Empty<float>();
        public ushort[] indices = Array.Empty<ushort>();
        public int vertexCount, indexCount;
    }

    private readonly struct Key : IEquatable<Key>
    {
        public readonly Material material;
        public readonly bool twoSided, round;
        public readonly int x, z;
        public Key(Material m, bool two, bool round, int x, int z) { material = m; twoSided = two; this.round = round; this.x = x; this.z = z; }
        public bool Equals(Key o) => ReferenceEquals(material, o.material) && twoSided == o.twoSided && round == o.round && x == o.x && z == o.z;
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(material), twoSided, round, x, z);
    }

    /// <summary>What was last seen of a registered mesh, and the batch it draws through.</summary>
    internal sealed class Tracked
    {
        public int version = int.MinValue;
        /// <summary>The material it was last seen with (null: not seen yet).</summary>
        public Material? material;
        public PrimitiveShape shape;
        public int still;
        /// <summary>Changes seen since it was first seen; one that keeps changing is never merged.</summary>
        public int changes;
        /// <summary>The batch it draws through, or null while it draws alone.</summary>
        public Batch? batch;
    }

    /// <summary>Changes after which a mesh counts as one that moves (a character's limb, a door used twice) and draws alone for good.</summary>
    public const int Mobile = 3;

    private readonly Dictionary<MeshRenderer, Tracked> tracked = new(1024);
    /// <summary>Records of meshes destroyed since, kept for new ones: a mesh spawned in play (a bullet) costs no allocation.</summary>
    private readonly Stack<Tracked> spare = new(Enumerable.Range(0, 256).Select(_ => new Tracked()));
    private readonly List<MeshRenderer> gone = new();
    private readonly List<Batch> batches = new();
    private readonly Dictionary<Key, Batch> byKey = new();
    /// <summary>Settled meshes not in a batch yet.</summary>
    private readonly List<MeshRenderer> offered = new();
    private readonly List<MeshRenderer> scratch = new();
    private int updates;

    /// <summary>Every batch made so far (some not live); indices are stable.</summary>
    public IReadOnlyList<Batch> All => batches;

    /// <summary>
    /// One look at a registered mesh as a plan is made: notes whether it changed, and answers the live batch it
    /// draws through this frame, if any. A changed member breaks its batch up at once.
    /// </summary>
    public Batch? Observe(MeshRenderer mr, Transform t, bool seeThrough)
    {
        if (!tracked.TryGetValue(mr, out var s))
        {
            s = spare.Count > 0 ? spare.Pop() : new Tracked();
            s.version = int.MinValue; s.material = null; s.still = 0; s.changes = -1; s.batch = null;
            tracked[mr] = s;
        }
        int version = t.version;
        if (version != s.version || !ReferenceEquals(mr.material, s.material) || mr.shape != s.shape || seeThrough)
        {
            if (s.changes < Mobile) s.changes++;
            s.version = version;
            s.material = mr.material;
            s.shape = mr.shape;
            s.still = 0;
            if (s.batch != null) Break(s.batch);
            return null;
        }
        if (s.batch != null) return s.batch.live ? s.batch : null;
        if (s.still < Settle) { s.still++; return null; }
        if (s.still == Settle && s.changes < Mobile)
        {
            s.still++; // offered once; it comes back when its batch breaks or it changes
            offered.Add(mr);
        }
        return null;
    }

    /// <summary>
    /// After a plan has observed every registered mesh: a live batch that did not see all its members (one was
    /// switched off or destroyed, so it is no longer registered) breaks up.
    /// </summary>
    public void Check(int[] seen)
    {
        for (int i = 0; i < batches.Count; i++)
            if (batches[i].live && seen[i] != batches[i].members.Count) Break(batches[i]);
    }

    private static bool Round(PrimitiveShape s) => s is PrimitiveShape.Sphere or PrimitiveShape.Cylinder or PrimitiveShape.Capsule or PrimitiveShape.Cone;

    /// <summary>A member changed or left: the batch breaks up and its members settle again before they merge anew.</summary>
    public void Break(Batch b)
    {
        b.live = false;
        for (int i = 0; i < b.members.Count; i++)
            if (tracked.TryGetValue(b.members[i], out var s)) { s.batch = null; s.still = 0; }
        b.members.Clear();
    }

    /// <summary>
    /// After the frame's plans: the meshes that settled join their batches, and at most one batch is built (the
    /// building is spread over frames, so no frame carries a whole level's worth).
    /// </summary>
    public void Update()
    {
        if (++updates % 600 == 0) Forget();
        if (offered.Count == 0) return;
        // the first offered mesh's batch takes every offered mesh that belongs with it
        var key = KeyOf(offered[0]);
        scratch.Clear();
        for (int i = offered.Count - 1; i >= 0; i--)
        {
            var mr = offered[i];
            if (mr.destroyed || !mr.isActiveAndEnabled || !tracked.TryGetValue(mr, out var s) || s.batch != null || s.still <= Settle) { offered.RemoveAt(i); continue; }
            if (!KeyOf(mr).Equals(key)) continue;
            scratch.Add(mr);
            offered.RemoveAt(i);
        }
        if (scratch.Count == 0) return;
        if (!byKey.TryGetValue(key, out var b))
        {
            b = new Batch { index = batches.Count, material = key.material, twoSided = key.twoSided, round = key.round, cellX = key.x, cellZ = key.z };
            batches.Add(b);
            byKey[key] = b;
        }
        // a live batch takes the newcomers in; a broken one starts again from them
        if (!b.live) b.members.Clear();
        for (int i = 0; i < scratch.Count; i++) b.members.Add(scratch[i]);
        scratch.Clear();
        Build(b);
    }

    /// <summary>Let go of meshes destroyed since (a level unloaded), and of the batches no mesh draws through any more.</summary>
    private void Forget()
    {
        foreach (var kv in tracked) if (kv.Key.destroyed) gone.Add(kv.Key);
        for (int i = 0; i < gone.Count; i++)
        {
            spare.Push(tracked[gone[i]]);
            tracked.Remove(gone[i]);
        }
        gone.Clear();
        int kept = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.live && b.members.Count == 0) { byKey.Remove(new Key(b.material, b.twoSided, b.round, b.cellX, b.cellZ)); continue; }
            b.index = kept;
            batches[kept++] = b;
        }
        batches.RemoveRange(kept, batches.Count - kept);
    }

    private static Key KeyOf(MeshRenderer mr)
    {
        var p = mr.transform.position;
        return new Key(mr.material, mr.shape is PrimitiveShape.Plane or PrimitiveShape.Quad, Round(mr.shape), (int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));
    }

    /// <summary>The batch's mesh from its members as they stand; members past the vertex limit are left out to draw on their own.</summary>
    private void Build(Batch b)
    {
        int nv = 0, kept = 0;
        for (int i = 0; i < b.members.Count; i++)
        {
            var src = Primitive.Of(b.members[i].shape, 0);
            if (nv + src.vertexCount > MaxVertices) { tracked[b.members[i]].still = 0; continue; }
            b.members[kept++] = b.members[i];
            nv += src.vertexCount;
        }
        b.members.RemoveRange(kept, b.members.Count - kept);
        b.min = new Vector3(float.PositiveInfinity); b.max = new Vector3(float.NegativeInfinity);
        for (int level = 0; level < b.lods.Length; level++)
            if (level == 0 || b.round) Fill(b, b.lods[level], level);
        for (int i = 0; i < b.members.Count; i++) tracked[b.members[i]].batch = b;
        b.version++;
        b.live = b.members.Count > 0;
    }

    /// <summary>One level of detail of a batch's mesh: every member's primitive at that level, in the world.</summary>
    private static void Fill(Batch b, Lod lod, int level)
    {
        int nv = 0, ni = 0;
        for (int i = 0; i < b.members.Count; i++)
        {
            var src = Primitive.Of(b.members[i].shape, level);
            nv += src.vertexCount; ni += src.indices.Length;
        }
        if (lod.positions.Length < nv * 3) { lod.positions = new float[nv * 3]; lod.normals = new float[nv * 3]; }
        if (lod.indices.Length < ni) lod.indices = new ushort[ni];
        int v = 0, x = 0;
        for (int i = 0; i < b.members.Count; i++)
        {
            var mr = b.members[i];
            var src = Primitive.Of(mr.shape, level);
            var world = mr.transform.localToWorldMatrix;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = world.GetDeterminant() < 0;
            for (int k = 0; k < src.vertexCount; k++)
            {
                var p = Vector3.Transform(src.position[k], world);
                var n = Vector3.TransformNormal(src.normal[k], normalMatrix);
                float len = n.Length();
                n = len > 1e-12f ? n / len : Vector3.UnitY;
                lod.positions[(v + k) * 3] = p.X; lod.positions[(v + k) * 3 + 1] = p.Y; lod.positions[(v + k) * 3 + 2] = p.Z;
                lod.normals[(v + k) * 3] = n.X; lod.normals[(v + k) * 3 + 1] = n.Y; lod.normals[(v + k) * 3 + 2] = n.Z;
                b.min = Vector3.Min(b.min, p); b.max = Vector3.Max(b.max, p);
            }
            // a mirrored member's triangles wind the other way round; turned back, every triangle of the batch
            // faces as a plain one does
            for (int k = 0; k < src.indices.Length; k += 3)
            {
                lod.indices[x + k] = (ushort)(v + src.indices[k]);
                lod.indices[x + k + 1] = (ushort)(v + src.indices[mirrored ? k + 2 : k + 1]);
                lod.indices[x + k + 2] = (ushort)(v + src.indices[mirrored ? k + 1 : k + 2]);
            }
            v += src.vertexCount; x += src.indices.Length;
        }
        lod.vertexCount = v;
        lod.indexCount = x;
    }

    /// <summary>The mesh to draw at a level of detail: a batch of boxes has one for every level.</summary>
    public static Lod At(Batch b, int level) => b.round ? b.lods[Math.Clamp(level, 0, b.lods.Length - 1)] : b.lods[0];

    /// <summary>The unit primitives' vertices at each level of detail, as the renderer's meshes hold them.</summary>
    internal sealed class Primitive
    {
        public required Vector3[] position, normal;
        public required ushort[] indices;
        public int vertexCount;

        private static readonly Primitive[] all = Make();

        public static Primitive Of(PrimitiveShape s, int level) => all[(int)s * MeshDetail.Levels + Math.Clamp(level, 0, MeshDetail.Levels - 1)];

        private static Primitive[] Make()
        {
            var shapes = Enum.GetValues<PrimitiveShape>();
            var a = new Primitive[shapes.Length * MeshDetail.Levels];
            foreach (var s in shapes)
                for (int l = 0; l < MeshDetail.Levels; l++)
                {
                    var b = Meshes.Build(s, l);
                    a[(int)s * MeshDetail.Levels + l] = new Primitive { position = b.pos.ToArray(), normal = b.nrm.ToArray(), indices = b.idx.ToArray(), vertexCount = b.pos.Count };
                }
            return a;
        }
    }
}
