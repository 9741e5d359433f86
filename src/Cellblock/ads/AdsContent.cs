/*
 * Builds advertising objects in code and hands back the component that drives them. EnsureAdapter
 * configures the simulated network, then assembles one AdsManagerWrapper with its slots and offer
 * panel; the wrapper's Start later initialises the network and its Preload loads the active slots
 * once consent stands. The static field built and AdsManagerWrapper.Instance together keep
 * repeated calls from making a second adapter. The consent popup and cross-promotion builders are
 * independent of the adapter and create a fresh object tree per call, adding the controlling
 * component first so that buttons can be bound to its methods.
 */
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;
using Cellblock.UiKit;

namespace Cellblock.Ads;

/// <summary>Builds the advertising objects: the persistent ad adapter, the consent popup and the cross-promotion icons.</summary>
public static class AdsContent
{
    public const int RewardPanelSortingOrder = 31000;
    /// <summary>
    /// Remembers the adapter between its construction and its Awake, the stretch in which
    /// AdsManagerWrapper.Instance is still null.
    /// </summary>
    private static AdsManagerWrapper? built;

    /// <summary>
    /// An engine reset must forget the adapter here as well as in AdsManagerWrapper, which clears
    /// Instance in its own reset hook; a stale reference would be returned in place of a new
    /// adapter.
    /// </summary>
    static AdsContent() { Engine.OnReset(static () => built = null); }

    /// <summary>
    /// The one ad adapter of the run, with its slots and countdown panel; created on the first call and kept across
    /// scene loads. Inside a scene builder it wakes (and starts initialising) when the builder returns.
    /// </summary>
    public static AdsManagerWrapper EnsureAdapter(AdsSettings? settings = null)
    {
        if (AdsManagerWrapper.Instance != null) return AdsManagerWrapper.Instance;
        // Reached when a second request comes before the first adapter has woken. In this case, as
        // in the one above, the settings argument is ignored, so the first caller's settings stay
        // in force.
        if (built != null) return built;
        settings ??= AdsSettings.Load();

        // The network is set up before the adapter exists, because the adapter's Start calls
        // AdNetwork.Initialize and should find the mode, units and presenter in place.
        AdNetwork.Mode = settings.mode;
        AdNetwork.Configure(settings.Units());
        // A presenter that is already installed is kept.
        AdNetwork.Presenter ??= new AdPosterPresenter();
        if (settings.latestVersion != null) RemoteValues.latestVersion = settings.latestVersion;

        // Components added inside this scope wake after it closes, so the slots, panel and test
        // device list assigned below are in place before Awake and Start run.
        using (Engine.BeginBuild())
        {
            var go = new GameObject("AdsManager");
            var w = go.AddComponent<AdsManagerWrapper>();
            w._inter = Slot<InterstitialSlot>(go, "Interstitial", settings.interstitialIds, settings.interstitialActive);
            w._rewarded = Slot<RewardedSlot>(go, "Rewarded", settings.rewardedIds, settings.rewardedActive);
            // The banner slots are passed false, and Preload does not load them in any case; they
            // are first used when one of the wrapper's banner methods is called.
            w._banner = Slot<BannerSlot>(go, "Banner", settings.bannerIds, false);
            w._rectBanner = Slot<BannerSlot>(go, "RectBanner", settings.rectBannerIds, false);
            w._adaptiveBanner = Slot<BannerSlot>(go, "AdaptiveBanner", settings.adaptiveBannerIds, false);
            var appOpen = go.AddComponent<AppOpen>();
            appOpen.AdUnitID = new List<string>(settings.appOpenIds ?? new List<string>());
            appOpen.Active = settings.appOpenActive;
            appOpen.OnFocus = settings.appOpenOnFocus;
            w._appOpen = appOpen;
            // the cross-promotion interstitial loads when first shown
            w._cp = Slot<InterstitialSlot>(go, "CrossPromoInterstitial", settings.crossPromoInterstitialIds, false);
            w._rewardInter = Slot<RewardedInterstitialSlot>(go, "RewardedInterstitial", settings.rewardedInterstitialIds, settings.rewardedInterstitialActive);
            // Parented to the adapter's object, so the panel survives scene loads along with it.
            w.RewardPanel = BuildRewardPanel(go.transform);
            w.testDeviceIds = new List<string>(settings.testDeviceIds ?? new List<string>());
            EngineObject.DontDestroyOnLoad(go);
            built = w;
        }
        return built;
    }

    /// <summary>
    /// Adds one slot component and returns it for the wrapper to hold by reference, since several
    /// slots of the same type share the object. The id list is copied, so later edits to the
    /// settings do not reach the slot, and a null list becomes an empty one.
    /// </summary>
    private static T Slot<T>(GameObject go, string name, List<string> ids, bool active) where T : AdSlot, new()
    {
        var s = go.AddComponent<T>();
        s.name = name;
        s.AdUnitIDs = new List<string>(ids ?? new List<string>());
        s.Active = active;
        return s;
    }

    /// <summary>The offer shown before a rewarded interstitial: what the player gets, the countdown, and "No thanks".</summary>
    public static RewardedInterPanel BuildRewardPanel(Transform parent)
    {
        var root = Ui.Canvas("RewardedInterPanel", RewardPanelSortingOrder, parent);
        var panel = Ui.Dialog(root.transform, "Offer", "Free Reward", 1000, 560, out _);
        var reward = Ui.Label(panel.transform, "RewardMsg", "", 0, 60, 900, 140, Ui.Size.Heading, Ui.Palette.Gold, TextAnchor.MiddleCenter, true);
        var msg = Ui.Label(panel.transform, "Countdown", "", 0, -60, 900, 70, Ui.Size.Body, Ui.Palette.Text);
        var c = root.AddComponent<RewardedInterPanel>();
        c.msg = msg; c.RewardMsg = reward;
        Ui.Button(panel.transform, "NoThanks", "No thanks", 0, 50, 360, 96, Ui.Palette.Neutral, c.Nothanks, 0.5f, 0f, Key.Escape);
        // Stays hidden until ShowRewardedInterStitialHandler has filled in the reward callback,
        // message text and "No thanks" choice, and then activates it.
        root.SetActive(false);
        return c;
    }

    /// <summary>
    /// The consent popup under <paramref name="canvasParent"/>. The first-start copy (splash) opens visible, so a player
    /// who quit with it open is asked again; the menu copy starts hidden (the menu hub shows it after a withdrawal)
    /// and its confirm button only stores the answer. With <paramref name="policy"/> its privacy button shows that panel.
    /// </summary>
    public static GDRPPopupCallbacks BuildConsentPopup(Transform canvasParent, bool menuCopy = false, AdsSettings? settings = null, PrivacyPolicyPanel? policy = null)
    {
        // Without settings the plain defaults are used instead of AdsSettings.Load; the address
        // comes out the same, because the overrides cover just the mode, latest version and
        // app-open focus flag.
        string privacy = (settings ?? new AdsSettings()).privacyPolicyUrl;
        var root = Ui.Stretch(canvasParent, menuCopy ? "ConsentPopup_Menu" : "ConsentPopup");
        var cb = root.AddComponent<GDRPPopupCallbacks>();
        cb.URL_PrivacyPolicy = privacy;
        cb.policyPanel = policy;

        var panel = Ui.Dialog(root.transform, "gdpr_popup", "Your Privacy", 1280, 760, out var popup);
        cb.gdpr_popup = popup;
        Ui.Label(panel.transform, "Body",
            "Cellblock shows adverts to stay free. To play, please read our privacy policy and accept it. " +
            "You can withdraw your consent at any time from the menu's settings.",
            0, 120, 1140, 220, Ui.Size.Body, Ui.Palette.Text, TextAnchor.MiddleCenter);
        Ui.Button(panel.transform, "PrivacyPolicy", "Read the privacy policy", 0, -40, 560, 84, Ui.Palette.Info, cb.OnPrivacyButtonClicked, 0.5f, 0.5f, Key.None, Ui.Size.Small);

        // the tick control: unticked (a button) and ticked (a look only; there is no way back)
        var unticked = Ui.Button(panel.transform, "IAcceptButton", "", 0, -150, 760, 84, Ui.Palette.PanelLight, cb.IAcceptedButtonClicked);
        Tick(unticked.transform, false);
        cb.IAccetptedButton = unticked.gameObject;
        // Has the same position and size as the unticked button, so swapping which of the two is
        // active looks like a tick appearing in place.
        var ticked = Ui.Panel(panel.transform, "IAcceptedDone", 0, -150, 760, 84, Ui.Palette.PanelLight, 0.5f, 0.5f, 18);
        Tick(ticked.transform, true);
        ticked.gameObject.SetActive(false);
        cb.IAcceptedDoneButton = ticked.gameObject;

        var ok = Ui.Button(panel.transform, "OkButton", "Continue", 0, 50, 420, 100, Ui.Palette.Neutral, null, 0.5f, 0f);
        ok.interactable = false;
        cb.OkButton = ok.gameObject;
        var after = Ui.Button(panel.transform, "AfterOkButton", "Continue", 0, 50, 420, 100, Ui.Palette.Good,
            menuCopy ? cb.AfterOkButtonClicked_MainMenu : cb.AfterOkButtonClicked, 0.5f, 0f, Key.Enter);
        after.gameObject.SetActive(false);
        cb.AfterOkButton = after.gameObject;

        // The loading overlay belongs to the first-start copy; in the menu copy cb.loading is left
        // unassigned, so code using it must allow for that.
        if (!menuCopy)
        {
            var loading = Ui.Stretch(root.transform, "Loading");
            var bg = loading.AddComponent<Image>();
            bg.color = Color.Hex("#0B0F16"); bg.gradientBottom = Color.Hex("#1B2230");
            var dot = Ui.Panel(loading.transform, "Spinner", 0, 40, 90, 90, Ui.Palette.Accent, 0.5f, 0.5f, 45);
            dot.raycastTarget = false;
            var pulse = dot.gameObject.AddComponent<AdPulse>();
            pulse.target = dot; pulse.baseColor = Ui.Palette.Accent;
            Ui.Label(loading.transform, "Text", "Loading...", 0, -60, 800, 80, Ui.Size.Heading, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
            loading.SetActive(false);
            cb.loading = loading;
        }
        else root.SetActive(false);
        return cb;
    }

    /// <summary>
    /// Draws the box and label for either state, adding the inner mark when on is true. The box and
    /// mark are not raycast targets, so a press on them goes to the control behind.
    /// </summary>
    private static void Tick(Transform parent, bool on)
    {
        var box = Ui.Panel(parent, "Box", 24, 0, 52, 52, Ui.Palette.Text, 0f, 0.5f, 8);
        box.raycastTarget = false;
        if (on)
        {
            var mark = Ui.Panel(box.transform, "Mark", 0, 0, 32, 32, Ui.Palette.Good, 0.5f, 0.5f, 6);
            mark.raycastTarget = false;
        }
        Ui.Label(parent, "Label", "I have read and accept the privacy policy", 96, 0, 640, 76, Ui.Size.Small, Ui.Palette.Text, TextAnchor.MiddleLeft, false, 0f, 0.5f);
    }

    /// <summary>A cross-promotion group: one icon button per promoted game, rotating; a press opens its store page.</summary>
    public static IconCrossPoromotion BuildCrossPromotion(Transform parent, float x, float y, float ax = 1f, float ay = 1f, AdsSettings? settings = null)
    {
        var games = (settings ?? new AdsSettings()).crossPromotion;
        // The height of 250 leaves 50 below the 200-high icons for the caption.
        var root = Ui.Rect(parent, "CrossPromotion", x, y, 200, 250, ax, ay);
        var icons = new GameObject[games.Count];
        var cp = root.AddComponent<IconCrossPoromotion>();
        for (int k = 0; k < games.Count; k++)
        {
            var g = games[k];
            // Copied to a local so that the button's handler keeps this game's address as it was
            // at build time.
            string url = g.storeUrl;
            // Every icon is placed at the same spot, since the group rotates through them instead
            // of laying them out side by side.
            var b = Ui.Button(root.transform, "Icon_" + k, "", 0, 0, 200, 200, g.color, () => cp.OpenLink(url), 0.5f, 1f);
            // Needs a title of at least one character, as Substring throws on an empty one; "Tile
            // Garden" gives "T".
            Ui.Label(b.transform, "Initial", g.title.Substring(0, 1), 0, 0, 200, 200, 120, Ui.Palette.Text, TextAnchor.MiddleCenter, true);
            var badge = Ui.Panel(b.transform, "AdBadge", 6, -6, 56, 34, Ui.Palette.Gold, 0f, 1f, 6);
            badge.raycastTarget = false;
            Ui.Label(badge.transform, "Text", "Ad", 0, 0, 56, 34, 22, Color.Hex("#1B2230"), TextAnchor.MiddleCenter, true);
            Ui.Label(b.transform, "Caption", g.title, 0, -44, 260, 40, Ui.Size.Small - 4, Ui.Palette.Text, TextAnchor.MiddleCenter, true, 0.5f, 0f);
            icons[k] = b.gameObject;
        }
        // Icons are in the order of the settings list, so the three default games give Icon_0 to
        // Icon_2; an empty list gives an empty array, not null.
        cp.iconButtons = icons;
        return cp;
    }
}
