/*
 * Drives levels 2 to 7 through the Walkthrough helper, both to completion and into the ways they
 * can be lost. Each test starts its own level by zero-based index, performs the steps in the order
 * the level unlocks them, and asserts every stage with w.Why as the message. Winning tests end in
 * AssertCompleted, which checks kills, coins and unlocking together. PlayThrough repeats the same
 * routes without checks, for the chained run at the end and for callers that only need the level
 * finished, so a change to a level's route has to be made in both places.
 */
using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>Levels 2 to 7 played through from the start to the completion dialog with a player's inputs only.</summary>
public class EarlyLevelWalkthroughs
{
    private readonly ITestOutputHelper output;
    public EarlyLevelWalkthroughs(ITestOutputHelper output) => this.output = output;

    /// <summary>Completion pays 100 per counted kill (at least 100) plus 300, and unlocks the next level.</summary>
    private void AssertCompleted(Walkthrough w, int kills)
    {
        // Completion has to be awaited first, because the coins and the unlocked count checked
        // below are results of it.
        Assert.True(w.WaitForCompletion(), w.Why);
        Assert.False(w.Failed);
        // This is the number the level counts, not necessarily everyone shot: level 2 has two
        // waves of two and still expects 2 here.
        Assert.Equal(kills, w.Level.totalKills);
        // Two kills give 200 + 300 = 500, and a level without kills still gives 100 + 300 = 400.
        Assert.Equal(100 * Math.Max(kills, 1) + 300, w.CoinsEarned);
        // The index is zero-based and Unlocked counts from one: finishing index 1, which is level
        // 2, leaves 3 unlocked.
        Assert.Equal(w.level + 2, w.Unlocked);
        w.Report(output, w.SteadyBytes());
    }

    /// <summary>
    /// The level is played once with each of four characters, since the talking panel depends on
    /// the character chosen.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Level_2_save_the_prisoner_in_blue(int player)
    {
        using var w = Walkthrough.Start(1, player);
        Assert.Same(w.Game.players[player], w.Player);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.PickUp("GunPickup"), w.Why);
        Assert.True(w.Shooter.hasGun);
        var enemies = w.EnemiesInPlay();
        Assert.Equal(2, enemies.Count);
        Assert.True(w.KillAll(enemies), w.Why);
        // Both guards of the first wave are down, yet the counter reads 0, so these kills add
        // nothing to the two that are paid for at the end.
        Assert.Equal(0, w.Level.currentKills);
        Assert.Contains("talk", w.DismissObjective());
        var prisoner = w.Get("Prisoner_1");
        // The panel is fetched before it is shown, because the walk below needs it in order to
        // notice when it opens.
        var talk = w.FindAll("BluePrisonerTalk")[0].GetComponent<TalkingPanelContoller>();
        Assert.True(w.WalkTo(prisoner.transform.position, 1f, stopWhen: () => talk.NotNull().gameObject.activeInHierarchy), w.Why);
        // The panel needs an image at the chosen character's index, so character 3 requires at
        // least four of them.
        Assert.True(talk.NotNull().playersImages.Length > player);
        Assert.True(w.Converse(talk), w.Why);
        // the gang's second wave comes for him; he waits until the player has put it down
        Assert.True(w.Until(() => w.EnemiesInPlay().Count == 2, 10f, "second wave"), w.Why);
        // Must be checked before the second wave is shot, since its defeat is what sets the
        // prisoner running.
        Assert.False(prisoner.Require<Cellblock.Characters.SimplePrisonersLogic>().isStartRunning);
        Assert.True(w.KillAll(w.EnemiesInPlay()), w.Why);
        Assert.True(w.Until(() => prisoner.Require<Cellblock.Characters.SimplePrisonersLogic>().isStartRunning, 8f, "prisoner running"), w.Why);
        AssertCompleted(w, 2);
    }

    [Fact]
    public void Level_3_kill_the_prisoner_take_his_pick_and_pick_the_cell_door()
    {
        using var w = Walkthrough.Start(2);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.PickUp("GunPickup"), w.Why);
        var enemies = w.Enemies();
        Assert.Single(enemies);
        Assert.True(w.KillAll(enemies), w.Why);
        var pick = GameObject.Find("LockPick");
        Assert.NotNull(pick);
        // The tolerance is tight because the goal is to touch the pick. The walk stops as soon as
        // the pick turns inactive, which is the sign that it was taken.
        Assert.True(w.WalkTo(pick.transform.position, 0.05f, stopWhen: () => !pick.activeInHierarchy), w.Why);
        Assert.Contains("lock pick", w.DismissObjective());
        var lockPanel = w.FindAll("CellLock")[0];
        // The lock panel can open before the walk has reached its goal, and the walk may then
        // report false. An open panel therefore counts as arrival too.
        Assert.True(w.WalkToObject("LockZone", 0.2f, 20f) || lockPanel.activeInHierarchy, w.Why);
        Assert.True(w.Until(() => lockPanel.activeInHierarchy, 2f, "lock panel"), w.Why);
        Assert.True(w.PickLock(lockPanel.RequireInChildren<PickLockController>()), w.Why);
        Assert.Contains("lock is open", w.DismissObjective());
        Assert.True(w.PassDoor(w.Get("DoorTrigger").Require<dooranimation>()), w.Why);
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
        AssertCompleted(w, 1);
    }

    [Fact]
    public void Level_3_fails_when_the_lock_clock_runs_out()
    {
        using var w = Walkthrough.Start(2);
        w.DismissObjective();
        Assert.True(w.PickUp("GunPickup"), w.Why);
        Assert.True(w.KillAll(w.Enemies()), w.Why);
        var pick = GameObject.Find("LockPick");
        Assert.True(w.WalkTo(pick.NotNull().transform.position, 0.05f, stopWhen: () => !pick.activeInHierarchy), w.Why);
        w.DismissObjective();
        var lockPanel = w.FindAll("CellLock")[0];
        // The result is not used, as the panel opening may cut the walk short. The wait on the
        // next line decides whether the lock was reached.
        w.WalkToObject("LockZone", 0.2f, 20f);
        Assert.True(w.Until(() => lockPanel.activeInHierarchy, 2f, "lock panel"), w.Why);
        // The lock is left untouched from here on, so the level has to fail by itself within the
        // 40 allowed.
        Assert.True(w.WaitForFailure(40f), w.Why);
        Assert.False(w.Completed);
        Assert.Equal(3, w.Unlocked);   // nothing unlocked
    }

    [Fact]
    public void Level_4_gun_from_the_storeroom_lasers_off_and_out()
    {
        using var w = Walkthrough.Start(3);
        var arrows = w.FindAll("GuidanceArrow");   // to the pistol, the switch, the exit
        // FindAll also returns inactive objects: all three arrows are found although the second is
        // still switched off. The indexes below rely on the order pistol, switch, exit.
        Assert.Equal(3, arrows.Count);
        Assert.True(arrows[0].activeSelf && !arrows[1].activeSelf);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.PickUp("GunPickup"), w.Why);
        Assert.True(!arrows[0].activeSelf && arrows[1].activeSelf);
        // This objective comes with the pistol, so it is dismissed before the fight and not after
        // it as in level 5.
        Assert.Contains("switch the lasers off", w.DismissObjective());
        Assert.True(w.KillAll(w.Enemies()), w.Why);
        Assert.True(w.WalkToObject("SwitchZone", 0.3f), w.Why);
        Assert.True(w.Click("LaserSwitchButton"), w.Why);
        Assert.Null(w.Find("LaserGrid"));
        Assert.Contains("grid is down", w.DismissObjective());
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
        AssertCompleted(w, 1);
    }

    [Fact]
    public void Level_4_time_running_out_offers_more_time_and_giving_up_fails()
    {
        using var w = Walkthrough.Start(3);
        w.DismissObjective();
        Assert.True(w.Until(() => w.Ui.Timer_Panel.NotNull().activeSelf, 152f, "time-up panel"), w.Why);
        // The game stands still while the offer is open. Giving up has to work from that state and
        // still lead to the failure below.
        Assert.Equal(0f, Time.timeScale);
        Assert.True(w.Click("GiveUpButton"), w.Why);
        Assert.True(w.WaitForFailure(3f), w.Why);
        Assert.False(w.Completed);
        Assert.Equal(4, w.Unlocked);
    }

    [Fact]
    public void Level_7_unarmed_in_front_of_the_guards_the_player_dies_and_fails()
    {
        using var w = Walkthrough.Start(6);
        w.DismissObjective();
        // No pistol is picked up. The walk may end by arrival or by the player's death, so its
        // result is ignored and the wait below settles the matter.
        w.WalkTo(new Vector3(-2f, 0, 0f), 0.5f, 15f, () => w.Health <= 0);
        Assert.True(w.Until(() => w.Health <= 0, 60f, "player down"), w.Why);
        Assert.True(w.WaitForFailure(6f), w.Why);
        Assert.True(w.Game.isGameOver);
        Assert.False(w.Completed);
    }

    [Fact]
    public void Level_4_walking_into_the_laser_grid_fails()
    {
        using var w = Walkthrough.Start(3);
        w.DismissObjective();
        // The route leads straight through the grid with the switch untouched, and the walk is
        // given up as soon as the level has failed.
        w.WalkTo(new Vector3(0, 0, 12f), 0.3f, 15f, () => w.Failed);
        Assert.True(w.WaitForFailure(5f), w.Why);
        Assert.False(w.Completed);
    }

    [Fact]
    public void Level_5_two_guards_down_key_from_the_last_opens_the_door()
    {
        using var w = Walkthrough.Start(4);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.PickUp("GunPickup"), w.Why);
        var guards = w.Enemies();
        Assert.Equal(2, guards.Count);
        Assert.True(w.KillAll(guards), w.Why);
        Assert.Contains("key", w.DismissObjective());
        // The key is looked for only after both guards are down, because the last one leaves it
        // behind.
        var key = w.Find("DoorKey");
        Assert.NotNull(key);
        Assert.True(w.PickUp("DoorKey"), w.Why);
        // Besides the pickup itself, the key shown on the player must have been switched on.
        Assert.True(w.Player.Require<PlayerHandler>().key.NotNull().activeSelf);
        Assert.Contains("north door", w.DismissObjective());
        Assert.True(w.PassDoor(w.Get("DoorTrigger").Require<dooranimation>()), w.Why);
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
        AssertCompleted(w, 2);
    }

    [Fact]
    public void Level_5_door_stays_shut_without_the_key()
    {
        using var w = Walkthrough.Start(4);
        w.DismissObjective();
        var door = w.Get("DoorTrigger").GetComponent<dooranimation>();
        // straight to the door past the guards: it does not open, and the exit behind it cannot be reached
        Assert.False(w.WalkTo(new Vector3(3f, 0, 9f), 0.3f, 12f, () => w.Failed));
        Assert.False(door.NotNull().IsOpen);
        Assert.False(w.Completed);
    }

    [Fact]
    public void Level_6_sneak_to_the_control_room_cameras_off_and_out()
    {
        using var w = Walkthrough.Start(5);
        Assert.NotNull(w.DismissObjective());
        // keep to the south end of the hall, out of the cameras' sweep
        Assert.True(w.WalkTo(new Vector3(0, 0, -4f), 0.4f), w.Why);
        var keypad = w.FindAll("SecurityKeypad")[0];
        // As with the cell lock, the keypad may open before the walk arrives, so either outcome is
        // accepted.
        Assert.True(w.WalkToObject("KeypadZone", 0.3f, 20f) || keypad.activeInHierarchy, w.Why);
        Assert.True(w.Until(() => keypad.activeInHierarchy, 2f, "keypad"), w.Why);
        Assert.True(w.SolveKeypad(keypad.Require<KeyPadController>()), w.Why);
        Assert.Contains("Cameras are off", w.DismissObjective());
        // Confirms that the way to the keypad was made without being caught by the cameras.
        Assert.False(w.Failed);
        Assert.True(w.PassDoor(w.Get("DoorTrigger").Require<dooranimation>()), w.Why);
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
        // Nobody is killed on this route, so the minimum of 100 applies and the level pays 400.
        AssertCompleted(w, 0);
    }

    [Fact]
    public void Level_6_walking_up_the_hall_with_the_cameras_on_fails()
    {
        using var w = Walkthrough.Start(5);
        w.DismissObjective();
        w.WalkTo(new Vector3(0, 0, 12f), 0.4f, 20f, () => w.Failed);
        Assert.True(w.WaitForFailure(5f), w.Why);
        Assert.True(w.Game.isGameOver);
        Assert.False(w.Completed);
    }

    [Fact]
    public void Level_6_closing_the_keypad_unsolved_gives_the_controls_back()
    {
        using var w = Walkthrough.Start(5);
        w.DismissObjective();
        w.WalkTo(new Vector3(0, 0, -4f), 0.4f);
        var keypad = w.FindAll("SecurityKeypad")[0];
        w.WalkToObject("KeypadZone", 0.3f, 20f);
        Assert.True(w.Until(() => keypad.activeInHierarchy, 2f, "keypad"), w.Why);
        // The open keypad takes the controls away from the player, which is the state that closing
        // it has to undo.
        Assert.False(w.Game.activeThirdPersonController.NotNull().controlsEnabled);
        // The search is limited to the keypad, so that a button called Close in another panel
        // cannot be clicked instead.
        Assert.True(w.Click("Close", under: keypad), w.Why);
        w.Step(2);
        Assert.False(keypad.activeInHierarchy);
        Assert.True(w.Game.activeThirdPersonController.controlsEnabled);
        Assert.NotNull(w.Get("SecurityCamera").Require<SecurityCamera>().viewCone);
        // Closing the panel must not count as solving it: the camera is still on afterwards.
        Assert.True(w.Get("SecurityCamera").Require<SecurityCamera>().on);
    }

    [Fact]
    public void Level_7_kill_the_guard_and_take_his_map()
    {
        using var w = Walkthrough.Start(6);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.PickUp("GunPickup"), w.Why);
        var enemies = w.Enemies();
        Assert.Equal(2, enemies.Count);
        Assert.True(w.KillAll(enemies), w.Why);
        Assert.Contains("map", w.DismissObjective());
        Assert.True(w.PickUp("PrisonMap"), w.Why);
        // Taking the map completes the level, so no walk to an exit follows.
        AssertCompleted(w, 2);
    }

    [Fact]
    public void A_run_through_levels_2_to_7_from_a_fresh_store_unlocks_each_next_level_once()
    {
        // two passes: the first warms the process up, the second's frame figures are the ones reported
        for (int pass = 0; pass < 2; pass++)
        {
            // A value of -1 marks that no level of this pass has been played yet. The first level
            // then stores its opening balance, and later levels start with the coins the previous
            // one left.
            int coins = -1, first = 0;
            for (int level = 1; level <= 6; level++)
            {
                // Each level starts with just itself unlocked as the newest: index 1 starts with 2
                // and must end with 3.
                int before = level + 1;
                using var w = Walkthrough.Start(level, unlocked: before, coins: Math.Max(coins, 0));
                if (coins < 0) first = w.coinsAtStart;
                PlayThrough(w);
                // PlayThrough ignores the outcome of its steps, so a step that went wrong shows up
                // here, as a level that does not complete.
                Assert.True(w.WaitForCompletion(), "level " + (level + 1) + ": " + w.Why);
                Assert.Equal(before + 1, w.Unlocked);
                coins = w.Coins;
                if (pass == 1) w.Report(output, w.SteadyBytes());
            }
            // kills 2, 1, 1, 2, 0, 2: 100 a kill (at least 100) and 300 a level
            Assert.Equal(500 + 400 + 400 + 500 + 400 + 500, coins - first);
        }
    }

    /// <summary>The shortest honest route through each early level (the same as the tests above, without their checks).</summary>
    internal static void PlayThrough(Walkthrough w)
    {
        w.DismissObjective();
        // The cases are zero-based indexes, so case 1 is level 2. Any other index only has its
        // objective dismissed.
        switch (w.level)
        {
            case 1:
                w.PickUp("GunPickup"); w.KillAll(w.EnemiesInPlay()); w.DismissObjective();
                var talk = w.FindAll("BluePrisonerTalk")[0].GetComponent<TalkingPanelContoller>();
                w.WalkTo(w.Get("Prisoner_1").transform.position, 1f, stopWhen: () => talk.NotNull().gameObject.activeInHierarchy);
                w.Converse(talk.NotNull());
                w.Until(() => w.EnemiesInPlay().Count > 0, 10f, "second wave");
                // The enemies are read anew after the wait, because the earlier list holds the
                // first wave.
                w.KillAll(w.EnemiesInPlay());
                break;
            case 2:
                w.PickUp("GunPickup"); w.KillAll(w.Enemies());
                var pick = GameObject.Find("LockPick");
                w.WalkTo(pick.NotNull().transform.position, 0.05f, stopWhen: () => !pick.activeInHierarchy);
                w.DismissObjective();
                var lockPanel = w.FindAll("CellLock")[0];
                // The panel can interrupt this walk, so the route goes on by waiting for the
                // panel, not by looking at the walk's result.
                w.WalkToObject("LockZone", 0.2f, 20f);
                w.Until(() => lockPanel.activeInHierarchy, 2f);
                w.PickLock(lockPanel.RequireInChildren<PickLockController>());
                w.DismissObjective();
                w.PassDoor(w.Get("DoorTrigger").Require<dooranimation>());
                w.WalkToObject("ExitZone", 0.3f);
                break;
            case 3:
                // The pistol brings up the objective here, so it is dismissed before the shooting
                // starts.
                w.PickUp("GunPickup"); w.DismissObjective(); w.KillAll(w.Enemies());
                w.WalkToObject("SwitchZone", 0.3f); w.Click("LaserSwitchButton"); w.DismissObjective();
                w.WalkToObject("ExitZone", 0.3f);
                break;
            case 4:
                w.PickUp("GunPickup"); w.KillAll(w.Enemies()); w.DismissObjective();
                w.PickUp("DoorKey"); w.DismissObjective();
                w.PassDoor(w.Get("DoorTrigger").Require<dooranimation>());
                w.WalkToObject("ExitZone", 0.3f);
                break;
            case 5:
                // Stays at the south end, away from the cameras, before turning to the keypad.
                // Walking up the hall first would fail the level.
                w.WalkTo(new Vector3(0, 0, -4f), 0.4f);
                var keypad = w.FindAll("SecurityKeypad")[0];
                w.WalkToObject("KeypadZone", 0.3f, 20f);
                w.Until(() => keypad.activeInHierarchy, 2f);
                w.SolveKeypad(keypad.Require<KeyPadController>());
                w.DismissObjective();
                w.PassDoor(w.Get("DoorTrigger").Require<dooranimation>());
                w.WalkToObject("ExitZone", 0.3f);
                break;
            case 6:
                w.PickUp("GunPickup"); w.KillAll(w.Enemies()); w.DismissObjective();
                // The pickup ends the level, which is why this case has no door or exit.
                w.PickUp("PrisonMap");
                break;
        }
    }
}
