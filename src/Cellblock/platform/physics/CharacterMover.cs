using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Moves an upright capsule through the world: the move is cut into short sub-steps and after each the capsule is pushed
/// out of solid colliders, so it slides along walls and never tunnels through them. The caller adds gravity.
/// </summary>
public sealed class CharacterMover : Behaviour, IPhysicsBody
{
    public float radius = 0.35f;
    public float height = 1.8f;
    public Vector3 center = new(0, 0.9f, 0);
    /// <summary>Height of a ledge the character walks up without jumping.</summary>
    public float stepOffset = 0.3f;
    public bool isGrounded { get; private set; }
    /// <summary>Actual velocity of the last move.</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>Whether the last move was blocked sideways by a wall.</summary>
    public bool hitSides { get; private set; }

    internal static readonly List<CharacterMover> active = new(8);
    internal int activeSlot = -1;

    protected override void OnEnable()
    {
        PhysicsWorld.Ensure();
        PhysicsWorld.RefreshBodies(gameObject);
        SlotList.Add(active, this, static m => ref m.activeSlot);
    }

    protected override void OnDisable() => SlotList.Remove(active, this, static m => ref m.activeSlot);

    public void Move(Vector3 delta)
    {
        var t = transform;
        var start = t.position;
        var pos = start;
        float len = delta.Length();
        int n = Math.Clamp((int)MathF.Ceiling(len / MathF.Max(0.05f, radius * 0.5f)), 1, 32);
        var stepD = delta / n;
        bool grounded = false, sides = false;
        for (int i = 0; i < n; i++)
        {
            var before = pos;
            pos += stepD;
            bool blocked = false;
            Resolve(ref pos, ref grounded, ref blocked);
            if (blocked && stepOffset > 0) TryStepUp(before, stepD, ref pos, ref grounded);
            sides |= blocked;
        }
        if (len < 1e-6f) Resolve(ref pos, ref grounded, ref sides);
        isGrounded = grounded;
        hitSides = sides;
        float dt = Time.deltaTime;
        velocity = dt > 1e-6f ? (pos - start) / dt : Vector3.Zero;
        t.position = pos;
    }

    /// <summary>Place the character, pushing it out of anything it was put into.</summary>
    public void Warp(Vector3 position)
    {
        bool g = false, s = false;
        Resolve(ref position, ref g, ref s);
        transform.position = position;
        velocity = Vector3.Zero;
    }

    /// <summary>Blocked sideways: if the same move from <see cref="stepOffset"/> higher is free, climb onto the ledge.</summary>
    private void TryStepUp(Vector3 before, Vector3 stepD, ref Vector3 pos, ref bool grounded)
    {
        var flat = stepD.Flat();
        if (flat.LengthSquared() < 1e-10f) return;
        var lifted = before + flat + new Vector3(0, stepOffset, 0);
        var probe = lifted;
        bool g = false, s = false;
        Resolve(ref probe, ref g, ref s);
        if (probe != lifted) return; // something at the raised height too: a wall, not a step
        if (Vec.FlatDistance(lifted, before) <= Vec.FlatDistance(pos, before) + 1e-4f) return;
        // settle back down onto the ledge in small steps; over its very edge stay at the last free height
        // (the caller's gravity lands the character on the next move)
        var p = lifted;
        float dy = stepOffset / 8f;
        for (int k = 0; k < 8; k++)
        {
            var q = p - new Vector3(0, dy, 0);
            var test = q;
            bool g2 = false, s2 = false;
            Resolve(ref test, ref g2, ref s2);
            if (test != q)
            {
                if (!s2) { p = test; grounded |= g2; }
                break;
            }
            p = q;
        }
        pos = p;
    }

    private void Resolve(ref Vector3 pos, ref bool grounded, ref bool sides)
    {
        float r = radius * MathF.Max(MathF.Abs(transform.lossyScale.X), MathF.Abs(transform.lossyScale.Z));
        float half = MathF.Max(0, height * 0.5f - r);
        var c = pos + center;
        var a = c - new Vector3(0, half, 0);
        var b = c + new Vector3(0, half, 0);
        int none = 0;
        var push = PhysicsWorld.Depenetrate(ref a, ref b, r, this, transform, out float gy, null, ref none);
        if (push == Vector3.Zero) return;
        pos += push;
        if (gy > 0.7f) grounded = true;
        if (MathF.Abs(push.X) + MathF.Abs(push.Z) > 1e-5f) sides = true;
    }
}
