using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// What a screen element may cover, from the bottom up: marks on the 3D view (crosshair, health bars over enemies),
/// the HUD, the dialogs, the adverts over them, and the overlay (fader, loading screen) over everything.
/// </summary>
public enum UiLayer { World, Hud, Dialog, Advert, Overlay }

/// <summary>The screen edge a HUD element hangs from; the layout moves it away from that edge to make room.</summary>
public enum HudEdge { None, Top, Bottom }

/// <summary>
/// A screen element's place in the one layout of the screen. Its layer says what it may cover. A HUD element that
/// hangs from an edge is laid out by <see cref="ScreenLayout"/>: it starts at its designed place and moves away from
/// its edge until it is clear of every reserved rectangle (an advert banner while it shows) and of every HUD element
/// placed before it. A reserved element (a banner) keeps its rectangle free of the HUD and gives way to an open
/// dialog it would cover. A new element declares its region and the layout, and the tests that sweep it, take it in.
/// </summary>
public sealed class ScreenRegion : Behaviour
{
    public UiLayer layer = UiLayer.Hud;
    public HudEdge edge = HudEdge.None;
    /// <summary>Kept free of the HUD while it shows (advert banners).</summary>
    public bool reserved;
    /// <summary>Placement order among the HUD elements: lower goes first and keeps its designed place.</summary>
    public int order;
    /// <summary>Space kept between this element and what it moved away from, in canvas units.</summary>
    public float gap = 12f;
    /// <summary>A dialog that takes the whole screen while it shows (a conversation): the HUD hides as under a modal one.</summary>
    public bool hidesHud;
    /// <summary>A passing offset on top of the laid-out place (a shake of the health card); the layout ignores it.</summary>
    public Vector2 nudge;

    internal Vector2 home;
    internal bool homeKnown;
    internal bool suspended;
    internal int registration;
    private static int registrations;

    /// <summary>The designed place (anchored position) the layout starts from.</summary>
    public Vector2 Home => homeKnown ? home : GetComponent<RectTransform>()?.anchoredPosition ?? Vector2.Zero;

    /// <summary>A reserved advert hidden for now because an open dialog lies under it.</summary>
    public bool Suspended => suspended;

    /// <summary>Change the designed place (content that moves an element on purpose).</summary>
    public void SetHome(Vector2 p) { home = p; homeKnown = true; ScreenLayout.MarkDirty(); }

    protected override void OnEnable() { registration = registrations++; ScreenLayout.Add(this); }
    protected override void OnDisable()
    {
        ScreenLayout.Remove(this);
        if (suspended) ScreenLayout.Suspend(this, false);
    }
}

/// <summary>
/// The layout pass, run once a frame after every late update: the HUD lays itself out around the reserved rectangles,
/// is hidden while a dialog owns the screen, and a banner that would cover part of an open dialog steps aside until
/// no dialog is under it. The pass walks only the registered regions (a dozen), never the scene, and allocates nothing.
/// </summary>
public sealed class ScreenLayout : IEngineSystem
{
    public static readonly ScreenLayout Instance = new();
    private static readonly List<ScreenRegion> regions = new(32);
    private static readonly List<ScreenRegion> hud = new(32);
    private static readonly List<Rect> placed = new(32);
    private static bool dirty = true;

    internal static void Add(ScreenRegion r) { regions.Add(r); dirty = true; }
    internal static void Remove(ScreenRegion r) { regions.Remove(r); dirty = true; }
    internal static void MarkDirty() => dirty = true;

    /// <summary>Every region on screen (tests and diagnostics).</summary>
    public static IReadOnlyList<ScreenRegion> Regions => regions;

    public void LateUpdate(float dt) => Apply();

    public void Reset() { regions.Clear(); hud.Clear(); placed.Clear(); dirty = true; }

    /// <summary>Lay the screen out now (the frame loop does it after the late updates; tests may call it between).</summary>
    public static void Apply()
    {
        if (dirty) Sort();
        StepAside();
        HideHudUnderDialogs();
        HideDialogsUnderTop();

        placed.Clear();
        for (int i = 0; i < regions.Count; i++)
        {
            var r = regions[i];
            if (r.reserved && !r.suspended && r.gameObject.activeInHierarchy && r.GetComponent<RectTransform>() is { } rt) placed.Add(rt.canvasRect);
        }
        var size = Canvas.Size;
        for (int i = 0; i < hud.Count; i++)
        {
            var r = hud[i];
            var rt = r.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (!r.homeKnown) { r.home = rt.anchoredPosition; r.homeKnown = true; }
            if (!r.gameObject.activeInHierarchy || !Visible(r.transform)) continue;
            rt.anchoredPosition = r.home;
            var rect = rt.canvasRect;
            float shift = Clearance(rect, r.edge, r.gap);
            // never pushed off the screen: with no room left it stays at the far edge (the layout tests report it)
            if (r.edge == HudEdge.Bottom) shift = MathF.Min(shift, MathF.Max(0f, size.Y - rect.yMax));
            else shift = MathF.Max(shift, MathF.Min(0f, -rect.y));
            rt.anchoredPosition = r.home + new Vector2(0, shift) + r.nudge;
            placed.Add(new Rect(rect.x, rect.y + shift, rect.width, rect.height));
        }
    }

    /// <summary>Not faded out by a group on the way up to its canvas (touch controls while the keys are in use); the
    /// group of a HUD canvas hidden under a dialog does not count, so the HUD keeps its layout behind the dialog.</summary>
    private static bool Visible(Transform start)
    {
        for (Transform? t = start; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (go.GetComponent<Canvas>() != null) return true;
            var g = go.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && g.alpha <= 0.01f) return false;
        }
        return true;
    }

    /// <summary>How far to move <paramref name="rect"/> away from its edge so it overlaps nothing placed so far.</summary>
    private static float Clearance(Rect rect, HudEdge edge, float gap)
    {
        float shift = 0f;
        // each move can only land on something lower (higher) still, so as many rounds as rectangles settle it
        for (int round = 0; round <= placed.Count; round++)
        {
            bool moved = false;
            var at = new Rect(rect.x, rect.y + shift, rect.width, rect.height);
            for (int j = 0; j < placed.Count; j++)
            {
                var p = placed[j];
                if (!new Rect(p.x - gap, p.y - gap, p.width + 2 * gap, p.height + 2 * gap).Overlaps(at)) continue;
                if (edge == HudEdge.Top) shift = MathF.Min(shift, p.y - gap - rect.yMax);
                else shift = MathF.Max(shift, p.yMax + gap - rect.y);
                moved = true;
                at = new Rect(rect.x, rect.y + shift, rect.width, rect.height);
            }
            if (!moved) break;
        }
        return shift;
    }

    private static void Sort()
    {
        dirty = false;
        hud.Clear();
        for (int i = 0; i < regions.Count; i++)
            if (regions[i].layer == UiLayer.Hud && regions[i].edge != HudEdge.None) hud.Add(regions[i]);
        hud.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.registration.CompareTo(b.registration));
    }

    /// <summary>A banner over any part of an open dialog is hidden while that dialog is open (Settings over Pause).</summary>
    private static void StepAside()
    {
        for (int i = 0; i < regions.Count; i++)
        {
            var r = regions[i];
            if (!r.reserved || r.layer != UiLayer.Advert) continue;
            bool covers = false;
            var rt = r.GetComponent<RectTransform>();
            if (rt != null && r.gameObject.activeInHierarchy)
            {
                var rect = rt.canvasRect;
                var open = ModalPanel.open;
                for (int j = 0; j < open.Count && !covers; j++)
                {
                    var box = open[j].box;
                    if (box != null && box.gameObject.activeInHierarchy && box.canvasRect.Overlaps(rect)) covers = true;
                }
            }
            if (covers != r.suspended) Suspend(r, covers);
        }
    }

    internal static void Suspend(ScreenRegion r, bool on)
    {
        r.suspended = on;
        var g = r.GetComponent<CanvasGroup>() ?? r.gameObject.AddComponent<CanvasGroup>();
        g.alpha = on ? 0f : 1f;
        g.blocksRaycasts = !on;
    }

    /// <summary>
    /// A dialog under the one on top (the pause dialog under Settings) hides its box where the top one covers it, so
    /// its buttons do not show through; it comes back when the top one closes.
    /// </summary>
    private static void HideDialogsUnderTop()
    {
        var top = ModalPanel.Top;
        var open = ModalPanel.open;
        for (int i = 0; i < open.Count; i++)
        {
            var m = open[i];
            var box = m.box;
            if (box == null) continue;
            bool covered = top != null && m != top && top.box != null && !Inside(top.transform, box.transform)
                && top.box.gameObject.activeInHierarchy && top.box.canvasRect.Overlaps(box.canvasRect);
            if (covered == m.coveredByTop) continue;
            m.coveredByTop = covered;
            var g = box.GetComponent<CanvasGroup>() ?? box.gameObject.AddComponent<CanvasGroup>();
            g.alpha = covered ? 0f : 1f;
            g.blocksRaycasts = !covered;
        }
    }

    private static bool Inside(Transform start, Transform root)
    {
        for (Transform? t = start; t != null; t = t.parent) if (t == root) return true;
        return false;
    }

    /// <summary>A HUD canvas (a region on a canvas root) is hidden while any dialog owns the screen.</summary>
    private static void HideHudUnderDialogs()
    {
        bool dialog = ModalPanel.AnyOpen;
        for (int i = 0; i < regions.Count && !dialog; i++)
            if (regions[i].hidesHud && regions[i].gameObject.activeInHierarchy) dialog = true;
        for (int i = 0; i < regions.Count; i++)
        {
            var r = regions[i];
            if (r.layer != UiLayer.Hud || r.edge != HudEdge.None) continue;
            var g = r.GetComponent<CanvasGroup>();
            if (g == null || r.GetComponent<Canvas>() == null) continue;
            float alpha = dialog ? 0f : 1f;
            // hidden, it takes no press and no shortcut either
            if (g.alpha != alpha) { g.alpha = alpha; g.blocksRaycasts = !dialog; g.interactable = !dialog; }
        }
    }
}
