using Cellblock.Platform;
using static Cellblock.Platform.SqlitePreferenceStore;

namespace Cellblock.Tests.Store;

/// <summary>
/// A disk that fills up and frees again while the game runs: saving stops without losing anything the player earned,
/// comes back on its own, says so both times, and never lands half of a level's payout and unlock.
/// </summary>
public sealed class StoreSavingTests : IDisposable
{
    private readonly int[] delays = RetryDelaysMs;

    public StoreSavingTests()
    {
        HeadlessHost.Boot();
        Log.ClearRecent();
        RetryDelaysMs = [20, 40, 80];
    }

    public void Dispose()
    {
        RetryDelaysMs = delays;
        Prefs.Use(new MemoryPreferenceStore());
        Log.Close();
    }

    /// <summary>A finished level as the game saves it: the payout and the unlock in one commit.</summary>
    private static void FinishLevel(IPreferenceStore s, int coins)
    {
        s.BeginBatch();
        s.SetInt("TotalCoins", s.GetInt("TotalCoins", 0) + coins);
        s.SetInt("LastLevelUnlocked0", s.GetInt("LastLevelUnlocked0", 1) + 1);
        s.EndBatch(true);
    }

    private static (long coins, long level) OnDisk(string path) => (OnDisk(path, "TotalCoins"), OnDisk(path, "LastLevelUnlocked0"));

    private static long OnDisk(string path, string key) =>
        RawDb.Scalar(path, $"SELECT value FROM prefs WHERE key = '{key}';") is long value
            ? value : throw new Xunit.Sdk.XunitException($"no whole number for {key} in the file");

    [MountFact]
    public void Saving_stops_on_a_full_disk_and_comes_back_when_it_has_room()
    {
        using var disk = new ScratchMount(384);
        string path = disk.File("progress.db");
        var s = (SqlitePreferenceStore)SqlitePreferenceStore.Open(path);
        s.SetInt("TotalCoins", 1000);
        s.SetInt("LastLevelUnlocked0", 1);
        for (int i = 0; i < 20; i++) s.SetString("Setting" + i, new string('s', 200));

        disk.Fill();
        // rounds of play until the disk refuses one: each is a level and a few settings
        int level = 0;
        while (!s.SavingStopped && level < 2000)
        {
            FinishLevel(s, 50);
            s.SetString("Setting" + (level % 20), new string((char)('a' + level % 26), 200 + level % 50));
            level++;
        }
        Assert.True(s.SavingStopped, "the full disk never refused a write");
        Assert.Equal(UnsavedNotice, ProgressNotice.Text);
        // the game goes on while nothing is saved
        for (int i = 0; i < 30; i++) FinishLevel(s, 50);
        int coins = s.GetInt("TotalCoins", 0), unlocked = s.GetInt("LastLevelUnlocked0", 0);
        var stalledOnDisk = OnDisk(path);
        Assert.True(stalledOnDisk.coins < coins);
        // every commit that landed holds a payout together with its unlock, never one without the other
        Assert.Equal(stalledOnDisk.coins - 1000, (stalledOnDisk.level - 1) * 50);

        disk.Free();
        Assert.True(SpinWait.SpinUntil(() => !s.SavingStopped, 10_000), "saving did not come back once the disk had room");
        Assert.Equal(((long)coins, (long)unlocked), OnDisk(path));   // written while the game still runs
        HeadlessHost.Step();
        Assert.Null(ProgressNotice.Text);
        Assert.Equal(SavedAgainNotice, Toast.Last);
        Assert.Contains(Log.Recent(), l => l.Contains("works again"));

        // and it keeps saving at once, as before
        FinishLevel(s, 50);
        Assert.Equal(((long)coins + 50, (long)unlocked + 1), OnDisk(path));
        s.Dispose();
        using var next = SqlitePreferenceStore.Open(path, out var outcome, out _);
        Assert.Equal(OpenOutcome.Opened, outcome);
        Assert.Equal(coins + 50, next.GetInt("TotalCoins", -1));
        Assert.Equal(unlocked + 1, next.GetInt("LastLevelUnlocked0", -1));
    }

    [MountFact]
    public void What_the_game_showed_is_on_disk_after_a_clean_exit_once_the_disk_has_room()
    {
        using var disk = new ScratchMount(384);
        using (var seed = SqlitePreferenceStore.Open(disk.File("progress.db"))) { seed.SetInt("TotalCoins", 300); seed.SetInt("LastLevelUnlocked0", 2); }
        // no retry before the exit: what is saved there is saved by the exit itself
        RetryDelaysMs = [60_000];
        GameServices.Start(disk.Path);
        disk.Fill();
        for (int i = 0; i < 200; i++) FinishLevel(Prefs.Store, 25);
        int shown = Prefs.GetInt("TotalCoins"), level = Prefs.GetInt("LastLevelUnlocked0");
        Assert.Equal(300 + 200 * 25, shown);
        Assert.True(((SqlitePreferenceStore)Prefs.Store).SavingStopped);
        disk.Free();
        GameServices.Stop();

        Assert.Empty(Directory.GetFiles(disk.Path, "*.corrupt-*"));
        Assert.False(File.Exists(disk.File("progress.db-wal")));   // folded back in at exit
        Assert.Equal(((long)shown, (long)level), OnDisk(disk.File("progress.db")));
    }

    [MountFact]
    public void The_log_stays_small_over_a_long_run_on_a_small_disk()
    {
        using var disk = new ScratchMount(256);
        string path = disk.File("progress.db");
        var s = (SqlitePreferenceStore)SqlitePreferenceStore.Open(path);
        long largest = 0;
        for (int round = 0; round < 3000; round++)
        {
            FinishLevel(s, 10);
            s.SetFloat("MouseSensitivity", round % 100 / 100f);
            s.SetString("LastPauseTime", "2027-01-04 10:" + (round % 60).ToString("00") + ":00");
            if (round % 50 == 0) largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
            Assert.False(s.SavingStopped, $"a write failed in round {round}");
        }
        largest = Math.Max(largest, new FileInfo(path + "-wal").Length);
        // folded back every few pages, cut back when it starts over
        Assert.InRange(largest, 1, LogSizeLimit + 8 * (4096 + 24));
        s.Dispose();
        using var next = SqlitePreferenceStore.Open(path);
        Assert.Equal(3000 * 10, next.GetInt("TotalCoins", -1));
    }

    [MountFact]
    public void A_batch_given_up_while_saving_is_stopped_never_reaches_the_disk()
    {
        using var disk = new ScratchMount(384);
        string path = disk.File("progress.db");
        var s = (SqlitePreferenceStore)SqlitePreferenceStore.Open(path);
        s.SetInt("TotalCoins", 100);
        s.SetInt("LastLevelUnlocked0", 2);
        disk.Fill();
        for (int i = 0; i < 500 && !s.SavingStopped; i++) s.SetString("Filler" + i, new string('x', 2000));
        Assert.True(s.SavingStopped);
        s.SetInt("TotalCoins", 150);

        s.BeginBatch();
        s.SetInt("TotalCoins", 999);
        s.SetInt("LastLevelUnlocked0", 9);
        s.EndBatch(false);
        Assert.Equal(150, s.GetInt("TotalCoins", 0));
        Assert.Equal(2, s.GetInt("LastLevelUnlocked0", 0));

        disk.Free();
        Assert.True(SpinWait.SpinUntil(() => !s.SavingStopped, 10_000));
        Assert.Equal((150L, 2L), OnDisk(path));
        s.Dispose();
    }

    [Fact]
    public void A_file_damaged_under_the_running_game_is_moved_aside_and_written_afresh_from_memory()
    {
        using var folder = new TempFolder();
        string path = folder.File("progress.db");
        var s = (SqlitePreferenceStore)SqlitePreferenceStore.Open(path);
        s.SetInt("TotalCoins", 1200);
        s.SetInt("LastLevelUnlocked0", 3);
        for (int i = 0; i < 200; i++) s.SetString("z" + i.ToString("000"), new string((char)('a' + i % 26), 100));
        // another program folds the log in and then scribbles over every page but the first
        RawDb.Exec(path, "PRAGMA wal_checkpoint(TRUNCATE);");
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            var noise = new byte[f.Length - 4096];
            new Random(3).NextBytes(noise);
            f.Position = 4096;
            f.Write(noise);
        }

        s.SetInt("TotalCoins", 1250);
        Assert.True(SpinWait.SpinUntil(() => !s.SavingStopped && Directory.GetFiles(folder.Path, "progress.db.corrupt-*").Length == 1, 10_000),
                    "the damaged file was not replaced");
        Assert.Equal(1250, s.GetInt("TotalCoins", 0));
        Assert.Equal(1250L, RawDb.Scalar(path, "SELECT value FROM prefs WHERE key = 'TotalCoins';"));
        Assert.Equal(202L, RawDb.Scalar(path, "SELECT count(*) FROM prefs;"));
        Assert.Contains(Log.Recent(), l => l.Contains("was damaged while the game ran"));
        s.SetInt("LastLevelUnlocked0", 4);   // and it saves at once again
        s.Dispose();
        using var next = SqlitePreferenceStore.Open(path, out var outcome, out _);
        Assert.Equal(OpenOutcome.Opened, outcome);
        Assert.Equal(1250, next.GetInt("TotalCoins", -1));
        Assert.Equal(4, next.GetInt("LastLevelUnlocked0", -1));
    }
}
