using System.Numerics;
using Cellblock.Content.Gameplay;
using Cellblock.Core;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>Levels 15 to 20 played to the completion dialog through a player's inputs.</summary>
public class LateWalkthroughTests
{
    private readonly ITestOutputHelper output;
    public LateWalkthroughTests(ITestOutputHelper output) { this.output = output; }

    private static Shooter ShooterOf(LateDriver d) => d.gm.activePlayer.GetComponent<Shooter>();

    [Fact]
    public void Level15_night_yard_two_guards_then_the_key_opens_the_fence_door()
    {
        var d = LateDriver.Start(14);
        Assert.Equal(LevelType.KillTwoGuardEscapeThroughDoor, d.gm.activeLevelHandler.levelType);
        Assert.Equal(2, d.gm.activeLevelHandler.totalKills);
        d.Route(new Vector3(2.5f, 0, -0.2f));
        Assert.True(ShooterOf(d).hasGun);
        var exit = d.Find("ExitZone");
        Assert.False(exit.activeSelf);
        d.FightAll();
        d.Frames(0.5f);
        Assert.Equal(0, d.gm.activeLevelHandler.currentKills);
        Assert.True(exit.activeSelf);
        Assert.True(d.gm.activePlayer.GetComponent<PlayerHandler>().key.activeSelf);
        d.Go(new Vector3(0, 0, 24.6f), 0.6f);
        d.Frames(1.5f);
        d.Go(new Vector3(0, 0, 31f), 0.8f, 20f);
        d.ExpectCompleted(output);
    }

    [Fact]
    public void Level16_laser_maze_weave_time_the_pulse_and_switch_off_the_last_grid()
    {
        var d = LateDriver.Start(15);
        Assert.Equal(LevelType.GetGunTurnOffLaser, d.gm.activeLevelHandler.levelType);
        Assert.Equal(100f, Cellblock.Core.Timer.instance.startingTime[15]);
        d.Route(new Vector3(1.5f, 0, -0.5f));
        Assert.True(ShooterOf(d).hasGun);
        // the gaps alternate: right, left, right, left
        var maze = new[]
        {
            new Vector3(3.8f, 0, 1.5f), new Vector3(3.8f, 0, 6f), new Vector3(-3.8f, 0, 6f), new Vector3(-3.8f, 0, 10f),
            new Vector3(3.8f, 0, 10f), new Vector3(3.8f, 0, 14f), new Vector3(-3.8f, 0, 14f), new Vector3(-3.8f, 0, 18.5f), new Vector3(0, 0, 19f),
        };
        foreach (var p in maze) Assert.True(d.WalkTo(p, 0.35f, 15f, straight: true), "stuck at " + d.Position);
        Assert.Equal(100f, d.gm.activeThirdPersonController.currentHealth);
        // dash through the pulsing gate just after it goes dark
        var pulse = EngineObject.FindObjectsOfType<LaserPulse>()[0];
        Assert.True(d.Until(() => pulse.IsOn, 5f));
        Assert.True(d.Until(() => !pulse.IsOn, 5f));
        d.Go(new Vector3(0, 0, 24.5f), 0.4f, 5f, straight: true);
        Assert.Equal(100f, d.gm.activeThirdPersonController.currentHealth);
        var pad = LateDriver.FindUnderRoot<KeyPadController>("Level16Panels");
        d.Go(new Vector3(-3.6f, 0, 27f), 0.4f, until: () => pad.gameObject.activeSelf);
        d.SolveKeypad(pad);
        Assert.False(d.Find("FinalGrid").activeSelf);
        Assert.True(d.Until(() => d.gm.activeThirdPersonController.controlsEnabled, 3f));
        d.Go(new Vector3(0, 0, 34.5f), 0.8f, 20f);
        d.ExpectCompleted(output);
    }

    [Fact]
    public void Level17_laundry_four_gang_members_then_the_laser_grid_goes_off()
    {
        var d = LateDriver.Start(16);
        Assert.Equal(LevelType.Kill4EnemyDisableLaser, d.gm.activeLevelHandler.levelType);
        Assert.Equal(4, d.gm.activeLevelHandler.totalKills);
        Assert.Equal(400, Constants.m_KillReward);
        d.Route(new Vector3(-1.5f, 0, -0.5f));
        Assert.True(d.Find("LaserGrid").activeSelf);
        d.FightAll(90f);
        d.Frames(0.5f);
        Assert.False(d.Find("LaserGrid").activeSelf);
        d.Go(new Vector3(0, 0, 24f), 0.8f, 30f);
        d.ExpectCompleted(output);
    }

    [Fact]
    public void Level18_police_disguise_follow_the_escort_through_the_staff_doors()
    {
        var d = LateDriver.Start(17);
        Assert.Equal(LevelType.ChangeClothesAndGoToPrison, d.gm.activeLevelHandler.levelType);
        var escort = EngineObject.FindObjectsOfType<EscortOfficer>()[0];
        Assert.Equal("PoliceToFollow", escort.gameObject.tag);
        d.Frames(1f);
        Assert.False(escort.walking);
        d.Go(new Vector3(3.5f, 0, 1.2f), 0.4f);
        d.Frames(0.2f);
        Assert.True(escort.walking);
        Assert.Same(d.gm.player_police_clothes, d.gm.firstPlayer_MeshRender.material);
        // keep a couple of steps behind the officer until he stops at the staff exit
        Assert.True(d.Until(() =>
        {
            var at = escort.transform.position;
            if ((at - d.Position).Flat().Length() > 2.2f) d.SteerToward(d.NextCorner(at));
            else Input.leftStick = Vector2.Zero;
            return escort.arrived;
        }, 90f), "escort stuck on leg " + escort.leg + " at " + escort.transform.position);
        Input.leftStick = Vector2.Zero;
        foreach (var door in EngineObject.FindObjectsOfType<dooranimation>()) Assert.True(door.IsOpen);
        d.Go(new Vector3(0, 0, 33f), 0.6f, 15f);
        d.ExpectCompleted(output);
    }

    [Fact]
    public void Level18_falling_far_behind_the_escort_blows_the_cover()
    {
        var d = LateDriver.Start(17);
        var escort = EngineObject.FindObjectsOfType<EscortOfficer>()[0];
        d.Go(new Vector3(3.5f, 0, 1.2f), 0.4f);
        // follow him into the corridor, then turn back to the locker room and wait
        Assert.True(d.Until(() =>
        {
            d.SteerToward(d.NextCorner(escort.transform.position));
            return escort.leg >= 2;
        }, 30f));
        d.WalkTo(new Vector3(-3f, 0, -2.5f), 0.5f, 10f);
        Assert.True(d.Until(() => d.ui.levelFailDialogue.activeSelf, 20f));
        Assert.False(d.ui.levelCompleteDialogue.activeSelf);
        Assert.Equal(18, Constants.GetLevelsUnlocked(0));
    }

    [Fact]
    public void Level19_take_the_hammer_from_the_prisoner_and_break_the_wall()
    {
        var d = LateDriver.Start(18);
        Assert.Equal(LevelType.KillPrisonerGetPickLocker, d.gm.activeLevelHandler.levelType);
        Assert.Equal(1, d.gm.activeLevelHandler.totalKills);
        d.Route(new Vector3(-1.5f, 0, 0.5f));
        d.FightAll();
        var hammer = GameObject.Find("SledgehammerPickup");
        Assert.NotNull(hammer);
        Assert.True(hammer.activeInHierarchy);
        d.Go(hammer.transform.position, 0.3f, 20f);
        d.Frames(0.3f);
        Assert.False(hammer.activeSelf);
        var button = LateDriver.FindUnderRoot<HammerAnimation>("Level19Hammer");
        d.Go(LevelCatalog.WorkshopWall + new Vector3(0, 0, -1.4f), 0.4f, 20f, until: () => button.gameObject.activeInHierarchy);
        d.Frames(0.3f);
        Assert.True(button.gameObject.activeInHierarchy);
        // a short hold resets, then a full hold breaks the wall
        d.Hold(button.gameObject, () => button.HeldSeconds > 1f, 3f);
        Assert.Equal(0f, button.HeldSeconds);
        Assert.NotNull(button.orignalwall);
        Assert.True(d.Hold(button.gameObject, () => button.BrokenWall != null, 6f));
        Assert.False(button.gameObject.activeSelf);
        d.ExpectCompleted(output, 8f);
    }

    [Fact]
    public void Level20_past_the_searchlights_cameras_off_fight_the_squad_and_out_of_the_gate()
    {
        var d = LateDriver.Start(19);
        Assert.Equal(LevelType.TurnOffCamerasFightGuardsAndExitDoor, d.gm.activeLevelHandler.levelType);
        Assert.Equal(3, d.gm.activeLevelHandler.totalKills);
        d.Route(new Vector3(1.5f, 0, 0.5f), new Vector3(-2.5f, 0, 1f));
        var sweep = EngineObject.FindObjectsOfType<SearchlightSweep>();
        var near = sweep[0].transform.position.X > 0 ? sweep[0] : sweep[1];
        // wait until the beam has swung north, away from the gatehouse door, then run for it
        float last = Yaw(near);
        Assert.True(d.Until(() =>
        {
            float y = Yaw(near); bool rising = y > last; last = y;
            return rising && y > 280f;
        }, 10f));
        d.Go(new Vector3(-4.2f, 0, 7f), 0.4f, 4f, straight: true);
        var pad = LateDriver.FindUnderRoot<KeyPadController>("Level20Panels");
        d.Go(new Vector3(-9.8f, 0, 7f), 0.4f, 5f, until: () => pad.gameObject.activeSelf);
        Assert.False(d.ui.levelEnded);
        d.SolveKeypad(pad);
        d.Frames(0.2f);
        Assert.False(d.Find("SearchlightCameras").activeSelf);
        Assert.True(d.Until(() => d.gm.activeThirdPersonController.controlsEnabled, 3f));
        d.FightAll(90f);
        d.Frames(2.5f);
        d.Go(new Vector3(0, 0, 32f), 0.8f, 30f);
        d.ExpectCompleted(output, 10f);
    }

    [Fact]
    public void Level20_walking_into_a_searchlight_beam_fails_the_level()
    {
        var d = LateDriver.Start(19);
        var sweep = EngineObject.FindObjectsOfType<SearchlightSweep>();
        var near = sweep[0].transform.position.X > 0 ? sweep[0] : sweep[1];
        Assert.True(d.Until(() => near.Covers(new Vector3(0, 0, 8f)), 10f));
        d.WalkTo(new Vector3(0, 0, 8f), 0.5f, 8f, straight: true);
        Assert.True(d.Until(() => d.ui.levelFailDialogue.activeSelf, 6f));
        Assert.True(d.gm.isGameOver);
        Assert.Equal(20, Constants.GetLevelsUnlocked(0));
    }

    private static float Yaw(SearchlightSweep s)
    {
        var f = s.transform.forward;
        float y = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return y < 0 ? y + 360f : y;
    }
}
