using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// A camera's view and projection for drawing, and a bounding-sphere test against its frustum. The world is
/// left-handed, so the view mirrors Z into GL's right-handed eye space; matrices are written for row vectors
/// (System.Numerics), so their memory is GL's column-major layout.
/// </summary>
internal struct ViewFrustum
{
    public Matrix4x4 view, projection;
    public Vector3 position;
    /// <summary>The direction the camera looks in, in the world, and its right and up.</summary>
    public Vector3 forward, right, up;
    public bool perspective;
    private float tanX, tanY, secX, secY, near, far, halfW, halfH;

    public static ViewFrustum Of(Camera cam, float aspect)
    {
        // between the last two simulation states, as every mesh is drawn
        Interpolation.Place(ref cam.pose, cam.transform, out var at, out var facing, out _);
        var f = new ViewFrustum
        {
            position = at, perspective = !cam.orthographic,
            forward = Vector3.Transform(Vector3.UnitZ, facing), right = Vector3.Transform(Vector3.UnitX, facing), up = Vector3.Transform(Vector3.UnitY, facing),
        };
        var camWorld = Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(f.position);
        Matrix4x4.Invert(camWorld, out var view);
        f.view = view * Matrix4x4.CreateScale(1, 1, -1);
        f.projection = cam.orthographic ? Ortho(cam.orthographicSize, aspect, cam.nearClipPlane, cam.farClipPlane)
                                        : Perspective(cam.fieldOfView, aspect, cam.nearClipPlane, cam.farClipPlane);
        f.tanY = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        f.tanX = f.tanY * aspect;
        f.secX = MathF.Sqrt(1 + f.tanX * f.tanX);
        f.secY = MathF.Sqrt(1 + f.tanY * f.tanY);
        f.halfH = Math.Max(0.01f, cam.orthographicSize);
        f.halfW = f.halfH * aspect;
        f.near = cam.nearClipPlane;
        f.far = cam.farClipPlane;
        return f;
    }

    public static Matrix4x4 Perspective(float fovDeg, float aspect, float n, float f)
    {
        float t = 1f / MathF.Tan(Math.Clamp(fovDeg, 1f, 179f) * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(t / aspect, 0, 0, 0, 0, t, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2 * f * n / (n - f), 0);
    }

    public static Matrix4x4 Ortho(float halfHeight, float aspect, float n, float f)
    {
        float hh = Math.Max(0.01f, halfHeight), hw = hh * aspect;
        return new Matrix4x4(1 / hw, 0, 0, 0, 0, 1 / hh, 0, 0, 0, 0, -2 / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
    }

    /// <summary>False when a bounding sphere lies wholly outside the view.</summary>
    public readonly bool Visible(Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre, view);
        float depth = -v.Z; // in front of the eye is -Z in GL eye space
        if (depth + radius < near || depth - radius > far) return false;
        if (!perspective) return MathF.Abs(v.X) - radius <= halfW && MathF.Abs(v.Y) - radius <= halfH;
        if (MathF.Abs(v.X) - radius * secX > depth * tanX) return false;
        if (MathF.Abs(v.Y) - radius * secY > depth * tanY) return false;
        return true;
    }

    /// <summary>About how many pixels a sphere's radius covers in a view <paramref name="viewportHeight"/> pixels tall.</summary>
    public readonly float PixelRadius(Vector3 centre, float radius, float viewportHeight)
    {
        if (!perspective) return radius * 0.5f * viewportHeight / halfH;
        float depth = -Vector3.Transform(centre, view).Z;
        if (depth <= radius) return float.PositiveInfinity; // the eye is in or at the sphere
        return radius * 0.5f * viewportHeight / (depth * tanY);
    }

    /// <summary>
    /// Pixels across the larger side of what an orthographic view sees of a primitive (its box projected on the view
    /// plane), in a view <paramref name="viewportHeight"/> pixels tall.
    /// </summary>
    public readonly float OrthoPixels(in Matrix4x4 world, PrimitiveShape s, float viewportHeight)
    {
        var e = HalfExtents(s);
        var ax = new Vector3(world.M11, world.M12, world.M13) * e.X;
        var ay = new Vector3(world.M21, world.M22, world.M23) * e.Y;
        var az = new Vector3(world.M31, world.M32, world.M33) * e.Z;
        float alongRight = MathF.Abs(Vector3.Dot(ax, right)) + MathF.Abs(Vector3.Dot(ay, right)) + MathF.Abs(Vector3.Dot(az, right));
        float alongUp = MathF.Abs(Vector3.Dot(ax, up)) + MathF.Abs(Vector3.Dot(ay, up)) + MathF.Abs(Vector3.Dot(az, up));
        return 2f * MathF.Max(alongRight, alongUp) * 0.5f * viewportHeight / halfH;
    }

    /// <summary>Half the size of a unit primitive along each of its axes.</summary>
    public static Vector3 HalfExtents(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Cylinder or PrimitiveShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveShape.Plane => new Vector3(5f, 0f, 5f),
        PrimitiveShape.Quad => new Vector3(0.5f, 0.5f, 0f),
        _ => new Vector3(0.5f),
    };

    /// <summary>Radius of the sphere around a unit primitive's centre that holds all of it.</summary>
    public static float BoundingRadius(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Cube => 0.87f,
        PrimitiveShape.Sphere => 0.5f,
        PrimitiveShape.Cylinder or PrimitiveShape.Capsule => 1.12f,
        PrimitiveShape.Plane => 7.08f,
        _ => 0.71f,
    };
}
