using System.Numerics;
using Cellblock.Platform;

namespace Cellblock.UiKit;

/// <summary>The game's one visual style: colours, type sizes and widget builders shared by every panel.</summary>
public static partial class Ui
{
    public static class Palette
    {
        public static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.72f);
        public static readonly Color Panel = Color.Hex("#1B2230F2");
        public static readonly Color PanelLight = Color.Hex("#2A3446F2");
        public static readonly Color Header = Color.Hex("#F28C28");
        public static readonly Color Accent = Color.Hex("#F28C28");
        public static readonly Color AccentDark = Color.Hex("#B8621A");
        public static readonly Color Good = Color.Hex("#3FBF5F");
        public static readonly Color Bad = Color.Hex("#D94848");
        public static readonly Color Info = Color.Hex("#3D8BD9");
        public static readonly Color Neutral = Color.Hex("#56657D");
        public static readonly Color Text = Color.Hex("#F2F4F8");
        public static readonly Color TextDim = Color.Hex("#A9B3C4");
        public static readonly Color Gold = Color.Hex("#FFC83D");
    }

    public static class Size
    {
        public const float Title = 64, Heading = 48, Body = 36, Small = 28, ButtonLabel = 38;
        public const float Corner = 18;
    }

    /// <summary>A screen-space canvas; higher sort orders draw on top.</summary>
    public static GameObject Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Fill();
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    /// <summary>
    /// Gives <paramref name="go"/> its place in the screen layout: its layer and, for a HUD element, the edge it hangs
    /// from and its turn in the layout (lower goes first). On a canvas root, marks the whole canvas as that layer.
    /// </summary>
    public static ScreenRegion Region(GameObject go, UiLayer layer, HudEdge edge = HudEdge.None, int order = 0)
    {
        var r = go.GetComponent<ScreenRegion>() ?? go.AddComponent<ScreenRegion>();
        r.layer = layer; r.edge = edge; r.order = order;
        // a HUD canvas hides while a dialog owns the screen
        if (layer == UiLayer.Hud && go.GetComponent<Platform.Canvas>() != null && go.GetComponent<CanvasGroup>() == null) go.AddComponent<CanvasGroup>();
        return r;
    }

    /// <summary>An empty rectangle anchored at (ax, ay) of the parent, its pivot there too, offset by (x, y).</summary>
    public static GameObject Rect(Transform parent, string name, float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().At(ax, ay, x, y, w, h);
        return go;
    }

    /// <summary>A rectangle stretched over the whole parent (no parent: a root object, as a template builds it).</summary>
    public static GameObject Stretch(Transform? parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Fill();
        return go;
    }

    /// <summary>A full-screen dimmer that also swallows presses behind a dialog.</summary>
    public static Image Dim(Transform parent, string name = "Dim", Color? color = null)
    {
        var go = Stretch(parent, name);
        var img = go.AddComponent<Image>();
        img.color = color ?? Palette.Backdrop;
        return img;
    }

    public static Image Panel(Transform parent, string name, float x, float y, float w, float h, Color? color = null, float ax = 0.5f, float ay = 0.5f, float radius = Size.Corner)
    {
        var go = Rect(parent, name, x, y, w, h, ax, ay);
        var img = go.AddComponent<Image>();
        img.color = color ?? Palette.Panel;
        img.cornerRadius = radius;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float x, float y, float w, float h, float size = Size.Body,
        Color? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, float ax = 0.5f, float ay = 0.5f)
    {
        var go = Rect(parent, name, x, y, w, h, ax, ay);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color ?? Palette.Text; t.alignment = align; t.bold = bold;
        return t;
    }

    /// <summary>A rounded button with a centred label; its Text is the child named "Label".</summary>
    public static Button Button(Transform parent, string name, string? label, float x, float y, float w, float h, Color? color = null,
        Action? onClick = null, float ax = 0.5f, float ay = 0.5f, Key shortcut = Key.None, float textSize = Size.ButtonLabel)
    {
        var img = Panel(parent, name, x, y, w, h, color ?? Palette.Accent, ax, ay, MathF.Min(Size.Corner, h * 0.3f));
        img.gradientBottom = (color ?? Palette.Accent).Scaled(0.78f);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.shortcut = shortcut;
        if (onClick != null) b.onClick.AddListener(onClick);
        if (!string.IsNullOrEmpty(label))
        {
            var t = Label(img.transform, "Label", label, 0, 0, w - 16, h - 8, textSize, Palette.Text, TextAnchor.MiddleCenter, true);
            t.bestFit = true;
        }
        return b;
    }

    /// <summary>A horizontal bar: a track and a filled image whose fill amount shows the value.</summary>
    public static Image Bar(Transform parent, string name, float x, float y, float w, float h, Color fill, float ax = 0.5f, float ay = 0.5f)
    {
        var track = Panel(parent, name, x, y, w, h, Color.Hex("#0B0F16CC"), ax, ay, h * 0.5f);
        var inner = Stretch(track.transform, "Fill");
        inner.Built<RectTransform>().sizeDelta = new Vector2(-8, -8);
        var img = inner.AddComponent<Image>();
        img.color = fill; img.type = ImageType.Filled; img.fillMethod = FillMethod.Horizontal; img.cornerRadius = (h - 8) * 0.5f;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A slider with track, fill and knob.</summary>
    public static Slider Slider(Transform parent, string name, float x, float y, float w, float h, float ax = 0.5f, float ay = 0.5f)
    {
        var track = Panel(parent, name, x, y, w, h, Color.Hex("#0B0F16CC"), ax, ay, h * 0.5f);
        var fill = Stretch(track.transform, "Fill");
        var fimg = fill.AddComponent<Image>(); fimg.color = Palette.Accent; fimg.cornerRadius = h * 0.5f; fimg.raycastTarget = false;
        var knob = Rect(track.transform, "Handle", 0, 0, h * 1.6f, h * 1.6f);
        var kimg = knob.AddComponent<Image>(); kimg.color = Palette.Text; kimg.cornerRadius = h * 0.8f; kimg.raycastTarget = false;
        var s = track.gameObject.AddComponent<Slider>();
        s.targetGraphic = track; s.fillRect = fill.GetComponent<RectTransform>(); s.handleRect = knob.GetComponent<RectTransform>();
        return s;
    }

    /// <summary>A standard dialog: dimmer, panel, title strip; returns the panel (content goes inside it). No parent: a root object, as a template builds it.</summary>
    public static Image Dialog(Transform? parent, string name, string title, float w, float h, out GameObject root)
        => Dialog(parent, name, title, w, h, "Panel", w - 40, out root);

    /// <summary>The standard dialog with its panel named <paramref name="panelName"/> and a title line <paramref name="titleWidth"/> wide.</summary>
    public static Image Dialog(Transform? parent, string name, string title, float w, float h, string panelName, float titleWidth, out GameObject root)
    {
        root = Stretch(parent, name);
        // a dialog owns the screen while open: presses, shortcuts and the character's keys stop at it
        var modal = root.AddComponent<ModalPanel>();
        Dim(root.transform);
        var panel = Panel(root.transform, panelName, 0, 0, w, h);
        modal.box = panel.rectTransform;
        panel.outlineColor = Palette.Accent.WithAlpha(0.6f); panel.outlineWidth = 3;
        var strip = Panel(panel.transform, "TitleStrip", 0, 0, w, 96, Palette.Header, 0.5f, 1f, Size.Corner);
        strip.gradientBottom = Palette.AccentDark;
        Label(strip.transform, "Title", title, 0, 0, titleWidth, 90, Size.Heading, Palette.Text, TextAnchor.MiddleCenter, true);
        return panel;
    }
}
