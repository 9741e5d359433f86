/*
 * Checks objectives, trigger zones, the level countdown and small scene helper components by
 * running the real game headless. The level tests put a purpose-built level in slot 5 or take the
 * catalogue's own, load the gameplay scene through SpineFixture, then advance simulated time and
 * read the HUD, the Timer and the logged events. The helper tests boot without a level and build
 * bare objects through Make. Timings are probed from both sides, with one run ending just before a
 * deadline and a short one crossing it. Slots, preferences and the singletons behind
 * Timer.instance and GameManager.instance are shared state, so a test must load its scene before
 * reading them.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using Timer = Cellblock.Gameplay.Timer;

namespace Cellblock.Tests.Spine;

public class ObjectiveTests
{
    [Fact]
    public void Objective_opens_after_its_delay_and_the_continue_button_three_seconds_later()
    {
        LevelInGameObjectiveHandler? o = null;
        int confirmed = 0;
        // The builder lambda assigns o, so o stays null until the level has been built; the
        // NotNull check after loading guards that. With atStart false, the delay begins when the
        // test activates the object.
        using var slot = new LevelSlot(5, b => { LevelCatalog.EmptyRoom(b); o = b.Objective("Go", 2f, atStart: false, () => confirmed++); });
        SpineFixture.Load(5);
        Assert.NotNull(o);
        var ui = SpineFixture.Ui;
        // Hidden first, so that a dialog seen later must have been opened by this objective.
        ui.levelObjectiveDialogue.NotNull().SetActive(false);
        o.gameObject.SetActive(true);
        // 1.9 s falls short of the 2 s delay and the next 0.2 s crosses it. The button is timed
        // from the opening at about 2 s: 1.9 + 0.2 + 2.8 = 4.9 s is still too early, 5.1 s is past
        // the three seconds.
        HeadlessHost.Run(1.9f);
        Assert.False(ui.levelObjectiveDialogue.activeSelf);
        HeadlessHost.Run(0.2f);
        Assert.True(ui.levelObjectiveDialogue.activeSelf);
        Assert.Equal("Go", ui.levelObjectiveText.NotNull().text);
        HeadlessHost.Run(2.8f);
        Assert.False(ui.continueBtn.NotNull().activeSelf);
        HeadlessHost.Run(0.2f);
        Assert.True(ui.continueBtn.activeSelf);
        // One accepted click must do three things: run the confirm callback once, deactivate the
        // objective and close the dialog.
        Assert.True(ui.continueBtn.Require<Button>().Click());
        Assert.Equal(1, confirmed);
        Assert.False(o.gameObject.activeSelf);
        Assert.False(ui.levelObjectiveDialogue.activeSelf);
    }

    [Fact]
    public void Objective_does_not_advance_while_paused()
    {
        LevelInGameObjectiveHandler? o = null;
        using var slot = new LevelSlot(5, b => { LevelCatalog.EmptyRoom(b); o = b.Objective("Wait", 1f); });
        SpineFixture.Load(5);
        Assert.NotNull(o);
        var ui = SpineFixture.Ui;
        ui.levelObjectiveDialogue.NotNull().SetActive(false);
        // Pausing comes before the activation so that the whole 1 s delay would have to pass under
        // the pause. Five seconds of paused frames count for nothing, and the full delay then runs
        // after Resume.
        ui.Pause();
        o.gameObject.SetActive(true);
        HeadlessHost.Run(5f);
        Assert.False(ui.levelObjectiveDialogue.activeSelf);
        ui.Resume();
        HeadlessHost.Run(1.1f);
        Assert.True(ui.levelObjectiveDialogue.activeSelf);
    }

    [Fact]
    public void The_last_enabled_owner_receives_the_continue_press()
    {
        LevelInGameObjectiveHandler? o = null;
        using var slot = new LevelSlot(5, b => { LevelCatalog.EmptyRoom(b); o = b.Objective("First", 0f); });
        SpineFixture.Load(5);
        Assert.NotNull(o);
        var ui = SpineFixture.Ui;
        o.gameObject.SetActive(true);
        int panel = 0;
        // Plain assignment replaces the handler the objective installed when it was enabled, so
        // the press reaches the panel and leaves the objective active.
        ui.onPress_Continue_Btn_Action = () => panel++;   // a conversation panel opened after the objective
        ui.On_Press_Continue_Btn();
        Assert.Equal(1, panel);
        Assert.True(o.gameObject.activeSelf);
        // Activating an already active object does nothing, so it is switched off first; the new
        // enabling takes the continue action back. The count of 1 at the end shows that the
        // panel's handler was replaced, not added to.
        o.gameObject.SetActive(false); o.gameObject.SetActive(true);
        HeadlessHost.Run(LevelInGameObjectiveHandler.ContinueDelay + 0.1f);   // shown, with its continue button
        ui.On_Press_Continue_Btn();
        Assert.False(o.gameObject.activeSelf);
        Assert.Equal(1, panel);
    }

    [Fact]
    public void Checkpoint_fires_at_every_player_entry_and_never_for_others()
    {
        int fired = 0;
        // The zone is centred on z = 0 and 2 deep, so it covers z from -1 to 1. Standing at z = 0
        // is inside, and z = -5 is well clear, which makes the next teleport a new entry.
        using var slot = new LevelSlot(5, b => { LevelCatalog.Placeholder(b); b.Checkpoint("CP", new Vector3(0, 1, 0), new Vector3(2, 2, 2), () => fired++); });
        var gm = SpineFixture.Load(5);
        // a non-player body passing through
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0, 1, 0);
        crate.AddComponent<BoxCollider>();
        // Kinematic and without gravity, the crate stays in the zone instead of falling. It has a
        // body and a collider like a real visitor, so what keeps the count at zero is that it is
        // not the player.
        var rb = crate.AddComponent<Rigidbody>(); rb.useGravity = false; rb.isKinematic = true;
        HeadlessHost.Run(0.2f);
        Assert.Equal(0, fired);
        for (int i = 1; i <= 2; i++)
        {
            SpineFixture.Teleport(gm, new Vector3(0, 0.05f, 0));
            HeadlessHost.Run(0.2f);
            Assert.Equal(i, fired);
            SpineFixture.Teleport(gm, new Vector3(0, 0.05f, -5));
            HeadlessHost.Run(0.2f);
        }
    }

    [Fact]
    public void Deadly_zone_fails_the_level_for_the_player()
    {
        // The zone covers z from 2 to 4, so the level's start must lie outside it and the teleport
        // to z = 3 causes the failure.
        using var slot = new LevelSlot(5, b => { LevelCatalog.Placeholder(b); b.Deadly(new Vector3(0, 1, 3), new Vector3(2, 2, 2)); });
        var gm = SpineFixture.Load(5);
        SpineFixture.Teleport(gm, new Vector3(0, 0.05f, 3));
        HeadlessHost.Run(GameOverTrigger.FailDelay + 0.3f);
        Assert.True(SpineFixture.Ui.levelFailDialogue.NotNull().activeSelf);
        // Slots count from zero while event names count from one, so slot 5 reports as level 6.
        Assert.Equal(1, SpineFixture.Events("Chapter1_Level_6_Failed"));
    }

    [Fact]
    public void Level_one_checkpoint_changes_clothes_and_shows_the_next_objective()
    {
        // Uses the catalogue's own first level, so its texts, the checkpoint position and the
        // clothes change are all tied to that level's content; moving the checkpoint there means
        // changing the teleport here.
        var gm = SpineFixture.Load(0);
        var ui = SpineFixture.Ui;
        HeadlessHost.Run(1.2f);
        Assert.True(ui.levelObjectiveDialogue.NotNull().activeSelf);
        Assert.Contains("uniform", ui.levelObjectiveText.NotNull().text);
        SpineFixture.Teleport(gm, new Vector3(1.6f, 0.05f, 6f));
        HeadlessHost.Run(1.2f);
        Assert.Same(gm.firstPlayer_New_Material, gm.firstPlayer_MeshRender.NotNull().material);
        Assert.Contains("cash", ui.levelObjectiveText.text);
        Assert.True(Timer.instance != null && Timer.instance.enabled);
    }
}

public class CountdownTests
{
    /// <summary>
    /// The expected texts follow from flooring the minutes and the signed remainder separately. For
    /// -61: -61 / 60 floors to -2 and the remainder is -1, giving "-02:-01". For -0.5 both parts
    /// floor to -1. Positive times are cut, not rounded: 59.99 shows "00:59".
    /// </summary>
    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(59.99f, "00:59")]
    [InlineData(0f, "00:00")]
    [InlineData(90f - 1f / 60f, "01:29")]
    [InlineData(-0.5f, "-01:-01")]
    [InlineData(-61f, "-02:-01")]
    [InlineData(600f, "10:00")]
    public void Display_format(float seconds, string shown) => Assert.Equal(shown, Timer.Format(seconds));

    /// <summary>
    /// Loads slot 5 with a countdown and returns the scene's Timer. The slot is released even when
    /// loading throws, and the level already built keeps running without it. The rate is set after
    /// loading, so frames stepped during the load ran at the level's own rate.
    /// </summary>
    private static Timer LoadTimed(float seconds, float rate = 1f)
    {
        var slot = new LevelSlot(5, LevelCatalog.Placeholder, countdown: seconds);
        try { SpineFixture.Load(5); } finally { slot.Dispose(); }
        Timer.instance.NotNull().decreaseRate = rate;
        return Timer.instance;
    }

    [Fact]
    public void Ninety_seconds_shows_01_29_and_times_out_about_ninety_seconds_later()
    {
        var t = LoadTimed(90f);
        // Some time has already passed by the end of the load, so the text is just under 90 s and
        // floors to 01:29.
        Assert.Equal("01:29", t.timerText.NotNull().text);
        var ui = SpineFixture.Ui;
        HeadlessHost.Run(88.5f);
        Assert.False(ui.Timer_Panel.NotNull().activeSelf);
        HeadlessHost.Run(1.5f);
        Assert.True(ui.Timer_Panel.activeSelf);
        // The time-up panel freezes game time, which is why the give-up path below has to work
        // without scaled time passing.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(t.IsPanelShow);
        Assert.Equal("00:00", t.timerText.text);
        // video reward: 60 more seconds
        t.increaseTime();
        // One frame after 60 s are added to zero, slightly less than 60 remains, hence 00:59 and
        // not 01:00.
        HeadlessHost.Step(1);
        Assert.Equal("00:59", t.timerText.text);
        Assert.False(ui.Timer_Panel.activeSelf);
        HeadlessHost.Run(60.2f);
        Assert.True(ui.Timer_Panel.activeSelf);
        // give up: failure on the next frame while paused
        t.cancelClicked();
        HeadlessHost.Step(2);
        Assert.True(ui.levelFailDialogue.NotNull().activeSelf);
        Assert.False(ui.Timer_Panel.activeSelf);
    }

    [Fact]
    public void Decrease_rate_two_halves_the_time()
    {
        LoadTimed(20f, 2f);
        // 20 s at two per second last 10 s, and the extra 0.1 s carries the run past zero.
        HeadlessHost.Run(10.1f);
        Assert.True(SpineFixture.Ui.Timer_Panel.NotNull().activeSelf);
    }

    [Fact]
    public void An_ended_level_stops_the_countdown_and_hides_it()
    {
        var t = LoadTimed(3f);
        HeadlessHost.Run(1f);
        // The 5 s praise outlasts the 3.5 s run, so the completion dialog is still pending. About
        // 2 s were left at the finish, so a countdown still running would have reached zero in
        // that time.
        SpineFixture.Ui.LevelCompleted(5f);
        HeadlessHost.Run(3.5f);
        Assert.True(t.Stopped);
        Assert.InRange(t.CurrentTime, 1.9f, 2.1f);   // it stood still from the finish on
        Assert.False(t.timerDisplay.NotNull().activeInHierarchy);
        Assert.False(SpineFixture.Ui.Timer_Panel.NotNull().activeSelf);
    }

    // after the level ended nothing re-arms the countdown or covers the result: on the failure route a time-up
    // panel would pause the failure wait for good
    [Theory]
    [InlineData("pause after completing")]
    [InlineData("pause after failing")]
    [InlineData("health straight to zero")]
    public void After_the_level_ended_no_panel_opens_and_the_result_follows(string route)
    {
        var t = LoadTimed(2f);
        var ui = SpineFixture.Ui;
        var gm = GameManager.instance;
        switch (route)
        {
            case "pause after completing": ui.LevelCompleted(1f); ui.Pause(); break;
            // The 3 s wait for the failure dialog is longer than the 2 s countdown, so a timer
            // left running would expire in the middle of it.
            case "pause after failing": ui.LevelFail(3f); ui.Pause(); break;
            default:
                gm.NotNull().activeThirdPersonController.NotNull().ChangeHealth(-100);
                HeadlessHost.Step(1);
                Assert.False(ui.refillHealth_Popup.NotNull().activeSelf);   // a character at zero is not offered a refill
                break;
        }
        Assert.False(ui.pauseDialogue.NotNull().activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Long enough for the 1 s completion wait, the 3 s failure wait and the 2 s the countdown
        // would have needed.
        HeadlessHost.Run(4f);
        Assert.True(t.Stopped);
        Assert.False(ui.Timer_Panel.NotNull().activeSelf);
        Assert.False(ui.refillHealth_Popup.NotNull().activeSelf);
        Assert.Equal(1f, Time.timeScale);
        bool completed = route == "pause after completing";
        Assert.Equal(completed, ui.levelCompleteDialogue.NotNull().activeSelf);
        Assert.Equal(!completed, ui.levelFailDialogue.NotNull().activeSelf);
    }

    [Fact]
    public void Pause_holds_the_countdown_and_keeps_the_panel_shut()
    {
        var t = LoadTimed(2f);
        SpineFixture.Ui.Pause();
        HeadlessHost.Run(5f);
        Assert.False(SpineFixture.Ui.Timer_Panel.NotNull().activeSelf);
        // The pause lasts longer than the whole countdown; the margin below 2 s allows for frames
        // that ran before it.
        Assert.True(t.CurrentTime > 1.9f);
    }

    [Fact]
    public void Untimed_levels_hide_the_display()
    {
        // Without a LevelSlot override, slot 5 loads the catalogue's level, which has no
        // countdown.
        SpineFixture.Load(5);
        Assert.False(Required.ObjectOfType<TimerVisibility>(true).display.NotNull().activeSelf);
        HeadlessHost.Run(2f);
        Assert.False(SpineFixture.Ui.Timer_Panel.NotNull().activeSelf);
    }
}

public class SceneHelperTests
{
    /// <summary>
    /// Builds an object inside an engine build scope, so components are configured before their
    /// enable callbacks run. The tests depend on this: listeners and fields are set after
    /// AddComponent, yet the first enabling already sees them.
    /// </summary>
    private static GameObject Make(Action<GameObject> setup, bool active = true)
    {
        GameObject go;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            go = new GameObject("Helper");
            go.SetActive(active);
            setup(go);
        }
        return go;
    }

    [Fact]
    public void Late_custom_event_runs_once_after_its_delay_and_not_again_on_reactivation()
    {
        SpineFixture.Boot();
        int n = 0;
        var go = Make(g => { var e = g.AddComponent<MyEventHandlers>(); e.callEventLate = true; e.callTime = 2f; e.onCustomEvent.AddListener(() => n++); });
        HeadlessHost.Run(1.9f);
        Assert.Equal(0, n);
        HeadlessHost.Run(0.2f);
        Assert.Equal(1, n);
        // The 3 s that follow exceed the 2 s delay, so a sequence restarted by the reactivation
        // would have raised the count to 2.
        go.SetActive(false); go.SetActive(true);
        HeadlessHost.Run(3f);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Custom_event_without_delay_runs_at_once()
    {
        SpineFixture.Boot();
        int n = 0;
        Make(g => g.AddComponent<MyEventHandlers>().onCustomEvent.AddListener(() => n++));
        // Checked without stepping a frame: the event has already run when Make returns.
        Assert.Equal(1, n);
    }

    [Fact]
    public void Trigger_lists_run_only_for_the_player()
    {
        SpineFixture.Boot();
        int enter = 0, stay = 0, exit = 0;
        Make(g =>
        {
            g.transform.position = new Vector3(0, 1, 0);
            var c = g.AddComponent<BoxCollider>(); c.isTrigger = true; c.size = new Vector3(2, 2, 2);
            var e = g.AddComponent<MyEventHandlers>();
            e.onTriggerEvent.AddListener(() => enter++); e.onTriggerStay.AddListener(() => stay++); e.onTriggerExit.AddListener(() => exit++);
        });
        // Builds two bodies that differ in their tag alone, so the differing counts can be put
        // down to the tag. Both start inside the zone and leave it by moving to z = 10.
        GameObject Body(string tag) => Make(g =>
        {
            g.tag = tag;
            g.transform.position = new Vector3(0, 1, 0);
            g.AddComponent<SphereCollider>();
            var rb = g.AddComponent<Rigidbody>(); rb.useGravity = false; rb.isKinematic = true;
        });
        var other = Body("Enemy");
        HeadlessHost.Run(0.3f);
        other.transform.position = new Vector3(0, 1, 10);
        HeadlessHost.Run(0.2f);
        Assert.Equal((0, 0, 0), (enter, stay, exit));
        var player = Body("Player");
        HeadlessHost.Run(0.3f);
        player.transform.position = new Vector3(0, 1, 10);
        HeadlessHost.Run(0.2f);
        Assert.Equal(1, enter);
        // The stay event repeats while the body is inside, so its count depends on the step rate
        // and is held to a lower bound; enter and exit must be exactly one.
        Assert.True(stay >= 10);
        Assert.Equal(1, exit);
    }

    [Fact]
    public void Enable_disable_lists_run_each_time()
    {
        SpineFixture.Boot();
        int on = 0, off = 0;
        var go = Make(g => { var e = g.AddComponent<OnEnableDisable>(); e.onEnable_Event.AddListener(() => on++); e.onDisable_Event.AddListener(() => off++); });
        go.SetActive(false); go.SetActive(true); go.SetActive(false);
        // The enabling during Make counts as the first, so off, on, off gives two of each.
        Assert.Equal((2, 2), (on, off));
    }

    [Fact]
    public void Disable_after_time_deactivates_three_seconds_after_each_enabling()
    {
        SpineFixture.Boot();
        var go = Make(g => g.AddComponent<DisableAfterTime>());
        HeadlessHost.Run(2.9f);
        Assert.True(go.activeSelf);
        HeadlessHost.Run(0.2f);
        Assert.False(go.activeSelf);
        go.SetActive(true);
        // The component restarts its default 3 s on the second enabling, without being added
        // again.
        HeadlessHost.Run(3.1f);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void Early_deactivation_cancels_and_the_next_enabling_starts_fresh()
    {
        SpineFixture.Boot();
        var go = Make(g => g.AddComponent<DisableAfterTime>());
        HeadlessHost.Run(2f);
        go.SetActive(false);
        go.SetActive(true);
        HeadlessHost.Run(2f);   // 4 s since the first enabling: the old sequence would have fired
        Assert.True(go.activeSelf);
        // Re-enabled at 2 s, the object is due at 5 s; the runs add up to 5.1 s.
        HeadlessHost.Run(1.1f);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void Disable_after_time_can_destroy()
    {
        SpineFixture.Boot();
        var go = Make(g => { var d = g.AddComponent<DisableAfterTime>(); d.time = 1f; d.destroy = true; });
        HeadlessHost.Run(1.1f);
        // A destroyed object compares equal to null through the engine's own operator while the C#
        // reference still exists, so Assert.Null would not do here.
        Assert.True(go == null);
    }

    [Fact]
    public void Cutscene_helper_shows_the_selected_character_only()
    {
        SpineFixture.Boot();
        Constants.m_CurrentPlayer = 2;
        var models = new GameObject[4];
        // All four models start inactive, so an active models[2] must come from the helper, which
        // uses the selected player number as a zero-based index.
        for (int i = 0; i < 4; i++) { models[i] = new GameObject("M" + i); models[i].SetActive(false); }
        Make(g => g.AddComponent<CutScenePlayerOnOff>().players_CutsScene = models);
        Assert.True(models[2].activeSelf);
        Assert.False(models[0].activeSelf || models[1].activeSelf || models[3].activeSelf);
    }
}
