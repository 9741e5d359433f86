using System.Numerics;
using Cellblock.Audio;
using Cellblock.Platform;

namespace Cellblock.Content;

/// <summary>Builders shared by the splash and menu screens, in the game's one style.</summary>
public static partial class Ui
{
    public static readonly Color ScreenTop = Color.Hex("#1A2233"), ScreenBottom = Color.Hex("#07090E");

    /// <summary>A full-screen gradient backdrop that also takes presses (so nothing behind a panel reacts).</summary>
    public static Image Backdrop(Transform parent, string name = "Backdrop", Color? top = null, Color? bottom = null)
    {
        var img = Stretch(parent, name).AddComponent<Image>();
        img.color = top ?? ScreenTop;
        img.gradientBottom = bottom ?? ScreenBottom;
        return img;
    }

    /// <summary>A gold coin disc.</summary>
    public static Image Coin(Transform parent, string name, float x, float y, float size, float ax = 0.5f, float ay = 0.5f)
    {
        var c = Panel(parent, name, x, y, size, size, Palette.Gold, ax, ay, size * 0.5f);
        c.gradientBottom = Palette.Gold.Scaled(0.7f);
        c.outlineColor = Color.Hex("#8A5A00"); c.outlineWidth = MathF.Max(2, size * 0.08f);
        c.raycastTarget = false;
        var inner = Label(c.transform, "Mark", "C", 0, 0, size, size, size * 0.6f, Color.Hex("#8A5A00"), TextAnchor.MiddleCenter, true);
        inner.shadowColor = Color.clear;
        return c;
    }

    /// <summary>A button that plays the click sound before its action (for buttons whose action plays none itself).</summary>
    public static Button SoundButton(Transform parent, string name, string label, float x, float y, float w, float h, Color? color,
        Action onClick, float ax = 0.5f, float ay = 0.5f, Key shortcut = Key.None, float textSize = Size.ButtonLabel)
        => Button(parent, name, label, x, y, w, h, color, () => { AudioManager.instance?.Play_Button_Audio(); onClick?.Invoke(); }, ax, ay, shortcut, textSize);

    /// <summary>A screen title with an accent underline, left-aligned at the top of a panel.</summary>
    public static Text ScreenTitle(Transform parent, string title, string subtitle = null)
    {
        // the title's line starts below the top banner's place, so the menu's banner never covers it
        float top = AdPosterPresenter.TopBannerDepth + 5;
        var t = Label(parent, "ScreenTitle", title, 170, -top, 1200, 80, Size.Title, Palette.Text, TextAnchor.MiddleLeft, true, 0f, 1f);
        var line = Panel(parent, "TitleLine", 172, -(top + 86), 180, 8, Palette.Accent, 0f, 1f, 4);
        line.raycastTarget = false;
        if (subtitle != null) Label(parent, "ScreenSubtitle", subtitle, 170, -(top + 100), 1200, 46, Size.Small, Palette.TextDim, TextAnchor.MiddleLeft, false, 0f, 1f);
        return t;
    }

    /// <summary>The round back button at the top-left of a screen (Esc).</summary>
    public static Button BackButton(Transform parent, string name, Action onClick, bool withSound = false)
    {
        var b = withSound
            ? SoundButton(parent, name, "<", 40, -40, 110, 110, Palette.PanelLight, onClick, 0f, 1f, Key.Escape, 60)
            : Button(parent, name, "<", 40, -40, 110, 110, Palette.PanelLight, onClick, 0f, 1f, Key.Escape, 60);
        var img = b.GetComponent<Image>(); img.cornerRadius = 55; img.outlineColor = Palette.Accent; img.outlineWidth = 3;
        return b;
    }

    /// <summary>A small popup: dimmer, panel with title strip, one message and its buttons laid out by the caller.</summary>
    public static Image MessageBox(Transform parent, string name, string title, string message, float w, float h, out GameObject root)
    {
        var panel = Dialog(parent, name, title, w, h, out root);
        Label(panel.transform, "Message", message, 0, 40, w - 100, h - 300, Size.Body, Palette.Text, TextAnchor.MiddleCenter);
        return panel;
    }

    /// <summary>A labelled figure bar (0..1) for a character card.</summary>
    public static void StatBar(Transform parent, string label, float value, float y, float w)
    {
        Label(parent, label + "Label", label, 40, y, 220, 44, Size.Small, Palette.TextDim, TextAnchor.MiddleLeft, true, 0f, 1f);
        var bar = Bar(parent, label + "Bar", 260, y - 8, w - 300, 28, Palette.Accent, 0f, 1f);
        bar.fillAmount = value;
    }

    /// <summary>Scale an element uniformly (UI art that is drawn larger than its layout box).</summary>
    public static void Grow(GameObject go, float k) => go.transform.localScale = new Vector3(k, k, 1);
}
