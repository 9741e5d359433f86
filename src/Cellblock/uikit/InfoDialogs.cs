using Cellblock.Platform;

namespace Cellblock.UiKit;

/// <summary>The dialogs that stand in for a web browser: the privacy policy's text, and an address the desktop could not open.</summary>
public static partial class Ui
{
    /// <summary>Above every popup of the splash and the menu (the advert overlay stays above these).</summary>
    public const int PolicySortingOrder = 40, LinkFailureSortingOrder = 45;

    /// <summary>The privacy policy in a scrolling dialog on a canvas of its own; hidden until opened.</summary>
    public static PrivacyPolicyPanel PrivacyPolicyDialog(string onlineAddress, Transform? parent = null)
    {
        const float w = 1560, h = 960, lineHeight = 30 * 1.17f;
        const int lines = 18;
        var canvas = Canvas("PrivacyPolicyCanvas", PolicySortingOrder, parent);
        var panel = Dialog(canvas.transform, "PrivacyPolicy", "PRIVACY POLICY", w, h, out var root);
        var p = root.AddComponent<PrivacyPolicyPanel>();
        p.visibleLines = lines;
        p.lineWidth = 96;
        p.onlineAddress = onlineAddress;
        var t = panel.transform;

        float bodyH = lines * lineHeight + 8;
        var page = Panel(t, "Page", 40, -118, w - 80, bodyH + 24, Color.Hex("#0B0F16AA"), 0f, 1f, 12);
        page.raycastTarget = false;
        var body = Label(page.transform, "Body", "", 30, -12, w - 200, bodyH, 30, Palette.Text, TextAnchor.UpperLeft, false, 0f, 1f);
        body.wrap = false;
        p.body = body;

        // the scroll bar: a track down the page's right edge and a thumb that shows the part in view
        var track = Panel(page.transform, "ScrollTrack", -18, -12, 14, bodyH, Color.Hex("#FFFFFF22"), 1f, 1f, 7);
        track.raycastTarget = false;
        var thumb = Panel(track.transform, "ScrollThumb", 0, 0, 14, bodyH, Palette.Accent, 0.5f, 1f, 7);
        thumb.raycastTarget = false;
        p.track = track.rectTransform; p.thumb = thumb.rectTransform;

        // the arrows scroll a line (also Up and Down on the keyboard), the position beside them
        Button(t, "ScrollUpButton", "\u2191", 40, 40, 110, 90, Palette.Neutral, p.LineUp, 0f, 0f, Key.Up, Size.Heading);
        Button(t, "ScrollDownButton", "\u2193", 170, 40, 110, 90, Palette.Neutral, p.LineDown, 0f, 0f, Key.Down, Size.Heading);
        p.position = Label(t, "Position", "", 310, 40, 420, 90, Size.Small, Palette.TextDim, TextAnchor.MiddleLeft, false, 0f, 0f);
        if (Application.IsWebAddress(onlineAddress))
            Button(t, "OnlineCopyButton", "ONLINE COPY", -380, 40, 340, 90, Palette.Info, p.OpenOnline, 1f, 0f, Key.None, Size.Small);
        var close = Button(t, "PolicyCloseButton", "CLOSE", -40, 40, 300, 90, Palette.Accent, p.Close, 1f, 0f, Key.Escape);
        close.defaultFocus = true;
        root.SetActive(false);
        return p;
    }

    /// <summary>
    /// The dialog that shows an address the desktop could not open, with a button to copy it; its watcher runs with the
    /// scene, the dialog opens when a link fails.
    /// </summary>
    public static LinkFallback LinkFailureDialog(Transform? parent = null)
    {
        var canvas = Canvas("LinkFailureCanvas", LinkFailureSortingOrder, parent);
        var f = canvas.AddComponent<LinkFallback>();
        var panel = Dialog(canvas.transform, "LinkFailure", "CANNOT OPEN THE PAGE", 1300, 640, out var root);
        var t = panel.transform;
        Label(t, "Message", "No web browser could show this page. Open this address in a browser:", 0, 150, 1180, 110, Size.Body, Palette.Text, TextAnchor.MiddleCenter);
        var box = Panel(t, "AddressBox", 0, 30, 1180, 90, Color.Hex("#0B0F16CC"), 0.5f, 0.5f, 12);
        box.raycastTarget = false;
        f.address = Label(box.transform, "Address", "", 0, 0, 1140, 80, Size.Body, Palette.Gold, TextAnchor.MiddleCenter, true);
        f.address.bestFit = true;
        f.status = Label(t, "Status", "", 0, -60, 1180, 60, Size.Small, Palette.TextDim, TextAnchor.MiddleCenter);
        f.status.bestFit = true;
        var copy = Button(t, "CopyAddressButton", "COPY ADDRESS", -200, 50, 380, 100, Palette.Good, f.Copy, 0.5f, 0f, Key.Enter);
        copy.defaultFocus = true;
        Button(t, "LinkCloseButton", "CLOSE", 200, 50, 300, 100, Palette.Neutral, f.Close, 0.5f, 0f, Key.Escape);
        f.dialog = root;
        root.SetActive(false);
        return f;
    }
}
