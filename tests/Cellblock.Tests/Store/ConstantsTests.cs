/*
 * Checks how the progress values in Constants are stored, granted, clamped and restored, using a
 * preference store the tests can also read directly. The constructor boots the headless host on a
 * MemoryPreferenceStore, so Constants and the direct store calls see the same data. Restart boots
 * again on that store: statics return to their start values while saved keys remain, which
 * separates what was saved from what was only held in memory. The file tests open a SQLite store
 * instead, and swap in a memory store to close the file before opening it again.
 */
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Tests.Store;

/// <summary>
/// xUnit creates a new instance for each test case, so every theory row starts with an empty store
/// and no grant paid yet.
/// </summary>
public sealed class ConstantsTests : IDisposable
{
    private readonly MemoryPreferenceStore store = new();

    public ConstantsTests() => HeadlessHost.Boot(store);

    public void Dispose() => store.Dispose();

    /// <summary>A new app process on the same installation: statics back to their start values, store kept.</summary>
    private void Restart(IPreferenceStore? keep = null) => HeadlessHost.Boot(keep ?? store);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void First_run_grants_fifty_coins_once_through_either_property(bool coinsFirst)
    {
        // Whichever getter runs first has to pay the grant, and the second must find it already
        // paid. A grant tracked separately per property would show up here as 100.
        int first = coinsFirst ? Constants.TotalCoins : Constants.TotalReward;
        int other = coinsFirst ? Constants.TotalReward : Constants.TotalCoins;
        Assert.Equal(50, first);
        Assert.Equal(50, other);
        // The fallback of 0 differs from the expected value, so a grant that was returned but
        // never written fails here.
        Assert.Equal(50, store.GetInt("TotalCoins", 0));
        Assert.Equal(1, store.GetInt("Once_1", 0));
    }

    [Fact]
    public void Spending_everything_never_repeats_the_grant()
    {
        // The compound assignment reads before it writes, so the grant lands first and the result
        // is 50 - 50 = 0. A spent balance of 0 must then not be mistaken for a new player's.
        Constants.TotalCoins -= 50;
        Assert.Equal(0, Constants.TotalCoins);
        Assert.Equal(0, Constants.TotalReward);
        Restart();
        Assert.Equal(0, Constants.TotalCoins);
        Assert.Equal(0, Constants.TotalReward);
    }

    [Fact]
    public void Both_coin_properties_share_one_balance()
    {
        Constants.TotalReward += 500;              // a rewarded video pays through one name ...
        Assert.Equal(550, Constants.TotalCoins);   // ... the price check reads the other
        Constants.TotalCoins -= 300;
        Assert.Equal(250, Constants.TotalReward);
        Assert.Equal(250, store.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void A_balance_written_in_an_earlier_run_is_not_replaced_by_the_grant()
    {
        store.SetInt("TotalCoins", 0);
        // With the grant marked as paid, the stored 0 is a real balance and has to be returned as
        // it is.
        store.SetInt("Once_1", 1);
        Assert.Equal(0, Constants.TotalCoins);
        store.SetInt("TotalCoins", 9000);
        Restart();
        Assert.Equal(9000, Constants.TotalReward);
    }

    /// <summary>A balance set before anything read it must not be replaced by the grant on the next start.</summary>
    [Theory]
    [InlineData(true, 700)]
    [InlineData(false, 700)]
    [InlineData(true, 0)]
    public void A_balance_set_before_any_read_survives_a_restart(bool throughCoins, int balance)
    {
        // No getter has run, so the setter alone must leave the store in a state where the next
        // start does not pay the grant over the balance. The row with 0 matters because an empty
        // balance is the easiest to confuse with a first run.
        if (throughCoins) Constants.TotalCoins = balance; else Constants.TotalReward = balance;
        Restart();
        Assert.Equal(balance, Constants.TotalReward);
        Assert.Equal(balance, Constants.TotalCoins);
    }

    [Fact]
    public void Bones_set_before_any_read_survive_a_restart()
    {
        Constants.TotalBones = 9;
        Restart();
        Assert.Equal(9, Constants.TotalBones);
    }

    [Fact]
    public void First_run_grants_one_bone_once()
    {
        Assert.Equal(1, Constants.TotalBones);
        Assert.Equal(1, store.GetInt("Once_2", 0));
        Constants.TotalBones = 0;
        // The bone was spent before this restart, so reading 0 afterwards shows that the grant
        // depends on its marker and not on the balance.
        Restart();
        Assert.Equal(0, Constants.TotalBones);
    }

    public static TheoryData<string> Counts => new() { "TotalPlayersUnlocked", "TotalBikesUnlocked", "TotalChaptersUnlocked" };

    /// <summary>
    /// The last arm takes any other key, so a key added to Counts needs its own arm here and in
    /// WriteCount, or its row would exercise the chapter count instead.
    /// </summary>
    private static int ReadCount(string key) => key switch
    {
        "TotalPlayersUnlocked" => Constants.TotalPlayersUnlocked,
        "TotalBikesUnlocked" => Constants.TotalBikesUnlocked,
        _ => Constants.TotalChaptersUnlocked,
    };

    private static void WriteCount(string key, int v)
    {
        switch (key)
        {
            case "TotalPlayersUnlocked": Constants.TotalPlayersUnlocked = v; break;
            case "TotalBikesUnlocked": Constants.TotalBikesUnlocked = v; break;
            default: Constants.TotalChaptersUnlocked = v; break;
        }
    }

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_count_reads_at_least_one_and_stores_it(string key)
    {
        // The boot must not have created the key; the read on the next line is what writes the 1.
        Assert.False(store.HasKey(key));
        Assert.Equal(1, ReadCount(key));
        Assert.Equal(1, store.GetInt(key, 0));
        WriteCount(key, 0);                 // nothing stored counts as the first entry unlocked
        Assert.Equal(1, ReadCount(key));
        WriteCount(key, 4);
        Assert.Equal(4, ReadCount(key));
    }

    [Fact]
    public void An_unlocked_count_survives_a_restart_on_the_file_store()
    {
        using var dir = new TempFolder();
        string path = dir.File("progress.db");
        HeadlessHost.Boot(SqlitePreferenceStore.Open(path));
        Assert.Equal(1, Constants.TotalPlayersUnlocked);
        Constants.TotalPlayersUnlocked = 4;
        Assert.Equal(50, Constants.TotalCoins);
        // The read above paid the 50 coins, so 75 is what the file must hold when it is opened
        // again.
        Constants.TotalCoins += 25;
        Prefs.Use(new MemoryPreferenceStore());   // closes the file, as quitting does

        HeadlessHost.Boot(SqlitePreferenceStore.Open(path));
        Assert.Equal(4, Constants.TotalPlayersUnlocked);
        Assert.Equal(75, Constants.TotalCoins);
        // Closes the second store before the temp folder is deleted at the end of the scope.
        Prefs.Use(new MemoryPreferenceStore());
    }

    [Fact]
    public void Unlimited_health_reads_zero_until_set()
    {
        Assert.Equal(0, Constants.UnlimitedHealth);
        // Unlike the unlock counts, this value is not written by being read.
        Assert.False(store.HasKey("UnlimitedHealth"));
        Constants.UnlimitedHealth = 1;
        Restart();
        Assert.Equal(1, Constants.UnlimitedHealth);
    }

    [Fact]
    public void Prefixed_keys_append_the_index_as_plain_decimal()
    {
        Assert.Equal("LastLevelUnlocked0", Constants.LevelUnlockKey(0));
        Assert.Equal("IndividualPlayer3", Constants.PlayerKey(3));
        Assert.Equal("IndividualBike12", Constants.BikeKey(12));
        Constants.SetLevelsUnlocked(0, 7);
        Assert.Equal(7, store.GetInt("LastLevelUnlocked0", 0));
        // Called without an argument, the getter returns the count stored under index 0.
        Assert.Equal(7, Constants.GetLevelsUnlocked());
    }

    /// <summary>Finishing level L raises the unlock count only when L was the newest unlocked level.</summary>
    [Theory]
    [InlineData(1, 0, 2)]     // first level finished on a fresh menu start
    [InlineData(5, 4, 6)]     // newest level
    [InlineData(5, 2, 5)]     // replaying an older level changes nothing
    [InlineData(5, 5, 5)]     // a level beyond the count (opened for the session by a video) changes nothing
    [InlineData(20, 19, 21)]  // the last level: one more than the number of levels
    [InlineData(21, 19, 21)]  // everything already done
    [InlineData(0, 0, 0)]     // no count stored yet
    public void Unlock_next_only_after_the_newest_level(int count, int finished, int expected)
    {
        // A count of 0 skips the write, so that row runs with the key absent.
        if (count > 0) Constants.SetLevelsUnlocked(0, count);
        // Levels are numbered from 0 and the count from 1, so the newest level is count - 1. With
        // a count of 5, finishing 4 gives 6, while finishing 2 or 5 leaves 5. With 21, finishing
        // 19 changes nothing because the newest would be 20.
        Constants.UnlockNextIfNewest(finished);
        Assert.Equal(expected, Constants.GetLevelsUnlocked(0));
    }

    [Fact]
    public void A_restart_resets_the_hand_over_values_but_not_the_store()
    {
        Constants.m_CurrentLevel = 7;
        Constants.m_CurrentPlayer = 2;
        Constants.m_Next_Pressed = true;
        Constants.showAdOnPlayBtn = true;
        Constants.m_KillReward = 300;
        Constants.m_Unlock_LevelSelection_For_One_Session = new bool[1, 20];
        Constants.m_Unlock_LevelSelection_For_One_Session[0, 9] = true;
        Constants.TotalCoins = 123;

        // a scene load keeps them (nothing here listens to scene changes)
        SceneManager.Register("Empty", () => { });
        SceneManager.LoadScene("Empty");
        HeadlessHost.Step(2);
        Assert.Equal(7, Constants.m_CurrentLevel);
        Assert.True(Constants.m_Unlock_LevelSelection_For_One_Session[0, 9]);

        Restart();
        Assert.Equal(0, Constants.m_CurrentLevel);
        Assert.Equal(0, Constants.m_CurrentPlayer);
        Assert.False(Constants.m_Next_Pressed);
        Assert.False(Constants.showAdOnPlayBtn);
        Assert.Equal(0, Constants.m_KillReward);
        // The array goes back to null, not to an empty grid, so code that reads it after a start
        // has to allow for null.
        Assert.Null(Constants.m_Unlock_LevelSelection_For_One_Session);
        Assert.Equal(123, Constants.TotalCoins);
        Assert.Equal("LastLevelUnlocked", Constants.m_LastLevelUnlocked);
    }

    // ---- stored values out of range ----

    private static int Read(string key) => key switch
    {
        "TotalCoins" => Constants.TotalCoins,
        "TotalBones" => Constants.TotalBones,
        "TotalPlayersUnlocked" => Constants.TotalPlayersUnlocked,
        "UnlimitedHealth" => Constants.UnlimitedHealth,
        _ => Constants.GetLevelsUnlocked(0),
    };

    /// <summary>A hand-edited or damaged value is used clamped, with one warning however often it is read.</summary>
    [Theory]
    [InlineData("TotalCoins", -40, 0)]
    [InlineData("TotalBones", -1, 0)]
    [InlineData("TotalPlayersUnlocked", -2, 1)]
    [InlineData("UnlimitedHealth", 7, 1)]
    [InlineData("LastLevelUnlocked0", 999, 21)]   // finishing the last level stores 21: that is the top
    [InlineData("LastLevelUnlocked0", -3, 0)]
    public void An_out_of_range_value_is_used_clamped_with_one_warning(string key, int stored, int used)
    {
        store.SetInt(key, stored);
        // Marking both grants as paid keeps the first read from paying one over the stored value.
        store.SetInt("Once_1", 1);
        store.SetInt("Once_2", 1);
        Log.ClearRecent();
        // A hundred reads together may log only one warning for the key; the log was cleared just
        // before so that earlier lines do not count.
        for (int i = 0; i < 100; i++) Assert.Equal(used, Read(key));
        Assert.Single(Log.Recent(), l => l.Contains("WARN") && l.Contains("'" + key + "'") && l.Contains("out of range"));
        Assert.Equal(stored, store.GetInt(key, 0));   // reading does not write
    }

    [Fact]
    public void The_next_save_stores_the_corrected_value()
    {
        store.SetInt("TotalCoins", -40);
        store.SetInt("Once_1", 1);
        store.SetInt("LastLevelUnlocked0", -3);
        // The read half of += already gives the clamped 0, so the sum is 0 + 100 = 100 and not -40
        // + 100 = 60.
        Constants.TotalCoins += 100;            // a level payout on top of a negative balance
        Assert.Equal(100, store.GetInt("TotalCoins", 0));
        Restart();
        Assert.Equal(100, Constants.TotalReward);
    }

    [Fact]
    public void Out_of_range_values_in_a_file_are_brought_into_range_by_the_next_start()
    {
        using var dir = new TempFolder();
        string path = dir.File("progress.db");
        // The block closes the file before the host opens it.
        using (var s = SqlitePreferenceStore.Open(path))
        {
            s.SetInt("TotalCoins", -500);
            s.SetInt("Once_1", 1);
            s.SetInt("LastLevelUnlocked0", 4000);
            s.SetInt("TotalPlayersUnlocked", 0);
        }
        HeadlessHost.Boot(SqlitePreferenceStore.Open(path));
        Assert.Equal(0, Constants.TotalCoins);
        Assert.Equal(Constants.LevelCount + 1, Constants.GetLevelsUnlocked(0));
        Assert.Equal(1, Constants.TotalPlayersUnlocked);
        // The count reads as LevelCount + 1, so the newest level would be LevelCount and finishing
        // LevelCount - 1 counts as a replay.
        Constants.UnlockNextIfNewest(Constants.LevelCount - 1);   // the last level again: nothing beyond the top
        // Adds to the clamped 0, so 75 is saved and not -500 + 75 = -425.
        Constants.TotalCoins += 75;
        Prefs.Use(new MemoryPreferenceStore());

        HeadlessHost.Boot(SqlitePreferenceStore.Open(path));
        Assert.Equal(75, Constants.TotalCoins);
        Assert.Equal(Constants.LevelCount + 1, Constants.GetLevelsUnlocked(0));
        Prefs.Use(new MemoryPreferenceStore());
    }
}
