using System.Numerics;

namespace Cellblock.Platform;

/// <summary>An axis-aligned rectangle in canvas units (origin bottom-left, y up).</summary>
public readonly struct Rect
{
    public readonly float x, y, width, height;
    public Rect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public bool Overlaps(Rect o) => x < o.xMax && o.x < xMax && y < o.yMax && o.y < yMax;
    public override string ToString() => $"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})";
}

/// <summary>
/// Placement of a UI element inside its parent: anchors (fractions of the parent), pivot, offset of the pivot
/// from the anchor point, and size added to the anchor span. Rotation and scale come from the transform.
/// </summary>
public sealed class RectTransform : Behaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Stretch over the whole parent.</summary>
    public RectTransform Fill() { anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero; return this; }

    /// <summary>Anchor at a fraction of the parent (0,0 bottom-left; 1,1 top-right) with pivot there too.</summary>
    public RectTransform At(float ax, float ay, float x, float y, float w, float h)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        pivot = new Vector2(ax, ay);
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(w, h);
        return this;
    }

    /// <summary>Rectangle of this element given its parent's rectangle (scale and rotation not applied).</summary>
    public Rect Layout(Rect parent)
    {
        float ax0 = parent.x + anchorMin.X * parent.width, ax1 = parent.x + anchorMax.X * parent.width;
        float ay0 = parent.y + anchorMin.Y * parent.height, ay1 = parent.y + anchorMax.Y * parent.height;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }

    /// <summary>This element's rectangle in canvas units, following the parents up to the canvas (includes scale).</summary>
    public Rect canvasRect
    {
        get
        {
            var pt = transform.parent;
            var parentRt = pt?.gameObject.GetComponent<RectTransform>();
            Rect pr;
            if (parentRt == null || GetComponent<Canvas>() != null) pr = new Rect(0, 0, Canvas.Size.X, Canvas.Size.Y);
            else pr = parentRt.canvasRect;
            if (GetComponent<Canvas>() != null) return pr;
            var r = Layout(pr);
            return Scale(r);
        }
    }

    internal Rect Scale(Rect r)
    {
        var s = transform.localScale;
        if (s.X == 1f && s.Y == 1f) return r;
        float cx = r.x + pivot.X * r.width, cy = r.y + pivot.Y * r.height;
        float w = r.width * s.X, h = r.height * s.Y;
        return new Rect(cx - pivot.X * w, cy - pivot.Y * h, w, h);
    }

    /// <summary>Centre of the element in canvas units.</summary>
    public Vector2 canvasCenter => canvasRect.center;
}
