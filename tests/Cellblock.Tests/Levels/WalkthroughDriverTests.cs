/*
 * Plays the first level through the Walkthrough driver, once to the end and once against a wall.
 * Each walk starts where the last one ended, so the steps must keep the level's order. The driver
 * reports failure by returning false and leaving a reason in Why, which the asserts pass on as
 * their message.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>The walkthrough driver itself, on the first level: walking, objectives, pickups and the result flow.</summary>
public class WalkthroughDriverTests
{
    private readonly ITestOutputHelper output;
    public WalkthroughDriverTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Level_1_played_through_pays_the_level_reward_and_unlocks_level_2()
    {
        using var w = Walkthrough.Start(0);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.WalkTo(new Vector3(1.6f, 0, 6f), 0.4f), w.Why);
        Assert.NotNull(w.DismissObjective());
        Assert.True(w.WalkTo(new Vector3(0, 0, 12f), 0.8f), w.Why);
        Assert.True(w.PickUp("CashPack"), w.Why);
        Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
        Assert.True(w.WaitForCompletion(), w.Why);
        Assert.Equal(400, w.CoinsEarned);   // 100 for no kills + 300 for the level
        Assert.Equal(2, w.Unlocked);
        w.Report(output, w.SteadyBytes());
    }

    [Fact]
    public void Walking_into_a_wall_gives_up_with_a_reason()
    {
        using var w = Walkthrough.Start(0);
        // Giving up is a normal return value here, not an exception, so the reason can be read
        // afterwards.
        Assert.False(w.WalkTo(new Vector3(40f, 0, 0), 0.3f, 3f));
        Assert.Contains("did not reach", w.Why);
    }
}
