using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// The physics step: collider registry, a uniform hashed grid in two parts (scenery that stands still, filed again only
/// when it changes, and everything that moves, filed every fixed step), rigid-body integration, bullets, and trigger
/// pairs with enter / stay / exit.
/// Trigger pairs whose collider is disabled, deactivated or destroyed are dropped without an exit message
/// (the same rule as common engines); a pair that simply stops touching raises exit on both objects.
/// Steady-state steps allocate nothing: every list and table grows once and is reused.
/// </summary>
internal sealed class PhysicsWorld : IEngineSystem
{
    public static readonly PhysicsWorld Instance = new();
    private static bool added;

    internal static readonly List<Collider> colliders = new(512);
    internal static readonly List<Rigidbody> bodies = new(64);
    internal static readonly List<Projectile> projectiles = new(64);
    /// <summary>Bumped when static scenery changes (the navigation mesh rebuilds on it).</summary>
    internal static int staticVersion;
    internal static int stepIndex;

    // ---- uniform grid: hashed cells, chained entries ----
    internal const float CellSize = 2f;
    private const int MinBuckets = 4096;

    /// <summary>
    /// One hashed grid: a chain of entries per bucket. It keeps at least twice as many buckets as it held entries
    /// when last filled, so chains stay short however crowded the level gets.
    /// </summary>
    internal sealed class CellHash
    {
        public int[] heads = new int[MinBuckets];
        public int mask = MinBuckets - 1;
        // room for a level's worth from the start (a gangster's sight sphere alone files into about a thousand cells)
        public int[] next = new int[4096];
        public Collider[] entry = new Collider[4096];
        public int count;

        public int Bucket(int x, int y, int z) => (int)((uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791) & (uint)mask);

        public void Clear()
        {
            if (count * 2 > heads.Length)
            {
                heads = new int[(int)BitOperations.RoundUpToPowerOf2((uint)count * 2)];
                mask = heads.Length - 1;
            }
            Array.Fill(heads, -1);
            Array.Clear(entry, 0, count);
            count = 0;
        }

        /// <summary>
        /// File <paramref name="c"/> in a bucket, once: a collider's cells are filed one after another and each entry
        /// goes to the front of its chain, so a bucket that already holds it (two of its cells hashing alike) has it first.
        /// </summary>
        public void Insert(Collider c, int bucket)
        {
            int head = heads[bucket];
            if (head >= 0 && entry[head] == (object)c) return;
            if (count == entry.Length)
            {
                Array.Resize(ref entry, entry.Length * 2);
                Array.Resize(ref next, next.Length * 2);
            }
            entry[count] = c;
            next[count] = heads[bucket];
            heads[bucket] = count++;
        }
    }

    /// <summary>Scenery that stands still: walls, floors, props, zones.</summary>
    private static readonly CellHash fixedCells = new();
    /// <summary>Colliders of bodies, and body-less ones that have been seen moving (swinging doors, sweeping cones).</summary>
    private static readonly CellHash movingCells = new();
    /// <summary>Times a body-less collider may change its bounds before it is filed with the moving ones.</summary>
    private const int MovesBeforeMoving = 2;
    private static int stamp;
    private static bool gridValid, fixedValid;

    // ---- trigger pairs ----
    private struct Pair { public Collider a, b; public int lastStep; }
    private static readonly Dictionary<long, Pair> pairs = new(256);
    private static readonly List<long> staleKeys = new(32);
    private enum EvKind : byte { Enter, Stay, Exit }
    private struct Ev { public EvKind kind; public Collider a, b; }
    private static Ev[] events = new Ev[256];
    private static int eventCount;
    private static readonly Collider[] triggerQuery = new Collider[256];

    public static void Ensure()
    {
        if (added) return;
        added = true;
        Engine.AddSystem(Instance);
    }

    public static void Add(Collider c)
    {
        Ensure();
        c.FindBody();
        c.RefreshShape();
        // fields are usually set right after the collider is added: look again at the next query
        c.shapeFrame = -1;
        if (c.slot < 0) SlotList.Add(colliders, c, static x => ref x.slot);
        sigDirty = true;
        gridValid = false;
        if (!Moving(c)) fixedValid = false;
    }

    public static void Remove(Collider c)
    {
        SlotList.Remove(colliders, c, static x => ref x.slot);
        sigDirty = true;
        c.filed = false;
        // a removed moving collider is skipped by queries until the next step files the moving ones again
        if (!Moving(c)) { fixedValid = false; gridValid = false; }
    }

    private static bool Moving(Collider c) => c.body != null || c.seenMoving > MovesBeforeMoving;

    private static bool sigDirty = true;
    private static int sigFrame = -1;
    private static long signature, placement, pendingPlacement;
    private static int pendingSince;

    /// <summary>Frames a moved piece of static scenery must stand still before the scenery counts as changed.</summary>
    private const int SettleFrames = 8;

    /// <summary>
    /// Version of the static solid scenery: changes at once when a static solid collider is added, removed, turned into
    /// a trigger or given a body, and when static solids have moved (an opening door) and then stood still for a few
    /// frames, so paths are rebuilt once a door is open rather than every frame it swings. Checked once per frame.
    /// </summary>
    internal static int StaticVersion
    {
        get
        {
            if (sigFrame == Time.frameCount && !sigDirty) return staticVersion;
            sigDirty = false; sigFrame = Time.frameCount;
            long sig = 17, place = 17;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.isTrigger || c.body != null) continue;
                sig = sig * 31 + c.id;
                place = place * 31 + c.transform.version;
            }
            if (sig != signature) { signature = sig; placement = pendingPlacement = place; pendingSince = Time.frameCount; staticVersion++; }
            else if (place != pendingPlacement) { pendingPlacement = place; pendingSince = Time.frameCount; }
            else if (place != placement && Time.frameCount - pendingSince >= SettleFrames) { placement = place; staticVersion++; }
            return staticVersion;
        }
    }

    /// <summary>Re-find the body of every collider on an object and its children (a body was added or removed).</summary>
    internal static void RefreshBodies(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++) if (list[i] is Collider c && c.slot >= 0) { c.FindBody(); sigDirty = true; gridValid = fixedValid = false; }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) RefreshBodies(ch[i].gameObject);
    }

    public void Reset()
    {
        colliders.Clear(); signature = 0; placement = pendingPlacement = 0; pendingSince = 0; sigDirty = true; CharacterMover.active.Clear(); bodies.Clear(); projectiles.Clear();
        pairs.Clear(); staleKeys.Clear(); eventCount = 0; fixedCells.Clear(); movingCells.Clear(); gridValid = fixedValid = false;
        staticVersion++; stepIndex = 0;
        Physics.ResetSettings();
        Projectile.ResetPool();
    }

    public void FixedStep(float dt)
    {
        stepIndex++;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            c.RefreshShape();
            // scenery that moved is filed again; one that keeps moving joins the moving colliders
            if (c.filed && !Moving(c) && (c.shape.min != c.filedMin || c.shape.max != c.filedMax))
            {
                c.seenMoving++;
                fixedValid = false;
            }
        }
        RebuildGrid();
        for (int i = bodies.Count - 1; i >= 0; i--) if (i < bodies.Count) bodies[i].Step(dt);
        Projectile.StepAll(dt);
        StepTriggers();
    }

    // ---------------------------------------------------------------- grid

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    private static void RebuildGrid()
    {
        if (!fixedValid)
        {
            fixedCells.Clear();
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                c.filed = !Moving(c);
                if (!c.filed) continue;
                File(fixedCells, c, 0f);
                c.filedMin = c.shape.min; c.filedMax = c.shape.max;
            }
            fixedValid = true;
        }
        movingCells.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // bodies are filed with a margin so queries between steps still find them
            if (Moving(c)) File(movingCells, c, c.body != null ? 0.5f : 0f);
        }
        gridValid = true;
    }

    private static void File(CellHash grid, Collider c, float m)
    {
        ref var s = ref c.shape;
        int x0 = Cell(s.min.X - m), x1 = Cell(s.max.X + m), y0 = Cell(s.min.Y - m), y1 = Cell(s.max.Y + m), z0 = Cell(s.min.Z - m), z1 = Cell(s.max.Z + m);
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    grid.Insert(c, grid.Bucket(x, y, z));
    }

    /// <summary>Colliders whose bounds touch the box (triggers included); returns the count written to <paramref name="into"/>.</summary>
    internal static int Query(Vector3 min, Vector3 max, Collider[] into)
    {
        if (!gridValid)
        {
            for (int i = 0; i < colliders.Count; i++) colliders[i].EnsureShape();
            RebuildGrid();
        }
        int st = ++stamp;
        int n = 0;
        int x0 = Cell(min.X), x1 = Cell(max.X), y0 = Cell(min.Y), y1 = Cell(max.Y), z0 = Cell(min.Z), z1 = Cell(max.Z);
        long span = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (span > 512)
        {
            // a very large query: test every collider instead of walking cells
            for (int i = 0; i < colliders.Count && n < into.Length; i++)
            {
                var c = colliders[i];
                c.EnsureShape();
                if (Geometry.AabbOverlap(c.shape, min, max)) into[n++] = c;
            }
            return n;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                {
                    if (Collect(fixedCells, fixedCells.Bucket(x, y, z), st, min, max, into, ref n)
                        || Collect(movingCells, movingCells.Bucket(x, y, z), st, min, max, into, ref n)) return n;
                }
        return n;
    }

    /// <summary>Adds the colliders of one bucket that touch the box; true once <paramref name="into"/> is full.</summary>
    private static bool Collect(CellHash grid, int bucket, int st, Vector3 min, Vector3 max, Collider[] into, ref int n)
    {
        var entry = grid.entry;
        var next = grid.next;
        for (int e = grid.heads[bucket]; e >= 0; e = next[e])
        {
            var c = entry[e];
            if (c.queryStamp == st || c.slot < 0) continue;
            c.queryStamp = st;
            c.EnsureShape();
            if (!Geometry.AabbOverlap(c.shape, min, max)) continue;
            into[n++] = c;
            if (n == into.Length) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether solid scenery (walls, floors, props, doors: solid colliders without a body) lies on the segment from
    /// <paramref name="from"/> to <paramref name="to"/>. Characters, bullets and trigger volumes are looked through.
    /// Walks only the grid cells the segment crosses, so its cost follows the segment's length, not the level's size.
    /// </summary>
    internal static bool SceneryBetween(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float len = d.Length();
        if (!(len > 1e-4f)) return false;
        var dir = d / len;
        if (!gridValid)
        {
            for (int i = 0; i < colliders.Count; i++) colliders[i].EnsureShape();
            RebuildGrid();
        }
        int st = ++stamp;
        // Amanatides-Woo traversal of the cells along the segment
        int x = Cell(from.X), y = Cell(from.Y), z = Cell(from.Z);
        int ex = Cell(to.X), ey = Cell(to.Y), ez = Cell(to.Z);
        int sx = dir.X > 0 ? 1 : -1, sy = dir.Y > 0 ? 1 : -1, sz = dir.Z > 0 ? 1 : -1;
        float tx = Boundary(from.X, dir.X, x), ty = Boundary(from.Y, dir.Y, y), tz = Boundary(from.Z, dir.Z, z);
        float dx = Step(dir.X), dy = Step(dir.Y), dz = Step(dir.Z);
        int cells = Math.Abs(ex - x) + Math.Abs(ey - y) + Math.Abs(ez - z) + 1;
        for (int i = 0; i < cells; i++)
        {
            if (Blocks(fixedCells, fixedCells.Bucket(x, y, z), st, from, dir, len)
                || Blocks(movingCells, movingCells.Bucket(x, y, z), st, from, dir, len)) return true;
            if (tx <= ty && tx <= tz) { x += sx; tx += dx; }
            else if (ty <= tz) { y += sy; ty += dy; }
            else { z += sz; tz += dz; }
        }
        return false;

        static float Boundary(float o, float dv, int cell)
        {
            if (MathF.Abs(dv) < 1e-9f) return float.PositiveInfinity;
            float edge = (dv > 0 ? cell + 1 : cell) * CellSize;
            return (edge - o) / dv;
        }
        static float Step(float dv) => MathF.Abs(dv) < 1e-9f ? float.PositiveInfinity : CellSize / MathF.Abs(dv);
    }

    /// <summary>Whether a solid body-less collider of one bucket crosses the ray within <paramref name="len"/>.</summary>
    private static bool Blocks(CellHash grid, int bucket, int st, Vector3 o, Vector3 dir, float len)
    {
        var entry = grid.entry;
        var next = grid.next;
        for (int e = grid.heads[bucket]; e >= 0; e = next[e])
        {
            var c = entry[e];
            if (c.queryStamp == st || c.slot < 0) continue;
            c.queryStamp = st;
            if (c.isTrigger || c.isProjectile || c.body != null || !c.enabled) continue;
            c.EnsureShape();
            if (Geometry.Ray(c.shape, o, dir, len, 0f, out _, out _)) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- triggers

    private static long Key(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private static void StepTriggers()
    {
        eventCount = 0;
        int step = stepIndex;
        for (int i = 0; i < colliders.Count; i++)
        {
            var t = colliders[i];
            if (!t.isTrigger || t.isProjectile) continue;
            int n = Query(t.shape.min, t.shape.max, triggerQuery);
            for (int k = 0; k < n; k++)
            {
                var c = triggerQuery[k];
                if (c == (object)t || c.isProjectile || c.body == null) continue;
                if (c.gameObject == t.gameObject || (t.body != null && c.body == (object)t.body)) continue;
                if (!Geometry.Overlaps(t.shape, c.shape)) continue;
                long key = Key(t, c);
                if (pairs.TryGetValue(key, out var p))
                {
                    if (p.lastStep == step) continue; // a trigger-trigger pair seen from the other side
                    p.lastStep = step;
                    pairs[key] = p;
                    Push(EvKind.Stay, t, c);
                }
                else
                {
                    pairs[key] = new Pair { a = t, b = c, lastStep = step };
                    Push(EvKind.Enter, t, c);
                }
            }
            // a scratch buffer keeps nothing it found: no collider outlives its scene through it
            Array.Clear(triggerQuery, 0, n);
        }
        // pairs not seen this step
        staleKeys.Clear();
        foreach (var kv in pairs) if (kv.Value.lastStep != step) staleKeys.Add(kv.Key);
        for (int i = 0; i < staleKeys.Count; i++)
        {
            var p = pairs[staleKeys[i]];
            pairs.Remove(staleKeys[i]);
            // a side that left the world (disabled, inactive, destroyed) drops the pair silently
            if (p.a.slot < 0 || p.b.slot < 0) continue;
            Push(EvKind.Exit, p.a, p.b);
        }
        // deliver after the scan, so handlers may freely enable, disable or spawn colliders
        for (int i = 0; i < eventCount; i++)
        {
            var ev = events[i];
            events[i] = default;
            if (ev.kind != EvKind.Exit && (ev.a.slot < 0 || ev.b.slot < 0)) continue;
            Deliver(ev.kind, ev.a, ev.b);
            Deliver(ev.kind, ev.b, ev.a);
        }
        eventCount = 0;
    }

    private static void Push(EvKind k, Collider a, Collider b)
    {
        if (eventCount == events.Length) Array.Resize(ref events, events.Length * 2);
        events[eventCount++] = new Ev { kind = k, a = a, b = b };
    }

    private static void Deliver(EvKind k, Collider self, Collider other)
    {
        var go = self.gameObject;
        Send(k, go, other);
        // the body's object hears about contacts of its child colliders too
        if (self.body != null && self.body.gameObject != go) Send(k, self.body.gameObject, other);
    }

    private static void Send(EvKind k, GameObject go, Collider other)
    {
        if (k == EvKind.Enter) Messages.TriggerEnter(go, other);
        else if (k == EvKind.Stay) Messages.TriggerStay(go, other);
        else Messages.TriggerExit(go, other);
    }

    /// <summary>Trigger contact raised by a bullet sweep: both objects hear OnTriggerEnter.</summary>
    internal static void DeliverEnter(Collider a, Collider b)
    {
        Deliver(EvKind.Enter, a, b);
        if (b.slot >= 0 || b.isProjectile) Deliver(EvKind.Enter, b, a);
    }

    // ---------------------------------------------------------------- solid contacts

    private static readonly Collider[] pushQuery = new Collider[128];

    /// <summary>
    /// Move a capsule (a-b, r) out of every solid collider it overlaps, ignoring colliders of <paramref name="self"/>'s body.
    /// Returns the total push; <paramref name="groundNormalY"/> is the most upward push normal seen.
    /// </summary>
    internal static Vector3 Depenetrate(ref Vector3 a, ref Vector3 b, float r, Component? self, Transform? selfRoot, out float groundNormalY, Collider[]? touched, ref int touchedCount)
    {
        groundNormalY = -1f;
        Vector3 total = default;
        for (int iter = 0; iter < 4; iter++)
        {
            var e = new Vector3(r + 0.05f);
            int n = Query(Vector3.Min(a, b) - e, Vector3.Max(a, b) + e, pushQuery);
            bool any = false;
            for (int i = 0; i < n; i++)
            {
                var c = pushQuery[i];
                if (c.isTrigger || c.isProjectile || !c.enabled) continue;
                if (self != null && c.body == (object)self) continue;
                if (selfRoot != null && IsUnder(c.transform, selfRoot)) continue;
                bool hit = c.shape.kind == ShapeKind.Box
                    ? Geometry.CapsuleBoxPush(a, b, r, c.shape, out var push)
                    : Geometry.CapsuleCapsulePush(a, b, r, c.shape.a, c.shape.b, c.shape.radius, out push);
                if (!hit) continue;
                float len = push.Length();
                if (len < 1e-6f) continue;
                var nrm = push / len;
                // standing on a slope or edge: prefer to push straight up so characters do not slide off
                if (nrm.Y > 0.7f) { push = new Vector3(0, len / nrm.Y, 0); nrm = Vec.Up; }
                a += push; b += push; total += push;
                if (nrm.Y > groundNormalY) groundNormalY = nrm.Y;
                if (touched != null && touchedCount < touched.Length)
                {
                    bool seen = false;
                    for (int k = 0; k < touchedCount; k++) if (touched[k] == (object)c) { seen = true; break; }
                    if (!seen) touched[touchedCount++] = c;
                }
                any = true;
            }
            Array.Clear(pushQuery, 0, n);
            if (!any) break;
        }
        return total;
    }

    /// <summary>Whether <paramref name="t"/> is <paramref name="root"/> or below it.</summary>
    internal static bool IsUnder(Transform? t, Transform root)
    {
        for (; t != null; t = t.parent) if (t == (object)root) return true;
        return false;
    }

    /// <summary>Per-axis 1/d for slab tests; a zero axis becomes a huge finite value.</summary>
    internal static Vector3 Reciprocal(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    private static float Inv(float v) => MathF.Abs(v) < 1e-9f ? 1e30f : 1f / v;
}
