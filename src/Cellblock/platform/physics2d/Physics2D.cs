namespace Cellblock.Platform;

/// <summary>
/// Contacts between 2D colliders in UI space. Once per frame, after the behaviours' Update handlers (so it sees
/// where they moved things this frame), every pair of enabled colliders of which at least one is a trigger is tested;
/// a new overlap raises OnTriggerEnter2D on both objects, a lasting one OnTriggerStay2D, an ended one OnTriggerExit2D.
/// A collider that is disabled, deactivated or destroyed while touching ends its pairs: the exit goes to whichever
/// side is still running (an inactive object receives nothing).
/// </summary>
public sealed class Physics2D : IEngineSystem
{
    public static readonly Physics2D Instance = new();

    private readonly List<Collider2D> colliders = new(64);
    private List<Pair> previous = new(32), current = new(32);
    private readonly HashSet<long> previousKeys = new(64), currentKeys = new(64);
    private int nextId = 1;
    private bool registered;

    private readonly struct Pair
    {
        public readonly Collider2D a, b;
        public readonly long key;
        public Pair(Collider2D a, Collider2D b, long key) { this.a = a; this.b = b; this.key = key; }
    }

    /// <summary>Colliders currently taking part (tests and diagnostics).</summary>
    public int ColliderCount => colliders.Count;

    internal void Add(Collider2D c)
    {
        if (!registered) { Engine.AddSystem(this); registered = true; }
        if (c.id == 0) c.id = nextId++;
        if (c.registrySlot < 0) SlotList.Add(colliders, c, static x => ref x.registrySlot);
    }

    internal void Remove(Collider2D c) => SlotList.Remove(colliders, c, static x => ref x.registrySlot);

    public void Update(float dt) => Step();

    /// <summary>Test all pairs now and raise the contact messages.</summary>
    public void Step()
    {
        current.Clear();
        currentKeys.Clear();
        int n = colliders.Count;
        for (int i = 0; i < n; i++)
        {
            var a = colliders[i];
            for (int j = i + 1; j < n; j++)
            {
                var b = colliders[j];
                if (!a.isTrigger && !b.isTrigger) continue;
                if (a.gameObject == b.gameObject) continue;
                if (!Overlap(a, b)) continue;
                var (lo, hi) = a.id < b.id ? (a, b) : (b, a);
                long key = ((long)lo.id << 32) | (uint)hi.id;
                current.Add(new Pair(lo, hi, key));
                currentKeys.Add(key);
            }
        }

        // exits first, so an object that leaves one pin and enters the next hears them in that order
        for (int i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (currentKeys.Contains(p.key)) continue;
            Exit(p.a, p.b);
        }
        for (int i = 0; i < current.Count; i++)
        {
            var p = current[i];
            // a handler may have switched a collider off already this frame
            if (p.a.registrySlot < 0 || p.b.registrySlot < 0)
            {
                currentKeys.Remove(p.key);
                if (previousKeys.Contains(p.key)) Exit(p.a, p.b);
                continue;
            }
            if (previousKeys.Contains(p.key))
            {
                Messages.TriggerStay2D(p.a.gameObject, p.b);
                Messages.TriggerStay2D(p.b.gameObject, p.a);
            }
            else
            {
                Messages.TriggerEnter2D(p.a.gameObject, p.b);
                if (p.b.registrySlot >= 0 && p.a.registrySlot >= 0) Messages.TriggerEnter2D(p.b.gameObject, p.a);
            }
        }

        (previous, current) = (current, previous);
        previousKeys.Clear();
        foreach (var k in currentKeys) previousKeys.Add(k);
        // pairs whose collider went away during the handlers are dropped from the kept list
        for (int i = previous.Count - 1; i >= 0; i--)
            if (!previousKeys.Contains(previous[i].key)) previous.RemoveAt(i);
    }

    private static void Exit(Collider2D a, Collider2D b)
    {
        if (a.gameObject != null) Messages.TriggerExit2D(a.gameObject, b);
        if (b.gameObject != null) Messages.TriggerExit2D(b.gameObject, a);
    }

    public void Reset()
    {
        colliders.Clear();
        previous.Clear(); current.Clear();
        previousKeys.Clear(); currentKeys.Clear();
        nextId = 1;
    }

    /// <summary>Whether two colliders' shapes overlap on the canvas (touching edges count).</summary>
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca)
        {
            if (b is CircleCollider2D cb)
            {
                float r = ca.worldRadius + cb.worldRadius;
                return System.Numerics.Vector2.DistanceSquared(ca.worldCenter, cb.worldCenter) <= r * r;
            }
            return CircleBox(ca, b.bounds);
        }
        if (b is CircleCollider2D cb2) return CircleBox(cb2, a.bounds);
        var ra = a.bounds; var rb = b.bounds;
        return ra.x <= rb.xMax && rb.x <= ra.xMax && ra.y <= rb.yMax && rb.y <= ra.yMax;
    }

    private static bool CircleBox(CircleCollider2D c, Rect box)
    {
        var p = c.worldCenter;
        float r = c.worldRadius;
        float qx = Math.Clamp(p.X, box.x, box.xMax), qy = Math.Clamp(p.Y, box.y, box.yMax);
        float dx = p.X - qx, dy = p.Y - qy;
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>First enabled collider containing a canvas point, or null.</summary>
    public static Collider2D? OverlapPoint(System.Numerics.Vector2 p)
    {
        var list = Instance.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is CircleCollider2D cc)
            {
                float r = cc.worldRadius;
                if (System.Numerics.Vector2.DistanceSquared(cc.worldCenter, p) <= r * r) return c;
            }
            else if (c.bounds.Contains(p)) return c;
        }
        return null;
    }
}
