/*
 * Describes boxes and capsules in world space and answers whether they touch, how far to push one
 * out of another, and where a ray enters one. Shapes are passed in ready made and nothing is kept
 * between calls. Box tests first turn points into the box's own axes with invRot, do the maths
 * against its half extents, and turn the result back with rot. Capsule tests reduce to closest
 * points on segments, and a sphere is a segment of no length. Projectile.Fly filters colliders
 * with RayAabb first, then calls Ray with the bullet's radius as inflate.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cellblock.Platform;

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;
    /// <summary>
    /// Takes the full size and stores half of it, so a size of (2, 4, 6) gives extents of (1, 2,
    /// 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size { get => extents * 2f; set => extents = value * 0.5f; }
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public bool Contains(Vector3 p) => MathF.Abs(p.X - center.X) <= extents.X && MathF.Abs(p.Y - center.Y) <= extents.Y && MathF.Abs(p.Z - center.Z) <= extents.Z;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}

internal enum ShapeKind : byte { Box, Capsule }

/// <summary>A collider's placement in world space: an oriented box, or a capsule (segment a-b with a radius; a sphere when a == b).</summary>
internal struct WorldShape
{
    public ShapeKind kind;
    public Vector3 a, b;        // capsule segment; for a box, a is the centre
    public float radius;
    public Quaternion rot;      // box orientation
    /// <summary>
    /// Must be the inverse of rot: points go into the box's axes through this one, and normals and
    /// pushes come back through rot.
    /// </summary>
    public Quaternion invRot;
    public Vector3 half;        // box half extents
    /// <summary>
    /// Must match the placement above, because two boxes are compared by these corners alone.
    /// </summary>
    public Vector3 min, max;    // world AABB
}

/// <summary>Closest-point, overlap, penetration and ray tests between the shapes. All allocation-free.</summary>
internal static class Geometry
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool AabbOverlap(in WorldShape s, Vector3 min, Vector3 max)
        => s.min.X <= max.X && s.max.X >= min.X && s.min.Y <= max.Y && s.max.Y >= min.Y && s.min.Z <= max.Z && s.max.Z >= min.Z;

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        // A segment with almost no length returns its start, which avoids dividing by zero and
        // lets spheres use the same path.
        if (l < 1e-12f) return a;
        float t = Mathf.Clamp01(Vector3.Dot(p - a, ab) / l);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f) { s = 0; t = Mathf.Clamp01(f / e); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Mathf.Clamp01(-c / a); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and t follows
                // from it.
                s = denom > 1e-12f ? Mathf.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, s no longer fits and is
                // worked out again for that end. With (0,0,0)-(4,0,0) and (1,2,0)-(1,1,0), s is
                // 0.25 and t is 2; t becomes 1, s stays 0.25, and the points are (1,0,0) and
                // (1,1,0).
                if (t < 0) { t = 0; s = Mathf.Clamp01(-c / a); }
                else if (t > 1) { t = 1; s = Mathf.Clamp01((b - c) / a); }
            }
        }
        c1 = p1 + d1 * s; c2 = p2 + d2 * t;
    }

    /// <summary>Push that moves the capsule (a-b, r) out of the box; false when they do not touch.</summary>
    public static bool CapsuleBoxPush(Vector3 a, Vector3 b, float r, in WorldShape box, out Vector3 push)
    {
        push = default;
        var la = Vector3.Transform(a - box.a, box.invRot);
        var lb = Vector3.Transform(b - box.a, box.invRot);
        var h = box.half;
        // alternate closest-point projection between the segment and the box
        Vector3 p = (la + lb) * 0.5f, q = default;
        for (int k = 0; k < 4; k++)
        {
            q = Vector3.Clamp(p, -h, h);
            p = ClosestOnSegment(la, lb, q);
        }
        // The loop ends by moving p, so q is clamped once more to pair with the final p before
        // they are subtracted.
        q = Vector3.Clamp(p, -h, h);
        var d = p - q;
        float dist2 = d.LengthSquared();
        Vector3 localPush;
        if (dist2 > 1e-10f)
        {
            // Exact contact counts as not touching. With r 0.5 and a distance of 0.3, the push is
            // 0.2.
            if (dist2 >= r * r) return false;
            float dist = MathF.Sqrt(dist2);
            localPush = d / dist * (r - dist);
        }
        else
        {
            // the segment point is inside the box: leave by the nearest face
            float dx = h.X - MathF.Abs(p.X), dy = h.Y - MathF.Abs(p.Y), dz = h.Z - MathF.Abs(p.Z);
            // a vertical capsule's lowest point decides the vertical exit
            float lowY = MathF.Min(la.Y, lb.Y), highY = MathF.Max(la.Y, lb.Y);
            // Both exits clear the whole segment, along the box's own Y axis. With h.Y 1, lowY
            // 0.8, highY 1.8 and r 0.3, up is 0.2 and down is 2.8; an upward push of 0.5 puts the
            // low end at 1.3, one radius above the face.
            float up = h.Y - lowY, down = highY + h.Y;
            // Ties go to X, then Z, then up. A p of exactly 0 counts as positive, since a sign of
            // 0 would give no push at all.
            if (dx <= dz && dx <= up && dx <= down) localPush = new Vector3(MathF.Sign(p.X == 0 ? 1 : p.X) * (dx + r), 0, 0);
            else if (dz <= up && dz <= down) localPush = new Vector3(0, 0, MathF.Sign(p.Z == 0 ? 1 : p.Z) * (dz + r));
            else if (up <= down) localPush = new Vector3(0, up + r, 0);
            else localPush = new Vector3(0, -(down + r), 0);
            _ = dy;
        }
        push = Vector3.Transform(localPush, box.rot);
        return true;
    }

    /// <summary>
    /// The push moves the first capsule (a-b) away from the second; negate it to move the other
    /// one.
    /// </summary>
    public static bool CapsuleCapsulePush(Vector3 a, Vector3 b, float r, Vector3 c, Vector3 d, float r2, out Vector3 push)
    {
        ClosestSegmentSegment(a, b, c, d, out var p, out var q);
        var dv = p - q;
        float sum = r + r2, dist2 = dv.LengthSquared();
        push = default;
        if (dist2 >= sum * sum) return false;
        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-6f ? dv / dist : Vec.Right;
        // When the centre lines meet, dv has no usable direction, so one is taken from the start
        // points, with Vec.Right as the last resort.
        if (dist <= 1e-6f) { n = (a - c).Flat().NormalizedOrZero(); if (n == Vector3.Zero) n = Vec.Right; }
        push = n * (sum - dist);
        return true;
    }

    /// <summary>Whether a capsule (a sphere when a == b) touches a shape.</summary>
    public static bool CapsuleOverlaps(Vector3 a, Vector3 b, float r, in WorldShape s)
        => s.kind == ShapeKind.Box ? CapsuleBoxPush(a, b, r, s, out _) : CapsuleCapsulePush(a, b, r, s.a, s.b, s.radius, out _);

    public static bool Overlaps(in WorldShape x, in WorldShape y)
    {
        if (x.kind == ShapeKind.Capsule) return CapsuleOverlaps(x.a, x.b, x.radius, y);
        if (y.kind == ShapeKind.Capsule) return CapsuleOverlaps(y.a, y.b, y.radius, x);
        // box against box: the boxes' bounds (rotated boxes are rare among triggers)
        return AabbOverlap(x, y.min, y.max);
    }

    /// <summary>Ray (unit direction) against a shape grown by <paramref name="inflate"/>; distance and normal of the entry.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 dir, float maxDist, float inflate, out float t, out Vector3 normal)
    {
        // Use t and normal only when the result is true; a hit beyond maxDist returns false with t
        // already set.
        t = 0; normal = default;
        if (s.kind == ShapeKind.Box) return RayBox(s, o, dir, maxDist, inflate, out t, out normal);
        float r = s.radius + inflate;
        if ((s.b - s.a).LengthSquared() < 1e-10f)
        {
            if (!RaySphere(s.a, r, o, dir, out t) || t > maxDist) return false;
            normal = Vector3.Normalize(o + dir * t - s.a);
            return true;
        }
        if (!RayCapsule(s.a, s.b, r, o, dir, out t) || t > maxDist) return false;
        var p = o + dir * t;
        normal = (p - ClosestOnSegment(s.a, s.b, p)).NormalizedOrZero();
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t)
    {
        t = 0;
        var oc = o - c;
        // With a unit d the quadratic's leading factor is 1 and drops out. For radius 1 at the
        // origin and a ray from (-3,0,0) along +X, b is -3, cc is 8, h is 1 and t is 2.
        float b = Vector3.Dot(oc, d), cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false; // starts inside
        float h = b * b - cc;
        if (h < 0) return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0;
    }

    private static bool RayCapsule(Vector3 pa, Vector3 pb, float r, Vector3 ro, Vector3 rd, out float t)
    {
        t = 0;
        var p0 = ClosestOnSegment(pa, pb, ro);
        if ((ro - p0).LengthSquared() <= r * r) return false; // starts inside
        Vector3 ba = pb - pa, oa = ro - pa;
        float baba = Vector3.Dot(ba, ba), bard = Vector3.Dot(ba, rd), baoa = Vector3.Dot(ba, oa);
        float rdoa = Vector3.Dot(rd, oa), oaoa = Vector3.Dot(oa, oa);
        // Quadratic for the endless cylinder around the segment, scaled by baba; a falls to zero
        // when the ray runs along the axis, leaving only the caps to test.
        float a = baba - bard * bard, b = baba * rdoa - baoa * bard, c = baba * oaoa - baoa * baoa - r * r * baba;
        float h = b * b - a * c;
        if (h < 0) return false;
        if (a > 1e-9f)
        {
            float tt = (-b - MathF.Sqrt(h)) / a;
            // y is the hit's place along the axis times baba, so the side is hit only between 0
            // and baba; otherwise the end spheres decide.
            float y = baoa + tt * bard;
            if (y > 0 && y < baba) { t = tt; return tt >= 0; }
        }
        // caps
        bool hit = false; float best = float.MaxValue;
        if (RaySphere(pa, r, ro, rd, out var t1)) { best = t1; hit = true; }
        if (RaySphere(pb, r, ro, rd, out var t2) && t2 < best) { best = t2; hit = true; }
        t = best;
        return hit;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 dir, float maxDist, float inflate, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var lo = Vector3.Transform(o - s.a, s.invRot);
        var ld = Vector3.Transform(dir, s.invRot);
        var h = s.half + new Vector3(inflate);
        // Starting tmin at 0 ignores faces behind the origin, and starting tmax at maxDist rejects
        // entries beyond reach.
        float tmin = 0f, tmax = maxDist;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                // A ray parallel to these two faces can only hit if it already runs between them.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float sgn = -1f;
            // The entry face is the low one, with normal -1, unless the ray travels towards
            // negative; then the distances swap and the normal is +1. With hi 1.5, oi -4 and di 1,
            // entry is at 2.5 and exit at 5.5.
            if (t1 > t2) { (t1, t2) = (t2, t1); sgn = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sgn; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0) return false; // origin inside the box
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = Vector3.Transform(ln, s.rot);
        return true;
    }

    /// <summary>Slab test of a ray against an AABB (cheap pre-filter).</summary>
    public static bool RayAabb(Vector3 min, Vector3 max, Vector3 o, Vector3 invDir, float maxDist)
    {
        float t1 = (min.X - o.X) * invDir.X, t2 = (max.X - o.X) * invDir.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * invDir.Y; t2 = (max.Y - o.Y) * invDir.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * invDir.Z; t2 = (max.Z - o.Z) * invDir.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // An origin inside the box passes here, because tmin is then negative, while Ray reports
        // no hit from inside a shape.
        return tmax >= MathF.Max(tmin, 0f) && tmin <= maxDist;
    }
}
