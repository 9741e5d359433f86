/*
 * Walks the main menu, settings, shop, level result and pause dialogs with key or gamepad presses
 * and checks which control holds the focus after them. Key_ taps a key and steps two frames, and
 * Focused gives the name of the control that UiFocus.Current points at. Each test is one long
 * walk: a press starts from the focus the previous one left, so adding or removing a press shifts
 * all that follows. The device is set to the keyboard before the first key, through Menu or
 * directly after a level is loaded.
 */
using Cellblock.Menu;
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Settings;
using Cellblock.Tests.Frontend;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Desktop;

/// <summary>Menus, panels and dialogs driven by the keys alone, as a player at a desk does.</summary>
public class FocusNavigationTests
{
    /// <summary>
    /// Having no focus reads as "(none)", so a test can compare it like any other name.
    /// </summary>
    private static string Focused => UiFocus.Current?.gameObject.name ?? "(none)";

    /// <summary>One key press (shorter than a frame), then a frame for the panel it opened to take the focus.</summary>
    private static void Key_(Key k) { Input.Tap(k); HeadlessHost.Step(2); }

    /// <summary>
    /// Boots with a returning player, sets the device before the menu opens, then steps a frame so
    /// that the menu has given PlayButton the focus by the time a test starts.
    /// </summary>
    private static SharedContentHandler Menu()
    {
        MenuFixture.Boot(); MenuFixture.ReturningPlayer();
        Input.UseDevice(InputDevice.Keyboard); // the window host starts on the keyboard
        var hub = MenuFixture.OpenMenu();
        HeadlessHost.Step(1);
        return hub;
    }

    [Fact]
    public void The_main_menu_by_keys_focus_starts_on_play_moves_with_the_arrows_and_esc_backs_out()
    {
        var hub = Menu();
        Assert.Equal("PlayButton", Focused);
        Assert.True(UiFocus.Visible);
        // The ring is the outline colour of the focused button's target graphic, so the colour is
        // compared there.
        Assert.Equal(UiFocus.RingColor, ((Image)UiFocus.Current.NotNull().targetGraphic.NotNull()).outlineColor);

        Key_(Key.Down); Assert.Equal("DailyRewardsButton", Focused);
        Key_(Key.Up); Assert.Equal("PlayButton", Focused);
        // Three Downs here and a fourth below, then Left, lead from PlayButton to SettingsButton;
        // the count depends on the menu's layout.
        foreach (var _ in new int[3]) Key_(Key.Down);
        Key_(Key.Down); Key_(Key.Left);
        Assert.Equal("SettingsButton", Focused);
        Key_(Key.Tab); Assert.Equal("RateButton", Focused);
        Key_(Key.Left); Assert.Equal("SettingsButton", Focused);

        Key_(Key.Enter);
        Assert.True(hub.m_Setting_Dialogue.activeSelf);
        Assert.Equal("DISPLAYTab", Focused); // the new panel takes the focus
        Key_(Key.Escape);
        Assert.False(hub.m_Setting_Dialogue.activeSelf);
        // Closing the dialog puts the focus back on PlayButton, not on the SettingsButton that
        // opened it, and the Enter below relies on that to open the player selection.
        Assert.Equal("PlayButton", Focused);

        Key_(Key.Enter);
        Assert.True(hub.m_PlayerSelection.activeSelf);
        Assert.Equal("NextButton", Focused);
        Key_(Key.Escape);
        Assert.True(hub.m_MainMenu.activeSelf);
    }

    [Fact]
    public void Focus_follows_the_mouse_away_the_ring_hides_and_comes_back_with_a_key()
    {
        Menu();
        // Kept from before the mouse is used, so the ring can be looked for on the same image
        // afterwards.
        var play = (Image)UiFocus.Current.NotNull().targetGraphic.NotNull();
        // The first position gives the second one something to differ from, so the later frame
        // sees both a move and a click.
        Input.SetPointer(new System.Numerics.Vector2(900, 500)); HeadlessHost.Step(1);
        Input.SetPointer(new System.Numerics.Vector2(950, 520)); Input.Click(0); HeadlessHost.Step(1);
        Assert.Equal(InputDevice.Mouse, Input.device);
        Assert.False(UiFocus.Visible);
        Assert.NotEqual(UiFocus.RingColor, play.NotNull().outlineColor);
        Key_(Key.Down);
        Assert.True(UiFocus.Visible);
    }

    [Fact]
    public void The_settings_by_keys_tabs_a_slider_and_rebinding_a_key()
    {
        var hub = Menu();
        Key_(Key.Escape); Key_(Key.Escape); // the exit dialog opens and closes again: Esc is never stuck
        Assert.False(hub.m_ExitDialogue.activeSelf);
        hub.Open_Setting_Dialogue();
        // Gives the dialog time to focus its first tab, DISPLAY, from which the next Right reaches
        // CONTROLS.
        HeadlessHost.Step(2);
        var panel = hub.m_Setting_Dialogue.GetComponent<SettingsPanel>();

        Key_(Key.Right); Assert.Equal("CONTROLSTab", Focused);
        Key_(Key.Enter); Assert.Equal(1, panel.NotNull().CurrentPage);
        Key_(Key.Down); Assert.Equal("MouseSensitivitySlider", Focused);
        float before = ControlSettings.MouseSensitivity;
        Key_(Key.Right); Key_(Key.Right);
        Assert.True(ControlSettings.MouseSensitivity > before);
        // A focused slider takes Left and Right as changes of value, so the focus must not have
        // moved.
        Assert.Equal("MouseSensitivitySlider", Focused);
        // The new value is already in the store while the dialog is still open.
        Assert.Equal(ControlSettings.MouseSensitivity, Prefs.GetFloat(SettingsKeys.MouseSensitivity, 0f));

        Key_(Key.Up); Assert.Equal("SOUNDTab", Focused); // the tab above the slider
        // The tabs run DISPLAY, CONTROLS, KEYS, SOUND, and KEYS is page 2 counting from 0.
        Key_(Key.Left); Assert.Equal("KEYSTab", Focused);
        Key_(Key.Enter); Assert.Equal(2, panel.CurrentPage);
        Key_(Key.Down); Assert.Equal("MoveForwardKey0", Focused);
        for (int i = 0; i < 6; i++) Key_(Key.Down);
        Assert.Equal("FireKey0", Focused);
        Key_(Key.Enter);
        Assert.True(panel.IsListening);
        Key_(Key.Escape); // cancels the wait only; the dialog stays open
        Assert.False(panel.IsListening);
        Assert.True(hub.m_Setting_Dialogue.activeSelf);

        // The cancelled wait left the focus on FireKey0, so Enter makes the same slot listen
        // again.
        Key_(Key.Enter);
        Key_(Key.C); // Crouch's key: the two swap and the status line says so
        Assert.Equal(Key.C, Bindings.Get(GameAction.Fire, 0));
        Assert.Equal(Key.F, Bindings.Get(GameAction.Crouch, 0));
        Assert.Contains("Crouch", panel.status.NotNull().text);
        Assert.Equal("C", Required.ObjectNamed("FireKey0").transform.RequireChild("Label").Require<Text>().text);
        Assert.Contains("Fire=C", Prefs.GetString(SettingsKeys.KeyBindings, ""));

        // No slot is listening now, so a single Escape closes the dialog.
        Key_(Key.Escape);
        Assert.False(hub.m_Setting_Dialogue.activeSelf);
    }

    [Fact]
    public void The_shop_by_keys_browse_try_the_free_offer_then_buy()
    {
        var hub = Menu();
        // Enough to buy the character shown at index 1: the balance ends at 3000, so the price is
        // 2000.
        Constants.TotalReward = 5000;
        Key_(Key.Enter);
        var sel = hub.m_PlayerSelection.GetComponent<CharacterSelection>();
        Key_(Key.Right); // the arrow browses the characters here
        Assert.Equal(1, sel.NotNull().ShownIndex);
        Assert.Equal("BuyButton", Focused); // the locked character's card offers BUY first
        Key_(Key.Tab); Assert.Equal("ClaimVideoButton", Focused);
        Key_(Key.Enter);
        Assert.Equal("ClaimWatchButton", Focused);
        Key_(Key.Escape); // LATER
        Assert.Equal("BuyButton", Focused);
        Key_(Key.Enter); // BUY asks first, naming the price and the balance after it
        Assert.True(sel.buyConfirmPopup.NotNull().ActiveSelf);
        // Opening the question takes no coins; the balance falls only once Yes is pressed.
        Assert.Equal(5000, Constants.TotalReward);
        Assert.Equal("BuyYesButton", Focused);
        Key_(Key.Enter);
        Assert.Equal(3000, Constants.TotalReward);
        Assert.Equal(1, Prefs.GetInt("IndividualPlayer1", 0));
        Assert.Equal("NextButton", Focused); // bought: SELECT takes the focus
    }

    [Fact]
    public void A_level_result_dialog_by_keys_focus_on_next_arrows_to_home()
    {
        SpineFixture.Load(0);
        Input.UseDevice(InputDevice.Keyboard);
        var ui = SpineFixture.Ui;
        ui.LevelCompleted(0f);
        // The dialog need not open in the same frame, so the test waits for its state, with a
        // limit, instead of counting frames.
        Assert.True(HeadlessHost.StepUntil(() => ui.levelCompleteDialogue.NotNull().activeSelf, 5f));
        HeadlessHost.Step(2);
        Assert.Equal("NextButton", Focused);
        Key_(Key.Left); Assert.Equal("RestartButton", Focused);
        Key_(Key.Left); Assert.Equal("HomeButton", Focused);
        Key_(Key.Up); Assert.Equal("DoubleCoinsButton", Focused);
        // Wherever Down lands in the row Home, Restart, Next, one Right and two Lefts end on Home
        // if the row's ends don't wrap: from Home they give Restart, Home, Home, and from Next
        // they give Next, Restart, Home.
        Key_(Key.Down); Key_(Key.Right); Key_(Key.Left); Key_(Key.Left);
        Assert.Equal("HomeButton", Focused);
        Key_(Key.Enter);
        // The scene change finishes some frames after the press, so its result is waited for as
        // well.
        Assert.True(HeadlessHost.StepUntil(() => SceneManager.GetActiveScene().name == "MainMenu", 5f));
    }

    [Fact]
    public void The_pause_dialog_by_keys_settings_open_over_it_and_esc_closes_only_them()
    {
        SpineFixture.Load(5);
        Input.UseDevice(InputDevice.Keyboard);
        var ui = SpineFixture.Ui;
        HeadlessHost.Step(2);
        Assert.Equal("(none)", Focused); // in play the HUD's buttons never take the focus
        Key_(Key.Escape);
        Assert.True(ui.pauseDialogue.NotNull().activeSelf);
        Assert.Equal("ResumeButton", Focused);
        for (int i = 0; i < 3; i++) Key_(Key.Down);
        Assert.Equal("SettingsButton", Focused);
        Key_(Key.Enter);
        var settings = ui.pauseDialogue.transform.RequireChild("SettingsDialog").gameObject;
        Assert.True(settings.activeSelf);
        Key_(Key.Escape);
        Assert.False(settings.activeSelf);
        Assert.True(ui.pauseDialogue.activeSelf);
        // Time is still stopped, so Escape closed the settings without resuming the game beneath
        // them.
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("ResumeButton", Focused);
        // The focus went back to ResumeButton, so the count starts again: three Downs reach
        // SettingsButton and the fourth QuitButton.
        Key_(Key.Down); Key_(Key.Down); Key_(Key.Down); Key_(Key.Down);
        Assert.Equal("QuitButton", Focused);
        Key_(Key.Enter);
        Assert.True(Cellblock.Platform.Engine.QuitRequested);
    }

    [Fact]
    public void The_gamepad_moves_and_presses_the_focus_and_b_goes_back()
    {
        var hub = Menu();
        // Holds the button through one whole frame, unlike Key_, then gives two frames after the
        // release for the focus to settle.
        void Pad(PadButton b) { Input.SetPadButton(b, true); HeadlessHost.Step(1); Input.SetPadButton(b, false); HeadlessHost.Step(2); }
        Pad(PadButton.DpadDown);
        // Menu left the device on the keyboard, so this one press both switches to the gamepad and
        // moves the focus.
        Assert.Equal(InputDevice.Gamepad, Input.device);
        Assert.Equal("DailyRewardsButton", Focused);
        Pad(PadButton.DpadUp);
        Pad(PadButton.A);
        Assert.True(hub.m_PlayerSelection.activeSelf);
        Pad(PadButton.B);
        Assert.True(hub.m_MainMenu.activeSelf);
        Assert.False(hub.m_PlayerSelection.activeSelf);
    }
}
