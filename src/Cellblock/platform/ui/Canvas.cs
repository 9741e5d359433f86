using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Root of a UI tree, drawn over the 3D view. Canvases share one reference resolution (1920 x 1080) scaled to fit
/// inside the window, so the canvas is always at least 1920 x 1080 units: a layout that fits the reference fits every
/// window shape (a wider or taller window only adds room at the sides or at the top and bottom).
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceResolution = new(1920, 1080);
    internal static readonly List<Canvas> active = new();
    public int sortingOrder;
    /// <summary>Keyboard and gamepad focus may move to this canvas's widgets (off for the in-play HUD).</summary>
    public bool navigation = true;
    internal int registration;
    private static int registrations;

    protected override void OnEnable()
    {
        registration = registrations++;
        active.Add(this);
        Sort();
    }
    protected override void OnDisable() => active.Remove(this);

    internal static void Sort() => active.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.registration.CompareTo(b.registration));

    /// <summary>Canvas units per screen pixel are 1 / ScaleFactor.</summary>
    public static float ScaleFactor
    {
        get
        {
            return MathF.Min(Screen.width / ReferenceResolution.X, Screen.height / ReferenceResolution.Y);
        }
    }

    /// <summary>Size of the canvas in canvas units for the current window.</summary>
    public static Vector2 Size { get { float s = ScaleFactor; return new(Screen.width / s, Screen.height / s); } }

    public static Vector2 ScreenToCanvas(Vector2 px) { float s = ScaleFactor; return new(px.X / s, (Screen.height - px.Y) / s); }
    public static Vector2 CanvasToScreen(Vector2 c) { float s = ScaleFactor; return new(c.X * s, Screen.height - c.Y * s); }

    /// <summary>Active canvases from back to front.</summary>
    public static IReadOnlyList<Canvas> Active => active;
}

/// <summary>
/// Routes the pointer and keyboard shortcuts to UI widgets: hover and press looks, pointer down / up / click / drag,
/// and whether the pointer is over the UI (so a tap on a button does not also fire the gun).
/// </summary>
public sealed class UiEvents : IEngineSystem
{
    public static readonly UiEvents Instance = new();
    internal static readonly List<Button> buttons = new();
    internal static readonly List<Selectable> selectables = new();
    private readonly PointerEventData data = new();
    private GameObject? pressedObject;
    private Selectable? hoveredSel, pressedSel;
    private IDragHandler? dragTarget;
    private GameObject? lastDown;

    /// <summary>True while the pointer is over a ray-cast target of some canvas.</summary>
    public static bool PointerOverUI { get; private set; }
    /// <summary>True while a press that started on the UI is held.</summary>
    public static bool PressStartedOnUI { get; private set; }
    /// <summary>While set (a key-binding row waits for a key), keys go to the game alone: no focus moves, no shortcut.</summary>
    public static bool KeyCapture { get; set; }
    /// <summary>Whether a widget already answered key <paramref name="k"/> this frame (a shortcut or the focus), so play ignores it.</summary>
    public static bool KeyTaken(Key k) => taken == k && takenFrame == Time.frameCount;
    private static Key taken;
    private static int takenFrame = -1;
    internal static void Take(Key k) { taken = k; takenFrame = Time.frameCount; }
    /// <summary>A modal dialog is open: the character's movement and camera keys do nothing behind it.</summary>
    public static bool ModalOpen => ModalPanel.AnyOpen;
    /// <summary>Element last pressed (tests and diagnostics), or null when the last press missed the UI.</summary>
    public static GameObject? LastPressed => Instance.lastDown;

    public void EarlyUpdate()
    {
        Vector2 pos = Canvas.ScreenToCanvas(Input.mousePosition);
        data.delta = pos - data.position;
        data.position = pos;
        var hit = Raycast(pos);
        // an open dialog takes every press outside it (and over the world behind it) for itself
        var modal = ModalPanel.Top;
        if (modal != null && !modal.Lets(hit)) hit = modal.gameObject;
        PointerOverUI = hit != null;

        var sel = hit?.GetComponentInParent<Selectable>();
        if (sel != hoveredSel)
        {
            if (hoveredSel != null) hoveredSel.hovered = false;
            hoveredSel = sel;
            if (sel != null) sel.hovered = true;
        }

        if (Input.GetMouseButtonDown(0))
        {
            data.pressPosition = pos;
            pressedObject = hit;
            lastDown = hit;
            PressStartedOnUI = hit != null;
            if (hit != null)
            {
                pressedSel = sel;
                if (sel != null && sel.IsInteractable()) sel.pressed = true;
                Find<IPointerDownHandler>(hit)?.OnPointerDown(data);
                dragTarget = Find<IDragHandler>(hit);
            }
        }
        else if (Input.GetMouseButton(0))
        {
            if (dragTarget != null && data.delta != Vector2.Zero && dragTarget is Behaviour { isActiveAndEnabled: true }) dragTarget.OnDrag(data);
        }
        if (Input.GetMouseButtonUp(0))
        {
            var down = pressedObject;
            pressedObject = null;
            dragTarget = null;
            PressStartedOnUI = false;
            if (pressedSel != null) { pressedSel.pressed = false; pressedSel = null; }
            if (down != null && down.activeInHierarchy)
            {
                Find<IPointerUpHandler>(down)?.OnPointerUp(data);
                var click = Find<IPointerClickHandler>(down);
                // a click needs the release over the same widget it was pressed on
                if (click != null && hit != null && Find<IPointerClickHandler>(hit) == click) click.OnPointerClick(data);
            }
        }

        Input.DetectDevice(PointerOverUI);
        // the focused widget takes Enter and the arrows first; a key it used presses no shortcut
        if (KeyCapture) return;
        bool used = UiFocus.Update();
        bool padBack = Input.GetPadButtonDown(PadButton.B), padConfirm = Input.GetPadButtonDown(PadButton.A);
        if (!used && (Input.anyKeyDown || padBack || padConfirm))
        {
            for (int i = buttons.Count - 1; i >= 0; i--)
            {
                if (i >= buttons.Count) continue;
                var b = buttons[i];
                // the pad's B goes back like Esc, its A confirms like Enter
                bool pressed = b.ShortcutPressed() || (padBack && b.shortcut == Key.Escape) || (padConfirm && b.shortcut == Key.Enter);
                if (pressed && b.IsInteractable() && !Covered(b))
                {
                    Take(padBack ? Key.Escape : padConfirm ? Key.Enter : b.shortcut);
                    b.Click();
                    break;
                }
            }
        }
    }

    public void Reset()
    {
        pressedObject = null; hoveredSel = null; pressedSel = null; dragTarget = null; lastDown = null;
        PointerOverUI = false; PressStartedOnUI = false; KeyCapture = false;
        buttons.Clear(); selectables.Clear(); Canvas.active.Clear(); Button.ResetStatic(); UiFocus.Reset();
    }

    /// <summary>
    /// A shortcut or the focus only reaches a widget the player can see and use: one behind the dialog that owns the
    /// screen, or with something drawn over its centre, is covered.
    /// </summary>
    internal static bool Covered(Selectable b)
    {
        var modal = ModalPanel.Top;
        if (modal != null && !modal.Lets(b.gameObject)) return true;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return false;
        var hit = Raycast(rt.canvasRect.center);
        if (hit == null) return false;
        for (var t = hit.transform; t != null; t = t.parent)
            if (t == b.transform) return false;
        return true;
    }

    private static T? Find<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T h && list[i] is Behaviour { isActiveAndEnabled: true }) return h;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Topmost ray-cast target under a canvas point, or null.</summary>
    public static GameObject? Raycast(Vector2 canvasPos)
    {
        var canvases = Canvas.active;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var cv = canvases[c];
            var full = new Rect(0, 0, Canvas.Size.X, Canvas.Size.Y);
            var hit = HitTree(cv.transform, full, canvasPos, true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? HitTree(Transform t, Rect parentRect, Vector2 p, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled && !group.blocksRaycasts) return null;
        Rect r = parentRect;
        var rt = go.GetComponent<RectTransform>();
        if (!isRoot && rt != null) r = rt.Scale(rt.Layout(parentRect));
        // children are drawn after (over) their parent, so test them first, last child first
        for (int i = t.children.Count - 1; i >= 0; i--)
        {
            var h = HitTree(t.children[i], r, p, false);
            if (h != null) return h;
        }
        if (isRoot) return null;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.isActiveAndEnabled && g.raycastTarget && r.Contains(p)) return go;
        return null;
    }

    /// <summary>Screen pixel at the centre of a UI element (tests tap there).</summary>
    public static Vector2 ScreenPointOf(RectTransform rt) => Canvas.CanvasToScreen(rt.canvasRect.center);
}
