using System.Numerics;

namespace Cellblock.Platform;

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether pointer presses stop at this element.</summary>
    public bool raycastTarget = true;
    /// <summary>The element's placement; every element drawn on a canvas has one.</summary>
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? throw new InvalidOperationException(name + " is a UI element without a RectTransform");
    public void CrossFadeAlpha(float alpha) => color = color.WithAlpha(alpha);
}

/// <summary>A picture: generated pixels, or a flat colour when no sprite is set.</summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly int width, height;
    /// <summary>RGBA8 pixels, rows from the top.</summary>
    public readonly byte[] pixels;
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        this.name = name; this.width = width; this.height = height; pixels = rgba;
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0 fills from the left / bottom / top of the circle; 1 from the right / top.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    private float fill = 1f;
    public float fillAmount { get => fill; set => fill = Mathf.Clamp01(value); }
    /// <summary>Rounded corners in canvas units (0 = square).</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    public bool preserveAspect;
    /// <summary>Vertical gradient: the bottom edge gets this colour (clear = flat).</summary>
    public Color gradientBottom = Color.clear;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 36;
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    /// <summary>Shrink the font until the text fits its rectangle.</summary>
    public bool bestFit;
    public Color shadowColor = new(0, 0, 0, 0.45f);
    public Text() { raycastTarget = false; }
}

/// <summary>Shows a camera's render texture (the minimap) or a sprite.</summary>
public sealed class RawImage : Graphic
{
    public RenderTexture? texture;
    public Sprite? sprite;
    public bool circular;
}

/// <summary>Fades and blocks a whole panel.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

public struct ColorBlock
{
    public Color normal, highlighted, pressed, disabled;
    public static ColorBlock Default => new()
    {
        normal = Color.white, highlighted = new(1.08f, 1.08f, 1.08f), pressed = new(0.78f, 0.78f, 0.78f), disabled = new(0.55f, 0.55f, 0.55f, 0.8f)
    };
}

/// <summary>Pointer event payload; positions in canvas units.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public int pointerId;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>Base of interactive widgets: interactable flag, tint by state.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>The picture tinted by the widget's state, if any.</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    internal bool hovered, pressed, focused;
    /// <summary>Arrow keys, Tab and the D-pad can move the focus here.</summary>
    public bool navigable = true;
    /// <summary>Where the focus lands when this element's panel opens (else the Enter button, else the top-left one).</summary>
    public bool defaultFocus;
    /// <summary>
    /// The focus lands here only when the player moves it here (arrows, Tab, D-pad), never on its own when a panel
    /// opens: an advert's click-through, so a key pressed for the game cannot open the advertised product.
    /// </summary>
    public bool focusByMoveOnly;

    protected override void OnEnable() { UiEvents.selectables.Add(this); UiFocus.LayoutChanged(); }
    protected override void OnDisable() { UiEvents.selectables.Remove(this); UiFocus.LayoutChanged(); }

    /// <summary>Interactable and not inside a group that blocks it.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>Tint multiplier for the current state.</summary>
    public Color StateTint => !IsInteractable() ? colors.disabled : pressed ? colors.pressed : hovered || focused ? colors.highlighted : colors.normal;
    public bool IsHovered => hovered;
    /// <summary>Has the keyboard and gamepad focus (drawn with a ring).</summary>
    public bool IsFocused => focused;
    public bool IsPressed => pressed;
}

public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly EventList onClick = new();
    /// <summary>Keyboard key that clicks this button while it is on screen.</summary>
    public Key shortcut = Key.None;
    /// <summary>A second key that does the same (a numpad digit beside the top-row one).</summary>
    public Key shortcutAlt = Key.None;
    /// <summary>A bound game action whose keys click this button (they follow the player's bindings).</summary>
    public GameAction shortcutAction = GameAction.None;
    /// <summary>Raised before onClick on every accepted click (the UI click sound hooks in here).</summary>
    public static event Action<Button>? anyClicked;
    public void OnPointerClick(PointerEventData e) => Click();
    protected override void OnEnable() { base.OnEnable(); UiEvents.buttons.Add(this); }
    protected override void OnDisable() { base.OnDisable(); UiEvents.buttons.Remove(this); }

    /// <summary>Whether a key pressed this frame is one of this button's shortcuts.</summary>
    internal bool ShortcutPressed()
        => (shortcut != Key.None && Input.GetKeyDown(shortcut)) || (shortcutAlt != Key.None && Input.GetKeyDown(shortcutAlt))
        || (shortcutAction != GameAction.None && Bindings.Down(shortcutAction));

    /// <summary>Press the button as a player would: nothing happens unless it is active and interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        try { anyClicked?.Invoke(this); } catch (Exception ex) { Log.Error("click hook: " + ex); }
        onClick.Invoke();
        return true;
    }
    internal static void ResetStatic() => anyClicked = null;
}

public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler
{
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    private float val;
    public readonly EventList<float> onValueChanged = new();
    /// <summary>Filled part and knob; laid out by the slider from its value.</summary>
    public RectTransform? fillRect, handleRect;

    /// <summary>
    /// Optional mapping between the knob's position (0..1) and the value, both ways; unset, the value moves linearly.
    /// A volume slider uses it so the value (in decibels) changes evenly in loudness over the whole travel.
    /// </summary>
    public Func<float, float>? valueAtPosition, positionOfValue;

    public float value { get => val; set => Set(value, true); }
    /// <summary>The knob's position along the track, 0..1.</summary>
    public float normalizedValue
    {
        get
        {
            if (positionOfValue != null) return Mathf.Clamp01(positionOfValue(val));
            return maxValue == minValue ? 0f : (val - minValue) / (maxValue - minValue);
        }
        set
        {
            float p = Mathf.Clamp01(value);
            this.value = valueAtPosition != null ? valueAtPosition(p) : Mathf.LerpUnclamped(minValue, maxValue, p);
        }
    }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Mathf.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == val) { Relayout(); return; }
        val = v;
        Relayout();
        if (notify) onValueChanged.Invoke(v);
    }

    private void Relayout()
    {
        float n = normalizedValue;
        if (fillRect != null) { fillRect.anchorMin = new Vector2(0, 0); fillRect.anchorMax = new Vector2(n, 1); fillRect.sizeDelta = Vector2.Zero; fillRect.anchoredPosition = Vector2.Zero; }
        if (handleRect != null) { handleRect.anchorMin = handleRect.anchorMax = new Vector2(n, 0.5f); handleRect.anchoredPosition = Vector2.Zero; }
    }

    public void OnPointerDown(PointerEventData e) => Drag(e);
    public void OnDrag(PointerEventData e) => Drag(e);
    private void Drag(PointerEventData e)
    {
        if (!IsInteractable() || GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.canvasRect;
        if (r.width > 0) normalizedValue = (e.position.X - r.x) / r.width;
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool on;
    public Graphic? graphic;
    public readonly EventList<bool> onValueChanged = new();
    public bool isOn { get => on; set { if (on == value) return; on = value; if (graphic != null) graphic.enabled = on; onValueChanged.Invoke(on); } }
    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) isOn = !isOn; }
}
