using System.Numerics;

namespace Cellblock.Platform;

/// <summary>
/// Keyboard and gamepad focus over the widgets on screen: the arrows, Tab / Shift+Tab, the D-pad and the left
/// stick move it, Enter or the pad's A presses the focused widget, Left / Right move a focused slider. The focus
/// shows as a ring while the keyboard or a pad is in use. When a panel opens, the focus lands on its default
/// widget (marked <see cref="Selectable.defaultFocus"/>, else its Enter button, else the top-left one).
/// Widgets hidden behind another panel, on a canvas that opts out, or in an invisible group are skipped.
/// </summary>
public static class UiFocus
{
    public static readonly Color RingColor = new(1f, 0.93f, 0.55f);
    public const float RingWidth = 6f;
    private const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    private static Selectable? current;
    // frames left to look for a default focus after the widgets changed (a panel may still be popping in)
    private static int pending = RetryFrames;
    private const int RetryFrames = 30;
    private static int seenDevice = -1;
    private static int heldDir;
    private static float repeatTimer;
    private static Image? ringOn;
    private static Color savedOutline;
    private static float savedWidth;
    private static readonly List<Selectable> candidates = new();

    /// <summary>The focused widget (also while the ring is hidden because the mouse or touch is in use), or null.</summary>
    public static Selectable? Current => current;
    /// <summary>The ring shows: the keyboard or a gamepad is in use and something has the focus.</summary>
    public static bool Visible => current != null && KeysInUse;
    private static bool KeysInUse => Input.device is InputDevice.Keyboard or InputDevice.Gamepad;

    /// <summary>
    /// A widget appeared, went away or changed how it takes the focus (a default pick, a move-only widget): the focus
    /// is looked for again over the next frames. Widgets tell this themselves when they show or hide.
    /// </summary>
    public static void LayoutChanged() => pending = RetryFrames;

    /// <summary>
    /// A move the player made lands on the first widget in reading order, one reached only by a move included (the
    /// default pick leaves those out).
    /// </summary>
    private static Selectable? FirstInReadingOrder()
    {
        Gather(true);
        Selectable? first = null;
        float best = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = Centre(candidates[i]);
            float score = -c.Y * 4f + c.X;
            if (score < best) { best = score; first = candidates[i]; }
        }
        return first;
    }

    internal static void Reset()
    {
        current = null; ringOn = null; pending = RetryFrames; seenDevice = -1; heldDir = 0; repeatTimer = 0; freshMove = false; candidates.Clear();
    }

    /// <summary>Puts the focus on <paramref name="s"/> (null clears it).</summary>
    public static void Focus(Selectable? s)
    {
        if (current != null) current.focused = false;
        current = s;
        if (s != null) s.focused = true;
        UpdateRing();
    }

    /// <summary>Runs once per frame before the shortcuts; true when the focus used this frame's key.</summary>
    internal static bool Update()
    {
        if (current != null && (!current.isActiveAndEnabled || !current.IsInteractable())) { Focus(null); pending = RetryFrames; }
        if (!KeysInUse) { UpdateRing(); return false; }
        if (seenDevice != Input.deviceVersion) { seenDevice = Input.deviceVersion; if (pending == 0) pending = 1; }
        if (pending > 0)
        {
            if (current == null || !Usable(current)) Focus(PickDefault());
            // a panel still popping in has nothing to focus yet: look again next frame, for a while
            pending = current == null ? pending - 1 : 0;
        }
        UpdateRing();

        bool used = false;
        int dir = ReadDirection();
        bool tab = Input.GetKeyDown(Key.Tab);
        if (dir != 0 || tab)
        {
            // a held direction repeating (a stick still pushed from play) never lands on a widget reached only by a move
            bool deliberate = tab || freshMove;
            if (current == null || !Usable(current)) Focus(PickDefault() ?? (deliberate ? FirstInReadingOrder() : null));
            else if (tab) Focus(Step(current, Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1));
            else if (current is Slider sl && (dir == 3 || dir == 4)) Nudge(sl, dir == 4 ? 1 : -1);
            else { var next = Neighbour(current, dir, freshMove); if (next != null) Focus(next); }
            used = current != null;
        }
        if (current != null && (Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PadButton.A)) && Usable(current))
        {
            UiEvents.Take(Key.Enter);
            Activate(current);
            used = true;
        }
        return used;
    }

    private static void Activate(Selectable s)
    {
        switch (s)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.isOn = !t.isOn; break;
        }
    }

    /// <summary>A twentieth of the knob's travel (one unit for whole numbers), so a curved slider steps evenly too.</summary>
    private static void Nudge(Slider s, int sign)
    {
        if (s.wholeNumbers) s.value += sign;
        else s.normalizedValue += 0.05f * sign;
    }

    /// <summary>The direction read this frame was pressed just now, not a repeat of one held down.</summary>
    private static bool freshMove;

    // 1 up, 2 down, 3 left, 4 right; a held direction repeats
    private static int ReadDirection()
    {
        freshMove = false;
        int held = 0;
        if (Input.GetKey(Key.Up) || Input.GetPadButton(PadButton.DpadUp) || Input.leftStick.Y > 0.6f) held = 1;
        else if (Input.GetKey(Key.Down) || Input.GetPadButton(PadButton.DpadDown) || Input.leftStick.Y < -0.6f) held = 2;
        else if (Input.GetKey(Key.Left) || Input.GetPadButton(PadButton.DpadLeft) || Input.leftStick.X < -0.6f) held = 3;
        else if (Input.GetKey(Key.Right) || Input.GetPadButton(PadButton.DpadRight) || Input.leftStick.X > 0.6f) held = 4;
        if (held == 0) { heldDir = 0; return 0; }
        if (held != heldDir)
        {
            heldDir = held;
            repeatTimer = RepeatDelay;
            // an arrow that a button on screen answers (browsing a list) is that button's, not the focus's
            Key k = held switch { 1 => Key.Up, 2 => Key.Down, 3 => Key.Left, _ => Key.Right };
            if (Input.GetKeyDown(k) && ShortcutOwns(k)) return 0;
            freshMove = true;
            return held;
        }
        repeatTimer -= Time.unscaledDeltaTime;
        if (repeatTimer > 0f) return 0;
        repeatTimer = RepeatEvery;
        Key key = held switch { 1 => Key.Up, 2 => Key.Down, 3 => Key.Left, _ => Key.Right };
        return Input.GetKey(key) && ShortcutOwns(key) ? 0 : held;
    }

    private static bool ShortcutOwns(Key k)
    {
        var buttons = UiEvents.buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if ((b.shortcut == k || b.shortcutAlt == k) && b.IsInteractable() && !UiEvents.Covered(b)) return true;
        }
        return false;
    }

    /// <summary>On screen, pressable and not behind another panel.</summary>
    private static bool Usable(Selectable s)
    {
        if (s == null || !s.navigable || !s.isActiveAndEnabled || !s.IsInteractable()) return false;
        for (var t = s.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            var g = go.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && (!g.blocksRaycasts || g.alpha <= 0.01f)) return false;
            var c = go.GetComponent<Canvas>();
            if (c != null) { if (!c.navigation) return false; break; }
        }
        var rt = s.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.canvasRect;
        if (r.width <= 1f || r.height <= 1f) return false;
        return !UiEvents.Covered(s);
    }

    private static void Gather(bool withMoveOnly = false)
    {
        candidates.Clear();
        var all = UiEvents.selectables;
        for (int i = 0; i < all.Count; i++) if ((withMoveOnly || !all[i].focusByMoveOnly) && Usable(all[i])) candidates.Add(all[i]);
    }

    // every widget measured here passed Usable, which needs its rectangle
    private static Vector2 Centre(Selectable s) => s.GetComponent<RectTransform>() is { } rt ? rt.canvasRect.center : Vector2.Zero;

    private static Selectable? PickDefault()
    {
        Gather();
        Selectable? marked = null, enter = null, topLeft = null;
        float best = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s.defaultFocus && marked == null) marked = s;
            if (s is Button { shortcut: Key.Enter } && enter == null) enter = s;
            var c = Centre(s);
            float score = -c.Y * 4f + c.X; // reading order: rows first
            if (score < best) { best = score; topLeft = s; }
        }
        return marked ?? enter ?? topLeft;
    }

    /// <summary>The next (or previous) widget in reading order after <paramref name="from"/>, wrapping around.</summary>
    private static Selectable Step(Selectable from, int sign)
    {
        Gather(true);
        if (candidates.Count == 0) return from;
        candidates.Sort(static (a, b) =>
        {
            Vector2 ca = Centre(a), cb = Centre(b);
            if (MathF.Abs(ca.Y - cb.Y) > 20f) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
        int at = candidates.IndexOf(from);
        int next = at < 0 ? 0 : (at + sign + candidates.Count) % candidates.Count;
        return candidates[next];
    }

    /// <summary>
    /// The nearest widget in a direction from the focused one, or null. Up and down go to the nearest row first, then to the widget in it closest
    /// across; left and right weigh the distance across three times, so they keep to the row.
    /// </summary>
    private static Selectable? Neighbour(Selectable focused, int dir, bool withMoveOnly)
    {
        Gather(withMoveOnly);
        var from = Centre(focused);
        Vector2 axis = dir switch { 1 => new(0, 1), 2 => new(0, -1), 3 => new(-1, 0), _ => new(1, 0) };
        bool vertical = dir <= 2;
        float nearestRow = float.MaxValue;
        if (vertical)
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i] == focused) continue;
                float along = Vector2.Dot(Centre(candidates[i]) - from, axis);
                if (along > 1f && along < nearestRow) nearestRow = along;
            }
        Selectable? found = null;
        float best = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == focused) continue;
            var d = Centre(s) - from;
            float along = Vector2.Dot(d, axis);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            if (vertical && along > nearestRow + RowTolerance) continue;
            float score = vertical ? across : along + across * 3f;
            if (score < best) { best = score; found = s; }
        }
        return found;
    }

    private const float RowTolerance = 30f;

    /// <summary>The ring is the focused widget's outline, drawn while the keys are in use and put back after.</summary>
    private static void UpdateRing()
    {
        var want = KeysInUse && current != null ? current.targetGraphic as Image : null;
        if (want == ringOn) return;
        if (ringOn != null) { ringOn.outlineColor = savedOutline; ringOn.outlineWidth = savedWidth; }
        ringOn = want;
        if (want == null) return;
        savedOutline = want.outlineColor; savedWidth = want.outlineWidth;
        want.outlineColor = RingColor;
        want.outlineWidth = MathF.Max(RingWidth, savedWidth);
    }
}
