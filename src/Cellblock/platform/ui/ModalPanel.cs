namespace Cellblock.Platform;

/// <summary>
/// Marks a dialog that owns the screen while it is open: the top one takes every press and shortcut (only canvases
/// drawn above it, such as a full-screen advert, still get theirs), and the character's movement and camera keys
/// do nothing behind it. The top dialog is the one on the highest canvas, the most recently opened among equals.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    internal static readonly List<ModalPanel> open = new(4);
    private static int openings;
    private Canvas? canvas;
    private int opened;
    /// <summary>The dialog's visible box (the dimmer behind it fills the screen); adverts step aside from it.</summary>
    public RectTransform? box;
    internal bool coveredByTop;

    static ModalPanel() { Engine.OnReset(static () => { open.Clear(); openings = 0; }); }

    protected override void OnEnable()
    {
        canvas = GetComponentInParent<Canvas>();
        opened = openings++;
        open.Add(this);
    }

    protected override void OnDisable()
    {
        open.Remove(this);
        // a box hidden under another dialog shows again the next time this one opens
        if (coveredByTop && box != null && box.GetComponent<CanvasGroup>() is { } g) { g.alpha = 1f; g.blocksRaycasts = true; }
        coveredByTop = false;
    }

    /// <summary>Whether any modal dialog is open.</summary>
    public static bool AnyOpen => open.Count > 0;

    internal int SortingOrder => canvas != null ? canvas.sortingOrder : 0;

    /// <summary>The dialog that owns the screen, or null.</summary>
    public static ModalPanel? Top
    {
        get
        {
            ModalPanel? top = null;
            for (int i = 0; i < open.Count; i++)
            {
                var m = open[i];
                if (top == null || m.SortingOrder > top.SortingOrder || (m.SortingOrder == top.SortingOrder && m.opened > top.opened)) top = m;
            }
            return top;
        }
    }

    /// <summary>Whether input on <paramref name="go"/> may pass while this dialog is on top: inside it, or drawn above it.</summary>
    internal bool Lets(GameObject? go)
    {
        if (go == null) return false;
        for (var t = go.transform; t != null; t = t.parent)
        {
            if (t == transform) return true;
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) return c.sortingOrder > SortingOrder && c != canvas;
        }
        return false;
    }
}
