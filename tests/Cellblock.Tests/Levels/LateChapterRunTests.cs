using System.Numerics;
using Cellblock.Content;
using Cellblock.Core;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>The whole chapter played in a row from a fresh store, each level loaded as the mission selection loads it.</summary>
public class LateChapterRunTests
{
    private readonly ITestOutputHelper output;
    public LateChapterRunTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void All_twenty_levels_in_a_row_from_a_fresh_store_end_with_twenty_one_unlocked()
    {
        int coins;
        using (var w = Walkthrough.Start(0, unlocked: 1))
        {
            Assert.Equal(1, w.Unlocked);
            coins = w.coinsAtStart;
            // level 1: the uniform locker, the cash, the yard gate
            w.DismissObjective();
            Assert.True(w.WalkTo(new Vector3(1.6f, 0, 6f), 0.4f), w.Why);
            w.DismissObjective();
            Assert.True(w.WalkTo(new Vector3(0, 0, 12f), 0.8f), w.Why);
            Assert.True(w.PickUp("CashPack"), w.Why);
            Assert.True(w.WalkToObject("ExitZone", 0.3f), w.Why);
            Assert.True(w.WaitForCompletion(), "level 1: " + w.Why);
            Assert.Equal(2, w.Unlocked);
        }
        int kills = 0;
        for (int index = 1; index < Constants.LevelCount; index++)
        {
            Constants.m_CurrentLevel = index;
            SceneManager.LoadNow(SceneCatalog.GamePlay);
            HeadlessHost.Step(1);
            using var w = Walkthrough.Continue(index);
            Assert.Same(w.Game.levelHandlers[index], w.Level);
            if (index <= 6) EarlyLevelWalkthroughs.PlayThrough(w);
            else if (index <= 13) MiddleLevelsWalkthroughs.PlayThrough(w);
            else { w.DismissObjective(); LateWalkthroughKit.Play(w, index); }
            Assert.True(w.WaitForCompletion(), "level " + (index + 1) + ": " + w.Why);
            Assert.Equal(index + 2, w.Unlocked);
            kills += Math.Max(1, w.Level.totalKills);
        }
        Assert.Equal(21, Constants.GetLevelsUnlocked(0));
        // 100 a counted kill (at least 100 a level) and 300 a level; level 1 pays 400
        Assert.Equal(400 + 100 * kills + 300 * 19, Constants.TotalReward - coins);
        output.WriteLine("chapter run paid " + (Constants.TotalReward - coins) + " coins");
    }
}
