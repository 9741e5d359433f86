using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Progress;
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>
/// The whole chapter table played in a row from a fresh store, each level loaded as the mission selection loads it
/// and played by the route its builder has in <see cref="ChapterWalkthroughs"/>.
/// </summary>
public class LateChapterRunTests
{
    private readonly ITestOutputHelper output;
    public LateChapterRunTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Every_level_of_the_chapter_in_a_row_from_a_fresh_store_ends_with_one_past_the_last_unlocked()
    {
        int coins;
        using (var w = Walkthrough.Start(0, unlocked: 1))
        {
            Assert.Equal(1, w.Unlocked);
            coins = w.coinsAtStart;
            ChapterWalkthroughs.Play(w);
            Assert.True(w.WaitForCompletion(), "level 1: " + w.Why);
            Assert.Equal(2, w.Unlocked);
        }
        int kills = 0;
        for (int index = 1; index < LevelCatalog.Count; index++)
        {
            Constants.m_CurrentLevel = index;
            SceneManager.LoadNow(SceneCatalog.GamePlay);
            HeadlessHost.Step(1);
            using var w = Walkthrough.Continue(index);
            Assert.Same(w.Game.levelHandlers[index], w.Level);
            ChapterWalkthroughs.Play(w);
            Assert.True(w.WaitForCompletion(), "level " + (index + 1) + ": " + w.Why);
            Assert.Equal(index + 2, w.Unlocked);
            kills += Math.Max(1, w.Level.totalKills);
        }
        Assert.Equal(LevelCatalog.Count + 1, Constants.GetLevelsUnlocked(0));
        // 100 a counted kill (at least 100 a level) and 300 a level; level 1 pays 400
        Assert.Equal(400 + 100 * kills + 300 * (LevelCatalog.Count - 1), Constants.TotalReward - coins);
        output.WriteLine("chapter run paid " + (Constants.TotalReward - coins) + " coins");
    }
}
