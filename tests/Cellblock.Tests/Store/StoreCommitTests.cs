/*
 * Checks that saves which belong together reach the preference store as one commit. Two tests swap
 * in a recording store, clear it once set-up is done, trigger a single event, then look up the
 * commit holding one key and require the related keys in it. The last test covers loading with a
 * bad character index. Prefs is shared static state, so each test's store must be replaced
 * afterwards.
 */
using Cellblock.Platform;
using Cellblock.Progress;
using Cellblock.Rewards;
using Cellblock.Tests.Frontend;
using Cellblock.Tests.Spine;

namespace Cellblock.Tests.Store;

/// <summary>Where the game saves several keys at once, they go in one commit: a crash leaves all of them or none.</summary>
public sealed class StoreCommitTests : IDisposable
{
    public void Dispose() => Prefs.Use(new MemoryPreferenceStore());

    [Fact]
    public void A_finished_level_saves_its_payout_and_unlock_in_one_commit()
    {
        var store = new CommitRecorder();
        SpineFixture.Load(level: 2, unlocked: 3, beforeLoad: () =>
        {
            // the fixture's in-memory store, with the progress moved into the recording one
            int unlocked = Prefs.GetInt(Constants.LevelUnlockKey(0));
            // The unlock count has to be read before this swap, since later reads go to the
            // recorder, which doesn't hold it yet.
            Prefs.Use(store);
            Prefs.SetInt(Constants.LevelUnlockKey(0), unlocked);
            Prefs.SetInt("TotalCoins", 200);
            Prefs.SetInt("Once_1", 1);
        });
        Constants.m_KillReward = 30;
        Constants.m_LevelReward = 100;
        // Drops the seeding writes, so a commit found below can only come from finishing the
        // level.
        store.Clear();

        SpineFixture.Ui.LevelCompleted(0f);
        HeadlessHost.Run(3f);

        Assert.Equal(4, Prefs.GetInt(Constants.LevelUnlockKey(0)));
        // 200 seeded coins + 100 for the level + 30 for kills = 330.
        Assert.Equal(330, Prefs.GetInt("TotalCoins"));
        var commit = store.CommitOf("TotalCoins");
        Assert.Contains(Constants.LevelUnlockKey(0), commit);
    }

    [Fact]
    public void The_reward_clock_saves_its_pause_in_one_commit()
    {
        var store = new CommitRecorder();
        MenuFixture.Boot(store, new DateTime(2026, 12, 24, 10, 0, 0));
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            var c = new GameObject("Clock").AddComponent<TimerForDailyRewardScript>();
            c.day = 0; c.hours = 24; c.minutes = 60; c.seconds = 60;
        }
        HeadlessHost.Step(1);
        store.Clear();

        // The pause is the only trigger between the clear and the lookup.
        Cellblock.Platform.Engine.SetAppPaused(true);

        var commit = store.CommitOf("saveSeconds");
        foreach (var key in new[] { "saveDay", "saveHours", "saveMinutes", "saveYear", "saveMonth", "Day", "Hour", "Minutes", "Seconds" })
            Assert.Contains(key, commit);
    }

    [Fact]
    public void A_character_index_out_of_range_plays_as_the_first_character()
    {
        // Forgets earlier lines, so the warning must come from this load.
        Log.ClearRecent();
        var gm = SpineFixture.Load(level: 0, player: 9);
        Assert.NotNull(gm.activePlayer);
        Assert.Same(gm.players[0], gm.activePlayer);
        Assert.Contains(Log.Recent(), l => l.Contains("WARN") && l.Contains("character index 9"));
    }
}
