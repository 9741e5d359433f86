using Cellblock.Platform;

namespace Cellblock.Tests.Spine;

/// <summary>
/// Checks what the canvases draw in one frame against the screen's layout rules: HUD elements clear of each other and
/// of a showing banner; nothing of the HUD drawn over a dialog; every dialog's texts and buttons inside the window,
/// clear of the adverts and of each other; and every element on a screen belongs to a declared region or dialog.
/// </summary>
internal static class LayoutCheck
{
    /// <summary>Every size the settings offer, the smallest window, and two other shapes a dragged window can take.</summary>
    public static IEnumerable<(int w, int h)> WindowSizes()
    {
        foreach (var s in WindowSettings.Sizes) yield return s;
        yield return (WindowSettings.MinWidth, WindowSettings.MinHeight);
        yield return (1024, 768);
        yield return (2560, 1080);
    }

    /// <summary>Sets the headless window to <paramref name="w"/> x <paramref name="h"/> and runs one frame, so the layout follows.</summary>
    public static void Resize(int w, int h)
    {
        Screen.Set(w, h);
        HeadlessHost.Step(1);
    }

    /// <summary>The rectangles of the banners on screen now (not those that stepped aside).</summary>
    public static List<Rect> Banners()
    {
        var list = new List<Rect>();
        foreach (var r in ScreenLayout.Regions)
            if (r.reserved && !r.Suspended && r.gameObject.activeInHierarchy) list.Add(r.Require<RectTransform>().canvasRect);
        return list;
    }

    private const float Slack = 0.5f;

    /// <summary>
    /// Where a text's letters fall inside its box, estimated from the font size (an average letter is a little over
    /// half the size wide, the letters of a line one size high, lines 1.25 sizes apart), the wrapping and the
    /// alignment; a picture's rectangle as it is.
    /// </summary>
    public static Rect Ink(in DrawnElement e)
    {
        if (e.graphic is not Text t) return e.rect;
        var r = e.rect;
        float size = t.fontSize, widest = 0f;
        int lines = 0;
        foreach (var line in t.text.Split('\n'))
        {
            float w = line.Length * size * 0.56f;
            int rows = t.wrap && r.width > 0 ? Math.Max(1, (int)MathF.Ceiling(w / r.width)) : 1;
            lines += rows;
            widest = MathF.Max(widest, MathF.Min(w, r.width));
        }
        float h = MathF.Min(r.height, size + (lines - 1) * size * 1.25f);
        float x = t.alignment is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? r.x
            : t.alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? r.xMax - widest : r.x + (r.width - widest) * 0.5f;
        float y = t.alignment is TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight ? r.yMax - h
            : t.alignment is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight ? r.y : r.y + (r.height - h) * 0.5f;
        return new Rect(x, y, widest, h);
    }

    public static bool Overlap(Rect a, Rect b)
        => a.x + Slack < b.xMax && b.x + Slack < a.xMax && a.y + Slack < b.yMax && b.y + Slack < a.yMax;

    private static bool Inside(Rect r, Rect window)
        => r.x >= window.x - Slack && r.y >= window.y - Slack && r.xMax <= window.xMax + Slack && r.yMax <= window.yMax + Slack;

    private static bool Within(Component c, Component ancestor)
    {
        for (var t = c.transform; t != null; t = t.parent) if (t == ancestor.transform) return true;
        return false;
    }

    /// <summary>Texts and pressable widgets: what a player reads and presses.</summary>
    private static bool Matters(in DrawnElement e) => e.IsText || e.IsWidget;

    /// <summary>Everything wrong with the frame drawn now; <paramref name="where"/> prefixes each line.</summary>
    public static List<string> Problems(string where, bool requireRegions = true)
    {
        var drawn = UiDrawList.Collect();
        var banners = Banners();
        var window = new Rect(0, 0, Canvas.Size.X, Canvas.Size.Y);
        bool fullScreenAd = Platform.Ads.AdNetwork.Showing != null;
        var problems = new List<string>();
        void Add(string s) { if (problems.Count < 40) problems.Add(where + ": " + s); }

        for (int i = 0; i < drawn.Count; i++)
        {
            var a = drawn[i];
            if (requireRegions && a.owner == null) Add($"{a.Name} belongs to no screen region and no dialog");
            if (requireRegions && a.layer == UiLayer.Hud && !a.declared) Add($"HUD element {a.Name} has no region of its own");
            if (a.layer is UiLayer.Hud or UiLayer.Dialog or UiLayer.Advert && Matters(a) && !Inside(a.rect, window)) Add($"{a} lies outside the window {window}");

            if (a.layer == UiLayer.Hud)
            {
                foreach (var b in banners) if (Overlap(Ink(a), b)) Add($"HUD {a} under a banner at {b}");
                for (int j = i + 1; j < drawn.Count; j++)
                {
                    var b = drawn[j];
                    if (b.layer == UiLayer.Hud && b.owner != a.owner && Overlap(Ink(a), Ink(b))) Add($"HUD {a} overlaps HUD {b}");
                }
            }
            if (a.layer == UiLayer.Dialog || (a.layer == UiLayer.Advert && a.owner != null && !a.owner.Require<ScreenRegion>().reserved))
            {
                // nothing of the HUD over a dialog
                for (int j = i + 1; j < drawn.Count; j++)
                {
                    var b = drawn[j];
                    if (b.layer is UiLayer.Hud or UiLayer.World && Overlap(Ink(a), Ink(b))) Add($"HUD {b} drawn over dialog {a}");
                }
                if (!Matters(a)) continue;
                if (a.layer == UiLayer.Dialog && !fullScreenAd)
                    foreach (var b in banners) if (Overlap(Ink(a), b)) Add($"dialog {a} under a banner at {b}");
                // a dialog's texts and buttons keep clear of each other (a label inside its button aside)
                for (int j = i + 1; j < drawn.Count; j++)
                {
                    var b = drawn[j];
                    if (!Matters(b) || !Overlap(Ink(a), Ink(b))) continue;
                    // a dialog opened over another hides what lies under it, rather than letting it show through
                    if (b.owner != a.owner && b.layer == UiLayer.Dialog && a.layer == UiLayer.Dialog) { Add($"{a} shows under dialog {b.owner.NotNull().name}'s {b.Name}"); continue; }
                    if (b.owner != a.owner) continue;
                    if (Within(b.graphic, a.graphic) || Within(a.graphic, b.graphic)) continue;
                    Add($"in {a.owner.NotNull().name}: {a.Name} {Ink(a)} overlaps {b.Name} {Ink(b)}");
                }
            }
        }
        return problems;
    }
}
