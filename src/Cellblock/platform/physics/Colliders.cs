using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Marks a component that moves its object through the world (rigid body, character mover, navigation agent);
/// trigger volumes report contacts only with colliders that belong to such a body.</summary>
internal interface IPhysicsBody { }

public abstract partial class Collider
{
    private static int nextId;
    internal readonly int id = ++nextId;
    internal int slot = -1;
    internal int queryStamp;
    internal WorldShape shape;
    internal int shapeVersion = int.MinValue;
    /// <summary>The body this collider moves with (this object or a parent), or null for static scenery.</summary>
    internal Component? body;
    /// <summary>Bullets sweep on their own and take no part in trigger pairs.</summary>
    internal bool isProjectile;
    /// <summary>Bounds this collider was filed under in the fixed grid, and how often a body-less collider was seen moving.</summary>
    internal Vector3 filedMin, filedMax;
    internal bool filed;
    internal int seenMoving;

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 center;

    /// <summary>World-space bounds of the collider.</summary>
    public Bounds bounds { get { EnsureShape(); return Bounds.FromMinMax(shape.min, shape.max); } }

    protected override void OnEnable() => PhysicsWorld.Add(this);
    protected override void OnDisable() => PhysicsWorld.Remove(this);

    internal void FindBody()
    {
        body = null;
        for (var t = transform; t != null && body == null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is IPhysicsBody && !list[i].destroyed) { body = list[i]; break; }
        }
        isProjectile = body is Rigidbody && GetComponent<Projectile>() != null;
    }

    internal int shapeFrame = -1;

    /// <summary>Up-to-date world shape: recomputed when the transform moved, and once per frame (fields may have changed).</summary>
    internal void EnsureShape()
    {
        int v = transform.version;
        if (v == shapeVersion && shapeFrame == Time.frameCount) return;
        RefreshShape();
    }

    /// <summary>Recompute the world shape now (the physics step does this for every collider).</summary>
    internal void RefreshShape() { shapeVersion = transform.version; shapeFrame = Time.frameCount; Compute(ref shape); }

    internal abstract void Compute(ref WorldShape s);

    /// <summary>Closest point on (or in) the collider to a world point.</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        EnsureShape();
        if (shape.kind == ShapeKind.Box)
        {
            var l = Vector3.Transform(p - shape.a, shape.invRot);
            return shape.a + Vector3.Transform(Vector3.Clamp(l, -shape.half, shape.half), shape.rot);
        }
        var c = Geometry.ClosestOnSegment(shape.a, shape.b, p);
        var d = p - c;
        float len = d.Length();
        return len <= shape.radius ? p : c + d / len * shape.radius;
    }

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>An oriented box: <see cref="size"/> in local units around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override void Compute(ref WorldShape s)
    {
        var t = transform;
        s.kind = ShapeKind.Box;
        s.a = t.TransformPoint(center);
        s.rot = t.rotation;
        s.invRot = Quaternion.Conjugate(s.rot);
        var sc = t.lossyScale;
        s.half = new Vector3(MathF.Abs(size.X * sc.X), MathF.Abs(size.Y * sc.Y), MathF.Abs(size.Z * sc.Z)) * 0.5f;
        s.b = s.a; s.radius = 0;
        // world bounds of the rotated box
        var ax = Vector3.Transform(new Vector3(s.half.X, 0, 0), s.rot);
        var ay = Vector3.Transform(new Vector3(0, s.half.Y, 0), s.rot);
        var az = Vector3.Transform(new Vector3(0, 0, s.half.Z), s.rot);
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        s.min = s.a - e; s.max = s.a + e;
    }
}

/// <summary>A sphere of <see cref="radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override void Compute(ref WorldShape s)
    {
        var t = transform;
        s.kind = ShapeKind.Capsule;
        s.a = s.b = t.TransformPoint(center);
        s.radius = radius * MaxAbs(t.lossyScale);
        s.rot = s.invRot = Quaternion.Identity; s.half = default;
        var e = new Vector3(s.radius);
        s.min = s.a - e; s.max = s.a + e;
    }
}

/// <summary>An upright capsule: total <see cref="height"/> including the two caps of <see cref="radius"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;

    internal override void Compute(ref WorldShape s)
    {
        var t = transform;
        var sc = t.lossyScale;
        s.kind = ShapeKind.Capsule;
        s.radius = radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Z));
        float h = height * MathF.Abs(sc.Y);
        float half = MathF.Max(0, h * 0.5f - s.radius);
        var c = t.TransformPoint(center);
        s.a = c - new Vector3(0, half, 0);
        s.b = c + new Vector3(0, half, 0);
        s.rot = s.invRot = Quaternion.Identity; s.half = default;
        var e = new Vector3(s.radius, half + s.radius, s.radius);
        s.min = c - e; s.max = c + e;
    }
}

/// <summary>Result of a ray cast. Only a cast that returned true fills it; after a miss it is empty (default) and holds no collider.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Transform transform => collider.transform;
    public GameObject gameObject => collider.gameObject;
}
