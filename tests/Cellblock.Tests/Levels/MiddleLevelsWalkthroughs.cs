/*
 * Plays levels 8 to 14, whose zero-based indices are 7 to 13, through the Walkthrough driver and
 * checks what the game reports after each move. A test starts its own Walkthrough, which is
 * disposed when the test ends, and makes its moves in the order the level opens up, since later
 * objects stay hidden until an earlier step is done. Winning routes end in AssertFinished; tests
 * that wait for a failure also check that no coins were paid and nothing was unlocked. PlayThrough
 * repeats the winning routes unchecked, and the run through the chapter chains them, carrying
 * coins and unlock count from level to level.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Progress;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>Levels 8 to 14 played to the end through the player's inputs, and the ways they fail.</summary>
public class MiddleLevelsWalkthroughs
{
    private readonly ITestOutputHelper output;
    public MiddleLevelsWalkthroughs(ITestOutputHelper output) => this.output = output;

    /// <summary>The completion dialog is up, the level paid kills and level reward once and unlocked the next one.</summary>
    private void AssertFinished(Walkthrough w, int kills)
    {
        Assert.True(w.WaitForCompletion(12f), w.Why);
        // A level without kills pays as if it had one: 3 kills give 100 * 3 + 300 = 600, and 0
        // kills give 100 * 1 + 300 = 400.
        Assert.Equal(100 * Math.Max(kills, 1) + 300, w.CoinsEarned);
        // The level index is zero-based and the unlock count is not: finishing index 7, which is
        // level 8, leaves 9 levels unlocked.
        Assert.Equal(w.level + 2, w.Unlocked);
        Assert.False(w.Failed);
        // nothing ends the level a second time or pays again
        w.Run(6f);
        Assert.Equal(100 * Math.Max(kills, 1) + 300, w.CoinsEarned);
        Assert.False(w.Failed);
        // Both figures are taken after the six quiet seconds, so the steady one describes the
        // level once it has ended, not the play before it.
        w.Report(output, w.SteadyBytes());
    }

    // ------------------------------------------------------------------ set-up shared by the levels

    [Theory]
    [InlineData(7, 3)]
    [InlineData(8, 0)]
    [InlineData(9, 4)]
    [InlineData(10, 0)]
    [InlineData(11, 4)]
    [InlineData(12, 0)]
    [InlineData(13, 0)]
    public void Kill_count_matches_the_enemies_and_each_counts_once(int level, int enemies)
    {
        using var w = Walkthrough.Start(level);
        Assert.Equal(Cellblock.Levels.LevelCatalog.Chapter[level].kind, w.Level.levelType);
        Assert.Equal(enemies, w.Level.totalKills);
        var list = w.Enemies();
        Assert.Equal(enemies, list.Count);
        Assert.All(list, e => Assert.True(e.isObjective_Count));
        // The kill reward holds the sum for the whole level, not the price of one kill: 4 enemies
        // make it 400, and a level without enemies still has 100.
        Assert.Equal(100 * Math.Max(enemies, 1), Constants.m_KillReward);
        Assert.Equal(300, Constants.m_LevelReward);
        // every enemy's death reaches the counter once: all down leaves exactly zero to go
        foreach (var e in list)
        {
            // Damage is applied directly, without a gun or aiming, to a component switched on
            // whatever state the level left it in. The cap of 20 hits makes an enemy that cannot
            // die fail the check below instead of looping without end.
            e.enabled = true;
            for (int i = 0; i < 20 && !e.IsDead; i++) e.ApplyDamage();
            Assert.True(e.IsDead);
        }
        // The counter is read two frames after the last death, so a count that is taken on a later
        // frame is included. It runs downwards, from totalKills to zero.
        w.Step(2);
        Assert.Equal(0, w.Level.currentKills);
        // the dead no longer take bullets: their own colliders are off
        foreach (var e in list)
            foreach (var c in e.gameObject.GetComponents<Collider>()) Assert.False(c.enabled);
    }

    // ------------------------------------------------------------------ security wing

    [Fact]
    public void Security_wing_cameras_off_then_the_guards_then_the_door()
    {
        using var w = Walkthrough.Start(7, 2);
        Assert.Equal(3, w.Level.totalKills);
        Assert.NotNull(w.DismissObjective());
        // The keypad starts switched off, so the search has to include inactive children; without
        // the true argument it would come back null.
        var pad = w.Level.GetComponentInChildren<KeyPadController>(true);
        Assert.False(pad.NotNull().gameObject.activeSelf);
        var console = w.Get("CameraConsole").transform.position;
        // The walk ends as soon as the keypad shows, which may be before the console's centre is
        // reached, because the controls are off from then on.
        Assert.True(w.WalkTo(console, 0.4f, 40f, () => pad.gameObject.activeInHierarchy), w.Why);
        Assert.False(w.Game.activeThirdPersonController.NotNull().controlsEnabled);
        Assert.True(w.SolveKeypad(pad), w.Why);
        // Solving the code does not have to close the keypad in the same frame. The controls are
        // checked after it is gone, as they come back with the closing.
        Assert.True(w.Until(() => !pad.gameObject.activeInHierarchy, 3f, "keypad closes"), w.Why);
        Assert.True(w.Game.activeThirdPersonController.controlsEnabled);
        foreach (var c in w.Level.GetComponentsInChildren<Cellblock.Levels.SecurityCamera>()) Assert.False(c.on);
        Assert.NotNull(w.DismissObjective());

        Assert.True(w.PickUp("GunPickup"), w.Why);
        // Find answers null for an object that is switched off, so this says the door is still
        // shut to the player. The same lookup must succeed once the three guards are down.
        Assert.Null(w.Find("DoorTrigger"));
        // This is the corridor the cameras watch: walking it with them on fails the level, so the
        // console has to be solved first.
        Assert.True(w.WalkTo(new Vector3(0, 0, 22f), 0.6f), w.Why);
        Assert.True(w.KillAll(w.Enemies()), w.Why);
        w.Step(2);
        Assert.NotNull(w.Find("DoorTrigger"));
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.WalkToObject("ExitZone", 0.4f), w.Why);
        AssertFinished(w, 3);
    }

    /// <summary>
    /// Closing the keypad must not count as solving it: the controls return but the cameras stay
    /// on. The test stops at the second, successful solve, because the route beyond it is covered
    /// by the test above.
    /// </summary>
    [Fact]
    public void Security_wing_keypad_closed_unsolved_gives_the_controls_back_and_opens_again_at_the_console()
    {
        using var w = Walkthrough.Start(7);
        var pad = w.Level.GetComponentInChildren<KeyPadController>(true);
        var console = w.Get("CameraConsole").transform.position;
        Assert.True(w.WalkTo(console, 0.4f, 40f, () => pad.NotNull().gameObject.activeInHierarchy), w.Why);
        Assert.True(w.Click("Close", 2f, pad.NotNull().gameObject), w.Why);
        Assert.False(pad.gameObject.activeSelf);
        Assert.True(w.Game.activeThirdPersonController.NotNull().controlsEnabled);
        foreach (var c in w.Level.GetComponentsInChildren<Cellblock.Levels.SecurityCamera>()) Assert.True(c.on);
        // step out of the console's volume and back in: the keypad shows again
        Assert.True(w.WalkTo(new Vector3(-6.5f, 0, 7f), 0.3f), w.Why);
        Assert.True(w.WalkTo(console, 0.4f, 20f, () => pad.gameObject.activeInHierarchy), w.Why);
        Assert.True(w.SolveKeypad(pad), w.Why);
    }

    [Fact]
    public void Security_wing_walking_up_the_watched_corridor_fails_the_level()
    {
        using var w = Walkthrough.Start(7);
        // The walk also counts as done when the level ends under way, so its result alone does not
        // show that the player was seen. The spotted flag and the wait for the failure do that.
        Assert.True(w.WalkTo(new Vector3(0, 0, 20f), 0.5f, 40f, () => w.Ui.levelEnded), w.Why);
        var cams = w.Level.GetComponentsInChildren<Cellblock.Levels.SecurityCamera>();
        Assert.Contains(cams, c => c.spotted);
        Assert.True(w.WaitForFailure(5f), w.Why);
        Assert.Equal(0, w.CoinsEarned);
        // Index 7 is level 8 and starts with 8 levels unlocked; a win would have made it 9.
        Assert.Equal(8, w.Unlocked);
    }

    [Fact]
    public void Security_wing_camera_does_not_see_through_walls_or_behind_itself()
    {
        using var w = Walkthrough.Start(7);
        // The order of the level's children matters here: index 0 is the north camera under test
        // and index 1 the side camera that is switched off further down.
        var cam = w.Level.GetComponentsInChildren<Cellblock.Levels.SecurityCamera>()[0];
        // The mover sets the player down on each spot directly. Walking there could cross a
        // camera's view and spoil the check.
        var mover = w.Player.GetComponent<CharacterMover>();
        // in the control room, behind the corridor wall
        mover.NotNull().Warp(new Vector3(-7f, 0, 7f));
        // The level runs for eight seconds instead of a single frame, because one moment of a
        // turning camera would prove little.
        w.Run(8f);
        Assert.False(cam.spotted);
        Assert.False(w.Ui.levelEnded);
        // right under the north camera, behind its back (the side camera, which would see that spot, switched off)
        w.Level.GetComponentsInChildren<Cellblock.Levels.SecurityCamera>()[1].SwitchOff();
        mover.Warp(new Vector3(2f, 0, 21.9f));
        w.Run(8f);
        Assert.False(cam.spotted);
        Assert.False(w.Ui.levelEnded);
    }

    // ------------------------------------------------------------------ informant

    [Fact]
    public void Informant_talk_then_the_arrow_to_the_police_post_in_time()
    {
        using var w = Walkthrough.Start(8, 3);
        // The level's clock must be the same constant that the time-up test below runs past; if
        // the two drifted apart, that test would wait for the wrong moment.
        Assert.Equal(Cellblock.Levels.LevelCatalog.InformantTime, Cellblock.Levels.LevelCatalog.StartingTimes()[8]);
        Assert.NotNull(w.DismissObjective());
        // The exit stays hidden until the conversation is over, so the player cannot skip the
        // informant by walking straight to it.
        Assert.Null(w.Find("ExitZone"));
        var talk = w.Level.GetComponentInChildren<TalkingPanelContoller>(true);
        var spot = w.Get("TalkSpot").transform.position;
        Assert.True(w.WalkTo(spot, 0.3f, 40f, () => talk.NotNull().gameObject.activeInHierarchy), w.Why);
        Assert.False(w.Game.activeThirdPersonController.NotNull().controlsEnabled);
        // never a frame without a camera: the gameplay view holds until the first close-up takes over
        Assert.NotNull(Camera.main);
        // The change from the gameplay camera to the close-up takes one more frame, which is why
        // the two cameras are checked after this step and not before it.
        HeadlessHost.Step(1);
        Assert.False(w.Game.playerCamera.NotNull().activeSelf);
        Assert.True(w.Game.other_Talking_Camera_GB.NotNull().activeSelf);
        Assert.True(w.Converse(talk.NotNull()), w.Why);
        Assert.True(w.Game.playerCamera.activeSelf);
        // The gameplay camera is back when the talking ends, but the panel may stay up for a while
        // longer, so the controls are checked after it has closed.
        Assert.True(w.Until(() => !talk.gameObject.activeInHierarchy, 6f, "conversation closes"), w.Why);
        Assert.True(w.Game.activeThirdPersonController.controlsEnabled);
        Assert.NotNull(w.Find("GuidanceArrow"));
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.WalkToObject("ExitZone", 0.4f), w.Why);
        Assert.NotNull(Cellblock.Gameplay.Timer.instance);
        AssertFinished(w, 0);
    }

    [Fact]
    public void Informant_level_time_up_and_giving_up_fails_it()
    {
        using var w = Walkthrough.Start(8);
        // The extra half second carries the level past its limit. The timer panel then comes up,
        // and the failure is awaited after giving up there.
        w.Run(Cellblock.Levels.LevelCatalog.InformantTime + 0.5f);
        Assert.True(w.Ui.Timer_Panel.NotNull().activeSelf);
        Assert.True(w.Click("GiveUpButton"), w.Why);
        Assert.True(w.WaitForFailure(3f), w.Why);
        Assert.Equal(0, w.CoinsEarned);
        Assert.Equal(9, w.Unlocked);
    }

    // ------------------------------------------------------------------ two cells

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Cells_keypad_and_lock_open_the_cutscene_shows_the_chosen_character_and_both_run_out(int player)
    {
        using var w = Walkthrough.Start(10, player);
        Assert.NotNull(w.DismissObjective());
        var pad = w.Level.GetComponentInChildren<KeyPadController>(true);
        var pick = w.Level.GetComponentInChildren<PickLockController>(true);
        var prisoners = w.Level.GetComponentsInChildren<SimplePrisonersLogic>();
        Assert.Equal(2, prisoners.Count);
        // This zone belongs to the cell with the lock: it must still be disabled after the keypad
        // is solved and become enabled once the lock is picked, so the two cells open
        // independently.
        var eastZone = w.Level.doorsColliders[0];
        // the game manager knows the level's cutscene figures and has switched on the chosen character's (the cutscene itself is still off)
        Assert.Same(w.FindAll("CutscenePlayer" + (player + 1))[0], w.Game.level_11_CutscenePlayers[player]);
        Assert.True(w.Game.level_11_CutscenePlayers[player].NotNull().activeSelf);
        Assert.Null(w.Find("FreeingCutscene"));

        // the east cell will not open without the pick
        var lockZone = w.Get("LockZone").transform.position;
        // The result of the walk is ignored, since the point is what does not happen: half a
        // second at the lock without the pick must leave the lock panel closed.
        w.WalkTo(lockZone, 0.3f, 30f);
        w.Run(0.5f);
        // The panel that is shown and hidden is the controller's parent object, so its state is
        // read there throughout the test.
        Assert.False(pick.NotNull().parent.NotNull().activeSelf);
        Assert.True(w.PickUp("LockPick"), w.Why);

        var keypadZone = w.Get("KeypadZone").transform.position;
        Assert.True(w.WalkTo(keypadZone, 0.3f, 40f, () => pad.NotNull().gameObject.activeInHierarchy), w.Why);
        Assert.True(w.SolveKeypad(pad.NotNull()), w.Why);
        Assert.True(w.Until(() => !pad.gameObject.activeInHierarchy, 3f, "keypad closes"), w.Why);

        Assert.False(eastZone.enabled);
        Assert.True(w.WalkTo(lockZone, 0.3f, 40f, () => pick.parent.NotNull().activeInHierarchy), w.Why);
        Assert.True(w.PickLock(pick), w.Why);
        Assert.True(eastZone.enabled);

        // the cutscene: the chosen character's double, the prisoners on their way
        var cut = w.Find("FreeingCutscene");
        // The lambda stores what it finds in cut, so the object seen on the successful frame is
        // the one examined afterwards. The wait allows for a pause between the lock opening and
        // the cutscene.
        Assert.True(w.Until(() => (cut = w.Find("FreeingCutscene")) != null, 6f, "cutscene"), w.Why);
        Assert.NotNull(cut);
        Assert.True(cut.transform.RequireChild("CutscenePlayer" + (player + 1)).gameObject.activeSelf);
        for (int i = 0; i < 4; i++)
            if (i != player) Assert.False(cut.transform.RequireChild("CutscenePlayer" + (i + 1)).gameObject.activeSelf);
        Assert.All(prisoners, p => Assert.True(p.isStartRunning));
        // The double stands in for the player during the cutscene, so the real character must be
        // hidden, the lock panel closed and the controls off until it is skipped or ends.
        Assert.False(w.Player.activeSelf);
        Assert.False(pick.parent.NotNull().activeSelf);
        Assert.False(w.Game.activeThirdPersonController.NotNull().controlsEnabled);
        // Two seconds in, the controls must still be off: closing the lock panel may not hand them
        // back while the cutscene plays.
        w.Run(2f);
        Assert.False(w.Game.activeThirdPersonController.controlsEnabled);
        Assert.True(w.Click("SkipCutscene"), w.Why);
        Assert.Equal(1, SpineEvents("Cutscene_Skipped"));
        Assert.True(w.Player.activeSelf);
        Assert.True(w.Game.activeThirdPersonController.controlsEnabled);

        Assert.NotNull(w.DismissObjective());
        Assert.True(w.WalkToObject("ExitZone", 0.4f), w.Why);
        AssertFinished(w, 0);
        // both made it out of their cells to the gate
        foreach (var p in prisoners) Assert.True(p.transform.position.Z < 0f, "prisoner at " + p.transform.position);
    }

    [Fact]
    public void Cells_lock_clock_running_out_fails_the_level()
    {
        using var w = Walkthrough.Start(10);
        var pick = w.Level.GetComponentInChildren<PickLockController>(true);
        Assert.True(w.PickUp("LockPick"), w.Why);
        var lockZone = w.Get("LockZone").transform.position;
        Assert.True(w.WalkTo(lockZone, 0.3f, 40f, () => pick.NotNull().parent.NotNull().activeInHierarchy), w.Why);
        // The lock has its own clock, counted with its panel open. Running past it closes the
        // panel and fails the level without any button to press, unlike the levels that end at the
        // timer panel.
        w.Run(Cellblock.Levels.LevelCatalog.CellLockTime + 0.5f);
        Assert.False(pick.NotNull().parent.NotNull().activeSelf);
        Assert.True(w.WaitForFailure(4f), w.Why);
        Assert.Equal(0, w.CoinsEarned);
        Assert.Equal(11, w.Unlocked);
    }

    /// <summary>
    /// Counts exact matches in the whole recorded list, so a check for exactly one event holds only
    /// while the list contains nothing of that name from an earlier run.
    /// </summary>
    private static int SpineEvents(string name)
    {
        int n = 0;
        foreach (var e in Analytics.Recorded) if (e == name) n++;
        return n;
    }

    // ------------------------------------------------------------------ gang's room

    [Fact]
    public void Gang_room_the_leader_drops_the_map_and_taking_it_ends_the_mission()
    {
        using var w = Walkthrough.Start(9, 1);
        Assert.Equal(4, w.Level.totalKills);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.PickUp("GunPickup"), w.Why);
        var leader = w.Get("GangLeader").GetComponent<MyDamageManager>();
        var map = leader.NotNull().drop_Loot;
        Assert.NotNull(map);
        Assert.False(map.activeInHierarchy);

        var crew = w.Enemies();
        // The leader is one of the four counted enemies. Taking him out of the list leaves three
        // to shoot first, so the map can be checked before his turn comes.
        crew.Remove(leader);
        Assert.True(w.KillAll(crew), w.Why);
        // the map stays with the leader while he stands (a stray bullet may have dropped him already)
        Assert.Equal(leader.IsDead, map.activeInHierarchy);
        Assert.False(w.Completed);
        Assert.True(w.Kill(leader), w.Why);
        Assert.True(map.activeInHierarchy);
        Assert.Equal(0, w.Level.currentKills);
        // There is no walk to an exit in this level: taking the map is the last move, and the
        // completion is awaited from here.
        Assert.True(w.PickUp("EscapeMap"), w.Why);
        AssertFinished(w, 4);
    }

    [Fact]
    public void Gang_room_standing_in_the_open_unarmed_gets_the_player_killed()
    {
        using var w = Walkthrough.Start(9);
        // The gun is deliberately left lying, so the player has nothing to answer with, and up to
        // a minute is allowed for the gang to bring him down.
        Assert.True(w.WalkTo(new Vector3(0, 0, 12f), 0.5f), w.Why);
        Assert.True(w.WaitForFailure(60f), w.Why);
        Assert.True(w.Game.isGameOver);
        Assert.Equal(0, w.CoinsEarned);
        Assert.Equal(10, w.Unlocked);
    }

    // ------------------------------------------------------------------ armoury

    [Fact]
    public void Armoury_four_gangsters_down_switch_the_laser_off()
    {
        using var w = Walkthrough.Start(11);
        Assert.Equal(4, w.Level.totalKills);
        Assert.Equal(4, w.Enemies().Count);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.PickUp("GunPickup"), w.Why);
        Assert.True(w.Shooter.hasGun);

        // the grid blocks the north door while anyone is standing
        Assert.False(w.WalkTo(new Vector3(0, 0, 37f), 0.5f, 1f));
        // The grid is looked up while it is still on, because Find would return null afterwards.
        // The kept reference is what shows that it was switched off.
        var grid = w.Find("LaserGrid");
        Assert.NotNull(grid);

        Assert.True(w.KillAll(w.Enemies()), w.Why);
        w.Step(2);
        Assert.Equal(0, w.Level.currentKills);
        Assert.False(grid.activeInHierarchy);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.WalkToObject("ExitZone", 0.4f), w.Why);
        AssertFinished(w, 4);
    }

    [Fact]
    public void Armoury_laser_stings_and_holds_while_gangsters_stand()
    {
        using var w = Walkthrough.Start(11);
        w.Game.showOnceRefillPopup = true;
        var mover = w.Player.GetComponent<CharacterMover>();
        // The player is set down just short of the grid and then pushes towards z 37 for 1.5
        // seconds. Staying below z 35 shows that the grid holds, and losing at least 10 health
        // shows that it stings.
        mover.NotNull().Warp(new Vector3(0, 0, 33.6f));
        float before = w.Health;
        w.WalkTo(new Vector3(0, 0, 37f), 0.3f, 1.5f);
        Assert.True(w.PlayerPosition.Z < 35f, "went through the grid" + w.State());
        Assert.True(w.Health <= before - 10f, "no sting" + w.State());
    }

    // ------------------------------------------------------------------ gym

    [Theory]
    [InlineData(12, 0)]
    [InlineData(12, 2)]
    [InlineData(13, 1)]
    [InlineData(13, 3)]
    public void Gym_workout_is_finished_by_holding_the_button(int level, int player)
    {
        // The four data rows use each of the characters 0 to 3 once, two on each gym level.
        using var w = Walkthrough.Start(level, player);
        // The ordinary player object is off in the gym; the workout controller shows its own
        // figure for the chosen character, picked by the same index.
        Assert.False(w.Player.activeSelf);
        Assert.NotNull(w.DismissObjective());
        var wo = w.Level.GetComponentInChildren<PlayerWorkoutController>();
        var button = w.Find("WorkoutButton");
        Assert.True(wo.NotNull().players[player].activeSelf);
        var bar = w.Ui.workout_Fill_Bar_Image;
        Assert.True(bar.NotNull().gameObject.activeInHierarchy);

        // a short hold and release: the bar drains back
        Assert.True(w.Hold(button, 1.5f));
        float after = bar.fillAmount;
        // The lower bound shows that holding fills the bar and leaves something to drain; the
        // upper one shows that a short hold is far from finishing the workout.
        Assert.InRange(after, 0.1f, 0.5f);
        w.Run(1f);
        Assert.True(bar.fillAmount < after);

        Assert.True(w.Hold(button, 30f, () => wo.WorkoutComplete), w.Why);
        // Index 12 consists of two exercises, and the overall flag must not be set with one of
        // them missing. Index 13 is judged by the overall flag alone.
        if (level == 12) Assert.True(wo.IsFrontRaisesDone && wo.IsBackSquatDone);
        AssertFinished(w, 0);
    }

    [Fact]
    public void Gym_roll_call_ends_an_unfinished_workout()
    {
        using var w = Walkthrough.Start(12);
        w.Run(Cellblock.Levels.LevelCatalog.GymTime + 1f);
        Assert.True(w.Ui.Timer_Panel.NotNull().activeSelf);
        // Time stands still while the timer panel is up, so the button has to react without game
        // time passing.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(w.Click("GiveUpButton"), w.Why);
        Assert.True(w.WaitForFailure(3f), w.Why);
        Assert.Equal(0, w.CoinsEarned);
        Assert.Equal(13, w.Unlocked);
    }

    // ------------------------------------------------------------------ the middle of the chapter in a row

    [Fact]
    public void A_run_through_levels_8_to_14_from_a_fresh_store_unlocks_each_next_level_once()
    {
        // two passes: the first warms the process up, the second's frame figures are the ones reported
        for (int pass = 0; pass < 2; pass++)
        {
            // Both totals start at zero in each pass, so the second pass repeats the first from
            // the same beginning.
            int coins = 0, paid = 0;
            for (int level = 7; level <= 13; level++)
            {
                int before = level + 1;
                // The character changes with the level: 7 % 4 = 3, then 0, 1, 2, 3, 0 and 1 for
                // index 13. The coins and unlock count of the level before are handed in as the
                // starting state.
                using var w = Walkthrough.Start(level, level % 4, unlocked: before, coins: coins);
                PlayThrough(w);
                // PlayThrough drops the results of its moves, so a route that got stuck shows up
                // here, with the level named in the message.
                Assert.True(w.WaitForCompletion(), "level " + (level + 1) + ": " + w.Why);
                Assert.Equal(before + 1, w.Unlocked);
                paid += w.CoinsEarned;
                // Coins is the whole balance to carry on with, while CoinsEarned is this level's
                // share; adding up balances would count earlier levels again.
                coins = w.Coins;
                if (pass == 1) w.Report(output, w.SteadyBytes());
            }
            // kills 3, 0, 4, 0, 4, 0, 0: 100 a kill (at least 100) and 300 a level
            Assert.Equal(600 + 400 + 700 + 400 + 700 + 400 + 400, paid);
        }
    }

    /// <summary>The shortest honest route through each middle level (the tests above, without their checks).</summary>
    internal static void PlayThrough(Walkthrough w)
    {
        // An index outside 7 to 13 matches no case below, so this dismissal would be the only
        // thing done for it.
        w.DismissObjective();
        switch (w.level)
        {
            case 7:
            {
                var pad = w.Level.GetComponentInChildren<KeyPadController>(true);
                w.WalkTo(w.Get("CameraConsole").transform.position, 0.4f, 40f, () => pad.NotNull().gameObject.activeInHierarchy);
                w.SolveKeypad(pad.NotNull());
                // The wait matters although its result is unused: the controls are off while the
                // keypad is up, and the next walk needs them.
                w.Until(() => !pad.gameObject.activeInHierarchy, 3f);
                w.DismissObjective();
                w.PickUp("GunPickup");
                w.WalkTo(new Vector3(0, 0, 22f), 0.6f);
                w.KillAll(w.Enemies());
                w.DismissObjective();
                w.WalkToObject("ExitZone", 0.4f);
                break;
            }
            case 8:
            {
                var talk = w.Level.GetComponentInChildren<TalkingPanelContoller>(true);
                w.WalkTo(w.Get("TalkSpot").transform.position, 0.3f, 40f, () => talk.NotNull().gameObject.activeInHierarchy);
                w.Converse(talk.NotNull());
                w.Until(() => !talk.gameObject.activeInHierarchy, 6f);
                w.DismissObjective();
                w.WalkToObject("ExitZone", 0.4f);
                break;
            }
            case 9:
                w.PickUp("GunPickup");
                w.KillAll(w.Enemies());
                w.PickUp("EscapeMap");
                break;
            case 10:
            {
                var pad = w.Level.GetComponentInChildren<KeyPadController>(true);
                var pick = w.Level.GetComponentInChildren<PickLockController>(true);
                // The pick has to be in hand before the visit to the lock, which stays closed
                // without it. The keypad may be solved on the way, as the cutscene needs both
                // cells open.
                w.PickUp("LockPick");
                w.WalkTo(w.Get("KeypadZone").transform.position, 0.3f, 40f, () => pad.NotNull().gameObject.activeInHierarchy);
                w.SolveKeypad(pad.NotNull());
                w.Until(() => !pad.gameObject.activeInHierarchy, 3f);
                w.WalkTo(w.Get("LockZone").transform.position, 0.3f, 40f, () => pick.NotNull().parent.NotNull().activeInHierarchy);
                w.PickLock(pick.NotNull());
                // watch the cutscene to its end this time
                w.Until(() => w.Player.activeSelf && w.Find("FreeingCutscene") == null && w.Find("ExitZone") != null, 15f);
                w.DismissObjective();
                w.WalkToObject("ExitZone", 0.4f);
                break;
            }
            case 11:
                w.PickUp("GunPickup");
                // The laser grid bars the way north while any gangster stands, so the shooting
                // must come before the walk to the exit.
                w.KillAll(w.Enemies());
                w.DismissObjective();
                w.WalkToObject("ExitZone", 0.4f);
                break;
            case 12:
            case 13:
            {
                var wo = w.Level.GetComponentInChildren<PlayerWorkoutController>();
                // The button is held in one go until the workout is complete, because letting go
                // makes the bar drain.
                w.Hold(w.Find("WorkoutButton"), 40f, () => wo.NotNull().WorkoutComplete);
                break;
            }
        }
    }
}
