using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// A 2D collider in UI space: its shape follows its object's RectTransform on the canvas (canvas units, y up).
/// Colliders register with <see cref="Physics2D"/> while enabled, so contact tests never scan the scene.
/// </summary>
public abstract partial class Collider2D
{
    /// <summary>Offset of the shape's centre from the rectangle's centre, in canvas units.</summary>
    public Vector2 offset;
    internal int id;
    internal int registrySlot = -1;
    private RectTransform? cachedRect;

    /// <summary>The rectangle the shape is placed from; null on an object without one (the shape then sits at the canvas origin).</summary>
    public RectTransform? rectTransform => cachedRect ??= GetComponent<RectTransform>();

    /// <summary>Centre of the shape on the canvas.</summary>
    public Vector2 worldCenter
    {
        get
        {
            var rt = rectTransform;
            return (rt != null ? rt.canvasRect.center : Vector2.Zero) + offset;
        }
    }

    protected override void OnEnable() => Physics2D.Instance.Add(this);
    protected override void OnDisable() => Physics2D.Instance.Remove(this);

    /// <summary>Axis-aligned bounds on the canvas.</summary>
    public abstract Rect bounds { get; }

    /// <summary>Whether the two shapes overlap on the canvas now.</summary>
    public bool IsTouching(Collider2D other) => Physics2D.Overlap(this, other);
}

/// <summary>A rectangle collider; a zero <see cref="size"/> takes its RectTransform's size.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size;

    public override Rect bounds
    {
        get
        {
            var rt = rectTransform;
            Rect r = rt != null ? rt.canvasRect : new Rect(0, 0, 0, 0);
            Vector2 s = size == Vector2.Zero ? r.size : size;
            Vector2 c = r.center + offset;
            return new Rect(c.X - s.X * 0.5f, c.Y - s.Y * 0.5f, s.X, s.Y);
        }
    }
}

/// <summary>A circle collider; a zero <see cref="radius"/> takes half the shorter side of its RectTransform.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius;

    public float worldRadius
    {
        get
        {
            if (radius > 0) return radius;
            var rt = rectTransform;
            if (rt == null) return 0;
            var r = rt.canvasRect;
            return MathF.Min(r.width, r.height) * 0.5f;
        }
    }

    public override Rect bounds
    {
        get
        {
            var c = worldCenter;
            float r = worldRadius;
            return new Rect(c.X - r, c.Y - r, r * 2, r * 2);
        }
    }
}

/// <summary>
/// Marks a UI element as a moving 2D body. Contacts do not require one (any trigger pair touches), but scenes add it
/// to the moving part, as on the lock pick, so the moving side of a pair is easy to see.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    public bool isKinematic = true;
    public float gravityScale;
}
