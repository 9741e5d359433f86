using System.Numerics;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Progress;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>Levels 15 to 20 played to the completion dialog through a player's inputs.</summary>
public class LateWalkthroughTests
{
    private readonly ITestOutputHelper output;
    public LateWalkthroughTests(ITestOutputHelper output) { this.output = output; }

    [Theory]
    [InlineData(14, LevelType.KillTwoGuardEscapeThroughDoor, 2)]
    [InlineData(15, LevelType.GetGunTurnOffLaser, 0)]
    [InlineData(16, LevelType.Kill4EnemyDisableLaser, 4)]
    [InlineData(17, LevelType.ChangeClothesAndGoToPrison, 0)]
    [InlineData(18, LevelType.KillPrisonerGetPickLocker, 1)]
    [InlineData(19, LevelType.TurnOffCamerasFightGuardsAndExitDoor, 3)]
    public void Level_is_played_to_the_completion_dialog(int index, LevelType kind, int kills)
    {
        using var w = Walkthrough.Start(index);
        Assert.Equal(kind, w.Level.levelType);
        Assert.Equal(kills, w.Level.totalKills);
        Assert.NotNull(w.DismissObjective());
        // the steady figure: standing in the running level (patrols, lasers, sweeps going on) before setting off
        long steady = w.SteadyBytes();
        LateWalkthroughKit.Play(w, index);
        Assert.True(w.WaitForCompletion(10f), w.Why);
        Assert.False(w.Failed);
        // Zero kills still pay 100, so index 15 earns 400 and index 14, with two kills, earns 200
        // + 300 = 500.
        Assert.Equal(100 * Math.Max(1, kills) + 300, w.CoinsEarned);
        // Level index + 1 was the last one open, and completing it opens the next: index 14 ends
        // at 16.
        Assert.Equal(index + 2, w.Unlocked);
        // The event name uses the one-based number, so index 14 looks for
        // Chapter1_LeveL_15_Completed.
        Assert.Equal(1, Count("Chapter1_LeveL_" + (index + 1) + "_Completed"));
        // the level ends once: nothing later turns the completion into a failure
        w.Run(2f);
        Assert.True(w.Completed);
        Assert.False(w.Failed);
        w.Report(output, steady);
    }

    [Fact]
    public void Levels_15_to_20_in_a_row_from_a_fresh_store_unlock_the_whole_chapter()
    {
        // two passes: the first warms the process up (code paths compiled on first use), the second reports its figures
        for (int pass = 0; pass < 2; pass++)
        {
            int coins;
            using (var first = Walkthrough.Start(14, unlocked: 15))
            {
                first.DismissObjective();
                LateWalkthroughKit.Play(first, 14);
                Assert.True(first.WaitForCompletion(10f), first.Why);
                coins = first.coinsAtStart;
                if (pass == 1) first.Report(output);
            }
            for (int index = 15; index < 20; index++)
            {
                // the mission selection loads the next level into the same store
                Assert.True(UIManager.instance.NotNull().levelCompleteDialogue.NotNull().activeSelf);
                Constants.m_CurrentLevel = index;
                SceneManager.LoadNow(Cellblock.SceneCatalog.GamePlay);
                HeadlessHost.Step(1);
                using var w = Walkthrough.Continue(index);
                Assert.Same(GameManager.instance.NotNull().levelHandlers[index], GameManager.instance.activeLevelHandler);
                w.DismissObjective();
                LateWalkthroughKit.Play(w, index);
                Assert.True(w.WaitForCompletion(10f), "level " + (index + 1) + ": " + w.Why);
                if (pass == 1) w.Report(output);
            }
            Assert.Equal(21, Constants.GetLevelsUnlocked(0));
            // kills 2, 0, 4, 0, 1, 3: 100 a kill (at least 100) and 300 a level
            Assert.Equal(500 + 400 + 700 + 400 + 400 + 600, Constants.TotalReward - coins);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Level19_the_chosen_character_swings_the_hammer_at_the_wall(int player)
    {
        using var w = Walkthrough.Start(18, player);
        w.DismissObjective();
        LateWalkthroughKit.PlayLevel19(w);
        var hammer = LateWalkthroughKit.UnderRoot<Cellblock.Mechanics.HammerAnimation>("Level19Hammer");
        // Exactly the figure at the chosen index may be active; the ordinary player object is
        // hidden in its place.
        for (int i = 0; i < hammer.player.Length; i++) Assert.Equal(i == player, hammer.player[i].activeSelf);
        Assert.False(w.Player.activeSelf);
        // No input follows the broken wall, so the level has to complete by itself.
        Assert.True(w.WaitForCompletion(8f), w.Why);
    }

    [Fact]
    public void Level18_falling_far_behind_the_escort_blows_the_cover()
    {
        using var w = Walkthrough.Start(17);
        var escort = w.InLevel<EscortOfficer>()[0];
        Assert.True(w.WalkToObject("UniformZone", 0.4f, 20f), w.Why);
        // Following until leg reaches 2 gets the officer on his way before the player turns back,
        // so the gap can grow.
        Assert.True(w.Follow(escort.transform, 1.5f, () => escort.leg >= 2, 30f), w.Why);
        // turn back to the locker room and wait there
        w.WalkTo(new Vector3(-3f, 0, -2.5f), 0.5f, 10f);
        Assert.True(w.WaitForFailure(20f), w.Why);
        Assert.False(w.Completed);
        Assert.Equal(18, w.Unlocked);
    }

    [Theory]
    [InlineData(31.2f)]   // just short of the exit
    [InlineData(33f)]     // on the exit itself, before it opens
    public void Level18_waiting_ahead_at_the_staff_exit_keeps_the_cover(float waitZ)
    {
        using var w = Walkthrough.Start(17);
        var escort = w.InLevel<EscortOfficer>()[0];
        Assert.True(w.WalkToObject("UniformZone", 0.4f, 20f), w.Why);
        w.Run(0.2f);
        Assert.True(escort.walking);
        // run ahead of the officer through the staff doors and wait at the exit for him
        Assert.True(w.WalkTo(new Vector3(0, 0, waitZ), 0.4f, 40f), w.Why);
        Assert.True(w.Until(() => escort.arrived || w.Failed, 60f, "the officer at the exit"), w.Why);
        Assert.False(w.Failed, "the cover was blown while waiting ahead");
        Assert.True(escort.arrived);
        Assert.True(w.WalkToObject("ExitZone", 0.3f, 10f) || w.Completed, w.Why);
        Assert.True(w.WaitForCompletion(10f), w.Why);
        Assert.False(w.Failed);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]       // the start
    [InlineData(0f, 5f, 5f, 0f)]       // on the first leg
    [InlineData(2f, 7f, 7f, 2f)]       // beside the first leg
    [InlineData(3f, 10f, 13f, 0f)]     // on the second leg, round the corner
    [InlineData(4f, 16f, 14f, 6f)]     // north of the second leg: the nearer of the two legs, 6 m to its side
    [InlineData(10f, 10f, 20f, 0f)]    // past the end: further along, not off the route
    [InlineData(1f, -3f, -3f, 1f)]     // before the start: behind it
    public void The_escort_route_measures_along_and_off(float x, float z, float along, float off)
    {
        // from the start north 10 m, then east 6 m
        var route = new EscortRoute(Vector3.Zero, new[] { new Vector3(0, 0, 10f), new Vector3(6f, 0, 10f) });
        Assert.Equal(16f, route.Length, 3);
        Assert.Equal(along, route.Along(new Vector3(x, 3f, z), out float sideways), 3);
        Assert.Equal(off, sideways, 3);
    }

    [Fact]
    public void Level20_walking_into_a_gate_camera_s_view_fails_the_level()
    {
        using var w = Walkthrough.Start(19);
        // The camera is fetched before the walk so that its spotted flag can show afterwards that
        // this one saw the player.
        var near = LateWalkthroughKit.NearCamera(w);
        // straight across the forecourt, in front of the camera
        w.WalkTo(new Vector3(1f, 0, 8f), 0.5f, 8f);
        Assert.True(w.WaitForFailure(12f), w.Why);
        Assert.True(near.spotted);
        Assert.True(w.Game.isGameOver);
        Assert.Equal(20, w.Unlocked);
    }

    private static int Count(string name)
    {
        // Counts exact, case-sensitive matches, so the capitals in the event name matter.
        int n = 0;
        foreach (var e in Analytics.Recorded) if (e == name) n++;
        return n;
    }
}
