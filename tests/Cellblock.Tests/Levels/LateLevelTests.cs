using System.Numerics;
using Cellblock.Characters;
using Cellblock.Content.Gameplay;
using Cellblock.Core;
using Cellblock.Platform;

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
        var d = LateDriver.Start(index);
        var level = d.gm.activeLevelHandler;
        Assert.Equal(kind, level.levelType);
        Assert.Equal(kind, LevelCatalog.Types[index]);
        Assert.Equal(kills, level.totalKills);
        Assert.Equal(kills, level.currentKills);
        Assert.Equal(100 * Math.Max(1, kills), Constants.m_KillReward);
        Assert.Equal(300, Constants.m_LevelReward);
        var enemies = level.GetComponentsInChildren<MyDamageManager>(true);
        Assert.Equal(kills, enemies.Count);
        foreach (var e in enemies) Assert.True(e.isObjective_Count);
        // each death counts once through the kill counter (the gate squad waits hidden until the alarm)
        d.Find("GateSquad")?.SetActive(true);
        d.Frames(0.1f);
        foreach (var e in enemies) { e.enabled = true; while (!e.IsDead) e.ApplyDamage(); }
        d.Frames(0.2f);
        Assert.Equal(0, level.currentKills);
    }

    [Theory]
    [InlineData(15, 100f)]
    [InlineData(18, 120f)]
    [InlineData(19, 180f)]
    public void Timed_levels_open_the_time_up_panel_and_giving_up_fails(int index, float seconds)
    {
        var d = LateDriver.Start(index);
        var timer = Cellblock.Core.Timer.instance;
        Assert.Equal(seconds, timer.startingTime[index]);
        d.Frames(seconds - 2f);
        Assert.False(d.ui.Timer_Panel.activeSelf);
        Assert.True(d.Until(() => d.ui.Timer_Panel.activeSelf, 4f));
        Assert.Equal(0f, Time.timeScale);
        var giveUp = d.ui.Timer_Panel.GetComponentsInChildren<Button>(true).Find(b => b.gameObject.name == "GiveUpButton");
        Assert.NotNull(giveUp);
        Assert.True(giveUp.Click());
        Assert.True(d.Until(() => d.ui.levelFailDialogue.activeSelf, 8f));
        Assert.False(d.ui.levelCompleteDialogue.activeSelf);
        Assert.Equal(index + 1, Constants.GetLevelsUnlocked(0));
    }

    [Theory]
    [InlineData(14)]
    [InlineData(16)]
    [InlineData(17)]
    public void Untimed_levels_have_no_countdown(int index)
    {
        LateDriver.Start(index);
        Assert.Equal(0f, LevelCatalog.StartingTimes()[index]);
    }

    [Fact]
    public void Level16_each_beam_burns_and_three_burns_fail_the_level()
    {
        var d = LateDriver.Start(15);
        var health = d.gm.activeThirdPersonController;
        // straight up the middle of the corridor, through the first beams
        d.WalkTo(new Vector3(-1.2f, 0, 4.6f), 0.3f, 6f, straight: true);
        d.Frames(0.3f);
        Assert.Equal(65f, health.currentHealth);
        d.WalkTo(new Vector3(1.2f, 0, 8.6f), 0.3f, 6f, straight: true);
        d.WalkTo(new Vector3(-1.2f, 0, 12.6f), 0.3f, 6f, straight: true);
        Assert.True(d.Until(() => d.ui.levelFailDialogue.activeSelf, 8f));
        Assert.True(health.isDead);
        Assert.Equal(16, Constants.GetLevelsUnlocked(0));
    }

    [Fact]
    public void Level15_the_fence_door_stays_shut_until_both_guards_are_down()
    {
        var d = LateDriver.Start(14);
        d.Frames(1f);
        var door = d.FindIn<Cellblock.Mechanics.dooranimation>();
        Assert.False(door.gameObject.activeSelf);
        Assert.False(d.Find("ExitZone").activeSelf);
        Assert.False(d.gm.activePlayer.GetComponent<PlayerHandler>().key.activeSelf);
    }

    [Fact]
    public void Level19_the_wall_only_takes_the_hammer_once_it_is_picked_up()
    {
        var d = LateDriver.Start(18);
        d.gm.activePlayer.GetComponent<HealthController>().isImmortal = true;
        d.gm.showOnceRefillPopup = true;
        var hammer = LateDriver.FindUnderRoot<Cellblock.Mechanics.HammerAnimation>("Level19Hammer");
        // walking up to the wall empty-handed keeps the controls and shows no hold button
        d.WalkTo(LevelCatalog.WorkshopWall + new Vector3(1.2f, 0, -1.4f), 0.4f, 20f);
        d.Frames(0.5f);
        Assert.False(hammer.gameObject.activeInHierarchy);
        Assert.True(d.gm.activeThirdPersonController.controlsEnabled);
        Assert.True(d.gm.activePlayer.activeSelf);
    }
}
