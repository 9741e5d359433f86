using System.Security.Cryptography;
using Cellblock.Platform;
using static Cellblock.Platform.SqlitePreferenceStore;

namespace Cellblock.Tests.Store;

/// <summary>
/// Faults a real machine has (a blocked journal, a read-only folder, a full disk, a newer game, a flipped byte, a
/// damaged page): progress on disk is never thrown away, and the next start finds the coins and unlocks.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly TempFolder dir = new();
    private string DbPath => dir.File("progress.db");

    public StoreFaultTests()
    {
        HeadlessHost.Boot();
        Log.ClearRecent();
    }

    public void Dispose()
    {
        Prefs.Use(new MemoryPreferenceStore());
        Log.Close();
        dir.Dispose();
    }

    /// <summary>A player some way in: coins, unlocked levels and characters, a volume and a saved time.</summary>
    private static void Seed(string path)
    {
        using var s = SqlitePreferenceStore.Open(path, out var outcome, out _);
        Assert.IsType<SqlitePreferenceStore>(s);
        s.SetInt("TotalCoins", 1234);
        s.SetInt("LastLevelUnlocked0", 7);
        s.SetInt("TotalPlayersUnlocked", 3);
        s.SetFloat("Day", 0.5f);
        s.SetString("UserStartTime", "2026-12-24 10:00:00");
    }

    private static void AssertProgress(IPreferenceStore s)
    {
        Assert.Equal(1234, s.GetInt("TotalCoins", -1));
        Assert.Equal(7, s.GetInt("LastLevelUnlocked0", -1));
        Assert.Equal(3, s.GetInt("TotalPlayersUnlocked", -1));
        Assert.Equal(0.5f, s.GetFloat("Day", -1));
        Assert.Equal("2026-12-24 10:00:00", s.GetString("UserStartTime", ""));
    }

    /// <summary>What the next normal start finds: the file opened as it is, with the progress in it.</summary>
    private static void AssertNextStartFindsProgress(string path)
    {
        using var s = SqlitePreferenceStore.Open(path, out var outcome, out string? moved);
        Assert.Equal(OpenOutcome.Opened, outcome);
        Assert.Null(moved);
        AssertProgress(s);
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    private static void AssertNothingMovedAside(string folder) =>
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));

    // ------------------------------------------------------------------ faults that are not damage

    [Fact]
    public void A_blocked_journal_leaves_the_file_untouched_and_the_next_start_uses_it()
    {
        const string journal = "-wal";
        Seed(DbPath);
        string before = Hash(DbPath);
        Directory.CreateDirectory(DbPath + journal);   // a stray folder where the journal must go

        var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved, out string? notice);

        Assert.Equal(OpenOutcome.MemoryFallback, outcome);
        Assert.Null(moved);
        Assert.Equal(UnsavedNotice, notice);
        Assert.IsType<MemoryPreferenceStore>(s);
        AssertProgress(s);                       // the run plays on with the player's progress
        s.SetInt("TotalCoins", 99);              // and keeps what it earns in memory
        Assert.Equal(99, s.GetInt("TotalCoins", 0));
        s.Dispose();

        Assert.Equal(before, Hash(DbPath));
        AssertNothingMovedAside(dir.Path);
        Directory.Delete(DbPath + journal);
        AssertNextStartFindsProgress(DbPath);
    }

    [Fact]
    public void A_file_locked_by_another_program_is_left_alone_and_the_next_start_uses_it()
    {
        Seed(DbPath);
        string before = Hash(DbPath);
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            holder.Open();
            using (var cmd = holder.CreateCommand())
            {
                // an exclusive lock, as a backup tool or a database browser may take
                cmd.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE;";
                cmd.ExecuteNonQuery();
            }
            var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved, out string? notice);
            Assert.Equal(OpenOutcome.MemoryFallback, outcome);
            Assert.Null(moved);
            Assert.Equal(InUseNotice, notice);
            AssertProgress(s);
            s.SetInt("TotalCoins", 3);
            s.Dispose();
        }
        Assert.Equal(before, Hash(DbPath));
        AssertNothingMovedAside(dir.Path);
        AssertNextStartFindsProgress(DbPath);
    }

    [ReadOnlyFolderFact]
    public void A_read_only_folder_leaves_the_file_untouched_and_the_next_start_uses_it()
    {
        using var ro = new ReadOnlyFolder();
        string path = ro.File("progress.db");
        Seed(path);
        string before = Hash(path);
        ro.Lock(true);

        var s = SqlitePreferenceStore.Open(path, out var outcome, out _, out string? notice);
        Assert.Equal(OpenOutcome.MemoryFallback, outcome);
        Assert.Equal(UnsavedNotice, notice);
        AssertProgress(s);
        s.SetInt("TotalCoins", 5);
        s.Dispose();

        ro.Lock(false);
        Assert.Equal(before, Hash(path));
        AssertNothingMovedAside(ro.Path);
        AssertNextStartFindsProgress(path);
    }

    [MountFact]
    public void A_disk_that_fills_up_mid_run_loses_nothing_that_was_saved_and_crashes_nothing()
    {
        using var disk = new ScratchMount(1024);
        string path = disk.File("progress.db");
        Seed(path);
        Log.Open(disk.File("cellblock.log"));
        var s = SqlitePreferenceStore.Open(path, out var outcome, out _);
        Assert.Equal(OpenOutcome.Opened, outcome);
        ProgressNotice.Clear();

        disk.Fill();
        // writes fail on disk but the run keeps them and says so; nothing throws, the log included
        for (int i = 0; i < 50; i++) s.SetString("Filler" + i, new string('x', 3000));
        s.SetInt("TotalCoins", 5000);
        s.BeginBatch();
        s.SetInt("LastLevelUnlocked0", 8);
        s.SetInt("TotalPlayersUnlocked", 4);
        s.EndBatch(true);
        Assert.Equal(5000, s.GetInt("TotalCoins", 0));
        Assert.Equal(8, s.GetInt("LastLevelUnlocked0", 0));
        Assert.Equal(UnsavedNotice, ProgressNotice.Text);
        for (int i = 0; i < 2000; i++) Log.Info("a line the full disk cannot take " + i);
        s.Dispose();
        Log.Close();

        // starting again while the disk is still full: the file is kept, never replaced
        using (var again = SqlitePreferenceStore.Open(path, out var full, out _))
        {
            Assert.True(full is OpenOutcome.Opened or OpenOutcome.MemoryFallback, full.ToString());
            Assert.Equal(1234, again.GetInt("TotalCoins", -1));
        }
        AssertNothingMovedAside(disk.Path);

        disk.Free();
        using var next = SqlitePreferenceStore.Open(path, out var freed, out _);
        Assert.Equal(OpenOutcome.Opened, freed);
        // what was saved before the disk filled is all there; the batch made on the full disk is all or nothing
        Assert.Equal(1234, next.GetInt("TotalCoins", -1));
        int level = next.GetInt("LastLevelUnlocked0", -1), players = next.GetInt("TotalPlayersUnlocked", -1);
        Assert.True((level, players) is (7, 3) or (8, 4), $"half a batch: level {level}, players {players}");
    }

    [MountFact]
    public void Starting_on_a_full_disk_keeps_the_file_and_the_next_start_uses_it()
    {
        using var disk = new ScratchMount(1024);
        string path = disk.File("progress.db");
        Seed(path);
        string before = Hash(path);
        disk.Fill();

        var s = SqlitePreferenceStore.Open(path, out var outcome, out string? moved);
        Assert.NotEqual(OpenOutcome.RecoveredFresh, outcome);
        Assert.Null(moved);
        AssertProgress(s);
        s.SetInt("TotalCoins", 1);
        s.Dispose();

        disk.Free();
        Assert.True(File.Exists(path));
        Assert.NotEqual(0, new FileInfo(path).Length);
        using var next = SqlitePreferenceStore.Open(path, out var freed, out _);
        Assert.Equal(OpenOutcome.Opened, freed);
        int coins = next.GetInt("TotalCoins", -1);
        // either the write never reached the disk or it did in full; the rest of the progress is untouched
        Assert.True(coins is 1234 or 1, coins.ToString());
        if (coins == 1234 && outcome == OpenOutcome.MemoryFallback) Assert.Equal(before, Hash(path));
        Assert.Equal(7, next.GetInt("LastLevelUnlocked0", -1));
    }

    // ------------------------------------------------------------------ bytes the data does not depend on

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_changed_layout_number_keeps_every_value(int userVersion)
    {
        Seed(DbPath);
        RawDb.Exec(DbPath, $"PRAGMA user_version = {userVersion};");
        Log.ClearRecent();

        using (var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved))
        {
            Assert.Equal(OpenOutcome.Opened, outcome);
            Assert.Null(moved);
            AssertProgress(s);
        }
        Assert.Equal(1, RawDb.StoreWarnings());
        Assert.Equal(1L, RawDb.Scalar(DbPath, "PRAGMA user_version;"));
        AssertNothingMovedAside(dir.Path);
        AssertNextStartFindsProgress(DbPath);
    }

    [Fact]
    public void A_flipped_free_list_count_is_repaired_in_place_with_every_value()
    {
        Seed(DbPath);
        var bytes = File.ReadAllBytes(DbPath);
        bytes[39] ^= 0x05;   // the header's free-list page count, which no row depends on
        File.WriteAllBytes(DbPath, bytes);
        Assert.NotEqual("ok", RawDb.Scalar(DbPath, "PRAGMA integrity_check(1);"));
        Log.ClearRecent();

        using (var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved))
        {
            Assert.Equal(OpenOutcome.Opened, outcome);
            Assert.Null(moved);
            AssertProgress(s);
        }
        Assert.Contains(Log.Recent(), l => l.Contains("rebuilt it in place"));
        Assert.Equal("ok", RawDb.Scalar(DbPath, "PRAGMA integrity_check(1);"));
        AssertNothingMovedAside(dir.Path);
        AssertNextStartFindsProgress(DbPath);
    }

    [Fact]
    public void A_newer_layout_is_neither_moved_aside_nor_written()
    {
        Seed(DbPath);
        // what a later version might do: a new column, a new layout number
        RawDb.Exec(DbPath, "ALTER TABLE prefs ADD COLUMN saved_at INTEGER; PRAGMA user_version = 2;");
        string before = Hash(DbPath);

        for (int start = 0; start < 2; start++)
        {
            var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved, out string? notice);
            Assert.Equal(OpenOutcome.NewerVersion, outcome);
            Assert.Null(moved);
            Assert.Equal(NewerNotice, notice);
            AssertProgress(s);          // plays on the newer game's progress ...
            s.SetInt("TotalCoins", 1);  // ... without saving anything into it
            s.DeleteAll();
            s.Dispose();
            Assert.Equal(before, Hash(DbPath));
            Assert.True(!File.Exists(DbPath + "-wal") || new FileInfo(DbPath + "-wal").Length == 0);   // no frame of ours in a journal
        }
        AssertNothingMovedAside(dir.Path);
    }

    // ------------------------------------------------------------------ real damage

    [Fact]
    public void A_damaged_page_costs_only_the_rows_on_it()
    {
        using (var s = SqlitePreferenceStore.Open(DbPath))
        {
            s.SetInt("LastLevelUnlocked0", 7);
            s.SetInt("TotalCoins", 1234);
            // many pages of other values after the progress keys (keys sort in byte order: capitals first)
            for (int i = 0; i < 300; i++) s.SetString("z" + i.ToString("000"), new string((char)('a' + i % 26), 300));
        }
        var bytes = File.ReadAllBytes(DbPath);
        int pages = bytes.Length / 4096;
        Assert.True(pages > 20);
        new Random(3).NextBytes(bytes.AsSpan(pages / 2 * 4096, 4096));   // one page in the middle turns to noise
        File.WriteAllBytes(DbPath, bytes);
        Log.ClearRecent();

        var fresh = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved);
        Assert.Equal(OpenOutcome.RecoveredFresh, outcome);
        Assert.Equal(bytes, File.ReadAllBytes(moved.NotNull()));   // the damaged file is kept byte for byte
        Assert.Equal(1, RawDb.StoreWarnings());
        Assert.Contains(Log.Recent(), l => l.Contains("is damaged") && l.Contains("kept ") && l.Contains("'TotalCoins'"));
        fresh.Dispose();

        using var next = SqlitePreferenceStore.Open(DbPath, out var again, out _);
        Assert.Equal(OpenOutcome.Opened, again);
        Assert.Equal(1234, next.GetInt("TotalCoins", -1));
        Assert.Equal(7, next.GetInt("LastLevelUnlocked0", -1));
        Assert.Equal(new string((char)('a' + 299 % 26), 300), next.GetString("z299", ""));   // read from the far end
        int kept = Enumerable.Range(0, 300).Count(i => next.HasKey("z" + i.ToString("000")));
        Assert.InRange(kept, 200, 299);   // the rows on the damaged page are gone, the rest are not
    }

    [Fact]
    public void Triggers_and_views_the_game_never_made_are_dropped_and_writes_stay_true()
    {
        Seed(DbPath);
        RawDb.Exec(DbPath, """
            CREATE TRIGGER wipe AFTER UPDATE ON prefs BEGIN DELETE FROM prefs; END;
            CREATE VIEW everything AS SELECT * FROM prefs;
            CREATE INDEX by_kind ON prefs (kind);
            """);
        Log.ClearRecent();

        using (var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out _))
        {
            Assert.Equal(OpenOutcome.Opened, outcome);
            s.SetInt("TotalCoins", 1500);   // with the trigger in place this update would wipe every row
        }
        Assert.Contains(Log.Recent(), l => l.Contains("dropped") && l.Contains("trigger 'wipe'") && l.Contains("view 'everything'"));
        Assert.Equal(0L, RawDb.Scalar(DbPath, "SELECT count(*) FROM sqlite_master WHERE type IN ('trigger', 'view', 'index') AND name NOT LIKE 'sqlite_%';"));
        using var next = SqlitePreferenceStore.Open(DbPath, out _, out _);
        Assert.Equal(1500, next.GetInt("TotalCoins", -1));
        Assert.Equal(7, next.GetInt("LastLevelUnlocked0", -1));
    }

    [Fact]
    public void An_interrupted_replacement_is_finished_by_the_next_start()
    {
        // a crash after the damaged file was moved aside, before the fresh one took its place
        Seed(DbPath + ".rebuild");
        Assert.False(File.Exists(DbPath));
        AssertNextStartFindsProgress(DbPath);
        Assert.False(File.Exists(DbPath + ".rebuild"));
    }

    // ------------------------------------------------------------------ the game's start-up

    [Fact]
    public void The_menu_says_when_progress_is_kept_in_memory()
    {
        Seed(DbPath);
        Directory.CreateDirectory(DbPath + "-wal");
        GameServices.Start(dir.Path);
        try
        {
            Assert.Equal(UnsavedNotice, GameServices.StoreNotice);
            Assert.Equal(1234, Prefs.GetInt("TotalCoins"));
            // as the game starts: a fresh engine on the store, then the notice, then the menu
            HeadlessHost.Boot(Prefs.Store);
            ProgressNotice.Set(GameServices.StoreNotice);
            Assert.Equal(UnsavedNotice, Toast.Last);
            Cellblock.SceneCatalog.RegisterAll();
            SceneManager.LoadNow(Cellblock.SceneCatalog.MainMenu);
            HeadlessHost.Step(1);
            var line = GameObject.Find("ProgressNotice");
            Assert.NotNull(line);
            Assert.True(line.activeInHierarchy);
            Assert.Equal(UnsavedNotice, line.RequireInChildren<Text>().text);
        }
        finally { GameServices.Stop(); }
    }

    private static void OnAnotherThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    [Fact]
    public void The_menu_line_comes_and_goes_as_saving_stops_and_works_again()
    {
        Cellblock.SceneCatalog.RegisterAll();
        SceneManager.LoadNow(Cellblock.SceneCatalog.MainMenu);
        HeadlessHost.Step(1);
        Assert.Null(GameObject.Find("ProgressNotice"));

        // the store's retries run on a pool thread: what they say shows on the next frame, on the main thread
        OnAnotherThread(() => ProgressNotice.Post(UnsavedNotice));
        Assert.Null(ProgressNotice.Text);
        HeadlessHost.Step(2);
        var line = GameObject.Find("ProgressNotice");
        Assert.NotNull(line);
        Assert.Equal(UnsavedNotice, line.RequireInChildren<Text>().text);
        Assert.Equal(UnsavedNotice, Toast.Last);

        OnAnotherThread(() => ProgressNotice.PostResolved(UnsavedNotice, SavedAgainNotice));
        HeadlessHost.Step(2);
        Assert.Null(ProgressNotice.Text);
        Assert.Null(GameObject.Find("ProgressNotice"));
        Assert.Equal(SavedAgainNotice, Toast.Last);
    }

    [Fact]
    public void A_healthy_start_shows_no_notice()
    {
        Seed(DbPath);
        GameServices.Start(dir.Path);
        try
        {
            Assert.Null(GameServices.StoreNotice);
            HeadlessHost.Boot(Prefs.Store);
            ProgressNotice.Set(GameServices.StoreNotice);
            Cellblock.SceneCatalog.RegisterAll();
            SceneManager.LoadNow(Cellblock.SceneCatalog.MainMenu);
            HeadlessHost.Step(1);
            Assert.Null(GameObject.Find("ProgressNotice"));
        }
        finally { GameServices.Stop(); }
    }
}
