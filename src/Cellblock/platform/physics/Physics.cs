using System.Numerics;

namespace Cellblock.Platform;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Scene queries: ray casts and overlap tests against the enabled colliders.</summary>
public static class Physics
{
    public static Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>
    /// Called from PhysicsWorld.Reset, so gravity changed during play does not outlast a reset.
    /// </summary>
    internal static void ResetSettings() => gravity = new(0, -9.81f, 0);

    /// <summary>
    /// One bit per layer: layer 8 tests bit 256. The &amp; 31 keeps the shift within an int, and a
    /// mask of ~0 accepts every layer.
    /// </summary>
    private static bool InMask(Collider c, int mask) => (mask & (1 << (c.gameObject.layer & 31))) != 0;

    /// <summary>Nearest collider hit by the ray within <paramref name="maxDistance"/>. Colliders that contain the origin are not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
        => Cast(origin, direction, 0f, out hit, maxDistance, layerMask, hitTriggers, null);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
        => Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>A sphere swept along the ray (its centre's travel is reported as the distance).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0, bool hitTriggers = false)
        => Cast(origin, direction, radius, out hit, maxDistance, layerMask, hitTriggers, null);

    /// <summary>
    /// Whether a shot of <paramref name="radius"/> from <paramref name="from"/> reaches <paramref name="to"/> with nothing
    /// solid in between: it reaches when it flies clear or first meets a part of <paramref name="target"/>; bodies tagged
    /// <paramref name="lookPastTag"/> are not cover, and it looks past up to a few of them. Colliders around
    /// <paramref name="from"/> (the shooter's own body) are not hit.
    /// </summary>
    public static bool ClearShot(Vector3 from, Vector3 to, float radius, Transform? target, string? lookPastTag, int layerMask = ~0)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 0.05f) return true;
        var dir = d / len;
        for (int i = 0; i < 4; i++)
        {
            if (!SphereCast(from, radius, dir, out var hit, len, layerMask)) return true;
            if (target != null && PhysicsWorld.IsUnder(hit.transform, target)) return true;
            if (lookPastTag == null || !hit.collider.CompareTag(lookPastTag)) return false;
            float step = hit.distance + 0.05f;
            from += dir * step; len -= step;
            if (len <= 0f) return true;
        }
        return false;
    }

    /// <summary>
    /// The direction is normalised and the length becomes the range, so nothing beyond the end
    /// point counts. Points closer than 1e-6 give no direction and report no hit; triggers are left
    /// out.
    /// </summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = ~0)
    {
        var d = to - from;
        float l = d.Length();
        if (l < 1e-6f) { hit = default; return false; }
        return Raycast(from, d / l, out hit, l, layerMask);
    }

    internal static bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Transform? ignoreRoot)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0)) return false;
        var dir = direction / len;
        if (float.IsInfinity(maxDistance)) maxDistance = 1e5f;
        var inv = PhysicsWorld.Reciprocal(dir);
        float best = maxDistance;
        bool found = false;
        var list = PhysicsWorld.colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.isProjectile || (c.isTrigger && !hitTriggers) || !InMask(c, layerMask)) continue;
            c.EnsureShape();
            var e = new Vector3(radius);
            if (!Geometry.RayAabb(c.shape.min - e, c.shape.max + e, origin, inv, best)) continue;
            if (ignoreRoot != null && PhysicsWorld.IsUnder(c.transform, ignoreRoot)) continue;
            if (!Geometry.Ray(c.shape, origin, dir, best, radius, out float t, out var n)) continue;
            best = t; found = true;
            hit.collider = c; hit.distance = t; hit.normal = n; hit.point = origin + dir * t - n * radius;
        }
        return found;
    }

    /// <summary>
    /// Shared by all overlap calls and overwritten by each. It holds at most 256 candidates,
    /// counted before layer and trigger filtering.
    /// </summary>
    private static readonly Collider[] overlapQuery = new Collider[256];

    /// <summary>Colliders touching the sphere, written to <paramref name="results"/>; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = ~0, bool hitTriggers = true)
    {
        if (results == null || results.Length == 0) return 0;
        var e = new Vector3(radius);
        int n = PhysicsWorld.Query(center - e, center + e, overlapQuery);
        int w = 0;
        for (int i = 0; i < n && w < results.Length; i++)
        {
            var c = overlapQuery[i];
            if (c.isProjectile || (c.isTrigger && !hitTriggers) || !InMask(c, layerMask)) continue;
            if (Geometry.CapsuleOverlaps(center, center, radius, c.shape)) results[w++] = c;
        }
        Array.Clear(overlapQuery, 0, n);
        return w;
    }

    /// <summary>Allocating convenience form for set-up code.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0)
    {
        // Returns at most 64 colliders, triggers included, and an empty array when nothing
        // touches.
        var buf = new Collider[64];
        int n = OverlapSphere(center, radius, buf, layerMask);
        Array.Resize(ref buf, n);
        return buf;
    }
}

/// <summary>
/// A moving body: integrates velocity (and gravity) every fixed step and is pushed out of solid colliders.
/// A kinematic body is moved only by code. Bodies do not rotate.
/// Touching a new solid collider raises OnCollisionEnter on both objects (missiles react to it).
/// </summary>
public sealed class Rigidbody : Behaviour, IPhysicsBody
{
    public Vector3 velocity;
    public bool useGravity = true;
    public bool isKinematic;
    public float mass = 1f;
    public float drag;
    internal int bodySlot = -1;
    /// <summary>
    /// Distinct solids touched in this step and the previous one, at most four each; only the first
    /// contactCount and prevCount entries are valid.
    /// </summary>
    private readonly Collider[] contacts = new Collider[4], prevContacts = new Collider[4];
    private int contactCount, prevCount;
    private static readonly List<Collider> scratch = new(8);
    /// <summary>
    /// Reused for every contact of every body, so a handler must copy what it wants to keep.
    /// </summary>
    private static readonly Collision collisionA = new(), collisionB = new();

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        float m = mass > 1e-6f ? mass : 1e-6f;
        float dt = Time.fixedDeltaTime;
        // For force 10, mass 2 and a step of 0.02, velocity changes by 0.1 (Force), 0.2
        // (Acceleration), 5 (Impulse) or 10 (VelocityChange).
        switch (mode)
        {
            case ForceMode.Force: velocity += force / m * dt; break;
            case ForceMode.Acceleration: velocity += force * dt; break;
            case ForceMode.Impulse: velocity += force / m; break;
            default: velocity += force; break;
        }
    }

    /// <summary>Bodies do not spin, so a force at a point acts like one at the centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => AddForce(force, mode);

    protected override void OnEnable()
    {
        PhysicsWorld.Ensure();
        SlotList.Add(PhysicsWorld.bodies, this, static b => ref b.bodySlot);
        // Colliders on this object and its children now belong to this body, so they must leave
        // the static scenery.
        PhysicsWorld.RefreshBodies(gameObject);
    }

    protected override void OnDisable()
    {
        SlotList.Remove(PhysicsWorld.bodies, this, static b => ref b.bodySlot);
        // Forgetting old contacts means a body enabled again while still touching something raises
        // collision enter again.
        prevCount = contactCount = 0;
        Array.Clear(prevContacts); Array.Clear(contacts);
    }

    internal void Step(float dt)
    {
        if (isKinematic || !running) return;
        if (GetComponent<Projectile>() != null) return; // bullets sweep themselves
        if (useGravity) velocity += Physics.gravity * dt;
        // The floor at zero keeps strong drag from reversing the motion: drag 100 at 0.02 would
        // give a factor of -1.
        if (drag > 0) velocity *= MathF.Max(0, 1f - drag * dt);
        var t = transform;
        var pos = t.position + velocity * dt;
        t.position = pos;
        // resolve against solids with each solid own collider
        contactCount = 0;
        scratch.Clear();
        gameObject.GetComponents(scratch);
        for (int i = 0; i < scratch.Count; i++)
        {
            var c = scratch[i];
            if (c.isTrigger || !c.running) continue;
            // The transform has just moved, perhaps also through an earlier collider's push, so
            // the shape must be recomputed before it is tested.
            c.RefreshShape();
            Vector3 a, b; float r;
            if (c.shape.kind == ShapeKind.Box)
            {
                // a box body is approximated by its largest inscribed upright capsule
                r = MathF.Min(c.shape.half.X, c.shape.half.Z);
                // Half extents (0.5, 1, 0.3) give r = 0.3 and hy = 0.7, so the capsule reaches the
                // full half height of 1.
                float hy = MathF.Max(0, c.shape.half.Y - r);
                a = c.shape.a - new Vector3(0, hy, 0); b = c.shape.a + new Vector3(0, hy, 0);
                r = MathF.Max(r, 0.01f);
            }
            else { a = c.shape.a; b = c.shape.b; r = c.shape.radius; }
            var push = PhysicsWorld.Depenetrate(ref a, ref b, r, this, t, out _, contacts, ref contactCount);
            if (push != Vector3.Zero)
            {
                t.position += push;
                var n = push.NormalizedOrZero();
                float vn = Vector3.Dot(velocity, n);
                // Removes only the part of the velocity heading into the surface, so the body
                // slides: (2, -5, 0) on a floor becomes (2, 0, 0), and friction then leaves (1.8,
                // 0, 0).
                if (vn < 0) velocity -= n * vn;
                // ground friction
                if (n.Y > 0.7f) velocity = new Vector3(velocity.X * 0.9f, velocity.Y, velocity.Z * 0.9f);
            }
        }
        scratch.Clear();
        // new contacts raise collision enter
        for (int i = 0; i < contactCount; i++)
        {
            var other = contacts[i];
            bool old = false;
            // A solid already touched in the previous step is skipped, so resting contact raises
            // the event once.
            for (int k = 0; k < prevCount; k++) if (prevContacts[k] == (object)other) { old = true; break; }
            if (old) continue;
            var mine = GetComponent<Collider>();
            collisionA.collider = other; collisionA.point = other.ClosestPoint(t.position); collisionA.relativeVelocity = velocity;
            Messages.CollisionEnter(gameObject, collisionA);
            if (mine != null)
            {
                collisionB.collider = mine; collisionB.point = collisionA.point; collisionB.relativeVelocity = -velocity;
                Messages.CollisionEnter(other.gameObject, collisionB);
            }
            // A handler may have stopped this body; its remaining contacts are then not reported.
            if (!running) break;
        }
        // Copied after the handlers have run, so if OnDisable cleared the contacts meanwhile, the
        // cleared state is what carries over.
        Array.Copy(contacts, prevContacts, contacts.Length);
        prevCount = contactCount;
    }
}
