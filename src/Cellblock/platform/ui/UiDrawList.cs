namespace Cellblock.Platform;

/// <summary>One graphic the canvases draw this frame: where, in which order, on which layer and for which owner.</summary>
public readonly struct DrawnElement
{
    public readonly Graphic graphic;
    public readonly Rect rect;
    /// <summary>Place in the drawing order, back to front.</summary>
    public readonly int order;
    public readonly UiLayer layer;
    /// <summary>The region or dialog the graphic belongs to (its nearest marked ancestor), or null.</summary>
    public readonly GameObject? owner;
    /// <summary>The owner is the element's own region, not just the canvas it sits on.</summary>
    public readonly bool declared;

    public DrawnElement(Graphic graphic, Rect rect, int order, UiLayer layer, GameObject? owner, bool declared)
    { this.graphic = graphic; this.rect = rect; this.order = order; this.layer = layer; this.owner = owner; this.declared = declared; }

    public bool IsText => graphic is Text;
    /// <summary>A pressable widget's own picture (a button, a slider's track).</summary>
    public bool IsWidget => graphic.GetComponent<Selectable>() is { targetGraphic: var g } && ReferenceEquals(g, graphic);
    public string Name => graphic.name + (graphic is Text t ? " '" + t.text + "'" : "");
    public override string ToString() => $"{(owner != null ? owner.name : "?")}/{Name} {layer} {rect}";
}

/// <summary>
/// Lists what the canvases draw this frame, back to front, by the renderer's own rules (active objects, canvases in
/// sorting order, a group's fade, a scale of zero, empty texts and clear pictures draw nothing). Tests use it to check
/// the screen's layout at any window size without a window; nothing calls it in play, so it costs nothing there.
/// </summary>
public static class UiDrawList
{
    public static List<DrawnElement> Collect()
    {
        var list = new List<DrawnElement>();
        var full = new Rect(0, 0, Canvas.Size.X, Canvas.Size.Y);
        var canvases = Canvas.active;
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            if (!cv.isActiveAndEnabled) continue;
            float alpha = Alpha(cv.gameObject, 1f);
            if (alpha <= 0.002f) continue;
            var region = cv.GetComponent<ScreenRegion>();
            var owner = new Owner(region != null ? cv.gameObject : null, region != null ? region.layer : UiLayer.Hud, false);
            var ch = cv.transform.children;
            for (int c = 0; c < ch.Count; c++) Walk(ch[c], full, alpha, owner, list);
        }
        return list;
    }

    private readonly record struct Owner(GameObject? go, UiLayer layer, bool declared);

    private static float Alpha(GameObject go, float alpha)
    {
        var g = go.GetComponent<CanvasGroup>();
        return g != null && g.enabled ? alpha * Mathf.Clamp01(g.alpha) : alpha;
    }

    private static void Walk(Transform t, Rect parentRect, float alpha, Owner owner, List<DrawnElement> list)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.GetComponent<Canvas>() != null) return;
        var rt = go.GetComponent<RectTransform>();
        var r = rt != null ? rt.Layout(parentRect) : parentRect;
        alpha = Alpha(go, alpha);
        if (alpha <= 0.002f) return;
        var s = t.localScale;
        if (MathF.Abs(s.X) < 1e-4f || MathF.Abs(s.Y) < 1e-4f) return;
        var drawn = rt != null ? rt.Scale(r) : r;

        if (go.GetComponent<ScreenRegion>() is { } region) owner = new Owner(go, region.layer, true);
        else if (go.GetComponent<ModalPanel>() != null) owner = new Owner(go, UiLayer.Dialog, true);

        var g = go.GetComponent<Graphic>();
        if (g != null && g.enabled && Draws(g, drawn, alpha)) list.Add(new DrawnElement(g, drawn, list.Count, owner.layer, owner.go, owner.declared));
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], r, alpha, owner, list);
    }

    private static bool Draws(Graphic g, Rect r, float alpha)
    {
        if (r.width <= 0 || r.height <= 0) return false;
        switch (g)
        {
            case Image img:
                if (img.type == ImageType.Filled && img.fillAmount <= 0f) return false;
                return img.color.a * alpha > 0.002f || img.gradientBottom.a * alpha > 0.002f || (img.outlineWidth > 0 && img.outlineColor.a * alpha > 0.002f);
            case Text txt:
                return txt.text.Length > 0 && txt.color.a * alpha > 0.002f;
            case RawImage raw:
                return (raw.texture != null || raw.sprite != null) && raw.color.a * alpha > 0.002f;
            default:
                return false;
        }
    }
}
