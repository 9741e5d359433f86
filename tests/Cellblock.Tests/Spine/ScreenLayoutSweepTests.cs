/*
 * Drives the gameplay screen into one state after another and has LayoutCheck inspect it at a
 * range of window sizes. A test loads a level with adverts ready, usually reads away the first
 * objective, sets the banner and input device, opens what it wants to see and calls Sweep. Sweep
 * adds its findings to a list that AssertClean judges at the end, so one run reports the faults of
 * many states together. Because the states share one running level, a panel opened for one sweep
 * has to be closed before the next.
 */
using Cellblock.Ads;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;
using Cellblock.Settings;
using Cellblock.Tests.AdsTests;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Tests.Spine;

/// <summary>
/// The gameplay screen laid out, not stacked: in every state a player meets (playing with or without the countdown and
/// the top banner, in each input mode; the objective, pause, each Settings page, result, refill, time-up, conversation,
/// code lock, lock pick and workout screens; a full-screen advert) and at every window size, the HUD keeps clear of
/// itself and of the banner, no HUD element is drawn over a dialog, and every dialog is whole, inside the window and
/// clear of the adverts.
/// </summary>
public class ScreenLayoutSweepTests
{
    private const int Slot = 5;
    /// <summary>
    /// Both the objective dialog and the line at the top are laid out with this text, so its length
    /// is part of the test: a short one would put far less strain on wrapping and height.
    /// </summary>
    private const string Objective = "The guards change shifts soon. Find the uniform locker in the corridor and change into prison clothes before they come back.";

    private static GameObject HudElement(string name) => SpineFixture.Ui.transform.Find(name).NotNull().gameObject;
    private static GameObject ObjectiveLine() => Required.ObjectNamed("CombatHud").transform.RequireChild("ObjectiveLine").gameObject;

    /// <summary>Reads the level's first objective and goes on, as a player does; its line stays at the top.</summary>
    private static void ReadObjective()
    {
        var ui = SpineFixture.Ui;
        // Waits for the dialog and its continue button together, since the dialog alone is not
        // enough to go on. The objective is set with a 0.5 value at the start of the level, and
        // five seconds is the limit before the test gives up.
        Assert.True(HeadlessHost.StepUntil(() => ui.levelObjectiveDialogue.NotNull().activeSelf && ui.continueBtn.NotNull().activeSelf, 5f), "the level's objective never showed");
        ui.On_Press_Continue_Btn();
        HeadlessHost.Step(2);
        Assert.True(ObjectiveLine().activeInHierarchy, "the objective line shows in play");
    }

    /// <summary>The level's panels; Load wires every field from the level's builder.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// These fields are null until the level's builder has run inside Load, so a Rig is usable
        /// only once Load has returned it.
        /// </summary>
        public KeyPadController keypad = null!;
        public PickLockController pick = null!;
        public TalkingPanelContoller talk = null!;
        public PressAndHoldButton hold = null!;
    }

    /// <summary>A level with every panel a level can open, loaded with the adverts allowed and the adapter ready.</summary>
    private static Rig Load(bool countdown, bool perk = false)
    {
        var rig = new Rig();
        // The slot is needed only while the scene loads and is disposed straight after, so the
        // builder must have filled the rig by then. The keypad, the lock's parent and the hold
        // button are switched off here to keep them out of the plain playing states; a test
        // switches on the one it needs.
        using (new LevelSlot(Slot, b =>
        {
            LevelCatalog.EmptyRoom(b);
            b.Objective(Objective, 0.5f, atStart: true);
            rig.keypad = MechanicsPanels.BuildKeypad(EarlyKit.Panels(b), "Pad");
            rig.keypad.gameObject.SetActive(false);
            var canvas = MiddleKit.PanelCanvas(b);
            rig.pick = MechanicsPanels.BuildLock(canvas, "Lock");
            rig.pick.parent.NotNull().SetActive(false);
            rig.talk = MechanicsPanels.BuildDialogue(canvas, "Talk", "Blue", Portraits.Informant,
                new[] { "You're new here. Keep your head down and nobody gets hurt, understood?", "Yes." });
            rig.hold = MiddleKit.HoldButton(canvas, "HOLD TO LIFT");
            rig.hold.gameObject.SetActive(false);
        }, countdown ? 120f : 0f))
            SpineFixture.Load(Slot, beforeLoad: () =>
            {
                // Consent, the perk and the adapter are set up before the scene loads, so the
                // level starts with them in place. The adapter gets ready in its own time, which
                // is why its state is awaited after the load.
                Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1);
                if (perk) Constants.UnlimitedHealth = 1;
                AdsContent.EnsureAdapter();
            });
        Assert.True(HeadlessHost.StepUntil(() => AdsManagerWrapper.Instance != null && AdsManagerWrapper.Instance.InitSucceded, 5f), "the advert adapter never got ready");
        HeadlessHost.Run(0.5f);
        return rig;
    }

    private static void TopBanner(bool on)
    {
        var ads = AdsManagerWrapper.Instance;
        // Hides whatever banner an earlier call left before it shows a new one, so the result
        // depends on the argument alone. The second that follows lets the banner appear or go
        // before the check.
        ads.NotNull().HideBannerAds();
        if (on) ads.ShowBanner(AdSize.Banner, AdPosition.Top);
        HeadlessHost.Run(1f);
        Assert.Equal(on, LayoutCheck.Banners().Count > 0);
    }

    /// <summary>Closes a full-screen advert the moment its close control shows.</summary>
    private static void CloseFullScreenAd()
    {
        if (AdNetwork.Showing == null) return;
        // PressClose is tried frame by frame until it succeeds. The limit is the default length of
        // a rewarded video plus one second, so an advert whose close control never shows fails the
        // test instead of hanging it.
        Assert.True(HeadlessHost.StepUntil(AdRig.PressClose, AdNetwork.DefaultRewardedLength + 1f));
        HeadlessHost.Step(2);
        Assert.Null(AdNetwork.Showing);
    }

    /// <summary>
    /// Collects the problems at each window size under a label such as "paused at 1280 x 720"
    /// instead of stopping at the first. Afterwards the window goes back to 1280 x 720 and gets a
    /// frame to lay itself out, so the caller's next step does not start from the last size swept.
    /// </summary>
    private static void Sweep(string state, List<string> problems)
    {
        foreach (var (w, h) in LayoutCheck.WindowSizes())
        {
            LayoutCheck.Resize(w, h);
            problems.AddRange(LayoutCheck.Problems($"{state} at {w} x {h}"));
        }
        Screen.Set(1280, 720);
        HeadlessHost.Step(1);
    }

    /// <summary>
    /// Prints at most 30 problems, as one bad element can repeat over many sizes and states.
    /// </summary>
    private static void AssertClean(List<string> problems) => Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));

    /// <summary>
    /// One row makes 19 sweeps: the first objective, then three screen contents for three input
    /// devices with the banner on and off (1 + 3 x 3 x 2). The perk is tried only together with the
    /// countdown, where the HUD holds the most.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Playing_with_or_without_countdown_and_banner_in_every_input_mode(bool countdown, bool perk)
    {
        Load(countdown, perk);
        Assert.Equal(perk, GameObject.Find("PerkBadge") != null);
        var ui = SpineFixture.Ui;
        Assert.Equal(countdown, HudElement("TimerBox").activeInHierarchy);
        var problems = new List<string>();
        Sweep("the level's first objective", problems);
        ReadObjective();
        foreach (bool banner in new[] { true, false })
        {
            TopBanner(banner);
            foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Gamepad, InputDevice.Touch })
            {
                Input.UseDevice(device);
                // The HUD changes its controls with the input device, so it gets two frames to
                // settle before it is measured.
                HeadlessHost.Step(2);
                string state = $"playing ({device}, banner {(banner ? "on" : "off")}, countdown {(countdown ? "on" : "off")})";
                Sweep(state, problems);
                // the objective dialog and its continue button, the weapon panel, the notices
                ui.levelObjectiveDialogue.NotNull().SetActive(true); ui.continueBtn.NotNull().SetActive(true);
                Sweep(state + " with the objective dialog", problems);
                ui.levelObjectiveDialogue.SetActive(false); ui.continueBtn.SetActive(false);
                // The panels are switched on directly, without the play that would open them, and
                // must be switched off again below or they would show up in the sweeps that
                // follow. For the workout bar it is the parent of the fill image that is toggled.
                ui.weaponEquip_UnEquip_Panel.NotNull().SetActive(true); ui.cash_Image_GB.NotNull().SetActive(true); ui.workout_Fill_Bar_Image.NotNull().transform.parent.NotNull().gameObject.SetActive(true);
                Sweep(state + " with the weapon panel, a cash notice and the workout bar", problems);
                ui.weaponEquip_UnEquip_Panel.SetActive(false); ui.cash_Image_GB.SetActive(false); ui.workout_Fill_Bar_Image.transform.parent.NotNull().gameObject.SetActive(false);
            }
        }
        AssertClean(problems);
    }

    [Fact]
    public void Paused_with_its_advert_and_each_settings_page_over_it()
    {
        Load(countdown: true);
        ReadObjective();
        TopBanner(true);
        Input.UseDevice(InputDevice.Keyboard);
        var ui = SpineFixture.Ui;
        var problems = new List<string>();
        ui.Pause();
        HeadlessHost.Step(2);
        // Pausing brings up an interstitial first, and the rectangle advert of the dialog shows
        // once that is closed. The two states are swept in this order because the first covers the
        // second.
        Assert.NotNull(AdNetwork.Showing);
        Sweep("interstitial over the pause dialog", problems);
        CloseFullScreenAd();
        HeadlessHost.Run(1f);
        Assert.True(LayoutCheck.Banners().Count > 0, "the pause dialog's rectangle advert shows");
        Sweep("paused", problems);

        var settings = ui.pauseDialogue.NotNull().transform.RequireChild("SettingsDialog").gameObject;
        var panel = settings.GetComponent<SettingsPanel>();
        settings.SetActive(true);
        for (int page = 0; page < panel.NotNull().pages.Length; page++)
        {
            panel.ShowPage(page);
            HeadlessHost.Step(2);
            Sweep("settings page " + panel.pages[page].name + " over the pause dialog", problems);
        }
        settings.SetActive(false);
        HeadlessHost.Step(2);
        Assert.True(LayoutCheck.Banners().Count > 0, "closing the settings brings the pause dialog's advert back");
        AssertClean(problems);
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below. A name without one would open
    /// nothing and sweep the plain playing screen, and the HUD check at the end would then fail.
    /// </summary>
    public static TheoryData<string> Dialogs() => new() { "complete", "fail", "refill", "timeup", "conversation", "keypad", "lock", "workout" };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Each_dialog_and_level_panel_at_every_window_size(string which)
    {
        var rig = Load(countdown: true);
        ReadObjective();
        TopBanner(true);
        Input.UseDevice(InputDevice.Keyboard);
        var ui = SpineFixture.Ui;
        switch (which)
        {
            case "complete": ui.LevelCompleted(0f); HeadlessHost.Run(2f); break;
            case "fail": ui.LevelFail(0f); HeadlessHost.Run(0.5f); break;
            case "refill": ui.Open_Close_Refill_Health_Panel(true); HeadlessHost.Run(0.5f); break;
            // Raising the rate uses up the 120 s countdown within the half second, so the time-up
            // panel opens without a two-minute run.
            case "timeup": Timer.instance.NotNull().decreaseRate = 1000f; HeadlessHost.Run(0.5f); break;
            case "conversation": rig.talk.gameObject.SetActive(true); HeadlessHost.Run(3f); break;
            case "keypad": rig.keypad.gameObject.SetActive(true); HeadlessHost.Step(2); break;
            case "lock": rig.pick.parent.NotNull().SetActive(true); HeadlessHost.Step(2); break;
            case "workout":
                // as the gym levels do: the walking controls make way for the hold button and the bar
                MiddleKit.Controls(false);
                foreach (var go in GameManager.instance.NotNull().activePlayer.NotNull().Require<PlayerHandler>().uiBtns) go?.SetActive(false);
                rig.hold.gameObject.SetActive(true); MiddleKit.ShowWorkoutBar(true); HeadlessHost.Step(2); break;
        }
        // Some of these states, such as the two level ends, bring a full-screen advert that would
        // cover the dialog; where none is showing the call returns at once.
        CloseFullScreenAd();
        HeadlessHost.Run(1f);
        var problems = new List<string>();
        foreach (var device in new[] { InputDevice.Touch, InputDevice.Gamepad, InputDevice.Keyboard })
        {
            Input.UseDevice(device);
            HeadlessHost.Step(2);
            Sweep($"{which} ({device})", problems);
        }
        AssertClean(problems);
        // a dialog that takes the screen has the HUD step away; the workout plays with the HUD round it
        var hudRoot = SpineFixture.Ui.transform;
        // Counts only elements on the HUD layer whose owner sits directly under the UI root, so
        // pieces nested deeper are not taken for HUD. The workout is the exception that must keep
        // some, which also shows that the filter can find HUD elements at all.
        var hud = UiDrawList.Collect().Where(e => e.layer == UiLayer.Hud && e.owner != null && e.owner.transform.parent == hudRoot).ToList();
        if (which == "workout") Assert.NotEmpty(hud);
        else Assert.True(hud.Count == 0, which + " leaves the HUD on screen: " + string.Join(", ", hud.Take(5)));
    }

    /// <summary>Every level's own screen pieces (hold buttons, the hammer, the level's panels) in play, a second in.</summary>
    [Theory]
    [MemberData(nameof(Levels.LevelBoxes.AllLevels), MemberType = typeof(Levels.LevelBoxes))]
    public void Every_level_in_play_at_every_window_size(int level)
    {
        // The objective is not read away here, so a level is swept as it stands about two seconds
        // after the adapter is ready: one second inside TopBanner and one below. Labels use level
        // + 1, so index 0 is reported as level 1.
        SpineFixture.Load(level, beforeLoad: () => { Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1); AdsContent.EnsureAdapter(); });
        Assert.True(HeadlessHost.StepUntil(() => AdsManagerWrapper.Instance.NotNull().InitSucceded, 5f));
        TopBanner(true);
        HeadlessHost.Run(1f);
        var problems = new List<string>();
        foreach (var device in new[] { InputDevice.Keyboard, InputDevice.Touch })
        {
            Input.UseDevice(device);
            HeadlessHost.Step(2);
            Sweep($"level {level + 1} ({device})", problems);
        }
        AssertClean(problems);
    }

    [Fact]
    public void The_HUD_makes_room_for_the_top_banner_and_takes_its_place_back_when_it_goes()
    {
        Load(countdown: true);
        ReadObjective();
        var timer = HudElement("TimerBox").GetComponent<RectTransform>();
        var line = ObjectiveLine().GetComponent<RectTransform>();
        TopBanner(false);
        // The places without a banner are kept for the comparison at the end. Canvas y grows
        // upwards, so yMax is a top edge and y a bottom edge, and "A.yMax <= B.y" means that A
        // lies wholly below B.
        float timerTop = timer.NotNull().canvasRect.yMax, lineTop = line.NotNull().canvasRect.yMax;
        Assert.True(line.canvasRect.yMax <= timer.canvasRect.y, "the objective line sits under the countdown");
        TopBanner(true);
        var banner = LayoutCheck.Banners()[0];
        Assert.True(timer.canvasRect.yMax <= banner.y, $"the countdown {timer.canvasRect} moved under the banner {banner}");
        Assert.True(line.canvasRect.yMax <= timer.canvasRect.y, "and the objective line under it");
        TopBanner(false);
        // Compared to two decimals, so rounding in the layout does not fail the test while a HUD
        // left lower down does.
        Assert.Equal(timerTop, timer.canvasRect.yMax, 2);
        Assert.Equal(lineTop, line.canvasRect.yMax, 2);
    }
}
