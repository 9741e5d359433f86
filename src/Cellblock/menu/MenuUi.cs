using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.UiKit;
using static Cellblock.UiKit.Ui;

namespace Cellblock.Menu;

/// <summary>Builders of the menu's screens: buttons that click, screen titles clear of the top banner, the back button.</summary>
internal static class MenuUi
{
    /// <summary>A button that plays the click sound before its action (for buttons whose action plays none itself).</summary>
    public static Button SoundButton(Transform parent, string name, string label, float x, float y, float w, float h, Color? color,
        Action? onClick, float ax = 0.5f, float ay = 0.5f, Key shortcut = Key.None, float textSize = Size.ButtonLabel)
        => Button(parent, name, label, x, y, w, h, color, () => { AudioManager.instance?.Play_Button_Audio(); onClick?.Invoke(); }, ax, ay, shortcut, textSize);

    /// <summary>A screen title with an accent underline, left-aligned at the top of a panel.</summary>
    public static Text ScreenTitle(Transform parent, string title, string? subtitle = null)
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
        var img = b.Built<Image>(); img.cornerRadius = 55; img.outlineColor = Palette.Accent; img.outlineWidth = 3;
        return b;
    }

}
