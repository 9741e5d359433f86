/*
 * Taps and presses keys as a player would while a dialog covers a running level, and checks which
 * side receives the input. TapAt moves the pointer and works the mouse button, so the game's own
 * hit test chooses the receiver. LoadWithKeypad supplies a level with a keypad open over the HUD.
 * The tests first show that input is held back while a dialog is open, then close it and show that
 * the same input works. The last test follows a rewarded video from the button press to its
 * payment.
 */
using System.Numerics;
using Cellblock.Ads;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Tests.Spine;

/// <summary>The dialog on top owns the pointer and the keys; the advert adapter exists whichever scene starts the game.</summary>
public class DialogInputTests
{
    private const int Slot = 5;   // from level index 4 on the WEAPON button shows

    private static void TapAt(Vector2 canvasPoint)
    {
        // The point is given in canvas units and turned into screen units for the pointer. The
        // button is down for one frame and up for the next, so that press and release are each
        // seen by a frame.
        Input.SetPointer(Canvas.CanvasToScreen(canvasPoint));
        Input.SetMouseButton(0, true); HeadlessHost.Step(1);
        Input.SetMouseButton(0, false); HeadlessHost.Step(1);
    }

    private static void Tap(GameObject go) => TapAt(go.Require<RectTransform>().canvasRect.center);

    private static Vector2 OverlapCentre(Rect a, Rect b)
    {
        // The shared area runs from the larger of the two starts to the smaller of the two ends:
        // spans of 100 to 200 and 150 to 300 share 150 to 200, with the centre at 175. Without a
        // shared area the click would prove nothing, so the test fails there.
        float x0 = MathF.Max(a.x, b.x), x1 = MathF.Min(a.xMax, b.xMax), y0 = MathF.Max(a.y, b.y), y1 = MathF.Min(a.yMax, b.yMax);
        Assert.True(x0 < x1 && y0 < y1, "the two do not overlap on screen");
        return new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
    }

    private static KeyPadController LoadWithKeypad()
    {
        // Filled in by the builder below, which runs while the level loads. The check after the
        // load therefore also proves that the builder was called.
        KeyPadController? pad = null;
        using (new LevelSlot(Slot, b => { LevelCatalog.EmptyRoom(b); pad = MechanicsPanels.BuildKeypad(EarlyKit.Panels(b), "Pad"); }))
            SpineFixture.Load(Slot);
        Assert.NotNull(pad);
        return pad;
    }

    [Fact]
    public void A_click_on_a_keypad_digit_over_a_HUD_button_reaches_only_the_keypad()
    {
        var pad = LoadWithKeypad();
        var ui = SpineFixture.Ui;
        var weapon = ui.openInventory_Button_GB.NotNull().GetComponent<Button>();
        Assert.True(weapon.NotNull().gameObject.activeInHierarchy);
        // A listener of the test's own counts clicks on the button directly, apart from whether
        // its panel opens.
        int weaponClicks = 0;
        weapon.onClick.AddListener(() => weaponClicks++);
        // The keys are stored from 1 upwards, so index 8 holds the 9; the name check guards that
        // order.
        var nine = pad.keyPadButtons[8];
        Assert.Equal("Key9", nine.name);

        // The point lies on both buttons, so only the order of the layers decides which one gets
        // the click.
        TapAt(OverlapCentre(nine.Require<RectTransform>().canvasRect, weapon.Require<RectTransform>().canvasRect));
        Assert.Equal("9", pad.codeText.NotNull().text);
        Assert.Equal(0, weaponClicks);
        Assert.False(ui.weaponEquip_UnEquip_Panel.NotNull().activeSelf);

        // nor do the keys of what lies beneath: the WEAPON shortcut, pause's on-screen button
        Input.Press(Key.I); HeadlessHost.Step(1); Input.Release(Key.I); HeadlessHost.Step(1);
        Tap(Required.ObjectNamed("PauseButton"));
        Assert.Equal(0, weaponClicks);
        Assert.False(ui.pauseDialogue.NotNull().activeSelf);

        // closed, the HUD takes the very next click (back on touch, where the on-screen buttons show again after the key)
        Tap(SpineFixture.ButtonIn(pad.gameObject, "Close").gameObject);
        Assert.False(pad.gameObject.activeInHierarchy);
        Input.UseDevice(InputDevice.Touch);
        HeadlessHost.Step(1);
        Tap(weapon.gameObject);
        Assert.Equal(1, weaponClicks);
        Assert.True(ui.weaponEquip_UnEquip_Panel.activeSelf);
    }

    [Fact]
    public void Movement_camera_and_fire_keys_do_nothing_behind_an_open_dialog()
    {
        var pad = LoadWithKeypad();
        var gm = GameManager.instance;
        var shooter = gm.NotNull().activePlayer.NotNull().GetComponent<Shooter>();
        var cam = EngineObject.FindObjectOfType<ThirdPersonCamera>();
        // Position and camera angle are read before the keys go down, as the baseline for the
        // checks that neither has changed.
        var start = gm.activePlayer.NotNull().transform.position;
        float yaw = cam.NotNull().transform.eulerAngles.Y;
        Input.Press(Key.W); Input.Press(Key.E); Input.Press(Key.F);
        HeadlessHost.Run(1f);
        // Read while the keys are still held, since after the release it would be false in any
        // case.
        Assert.False(shooter.NotNull().isShooting);
        Input.Release(Key.W); Input.Release(Key.E); Input.Release(Key.F);
        HeadlessHost.Step(1);
        Assert.True(Vector3.Distance(start, gm.activePlayer.transform.position) < 0.05f);
        Assert.InRange(cam.transform.eulerAngles.Y, yaw - 0.5f, yaw + 0.5f);

        // The counter-check: with the keypad hidden, the same W key moves the character over 1
        // unit in a second, so it was the dialog that held it still.
        pad.gameObject.SetActive(false);
        HeadlessHost.Step(1);
        Input.Press(Key.W); HeadlessHost.Run(1f); Input.Release(Key.W); HeadlessHost.Step(1);
        Assert.True(Vector3.Distance(start, gm.activePlayer.transform.position) > 1f);
    }

    [Fact]
    public void The_first_click_after_the_pause_dialog_closes_counts()
    {
        SpineFixture.Load(Slot);
        var ui = SpineFixture.Ui;
        Tap(Required.ObjectNamed("PauseButton"));
        Assert.True(ui.pauseDialogue.NotNull().activeSelf);
        Tap(SpineFixture.ButtonIn(ui.pauseDialogue, "ResumeButton").gameObject);
        Assert.False(ui.pauseDialogue.activeSelf);
        // Follows the Resume tap with no extra frame or click between, so a tap swallowed by the
        // closing dialog would show here.
        Tap(ui.openInventory_Button_GB.NotNull());
        Assert.True(ui.weaponEquip_UnEquip_Panel.NotNull().activeSelf);
    }

    // the game started straight into a level, as with --scene GamePlay, by a player who accepted the terms before
    [Theory]
    [InlineData("RefillButton")]
    [InlineData("VideoButton")]
    public void Rewarded_buttons_pay_in_a_level_started_from_the_command_line(string button)
    {
        SpineFixture.Boot();
        // Consent is written before the scene loads, so the level starts as it does for a player
        // who has already accepted.
        Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1);
        // Held until the test ends. The 3-second countdown is what brings up the timer panel for
        // the VideoButton row.
        using var slot = new LevelSlot(Slot, LevelCatalog.EmptyRoom, countdown: 3f);
        var options = LaunchOptions.Parse(new[] { "--scene", "GamePlay", "--level", Slot.ToString() });
        Launch.Configure(options);
        SceneManager.LoadScene(options.Scene.NotNull());
        HeadlessHost.Step(2);
        Assert.Equal(SceneCatalog.GamePlay, SceneManager.GetActiveScene().name);
        var ads = AdsManagerWrapper.Instance;
        Assert.NotNull(ads);
        // The adapter starts up over several frames, so the test waits for it, up to 5 seconds,
        // before it counts on a video.
        Assert.True(HeadlessHost.StepUntil(() => ads.InitSucceded, 5f));
        HeadlessHost.Run(1f);   // the video has loaded

        var ui = SpineFixture.Ui;
        var gm = GameManager.instance;
        GameObject panel;
        if (button == "RefillButton")
        {
            // Leaves 10 of 100 health, which brings up the refill popup.
            gm.NotNull().activeThirdPersonController.NotNull().ChangeHealth(-90);
            HeadlessHost.Step(1);
            panel = ui.refillHealth_Popup.NotNull();
        }
        else
        {
            Assert.True(HeadlessHost.StepUntil(() => ui.Timer_Panel.NotNull().activeSelf, 3f));
            panel = ui.Timer_Panel.NotNull();
        }
        Assert.True(panel.NotNull().activeSelf);
        Assert.True(SpineFixture.ButtonIn(panel, button).Click());
        var video = AdNetwork.Showing;
        Assert.Equal(AdFormat.Rewarded, video?.format);
        Assert.NotNull(video);
        // The video is played to its end before it is closed, and frames pass after each step so
        // the game can react to it.
        video.FinishNow();
        HeadlessHost.Step(2);
        Assert.True(video.Close());
        HeadlessHost.Step(2);

        Assert.False(panel.activeSelf);
        // The panel has gone and game time runs at normal speed again, so the player is back in
        // the level and not left paused.
        Assert.Equal(1f, Time.timeScale);
        // The refill restores all 100 health. The timer gets its extra time, with up to one second
        // allowed for what has ticked away since.
        if (button == "RefillButton") Assert.Equal(100f, gm.NotNull().activeThirdPersonController.NotNull().currentHealth);
        else Assert.True(Timer.instance.NotNull().CurrentTime > Timer.ExtraTime - 1f);
    }
}
