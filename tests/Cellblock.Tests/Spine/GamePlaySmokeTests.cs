/*
 * Plays chapter levels in a headless host, from scene start to a level result, to show that
 * loading, combat, rewards and workouts work together. SpineFixture.Load builds the scene for a
 * level index and returns its manager, which the tests then drive by hits, shots, teleports or key
 * presses while HeadlessHost advances time. Results are read back from the manager, the fixture's
 * Ui, the logged events and the static Constants, so coin totals are compared with a value taken
 * earlier in the same test.
 */
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Tests.Spine;

public class GamePlaySmokeTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 2)]
    [InlineData(19, 3)]
    public void Scene_starts_the_chosen_level_and_character(int level, int player)
    {
        var gm = SpineFixture.Load(level, player);
        Assert.NotNull(gm);
        Assert.Same(gm.levelHandlers[level], gm.activeLevelHandler);
        Assert.True(gm.activeLevelHandler.NotNull().gameObject.activeSelf);
        // the other levels are never built
        for (int i = 0; i < gm.levelHandlers.Length; i++)
            if (i != level) Assert.Null(gm.levelHandlers[i]);
        Assert.Same(gm.players[player], gm.activePlayer);
        Assert.True(gm.activePlayer.NotNull().activeSelf);
        // Level indices count from 0 but event names count from 1, so index 7 must log
        // Chapter1_Level_8_Started.
        Assert.Equal(1, SpineFixture.Events("Chapter1_Level_" + (level + 1) + "_Started"));
        Assert.Same(SpineFixture.Ui.playerMugShotImages[player], SpineFixture.Ui.mugshotImage.NotNull().sprite);
        Assert.Same(gm.activePlayer.transform, gm.miniMap.NotNull().target);
        HeadlessHost.Run(1f);
        Assert.Equal(1f, Time.timeScale);
    }
}

public class FightLevelTests
{
    [Fact]
    public void All_gangsters_down_opens_the_exit_and_completion_pays_the_kills()
    {
        // level 12, the armoury: four gangsters, the exit opens once all are down
        var gm = SpineFixture.Load(11);
        Assert.Equal(4, gm.activeLevelHandler.NotNull().totalKills);
        Assert.Equal(400, Constants.m_KillReward);
        var guards = Cellblock.Platform.EngineObject.FindObjectsOfType<Cellblock.Characters.MyDamageManager>();
        Assert.Equal(4, guards.Count);
        int before = Constants.TotalReward;
        // The cap of ten hits ends the loop even if a guard refuses to die; the kill count below
        // then fails instead of the test hanging.
        foreach (var g in guards) { g.enabled = true; for (int i = 0; i < 10 && !g.IsDead; i++) g.ApplyDamage(); }
        HeadlessHost.Step(2);
        Assert.Equal(0, gm.activeLevelHandler.currentKills);
        var exit = GameObject.Find("ExitZone");
        Assert.NotNull(exit);
        // Marks the refill offer as used, because an opening popup would set the time scale to 0
        // and stall the run to the exit.
        gm.showOnceRefillPopup = true;
        SpineFixture.Teleport(gm, exit.transform.position - new System.Numerics.Vector3(0, 0.95f, 0));
        HeadlessHost.Run(3f);
        Assert.True(SpineFixture.Ui.levelCompleteDialogue.NotNull().activeSelf);
        // 700 is 400 for the four kills plus 300 for the level itself.
        Assert.Equal(before + 700, Constants.TotalReward);
    }
}

public class ShootingTests
{
    [Fact]
    public void Player_bullets_take_a_gangster_down()
    {
        var gm = SpineFixture.Load(11);
        var guards = Cellblock.Platform.EngineObject.FindObjectsOfType<Cellblock.Characters.MyDamageManager>();
        var target = guards[0];
        var shooter = gm.activePlayer.NotNull().GetComponent<Shooter>();
        shooter.NotNull().GiveGun();
        gm.showOnceRefillPopup = true;
        gm.activePlayer.Require<HealthController>().isImmortal = true;
        SpineFixture.Teleport(gm, target.transform.position + new System.Numerics.Vector3(0, 0, -5));
        bool down = HeadlessHost.StepUntil(() =>
        {
            // The check comes before the shot because the condition is evaluated repeatedly, and
            // firing should stop once the target is dead.
            if (!target.IsDead) shooter.Fire();
            return target.IsDead;
        }, 10f);
        Assert.True(down, "health left " + target.currentHealth);
        HeadlessHost.Step(2);
        // currentKills counts down from totalKills, so one death out of four leaves 3.
        Assert.Equal(gm.activeLevelHandler.NotNull().totalKills - 1, gm.activeLevelHandler.currentKills);
    }
}

public class WorkoutLevelTests
{
    [Theory]
    [InlineData(12)]
    [InlineData(13)]
    public void Holding_space_finishes_the_workout_and_completes_the_level(int level)
    {
        var gm = SpineFixture.Load(level, 1, 20);
        Assert.False(gm.activePlayer.NotNull().activeSelf);
        Assert.NotNull(GameObject.Find("WorkoutModel1"));   // the chosen prisoner trains on screen
        Assert.Null(GameObject.Find("WorkoutModel0"));
        Input.Press(Key.Space);
        bool done = HeadlessHost.StepUntil(() => SpineFixture.Ui.levelCompleteDialogue.NotNull().activeSelf, 30f);
        // Space is released before the assert, so a run that times out does not leave the key held
        // in the static Input.
        Input.Release(Key.Space);
        Assert.True(done);
        // The completion event is spelled LeveL, unlike the started event; index 12 gives
        // Chapter1_LeveL_13_Completed.
        Assert.Equal(1, SpineFixture.Events("Chapter1_LeveL_" + (level + 1) + "_Completed"));
    }
}
