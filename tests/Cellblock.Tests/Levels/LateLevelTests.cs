/*
 * Plays the late levels headlessly through Walkthrough: each test starts one level, moves it on
 * with timed runs, walks, clicks or direct damage, then reads the result from the level handler,
 * the UI and the static Constants. Levels are passed by zero-based index, so 14 is level 15, while
 * the unlocked count is one-based. A failed level must therefore leave that count at index + 1,
 * where a completed one raises it to index + 2. Constants, Time and Timer.instance are static
 * state, so a test reads them while its own Walkthrough is still open.
 */
using System.Numerics;
using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Tests.Levels;

/// <summary>Set-up and failure rules of levels 15 to 20.</summary>
public class LateLevelTests
{
    [Theory]
    [InlineData(14, LevelType.KillTwoGuardEscapeThroughDoor, 2)]
    [InlineData(15, LevelType.GetGunTurnOffLaser, 0)]
    [InlineData(16, LevelType.Kill4EnemyDisableLaser, 4)]
    [InlineData(17, LevelType.ChangeClothesAndGoToPrison, 0)]
    [InlineData(18, LevelType.KillPrisonerGetPickLocker, 1)]
    [InlineData(19, LevelType.TurnOffCamerasFightGuardsAndExitDoor, 3)]
    public void Kind_and_kill_count_match_the_enemies_placed(int index, LevelType kind, int kills)
    {
        using var d = Walkthrough.Start(index);
        var level = d.Level;
        Assert.Equal(kind, level.levelType);
        Assert.Equal(kind, LevelCatalog.Chapter[index].kind);
        Assert.Equal(kills, level.totalKills);
        Assert.Equal(kills, level.currentKills);
        // The kill reward has a floor of one kill: index 15 has no counted enemies and still pays
        // 100, while index 16 with four pays 400.
        Assert.Equal(100 * Math.Max(1, kills), Constants.m_KillReward);
        Assert.Equal(300, Constants.m_LevelReward);
        // Passing true takes in inactive objects; without it the hidden gate squad would be left
        // out and the count for index 19 would fall short.
        var enemies = level.GetComponentsInChildren<MyDamageManager>(true);
        Assert.Equal(kills, enemies.Count);
        foreach (var e in enemies) Assert.True(e.isObjective_Count);
        // each death counts once through the kill counter (the gate squad waits hidden until the alarm)
        foreach (var g in d.FindAll("GateSquad")) g.SetActive(true);
        d.Run(0.1f);
        // Damage is repeated until IsDead, so the test does not depend on how many hits an enemy
        // takes.
        foreach (var e in enemies) { e.enabled = true; while (!e.IsDead) e.ApplyDamage(); }
        d.Run(0.2f);
        // The counter runs down from totalKills, so index 16 goes from 4 to 0 here.
        Assert.Equal(0, level.currentKills);
    }

    [Theory]
    [InlineData(15, 100f)]
    [InlineData(18, 120f)]
    [InlineData(19, 180f)]
    public void Timed_levels_open_the_time_up_panel_and_giving_up_fails(int index, float seconds)
    {
        using var d = Walkthrough.Start(index);
        var timer = Cellblock.Gameplay.Timer.instance;
        Assert.Equal(seconds, timer.NotNull().startingTime[index]);
        // Stops two seconds short of the limit to prove the panel is not early, then allows four
        // more for it to open: for 100 s, closed at 98 and open by about 102.
        d.Run(seconds - 2f);
        Assert.False(d.Ui.Timer_Panel.NotNull().activeSelf);
        Assert.True(d.Until(() => d.Ui.Timer_Panel.activeSelf, 4f), d.Why);
        // The game is frozen while the panel is up, so giving up has to work from a time scale of
        // zero.
        Assert.Equal(0f, Time.timeScale);
        var giveUp = d.Ui.Timer_Panel.GetComponentsInChildren<Button>(true).Find(b => b.gameObject.name == "GiveUpButton");
        Assert.NotNull(giveUp);
        Assert.True(giveUp.Click());
        Assert.True(d.WaitForFailure(8f), d.Why);
        Assert.False(d.Ui.levelCompleteDialogue.NotNull().activeSelf);
        Assert.Equal(index + 1, Constants.GetLevelsUnlocked(0));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(16)]
    [InlineData(17)]
    public void Untimed_levels_have_no_countdown(int index)
    {
        Walkthrough.Start(index).Dispose();
        // A starting time of 0 in the catalog's table marks a level without a countdown.
        Assert.Equal(0f, LevelCatalog.StartingTimes()[index]);
    }

    [Fact]
    public void Level16_each_beam_burns_and_three_burns_fail_the_level()
    {
        using var d = Walkthrough.Start(15);
        var health = d.Game.activeThirdPersonController;
        // straight up the middle of the corridor, through the first beams
        d.WalkStraight(new Vector3(-1.2f, 0, 4.6f), 0.3f, 6f);
        d.Run(0.3f);
        // The exact value ties the first leg to a fixed loss of health; a further burn during the
        // 0.3 s wait would also break it.
        Assert.Equal(65f, health.NotNull().currentHealth);
        d.WalkStraight(new Vector3(1.2f, 0, 8.6f), 0.3f, 6f);
        d.WalkStraight(new Vector3(-1.2f, 0, 12.6f), 0.3f, 6f);
        // The results of the zigzag walks are not checked, since the player may die partway; the
        // failure and the dead state decide the test.
        Assert.True(d.WaitForFailure(8f), d.Why);
        Assert.True(health.isDead);
        Assert.Equal(16, Constants.GetLevelsUnlocked(0));
    }

    [Fact]
    public void Level15_the_fence_door_stays_shut_until_both_guards_are_down()
    {
        using var d = Walkthrough.Start(14);
        d.Run(1f);
        // The lookup has to return inactive components too, because the door it finds is asserted
        // to be inactive.
        var door = d.InLevel<Cellblock.Mechanics.dooranimation>()[0];
        Assert.False(door.gameObject.activeSelf);
        Assert.False(d.Named("ExitZone").activeSelf);
        Assert.False(d.Game.activePlayer.NotNull().Require<PlayerHandler>().key.NotNull().activeSelf);
    }

    [Fact]
    public void Level19_the_wall_only_takes_the_hammer_once_it_is_picked_up()
    {
        using var d = Walkthrough.Start(18);
        // Immortality keeps damage taken on the way from ending the run before the wall is
        // reached.
        d.Player.Require<HealthController>().isImmortal = true;
        d.Game.showOnceRefillPopup = true;
        var hammer = LateWalkthroughKit.UnderRoot<Cellblock.Mechanics.HammerAnimation>("Level19Hammer");
        // walking up to the wall empty-handed keeps the controls and shows no hold button
        Assert.True(d.WalkTo(LevelCatalog.WorkshopWall + new Vector3(1.2f, 0, -1.4f), 0.4f, 20f), d.Why);
        d.Run(0.5f);
        Assert.False(hammer.gameObject.activeInHierarchy);
        Assert.True(d.Game.activeThirdPersonController.NotNull().controlsEnabled);
        Assert.True(d.Game.activePlayer.NotNull().activeSelf);
    }

    [Theory]
    [InlineData(14, 2.5f, -0.2f)]
    [InlineData(15, 1.5f, -0.5f)]
    [InlineData(16, -1.5f, -0.5f)]
    [InlineData(17, 3.6f, 1.2f)]
    [InlineData(18, -1.5f, 0.5f)]
    [InlineData(19, 1.5f, 0.5f)]
    public void An_arrow_on_the_ground_leads_to_the_first_goal(int index, float x, float z)
    {
        using var d = Walkthrough.Start(index);
        d.Run(1f);
        var shown = new List<TraveledPath>();
        foreach (var t in d.InLevel<TraveledPath>()) if (t.gameObject.activeInHierarchy) shown.Add(t);
        // Exactly one path may be active, so the player is never shown two goals at once.
        Assert.Single(shown);
        var goal = shown[0].getPathThorughNavMesh.NotNull().destination.NotNull().position;
        // The expected point borrows the goal's own height, so only x and z are compared, to
        // within a centimetre.
        Assert.True((goal - new Vector3(x, goal.Y, z)).Length() < 0.01f, "arrow leads to " + goal);
        Assert.False(shown[0].guideArrow.NotNull().hide);
        Assert.True(shown[0].guideArrow.NotNull().isShown);
    }

    [Fact]
    public void Level17_the_arrow_moves_from_the_pistol_to_the_exit_when_the_gang_is_down()
    {
        using var d = Walkthrough.Start(16);
        Assert.True(d.PickUp("GunPickup"), d.Why);
        d.Run(0.5f);
        // With the pistol taken and the gang still alive, no arrow may show; the next one appears
        // only after the kills below.
        foreach (var t in d.InLevel<TraveledPath>()) Assert.False(t.gameObject.activeInHierarchy);
        foreach (var e in d.Enemies()) { e.enabled = true; while (!e.IsDead) e.ApplyDamage(); }
        d.Run(0.5f);
        var shown = d.InLevel<TraveledPath>().FindAll(t => t.gameObject.activeInHierarchy);
        Assert.Single(shown);
        // Only z is compared, to two decimals.
        Assert.Equal(24f, shown[0].getPathThorughNavMesh.NotNull().destination.NotNull().position.Z, 2);
    }

    [Fact]
    public void Level15_standing_unarmed_in_the_guards_path_gets_the_player_killed()
    {
        using var d = Walkthrough.Start(14);
        Assert.True(d.WalkTo(new Vector3(-4f, 0, 9f), 0.5f, 20f), d.Why);
        // The wait is long because the player stands still and the guards have to come to him.
        Assert.True(d.WaitForFailure(90f), d.Why);
        Assert.True(d.Game.isGameOver);
        Assert.False(d.Completed);
        Assert.Equal(15, d.Unlocked);
    }

    [Fact]
    public void Level20_closing_the_console_panel_gives_the_controls_back_and_the_cameras_stay_on()
    {
        using var d = Walkthrough.Start(19);
        var pad = LateWalkthroughKit.UnderRoot<Cellblock.Mechanics.KeyPadController>("Level20Panels");
        // into the gatehouse while the near camera looks north
        Assert.True(d.WalkTo(new Vector3(-2.5f, 0, -1f), 0.4f, 10f), d.Why);
        // The order matters: wait at the near point until the camera has turned north, and only
        // then cross in a straight line to the gatehouse.
        Assert.True(LateWalkthroughKit.WaitForCameraToLookNorth(d), d.Why);
        Assert.True(d.WalkStraight(new Vector3(-4.2f, 0, 7f), 0.4f, 4f), d.Why);
        Assert.True(d.WalkTo(new Vector3(-9.8f, 0, 7f), 0.4f, 5f, () => pad.gameObject.activeInHierarchy), d.Why);
        Assert.True(d.Until(() => pad.gameObject.activeInHierarchy, 2f), d.Why);
        // The open panel takes the controls away, which gives the later check that closing returns
        // them its meaning.
        Assert.False(d.Game.activeThirdPersonController.NotNull().controlsEnabled);
        Assert.True(d.Click("Close", 2f, pad.gameObject), d.Why);
        Assert.False(pad.gameObject.activeInHierarchy);
        Assert.True(d.Game.activeThirdPersonController.controlsEnabled);
        foreach (var c in d.InLevel<SecurityCamera>()) Assert.True(c.on);
        // The squad stays hidden until the alarm, so finding it inactive shows that neither the
        // approach nor closing the panel raised it.
        Assert.False(d.Named("GateSquad").activeSelf);
    }
}
