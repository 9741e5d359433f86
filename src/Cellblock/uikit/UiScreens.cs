using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.UiKit;

/// <summary>Screen-sized builders in the game's one style: backdrops, coins, message boxes, figure bars.</summary>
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
