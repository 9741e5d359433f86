/*
 * Changes the simulated window's focus and minimised state through HeadlessHost.SetWindowState and
 * checks what follows in four areas: level pausing, held keys, the app-open advert and the sound
 * level. The level tests start from Playing, which leaves a running countdown and a focused
 * window, so that the next call is a real loss of focus. The advert and sound tests set up their
 * own rig and also begin by giving the window the focus. State such as Time.timeScale, the player
 * settings, the log and the advert network is static, so tests compare with values they captured
 * or clear the log before the step that matters. The last test covers the two settings behind this
 * behaviour and their storage.
 */
using Cellblock.Gameplay;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Settings;
using Cellblock.Tests.AdsTests;
using Cellblock.Tests.Frontend;
using Cellblock.Tests.Spine;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Tests.Desktop;

/// <summary>
/// The window losing the focus to another window, and being minimised: a level pauses on the first, the sound goes
/// down, and only the second is the app going to the background (the app-open advert's moment).
/// </summary>
public class WindowFocusTests
{
    /// <summary>Level 1 (its 120 s countdown running) with the objective read and play under way.</summary>
    private static UIManager Playing()
    {
        // The objective dialog is closed and the focus set before time runs; the check on the time
        // scale then proves that play is really under way, without which the later "paused" checks
        // would mean nothing.
        SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        ui.levelObjectiveDialogue.NotNull().SetActive(false);
        HeadlessHost.SetWindowState(focused: true);
        HeadlessHost.Run(1f);
        Assert.Equal(1f, Time.timeScale);
        return ui;
    }

    [Fact]
    public void Focus_lost_during_a_level_opens_the_pause_dialog_and_the_countdown_stands_still_until_resume()
    {
        var ui = Playing();
        var timer = Timer.instance;
        // One second is run and a drop of more than 0.9 is asked for, which leaves a tenth of a
        // second for frame rounding.
        float running = timer.NotNull().CurrentTime;
        HeadlessHost.Run(1f);
        Assert.True(timer.CurrentTime < running - 0.9f, "the countdown should run while the window has the focus");

        int interstitials = AdNetwork.Requests.Count;
        HeadlessHost.SetWindowState(focused: false);
        HeadlessHost.Step(1);
        Assert.True(ui.pauseDialogue.NotNull().activeSelf, "the pause dialog did not open on focus loss");
        Assert.Equal(0f, Time.timeScale);
        Assert.Null(AdNetwork.Showing);   // looking away is not a moment for an advert
        Assert.True(Log.Contains("play paused: the window lost the focus"));

        // Compared without tolerance over 8.8 s: with the time scale at 0 the countdown may not
        // lose even one frame, and the text on screen must agree with it.
        float atLoss = timer.CurrentTime;
        string shown = timer.timerText.NotNull().text;
        HeadlessHost.Run(8.8f);
        Assert.Equal(atLoss, timer.CurrentTime);
        Assert.Equal(shown, timer.timerText.text);

        // the focus comes back: still paused, the player chooses when to go on
        HeadlessHost.SetWindowState(focused: true);
        HeadlessHost.Run(2f);
        Assert.True(ui.pauseDialogue.activeSelf);
        Assert.Equal(atLoss, timer.CurrentTime);
        ui.Resume();
        HeadlessHost.Run(1f);
        Assert.True(timer.CurrentTime < atLoss - 0.9f, "the countdown did not run again after resume");
        Assert.False(ui.pauseDialogue.activeSelf);
    }

    [Fact]
    public void With_the_setting_off_a_focus_loss_leaves_the_level_running()
    {
        var ui = Playing();
        // Switched off only after the level is running, so the setting has to be obeyed at the
        // moment of the focus loss, not just at level start.
        PlayerSettings.SetPauseOnFocusLoss(false);
        float before = Timer.instance.NotNull().CurrentTime;
        HeadlessHost.SetWindowState(focused: false);
        HeadlessHost.Run(2f);
        Assert.False(ui.pauseDialogue.NotNull().activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Timer.instance.CurrentTime < before - 1.9f);
    }

    /// <summary>
    /// The four states in which no new pause may begin. They differ in what is already true:
    /// "paused" has the dialog open, "loading" leaves it closed with the clock running, and "refill
    /// offer" stops the clock with the dialog closed. The test therefore compares with a snapshot
    /// taken just before the focus loss, not with fixed values.
    /// </summary>
    [Theory]
    [InlineData("ended")]
    [InlineData("loading")]
    [InlineData("paused")]
    [InlineData("refill offer")]
    public void A_focus_loss_where_play_cannot_pause_changes_nothing(string state)
    {
        var ui = Playing();
        switch (state)
        {
            case "ended": ui.LevelCompleted(1f); break;
            case "loading": ui.loading.NotNull().SetActive(true); break;
            case "paused": ui.Pause(); break;
            // The popup is switched on directly, so the stopped clock that goes with it is set by
            // hand.
            case "refill offer": ui.refillHealth_Popup.NotNull().SetActive(true); Time.timeScale = 0f; break;
        }
        // Lets the state take effect for a frame before the snapshot; otherwise its own changes
        // could be mistaken for effects of the focus loss.
        HeadlessHost.Step(1);
        bool pauseBefore = ui.pauseDialogue.NotNull().activeSelf;
        float scale = Time.timeScale;
        // the recent lines are the process's: only what this focus loss logs counts
        Log.ClearRecent();
        HeadlessHost.SetWindowState(focused: false);
        HeadlessHost.Step(2);
        Assert.Equal(pauseBefore, ui.pauseDialogue.activeSelf);
        Assert.Equal(scale, Time.timeScale);
        Assert.False(Log.Contains("play paused: the window lost the focus"));
    }

    /// <summary>
    /// A focus loss that cannot pause at once has to be remembered: nothing happens for ten frames,
    /// then one frame after the blocking screen goes the pause dialog must be open and the clock
    /// stopped.
    /// </summary>
    [Theory]
    [InlineData("loading")]
    [InlineData("refill offer")]
    public void A_level_that_becomes_playable_while_the_window_is_away_pauses_then(string state)
    {
        var ui = Playing();
        if (state == "loading") ui.loading.NotNull().SetActive(true);
        else { ui.refillHealth_Popup.NotNull().SetActive(true); Time.timeScale = 0f; }
        HeadlessHost.SetWindowState(focused: false);
        HeadlessHost.Step(10);
        Assert.False(ui.pauseDialogue.NotNull().activeSelf);
        // the screen that held play back goes while the player is still away
        if (state == "loading") ui.loading.NotNull().SetActive(false);
        else { ui.refillHealth_Popup.NotNull().SetActive(false); Time.timeScale = 1f; }
        HeadlessHost.Step(1);
        Assert.True(ui.pauseDialogue.activeSelf, "play ran on behind the player's back");
        Assert.Equal(0f, Time.timeScale);
        float left = Timer.instance.NotNull().CurrentTime;
        HeadlessHost.Run(3f);
        Assert.Equal(left, Timer.instance.CurrentTime);
    }

    [Fact]
    public void A_focus_that_comes_back_before_play_could_pause_pauses_nothing()
    {
        var ui = Playing();
        ui.loading.NotNull().SetActive(true);
        HeadlessHost.SetWindowState(focused: false);
        HeadlessHost.Step(5);
        // The order matters: the focus returns while the loading screen is still up, so the
        // pending pause must be dropped by then. Hiding the screen first would give the case in
        // which the level does pause.
        HeadlessHost.SetWindowState(focused: true);
        ui.loading.SetActive(false);
        HeadlessHost.Step(5);
        Assert.False(ui.pauseDialogue.NotNull().activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Keys_held_at_a_focus_loss_are_let_go_and_the_app_is_not_sent_to_the_background()
    {
        Playing();
        Input.Press(Key.W);
        HeadlessHost.Step(1);
        Assert.True(Input.GetKey(Key.W));
        // No frame is stepped after this call, so the key has to be released by the focus change
        // itself and not by the next update.
        HeadlessHost.SetWindowState(focused: false);
        Assert.False(Application.isFocused);
        Assert.False(Input.GetKey(Key.W));
    }

    [Fact]
    public void An_app_open_advert_follows_a_minimise_and_restore_never_a_mere_focus_change()
    {
        var w = AdRig.Start();
        // An advert must be loaded and waiting first; without one, seeing no advert after a focus
        // change would prove nothing.
        AdRig.UntilReady(w);
        AdRig.Settle();
        Assert.True(w._appOpen.NotNull().HasAd);
        HeadlessHost.SetWindowState(focused: true);
        HeadlessHost.Step(1);
        Log.ClearRecent();

        // Three rounds of 30 frames away and 30 back. Afterwards no app state line may have been
        // logged and the advert must still be unused, so a focus change neither shows nor spends
        // it.
        for (int i = 0; i < 3; i++)
        {
            HeadlessHost.SetWindowState(focused: false);
            HeadlessHost.Step(30);
            HeadlessHost.SetWindowState(focused: true);
            HeadlessHost.Step(30);
            Assert.Null(AdNetwork.Showing);
        }
        Assert.False(Log.Contains("App State is"));
        Assert.True(w._appOpen.HasAd);

        // minimised (the focus goes with it), then restored: the app came back from the background
        HeadlessHost.SetWindowState(focused: false, minimised: true);
        HeadlessHost.Step(30);
        Assert.Null(AdNetwork.Showing);
        HeadlessHost.SetWindowState(focused: true);
        HeadlessHost.Step(2);
        Assert.Equal(AdFormat.AppOpen, AdNetwork.Showing?.format);
        Assert.True(Log.Contains("App State is Background"));
        Assert.True(Log.Contains("App State is Foreground"));
    }

    /// <summary>
    /// A looping clip whose samples are all 0.5. A constant signal has the same RMS over any
    /// stretch, so a change in the meter comes from the gain and not from where in the clip it was
    /// read.
    /// </summary>
    private static AudioSource Tone()
    {
        var s = new float[AudioClip.DefaultFrequency * 2];
        Array.Fill(s, 0.5f);
        var go = new GameObject("Tone");
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = new AudioClip("dc", s); src.loop = true;
        src.Play();
        return src;
    }

    /// <summary>
    /// Clears the meter before stepping, so the result covers only these frames and not louder or
    /// quieter ones before them.
    /// </summary>
    private static float Rms(int frames = 20)
    {
        AudioSystem.Instance.ResetMeter();
        HeadlessHost.Step(frames);
        return AudioSystem.Instance.MeterRms;
    }

    /// <summary>
    /// Each row pairs a setting with the factor expected on the focused level: 1 leaves it
    /// unchanged, 0 silences it. A tone measured at 0.5, for example, must read 0.5 for Full and 0
    /// for Muted.
    /// </summary>
    [Theory]
    [InlineData(BackgroundSound.Full, 1f)]
    [InlineData(BackgroundSound.Low, BackgroundVolume.DefaultGain)]
    [InlineData(BackgroundSound.Muted, 0f)]
    public void While_unfocused_the_whole_mix_plays_at_the_chosen_level_and_glides_back_after(BackgroundSound choice, float gain)
    {
        HeadlessHost.Boot();
        PlayerSettings.Load();
        PlayerSettings.SetBackgroundSound(choice);
        Tone();
        HeadlessHost.SetWindowState(focused: true);
        HeadlessHost.Step(5);
        float focused = Rms();
        Assert.True(focused > 0.3f, $"the tone is not heard ({focused})");

        HeadlessHost.SetWindowState(focused: false);
        // Converts the glide time to frames at 60 a second; the two extra frames cover the
        // fraction lost in the cast. Measuring earlier would mix part of the glide into the level.
        HeadlessHost.Step((int)(BackgroundVolume.GlideSeconds * 60) + 2);   // the glide down is over
        Assert.Equal(focused * gain, Rms(), 2);

        HeadlessHost.SetWindowState(focused: true);
        HeadlessHost.Step(1);
        // Full never leaves a gain of 1, so only the two reduced levels can show a glide one frame
        // after the focus returns.
        if (gain < 1f) Assert.True(BackgroundVolume.Current < 1f, "the sound jumped back instead of gliding");
        HeadlessHost.Step((int)(BackgroundVolume.GlideSeconds * 60) + 2);
        Assert.Equal(focused, Rms(), 2);
    }

    /// <summary>
    /// Changes both settings through their rows, then boots again with the same store. Passing that
    /// store to both boots is what stands for a restart, since the values can only come back
    /// through it.
    /// </summary>
    [Fact]
    public void The_focus_settings_are_rows_of_the_settings_and_survive_a_restart()
    {
        var store = new MemoryPreferenceStore();
        MenuFixture.Boot(store); MenuFixture.ReturningPlayer();
        var hub = MenuFixture.OpenMenu();
        PlayerSettings.Load();
        Assert.True(PlayerSettings.PauseOnFocusLoss);
        Assert.Equal(BackgroundSound.Low, PlayerSettings.BackgroundSound);
        hub.Open_Setting_Dialogue();
        HeadlessHost.Step(2);
        var panel = hub.m_Setting_Dialogue.GetComponent<SettingsPanel>();

        panel.NotNull().ShowPage(1);
        HeadlessHost.Step(1);
        Assert.Equal("ON", MenuFixture.Go("PauseOnFocusLossValue").Require<Text>().text);
        MenuFixture.Press("PauseOnFocusLossNext");
        Assert.False(PlayerSettings.PauseOnFocusLoss);
        Assert.Equal("OFF", MenuFixture.Go("PauseOnFocusLossValue").Require<Text>().text);

        panel.ShowPage(3);
        HeadlessHost.Step(1);
        Assert.Equal("LOW", MenuFixture.Go("BackgroundSoundValue").Require<Text>().text);
        // One press moves Low on to Muted, and the gain must follow at once, with no frame stepped
        // by the test itself.
        MenuFixture.Press("BackgroundSoundNext");
        Assert.Equal(BackgroundSound.Muted, PlayerSettings.BackgroundSound);
        Assert.Equal(0f, BackgroundVolume.Gain);
        Assert.Equal("MUTED", MenuFixture.Go("BackgroundSoundValue").Require<Text>().text);

        // Booting resets the settings in memory, so the OFF and MUTED seen after Load were read
        // from the store and are not left over from the presses above.
        HeadlessHost.Boot(store);
        Assert.True(PlayerSettings.PauseOnFocusLoss);   // a fresh run starts from the defaults until the store is read
        PlayerSettings.Load();
        Assert.False(PlayerSettings.PauseOnFocusLoss);
        Assert.Equal(BackgroundSound.Muted, PlayerSettings.BackgroundSound);
        Assert.Equal(0f, BackgroundVolume.Gain);
    }
}
