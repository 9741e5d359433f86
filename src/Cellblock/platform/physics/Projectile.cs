using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// A bullet: flies along its velocity (its rigid body's, else forward × <see cref="speed"/>) with a swept sphere test each
/// fixed step. Every collider it passes (trigger volumes and characters) gets OnTriggerEnter with the bullet's collider,
/// and the bullet hears OnTriggerEnter with theirs; it is removed at the first solid collider or after its lifetime.
/// Bullets come from a pool, so firing allocates nothing once the pool is warm.
/// </summary>
public sealed class Projectile : Behaviour
{
    public float speed = 60f;
    /// <summary>The damage the shot carries to what takes its shooter's figure (0: the target's own figure per hit decides); set when it is fired.</summary>
    public int damage;
    public float lifetime = 3f;
    /// <summary>Radius of the swept sphere.</summary>
    public float radius = 0.06f;
    /// <summary>The shooter: its colliders are never hit (null: a shot of no one's, which may hit anything).</summary>
    public Transform? owner;
    /// <summary>Where the bullet stopped (set when it hit something solid).</summary>
    public bool hasHit;
    internal float age;
    internal bool pooled;
    internal int listSlot = -1, steppedAt;
    private Rigidbody? rb;
    private Collider? ownCollider;
    private readonly int[] touched = new int[8];
    private int touchedCount;

    private static readonly List<Projectile> pool = new(64);

    // idle bullets are objects of the scene that made them and go with it
    static Projectile() => Engine.OnSceneUnload(static () => pool.Clear());
    // the first n entries of a sweep are filled; the rest are cleared, so no collider stays reachable from here
    private struct Hit { public Collider? c; public float t; }
    private static readonly Hit[] hits = new Hit[32];

    /// <summary>
    /// Heard whenever a bullet stops at something solid: the bullet (still carrying its tag and owner), the point and
    /// the collider. Hit marks, sparks and enemies that hear a shot land close listen here.
    /// </summary>
    public static Action<Projectile, Vector3, Collider>? onImpact;

    public Vector3 velocity => rb != null ? rb.velocity : transform.forward * speed;

    protected override void OnEnable()
    {
        PhysicsWorld.Ensure();
        rb = GetComponent<Rigidbody>();
        ownCollider = GetComponent<Collider>();
        age = 0; hasHit = false; touchedCount = 0;
        SlotList.Add(PhysicsWorld.projectiles, this, static p => ref p.listSlot);
        PhysicsWorld.RefreshBodies(gameObject);
    }

    protected override void OnDisable() => SlotList.Remove(PhysicsWorld.projectiles, this, static p => ref p.listSlot);

    /// <summary>Fire a pooled bullet from <paramref name="position"/> along <paramref name="direction"/> (no tag: "Untagged").</summary>
    public static GameObject Spawn(Vector3 position, Vector3 direction, float speed, int damage, string? tag, Transform? owner)
    {
        var p = Take();
        var go = p.gameObject;
        go.tag = tag ?? "Untagged";
        var dir = direction.NormalizedOrZero();
        if (dir == Vector3.Zero) dir = Vec.Forward;
        go.transform.SetPositionAndRotation(position, Vec.LookRotation(dir));
        p.speed = speed; p.damage = damage; p.owner = owner;
        var body = go.GetComponent<Rigidbody>();
        if (body != null) body.velocity = dir * speed;
        go.SetActive(true);
        return go;
    }

    /// <summary>A template whose copies come from the bullet pool (enemy guns copy this), with the given tag and damage.</summary>
    public static Prefab PooledPrefab(string tag, int damage, float speed = 60f)
        => new("Bullet_" + tag, () =>
        {
            var p = Take();
            p.gameObject.tag = tag; p.damage = damage; p.speed = speed; p.owner = null;
            var body = p.GetComponent<Rigidbody>();
            if (body != null) body.velocity = Vector3.Zero;
            p.gameObject.SetActive(true);
            return p.gameObject;
        });

    private static Projectile Take()
    {
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            var p = pool[i];
            pool.RemoveAt(i);
            if (p != null && !p.gameObject.destroyed) { p.gameObject.transform.SetParent(null, false); return p; }
        }
        return Build();
    }

    private static Projectile Build()
    {
        GameObject go;
        Projectile p;
        using (Engine.BeginBuild())
        {
            go = new GameObject("Bullet");
            go.SetActive(false);
            var mr = go.AddComponent<MeshRenderer>();
            mr.shape = PrimitiveShape.Capsule;
            mr.material = new Material(new Color(1f, 0.85f, 0.35f), "bullet") { emission = new Color(1f, 0.7f, 0.2f), unlit = true };
            mr.castShadows = false;
            go.transform.localScale = new Vector3(0.07f, 0.07f, 0.28f);
            // a tracer streak trailing the bullet, so a shot reads as a line from the gun
            var tracer = new GameObject("Tracer", go.transform);
            tracer.transform.localScale = new Vector3(0.35f, 0.35f, 4.5f);
            tracer.transform.localPosition = new Vector3(0, 0, -2.3f);
            var tr = tracer.AddComponent<MeshRenderer>();
            tr.shape = PrimitiveShape.Cube; tr.castShadows = false;
            tr.material = new Material(new Color(1f, 0.8f, 0.4f, 0.45f), "tracer") { emission = new Color(1f, 0.65f, 0.25f), unlit = true };
            var col = go.AddComponent<SphereCollider>();
            col.isTrigger = true; col.radius = 0.5f;
            var body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            p = go.AddComponent<Projectile>();
            p.pooled = true;
        }
        return p;
    }

    /// <summary>Take the bullet out of the world (back to the pool, or destroyed when not pooled).</summary>
    public void Remove()
    {
        if (!gameObject.activeSelf) return;
        if (pooled) { gameObject.SetActive(false); pool.Add(this); }
        else Destroy(gameObject);
    }

    internal static void ResetPool() { pool.Clear(); onImpact = null; }

    /// <summary>
    /// Make sure at least <paramref name="count"/> idle bullets wait in the pool (built now, while a scene is being set up),
    /// so the first shots of a fight allocate nothing.
    /// </summary>
    public static void Prewarm(int count)
    {
        // bullets left from an unloaded scene are gone
        for (int i = pool.Count - 1; i >= 0; i--) if (pool[i] == null || pool[i].gameObject.destroyed) pool.RemoveAt(i);
        while (pool.Count < count) pool.Add(Build());
    }

    internal static void StepAll(float dt)
    {
        var l = PhysicsWorld.projectiles;
        int step = PhysicsWorld.stepIndex;
        for (int i = l.Count - 1; i >= 0; i--)
        {
            if (i >= l.Count) continue;
            var p = l[i];
            if (p.steppedAt == step) continue;
            p.steppedAt = step;
            p.Fly(dt);
        }
    }

    private void Fly(float dt)
    {
        age += dt;
        if (age >= lifetime) { Remove(); return; }
        var t = transform;
        var v = velocity;
        float speedNow = v.Length();
        if (speedNow < 1e-5f) return;
        var dir = v / speedNow;
        if (rb != null && Vector3.Dot(t.forward, dir) < 0.999f) t.rotation = Vec.LookRotation(dir);
        var from = t.position;
        float dist = speedNow * dt;
        // gather every collider along the sweep, nearest first
        int n = 0;
        var inv = PhysicsWorld.Reciprocal(dir);
        var list = PhysicsWorld.colliders;
        var rr = new Vector3(radius);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isProjectile || ReferenceEquals(c, ownCollider) || !c.enabled) continue;
            c.EnsureShape();
            if (!Geometry.RayAabb(c.shape.min - rr, c.shape.max + rr, from, inv, dist)) continue;
            if (owner != null && PhysicsWorld.IsUnder(c.transform, owner)) continue;
            if (!Geometry.Ray(c.shape, from, dir, dist, radius, out float hitT, out _)) continue;
            // insertion into the sorted hit list
            int k = Math.Min(n, hits.Length - 1);
            while (k > 0 && hits[k - 1].t > hitT) { hits[k] = hits[k - 1]; k--; }
            hits[k] = new Hit { c = c, t = hitT };
            if (n < hits.Length) n++;
        }
        for (int i = 0; i < n; i++)
        {
            var c = hits[i].c;
            hits[i].c = null;
            if (c is null || c.slot < 0) continue;
            bool solid = !c.isTrigger;
            if (!Touched(c.id))
            {
                if (touchedCount < touched.Length) touched[touchedCount++] = c.id;
                if (ownCollider != null) PhysicsWorld.DeliverEnter(c, ownCollider);
            }
            if (solid || !gameObject.activeInHierarchy)
            {
                for (int k = i + 1; k < n; k++) hits[k].c = null;
                if (gameObject.activeInHierarchy)
                {
                    hasHit = true;
                    t.position = from + dir * hits[i].t;
                    onImpact?.Invoke(this, t.position, c);
                    Remove();
                }
                return;
            }
        }
        t.position = from + dir * dist;
    }

    private bool Touched(int id)
    {
        for (int i = 0; i < touchedCount; i++) if (touched[i] == id) return true;
        return false;
    }
}
