/*
 * Builds the interface objects for full-screen ads and banners under an overlay transform and
 * returns each one's root. The creative number carried by the playback or banner picks a poster
 * from a fixed table, whose texts and colours fill the panels. A full-screen root also gets an
 * AdPlaybackView, which must be handed its playback and controls before its first Refresh and then
 * polls the playback on each update. Emblems get an AdPulse, which animates them without reference
 * to the playback.
 */
using System.Numerics;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.UiKit;

namespace Cellblock.Ads;

/// <summary>Draws the simulated network's ads in the game's style: generated posters with a moving emblem.</summary>
public sealed class AdPosterPresenter : IAdPresenter
{
    /// <summary>Canvas units per banner dp on the 1920 x 1080 canvas.</summary>
    public const float BannerScale = 1.5f;
    /// <summary>How far the standard top banner reaches down the canvas; titles and HUD text sit below it.</summary>
    public static float TopBannerDepth => AdSize.Banner.height * BannerScale;
    /// <summary>Width of the standard top banner, centred on the canvas.</summary>
    public static float TopBannerWidth => AdSize.Banner.width * BannerScale;

    /// <summary>
    /// The hex strings become colours once, in the constructor, so showing an ad only reads them. A
    /// title needs at least one character, because the emblem's initial is cut from it with
    /// Substring(0, 1).
    /// </summary>
    internal readonly struct Creative
    {
        public readonly string title, tagline;
        public readonly Color top, bottom, emblem;
        public Creative(string title, string tagline, string top, string bottom, string emblem)
        { this.title = title; this.tagline = tagline; this.top = Color.Hex(top); this.bottom = Color.Hex(bottom); this.emblem = Color.Hex(emblem); }
    }

    /// <summary>
    /// The position in this table is what a creative number selects, so reordering or resizing it
    /// changes which poster a number shows. It must keep at least one entry, since For takes a
    /// remainder by its length.
    /// </summary>
    internal static readonly Creative[] creatives =
    {
        new("Tile Garden", "Match tiles, grow a garden", "#2F8F4E", "#174A2A", "#FFC83D"),
        new("Star Courier", "Deliver parcels across the galaxy", "#2E4FA8", "#121F45", "#7FE3FF"),
        new("Harbour Builder", "Build the busiest port on the coast", "#C2652A", "#5A2810", "#FFE08A"),
        new("Pocket Aquarium", "Collect and care for a hundred fish", "#1F8C9C", "#0C3A44", "#FF8FA3"),
        new("Word Lanterns", "Light up the night with words", "#6B3FA0", "#2A1645", "#FFD15C"),
    };

    /// <summary>
    /// Wraps any number into the table, negatives included: with five posters 7 gives 2, and -1
    /// leaves remainder -1, which plus 5 gives 4. The second remainder brings non-negative inputs
    /// back into range after the addition.
    /// </summary>
    internal static Creative For(int index) => creatives[(index % creatives.Length + creatives.Length) % creatives.Length];

    public GameObject ShowFullScreen(FullScreenPlayback playback, Transform overlay)
    {
        var c = For(playback.creative);
        GameObject root;
        using (Engine.BeginBuild())
        {
            root = Ui.Stretch(overlay, "FullScreenAd");
            Ui.Region(root, UiLayer.Advert);
            var bg = root.AddComponent<Image>();
            bg.color = c.top; bg.gradientBottom = c.bottom; // opaque: the game does not take presses behind the ad

            var emblem = Ui.Panel(root.transform, "Emblem", 0, 120, 300, 300, c.emblem, 0.5f, 0.5f, 150);
            emblem.outlineColor = Color.white.WithAlpha(0.8f); emblem.outlineWidth = 8; emblem.raycastTarget = false;
            var initial = Ui.Label(emblem.transform, "Initial", c.title.Substring(0, 1), 0, 0, 300, 300, 180, c.bottom, TextAnchor.MiddleCenter, true);
            Ui.Label(root.transform, "Title", c.title, 0, -110, 1400, 110, Ui.Size.Title * 1.4f, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
            Ui.Label(root.transform, "Tagline", c.tagline, 0, -200, 1400, 70, Ui.Size.Heading, Ui.Palette.TextDim);
            var install = Ui.Button(root.transform, "Install", "Play free", 0, -320, 420, 110, Ui.Palette.Good);
            install.onClick.AddListener(() => Log.Info($"ad '{playback.adUnitId}' pressed (nothing is installed by the simulated network)"));
            // a key meant for the game never opens the product: the focus reaches it only when the player moves it there
            install.focusByMoveOnly = true;

            var badge = Ui.Panel(root.transform, "AdBadge", 40, -40, 110, 64, Ui.Palette.Gold, 0f, 1f, 12);
            badge.raycastTarget = false;
            Ui.Label(badge.transform, "Text", "Ad", 0, 0, 110, 64, Ui.Size.Small, Color.Hex("#1B2230"), TextAnchor.MiddleCenter, true);

            // Starts empty and is filled by the view's Refresh. The offset of 470 clears the close
            // button's margin of 40 and width of 400, leaving a gap of 30.
            var countdown = Ui.Label(root.transform, "Countdown", "", -470, -48, 560, 64, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleRight, true, 1f, 1f);
            var close = Ui.Button(root.transform, "CloseButton", "Close", -40, -40, 400, 80, Ui.Palette.Neutral, playback.CloseAction, 1f, 1f, Key.Escape, Ui.Size.Small);
            // Needed for ads without a reward: Refresh touches the focus flags only when
            // focusByMoveOnly has to change. For an unfinished rewarded ad, Refresh below takes
            // this default away again.
            close.defaultFocus = true;
            var bar = Ui.Bar(root.transform, "Progress", 0, 24, 1840, 16, Ui.Palette.Gold, 0.5f, 0f);

            var view = root.AddComponent<AdPlaybackView>();
            view.playback = playback; view.countdown = countdown; view.close = close; view.progress = bar;
            // If no child named "Label" is found this stays null, and the view then leaves the
            // button's caption alone.
            view.closeLabel = close.transform.Find("Label")?.gameObject.GetComponent<Text>();
            var pulse = emblem.gameObject.AddComponent<AdPulse>();
            pulse.target = emblem;
            pulse.baseColor = c.emblem;
            view.Refresh(); // right from the first drawn frame
        }
        return root;
    }

    public GameObject ShowBanner(BannerView banner, Transform overlay)
    {
        var c = For(banner.creative);
        Anchor(banner.position, out float ax, out float ay);
        // Banner sizes are in dp and everything below is in canvas units: a height of 50 becomes
        // 75.
        float h = banner.size.height * BannerScale;
        GameObject root;
        using (Engine.BeginBuild())
        {
            if (banner.size.IsFullWidth)
            {
                root = new GameObject("Banner " + banner.size.name, overlay);
                var rt = root.AddComponent<RectTransform>();
                // The anchors span the overlay's whole width, so a sizeDelta of 0 across means
                // exactly that width. The pivot shares the anchor's height, which keeps a top or
                // bottom banner inside its edge.
                rt.anchorMin = new Vector2(0, ay); rt.anchorMax = new Vector2(1, ay); rt.pivot = new Vector2(0.5f, ay);
                rt.sizeDelta = new Vector2(0, h); rt.anchoredPosition = Vector2.Zero;
            }
            else root = Ui.Rect(overlay, "Banner " + banner.size.name, 0, 0, banner.size.width * BannerScale, h, ax, ay);
            var bg = root.AddComponent<Image>();
            bg.color = c.top; bg.gradientBottom = c.bottom; bg.outlineColor = Color.white.WithAlpha(0.5f); bg.outlineWidth = 2;
            // the HUD lays itself out around a showing banner; an open dialog under it sends it away for a while
            Ui.Region(root, UiLayer.Advert).reserved = true;

            // Chooses the layout in canvas units, so the limit is about 133 dp: a height of 250
            // gives 375 and the stacked poster, while 90 gives 135 and the single-row strip.
            bool tall = h > 200;
            // A full-width banner takes the canvas width here instead of its own size; the value
            // only sizes the texts below, not the root.
            float w = banner.size.IsFullWidth ? 1920 : banner.size.width * BannerScale;
            var badge = Ui.Panel(root.transform, "AdBadge", 6, -6, 56, 34, Ui.Palette.Gold, 0f, 1f, 6);
            badge.raycastTarget = false;
            Ui.Label(badge.transform, "Text", "Ad", 0, 0, 56, 34, 22, Color.Hex("#1B2230"), TextAnchor.MiddleCenter, true);
            if (tall)
            {
                var emblem = Ui.Panel(root.transform, "Emblem", 0, 40, h * 0.4f, h * 0.4f, c.emblem, 0.5f, 0.5f, h * 0.2f);
                emblem.raycastTarget = false;
                Ui.Label(emblem.transform, "Initial", c.title.Substring(0, 1), 0, 0, h * 0.4f, h * 0.4f, h * 0.25f, c.bottom, TextAnchor.MiddleCenter, true);
                var pulse = emblem.gameObject.AddComponent<AdPulse>();
                pulse.target = emblem; pulse.baseColor = c.emblem;
                Ui.Label(root.transform, "Title", c.title, 0, -h * 0.2f, w - 40, 60, Ui.Size.Heading, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
                Ui.Label(root.transform, "Tagline", c.tagline, 0, -h * 0.2f - 60, w - 40, 50, Ui.Size.Small, Ui.Palette.TextDim);
            }
            else
            {
                // The text starts at 76, past the badge that ends at 62, and gives up 180 on the
                // right, where the pill takes 162 with its margin. A strip 480 wide leaves 224 for
                // the title.
                var title = Ui.Label(root.transform, "Title", c.title, 76, 0, w - 76 - 180, h - 8, MathF.Min(Ui.Size.Body, h * 0.5f), Ui.Palette.Text, TextAnchor.MiddleLeft, true, 0f, 0.5f);
                title.bestFit = true;
                var pill = Ui.Panel(root.transform, "Install", -12, 0, 150, h * 0.62f, Ui.Palette.Good, 1f, 0.5f, h * 0.3f);
                pill.raycastTarget = false;
                Ui.Label(pill.transform, "Text", "Play", 0, 0, 150, h * 0.62f, MathF.Min(Ui.Size.Small, h * 0.4f), Ui.Palette.Text, TextAnchor.MiddleCenter, true);
            }
        }
        // banners sit under any full-screen ad on the same overlay
        root.transform.SetAsFirstSibling();
        return root;
    }

    /// <summary>
    /// Gives the anchor as fractions of the overlay: 0 is left or bottom, 1 is right or top. A
    /// position without its own case lands in the centre.
    /// </summary>
    internal static void Anchor(AdPosition p, out float ax, out float ay)
    {
        switch (p)
        {
            case AdPosition.Top: ax = 0.5f; ay = 1f; break;
            case AdPosition.Bottom: ax = 0.5f; ay = 0f; break;
            case AdPosition.TopLeft: ax = 0f; ay = 1f; break;
            case AdPosition.TopRight: ax = 1f; ay = 1f; break;
            case AdPosition.BottomLeft: ax = 0f; ay = 0f; break;
            case AdPosition.BottomRight: ax = 1f; ay = 0f; break;
            default: ax = 0.5f; ay = 0.5f; break;
        }
    }
}

/// <summary>Keeps a full-screen ad's countdown, close button and progress bar in step with its playback.</summary>
public sealed class AdPlaybackView : Behaviour
{
    public FullScreenPlayback? playback;
    public Text? countdown, closeLabel;
    public Button? close;
    public Image? progress;
    /// <summary>
    /// Neither -1 can match a real state, which is 0 or 1, so the first Refresh with a playback
    /// always writes the texts and the button.
    /// </summary>
    private int shownSeconds = -1;
    private int shownState = -1;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var p = playback;
        if (p == null) return;
        // Runs before the early return below, so the bar moves smoothly between whole seconds. A
        // duration of zero or less shows a full bar and avoids the division; 3 s of 12 fills a
        // quarter.
        if (progress != null) progress.fillAmount = p.duration <= 0 ? 1f : p.elapsed / p.duration;

        int secs = p.secondsLeft;
        int state = p.finished ? 1 : 0;
        // Everything after this, the close button's visibility included, is updated only when the
        // whole seconds or the finished flag change. The flag is compared too, so finishing
        // refreshes the texts even if the seconds stay the same.
        if (secs == shownSeconds && state == shownState) return;
        // texts change at most once a second
        shownSeconds = secs; shownState = state;
        if (countdown != null)
        {
            if (p.IsRewarded) countdown.text = p.finished ? "Reward earned!" : "Reward in " + secs + " s";
            else countdown.text = p.finished ? "" : (p.format == AdFormat.AppOpen ? "Game resumes in " : "Close in ") + secs + " s";
        }
        if (close != null)
        {
            // the way out takes the focus, except a skip that would give up a reward: that one needs a deliberate move
            bool forfeits = p.IsRewarded && !p.finished;
            // Both flags flip together, and the focus system is told only on an actual change. A
            // rewarded ad flips once when it starts and back when it finishes.
            if (close.focusByMoveOnly != forfeits) { close.focusByMoveOnly = forfeits; close.defaultFocus = !forfeits; UiFocus.LayoutChanged(); }
            close.gameObject.SetActive(p.CanClose);
            if (closeLabel != null) closeLabel.text = p.IsRewarded && !p.finished ? "Skip (no reward)" : p.format == AdFormat.AppOpen ? "Continue" : "Close";
        }
    }
}

/// <summary>A gentle pulse and colour shimmer on real time, so ads move while the game is paused.</summary>
public sealed class AdPulse : Behaviour
{
    public Image? target;
    public Color baseColor = Color.white;
    public float speed = 2.4f;

    protected override void Update()
    {
        float t = Time.unscaledTime * speed;
        // The scale swings between 0.92 and 1.08; at the default speed of 2.4 one cycle takes
        // about 2.6 s.
        float s = 1f + 0.08f * MathF.Sin(t);
        transform.localScale = new Vector3(s, s, 1f);
        // The blend towards white runs from 0 to 0.3 at half the pulse's rate. It starts from
        // baseColor each time, not from the current colour, so the tint cannot build up.
        if (target != null) target.color = Color.Lerp(baseColor, Color.white, 0.15f + 0.15f * MathF.Sin(t * 0.5f));
    }
}
