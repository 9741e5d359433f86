using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// The physics step: collider registry, a uniform hashed grid rebuilt every fixed step, rigid-body integration,
/// bullets, and trigger pairs with enter / stay / exit.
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
    private const int Buckets = 4096;
    private static readonly int[] heads = new int[Buckets];
    private static int[] next = new int[2048];
    private static Collider[] entry = new Collider[2048];
    private static int entryCount;
    private static int stamp;
    private static bool gridValid;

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
        if (c.slot < 0) { c.slot = colliders.Count; colliders.Add(c); }
        sigDirty = true;
        gridValid = false;
    }

    public static void Remove(Collider c)
    {
        if (c.slot >= 0) SwapRemove(colliders, c.slot, static (x, i) => x.slot = i);
        c.slot = -1;
        sigDirty = true;
        gridValid = false;
    }

    private static void SwapRemove(List<Collider> list, int i, Action<Collider, int> setSlot)
    {
        int last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        setSlot(moved, i);
        list.RemoveAt(last);
    }

    private static bool sigDirty = true;
    private static int sigFrame = -1;
    private static long signature;

    /// <summary>
    /// Version of the static solid scenery: changes when a static solid collider is added, removed, turned into a trigger
    /// or given a body. Checked at most once per frame unless colliders were added or removed.
    /// </summary>
    internal static int StaticVersion
    {
        get
        {
            if (!sigDirty && sigFrame == Time.frameCount) return staticVersion;
            sigDirty = false; sigFrame = Time.frameCount;
            long sig = 17;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.isTrigger || c.body != null) continue;
                sig = sig * 31 + c.id;
            }
            if (sig != signature) { signature = sig; staticVersion++; }
            return staticVersion;
        }
    }

    /// <summary>Re-find the body of every collider on an object and its children (a body was added or removed).</summary>
    internal static void RefreshBodies(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++) if (list[i] is Collider c && c.slot >= 0) { c.FindBody(); sigDirty = true; }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) RefreshBodies(ch[i].gameObject);
    }

    public void Reset()
    {
        colliders.Clear(); signature = 0; sigDirty = true; bodies.Clear(); projectiles.Clear();
        pairs.Clear(); staleKeys.Clear(); eventCount = 0; entryCount = 0; gridValid = false;
        staticVersion++; stepIndex = 0;
        Physics.ResetSettings();
        Projectile.ResetPool();
    }

    public void FixedStep(float dt)
    {
        stepIndex++;
        for (int i = 0; i < colliders.Count; i++) colliders[i].RefreshShape();
        RebuildGrid();
        for (int i = bodies.Count - 1; i >= 0; i--) if (i < bodies.Count) bodies[i].Step(dt);
        Projectile.StepAll(dt);
        StepTriggers();
    }

    // ---------------------------------------------------------------- grid

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    private static int Hash(int x, int y, int z) => (int)((uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791) & (Buckets - 1));

    private static void RebuildGrid()
    {
        Array.Fill(heads, -1);
        entryCount = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            ref var s = ref c.shape;
            // moving colliders are inserted with a margin so queries between steps still find them
            float m = c.body != null ? 0.5f : 0f;
            int x0 = Cell(s.min.X - m), x1 = Cell(s.max.X + m), y0 = Cell(s.min.Y - m), y1 = Cell(s.max.Y + m), z0 = Cell(s.min.Z - m), z1 = Cell(s.max.Z + m);
            // huge colliders (floors) would fill many cells: cap the span; beyond it they hash into the covered cells only
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                        Insert(c, Hash(x, y, z));
        }
        gridValid = true;
    }

    private static void Insert(Collider c, int bucket)
    {
        // skip a duplicate in this bucket (hash collisions of one collider's own cells)
        for (int e = heads[bucket]; e >= 0; e = next[e]) if (entry[e] == (object)c) return;
        if (entryCount == entry.Length)
        {
            Array.Resize(ref entry, entry.Length * 2);
            Array.Resize(ref next, next.Length * 2);
        }
        entry[entryCount] = c;
        next[entryCount] = heads[bucket];
        heads[bucket] = entryCount++;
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
                    for (int e = heads[Hash(x, y, z)]; e >= 0; e = next[e])
                    {
                        var c = entry[e];
                        if (c.queryStamp == st || c.slot < 0) continue;
                        c.queryStamp = st;
                        c.EnsureShape();
                        if (!Geometry.AabbOverlap(c.shape, min, max)) continue;
                        into[n++] = c;
                        if (n == into.Length) return n;
                    }
        return n;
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
    internal static Vector3 Depenetrate(ref Vector3 a, ref Vector3 b, float r, Component self, Transform selfRoot, out float groundNormalY, Collider[] touched, ref int touchedCount)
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
            if (!any) break;
        }
        return total;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (; t != null; t = t.parent) if (t == (object)root) return true;
        return false;
    }
}
