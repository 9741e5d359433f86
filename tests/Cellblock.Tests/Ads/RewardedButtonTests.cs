using Cellblock.Ads;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;
using Cellblock.Tests.Frontend;
using Cellblock.UiKit;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Tests.AdsTests;

/// <summary>
/// Every rewarded-video button either shows its video (paying once it is watched) or, when no video can be shown
/// (the privacy terms not answered yet, or no advert loaded), says so on screen and pays nothing; none sits dead.
/// </summary>
public class RewardedButtonTests
{
    public enum Video { Shown, NotConsented, NoFill }

    /// <summary>A rewarded offer: where its button is once the player has reached it, and whether its reward was paid.</summary>
    private sealed record Offer(Func<Button> open, Func<bool> paid);

    private static readonly Dictionary<string, Func<Offer>> offers = new()
    {
        ["refill health"] = () =>
        {
            var gm = LoadLevel();
            gm.activeThirdPersonController.NotNull().ChangeHealth(-90);
            HeadlessHost.Step(1);
            return new Offer(() => In(UIManager.instance.NotNull().refillHealth_Popup.NotNull(), "RefillButton"),
                () => gm.activeThirdPersonController.currentHealth == gm.activeThirdPersonController.maxHealth);
        },
        ["extend time"] = () =>
        {
            LoadLevel();
            var timer = Timer.instance;
            timer.NotNull().showpanel();
            HeadlessHost.Step(1);
            float before = timer.CurrentTime;
            return new Offer(() => In(UIManager.instance.NotNull().Timer_Panel.NotNull(), "VideoButton"), () => timer.CurrentTime >= before + Timer.ExtraTime - 1f);
        },
        ["double coins"] = () =>
        {
            LoadLevel();
            UIManager.instance.NotNull().LevelCompleted(0f);
            HeadlessHost.Run(1.6f);
            WatchShowing(); // the completion interstitial, when there is one
            int paid = Constants.TotalReward;
            return new Offer(() => In(UIManager.instance.levelCompleteDialogue.NotNull(), "DoubleCoinsButton"), () => Constants.TotalReward > paid);
        },
        ["skip level"] = () =>
        {
            LoadLevel();
            UIManager.instance.NotNull().LevelFail(0f);
            HeadlessHost.Run(1.6f);
            WatchShowing();
            return new Offer(() => In(UIManager.instance.levelFailDialogue.NotNull(), "SkipButton"), () => Constants.GetLevelsUnlocked(0) > 1);
        },
        ["skip lock"] = () =>
        {
            LoadLevel();
            var pick = MechanicsPanels.BuildLock(Ui.Canvas("TestPanels", 15).transform, "TestLock", 4, 30f, 500);
            bool opened = false;
            pick.OnUnlock_Successfully_Event.AddListener(() => opened = true);
            pick.parent.NotNull().SetActive(true);
            HeadlessHost.Step(1);
            return new Offer(() => In(pick.parent, "SkipVideo"), () => opened);
        },
        ["500 coins"] = () =>
        {
            var hub = OpenMenu();
            hub.PANEL.SetActive(true);
            HeadlessHost.Step(1);
            int before = Constants.TotalReward;
            return new Offer(() => MenuFixture.Btn("FreeCoinsWatchButton"), () => Constants.TotalReward == before + 500);
        },
        ["character"] = () =>
        {
            var hub = OpenMenu();
            hub.m_MainMenu.SetActive(false);
            hub.m_PlayerSelection.SetActive(true);
            HeadlessHost.Step(1);
            var sel = hub.m_PlayerSelection.GetComponent<CharacterSelection>();
            sel.NotNull().Right();
            HeadlessHost.Step(1);
            int shown = sel.ShownIndex;
            Assert.True(sel.m_Player[shown].isLocked);
            MenuFixture.Press("ClaimVideoButton");
            return new Offer(() => MenuFixture.Btn("ClaimWatchButton"), () => !sel.m_Player[shown].isLocked);
        },
        ["play a level by video"] = () =>
        {
            var hub = OpenMenu();
            Prefs.SetInt("LevelOnce", 1);
            Constants.SetLevelsUnlocked(0, 3);
            hub.m_MainMenu.SetActive(false);
            hub.m_ModeSelection.SetActive(true);
            HeadlessHost.Step(1);
            MenuFixture.Press("MissionModeButton");
            var ms = hub.m_MissionSelection.GetComponent<MissionSelection>();
            return new Offer(() => MenuFixture.Btn("UnlockVideoButton_7"), () => ms.NotNull().m_LevelsButton[7].interactable);
        },
    };

    public static IEnumerable<object[]> Cases()
    {
        foreach (var name in offers.Keys)
            foreach (var v in Enum.GetValues<Video>()) yield return new object[] { name, v };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rewarded_button_shows_its_video_or_says_none_is_available(string offer, Video video)
    {
        Boot(video);
        var o = offers[offer]();
        var button = o.open();
        Assert.NotNull(button);
        Assert.False(o.paid(), "paid before the press");
        int toasts = Toast.Count;

        Assert.True(button.Click(), "the button took no press");
        HeadlessHost.Step(2);

        if (video == Video.Shown)
        {
            Assert.Equal(AdFormat.Rewarded, AdNetwork.Showing?.format);
            Assert.NotEqual(AdsManagerWrapper.NoVideoNotice, Toast.Last);
            WatchShowing();
            Assert.True(o.paid(), "the watched video paid nothing");
        }
        else
        {
            Assert.Null(AdNetwork.Showing);
            Assert.True(Toast.Count > toasts, "the press said nothing");
            Assert.Equal(AdsManagerWrapper.NoVideoNotice, Toast.Last);
            HeadlessHost.Run(1f);
            Assert.False(o.paid(), "paid without a video");
        }
    }

    public static IEnumerable<object[]> Offers()
    {
        foreach (var name in offers.Keys) yield return new object[] { name };
    }

    /// <summary>
    /// The video is still on screen when its scene is replaced (a level started straight away): watched to the end
    /// afterwards, it pays nothing into the scene that followed, and nothing is asked of the objects of the scene that
    /// is gone (its HUD would be asked to start the skip's load and the count-up of doubled coins).
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void A_video_that_ends_after_its_scene_was_replaced_pays_nothing_into_the_next_one(string offer)
    {
        Boot(Video.Shown);
        var o = offers[offer]();
        Assert.True(o.open().Click(), "the button took no press");
        HeadlessHost.Step(2);
        var ad = AdRig.Showing();
        Assert.Equal(AdFormat.Rewarded, ad.format);
        int unlocked = Constants.GetLevelsUnlocked(0), level = Constants.m_CurrentLevel, coins = Constants.TotalReward;

        Log.ClearRecent();
        SceneManager.LoadScene(SceneCatalog.GamePlay);
        HeadlessHost.Step(2);
        Assert.Same(ad, AdNetwork.Showing);
        ad.FinishNow();
        Assert.True(ad.Close());
        HeadlessHost.Step(3);

        Assert.False(o.paid(), "the reward was paid after its scene was gone");
        Assert.Equal(unlocked, Constants.GetLevelsUnlocked(0));
        Assert.Equal(level, Constants.m_CurrentLevel);
        Assert.Equal(coins, Constants.TotalReward);
        var wrong = Log.Recent().Where(l => l.Contains("coroutine not started", StringComparison.Ordinal) || l.Contains(" ERROR ", StringComparison.Ordinal)).ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// A video closed before its end pays nothing, and once the player leaves the scene that showed it the advert
    /// service holds nothing of that scene: the waiting callback would keep the scene's HUD (and through it the whole
    /// scene) alive, and pay into the next scene if a reward were ever reported for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offers))]
    public void A_video_closed_early_leaves_nothing_of_its_scene_in_the_advert_service(string offer)
    {
        Boot(Video.Shown);
        var o = offers[offer]();
        Assert.True(o.open().Click(), "the button took no press");
        HeadlessHost.Step(2);
        Assert.Equal(AdFormat.Rewarded, AdNetwork.Showing?.format);
        Assert.True(AdRig.PressClose(), "the video's close control took no press");
        HeadlessHost.Step(3);
        Assert.False(o.paid(), "a video closed early paid");
        var slot = AdsManagerWrapper.Instance.NotNull()._rewarded;
        Assert.True(slot.NotNull().RewardPending, "the callback is kept while its scene lasts (the same video may still be offered)");

        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(1);
        Assert.False(slot.RewardPending, "the advert service still holds the callback of a scene that is gone");
        HeadlessHost.Run(1f);
        Assert.False(o.paid(), "paid after the scene was left");
    }

    // ------------------------------------------------------------------ set-up

    private static void Boot(Video video)
    {
        MenuFixture.Boot();
        MenuFixture.ReturningPlayer();
        Constants.ResetInMemory();
        // before the privacy terms are answered no advert is asked for or shown
        Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, video == Video.NotConsented ? 0 : 1);
        var ads = AdsContent.EnsureAdapter(new AdsSettings { mode = video == Video.NoFill ? AdServeMode.NeverFill : AdServeMode.AlwaysFill });
        Assert.True(HeadlessHost.StepUntil(() => ads.InitSucceded || video == Video.NotConsented, 5f));
        HeadlessHost.Run(1.5f);
    }

    private static GameManager LoadLevel()
    {
        Constants.m_CurrentLevel = 0; // timed: its countdown has the time-up panel
        Prefs.SetInt(Constants.LevelUnlockKey(0), 1);
        SceneManager.LoadNow(SceneCatalog.GamePlay);
        HeadlessHost.Step(1);
        return GameManager.instance.NotNull();
    }

    private static SharedContentHandler OpenMenu()
    {
        var hub = MenuFixture.OpenMenu();
        MenuFixture.CloseAdverts();
        return hub;
    }

    /// <summary>The showing advert is watched to the end and closed.</summary>
    private static void WatchShowing()
    {
        var ad = AdNetwork.Showing;
        ad?.FinishNow();
        ad?.Close();
        HeadlessHost.Step(3);
    }

    private static Button In(GameObject root, string name)
    {
        foreach (var b in root.GetComponentsInChildren<Button>(true)) if (b.name == name) return b;
        Assert.Fail("no button " + name + " under " + root.name);
        return null;
    }
}
