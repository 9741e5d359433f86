/*
 * Exercises the SQLite-backed preference store against real files in a temporary folder: typed
 * round trips, deletes, awkward keys, malformed rows, damaged files and the fall back to memory.
 * Most tests write through one store, dispose it and open the same path again, so the second
 * store's answers have to come from disk. OpenFile checks the reported outcome at each of those
 * openings, while RawDb goes to the same file beside the store to plant rows or read what was
 * committed. Prefs and Log are static and shared, so each test starts with a cleared log and ends
 * with a memory store in Prefs.
 */
using Cellblock.Platform;
using static Cellblock.Platform.SqlitePreferenceStore;

namespace Cellblock.Tests.Store;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder dir = new();
    /// <summary>
    /// The name has to match the one GameServices uses in its data folder, because the start-up
    /// test looks for that file here.
    /// </summary>
    private string DbPath => dir.File("progress.db");

    public SqlitePreferenceStoreTests()
    {
        HeadlessHost.Boot();
        // xUnit builds a new instance for each test case, so this runs before each one; several
        // tests expect exactly one store warning and must not count older ones.
        Log.ClearRecent();
    }

    public void Dispose()
    {
        Prefs.Use(new MemoryPreferenceStore());
        dir.Dispose();
    }

    /// <summary>
    /// Opens the store at DbPath and fails the test unless the outcome is the expected one. The
    /// type check matters because Open can also hand back a MemoryPreferenceStore, which would
    /// answer reads correctly with no file behind it. The caller owns the result and must dispose
    /// it before reopening.
    /// </summary>
    private IPreferenceStore OpenFile(OpenOutcome expected)
    {
        var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out _);
        Assert.Equal(expected, outcome);
        Assert.IsType<SqlitePreferenceStore>(s);
        return s;
    }

    [Fact]
    public void Values_survive_a_reopen_with_their_types()
    {
        using (var s = OpenFile(OpenOutcome.Created))
        {
            s.SetInt("TotalCoins", 1234);
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            // 0.3f has no exact binary form and float.Epsilon is the smallest positive float, yet
            // a float widens to a double and narrows back without loss, so the reads below can
            // demand equality.
            s.SetFloat("volume", 0.3f);
            s.SetFloat("tiny", float.Epsilon);
            s.SetFloat("neg", -1e30f);
            s.SetString("name", "Zoë «cell» 7");
            s.SetString("empty", "");
            // A null string is accepted and kept as an empty one: the key then exists, and reads
            // back as "" instead of the fallback "x".
            s.SetString("nullString", null);
            s.SetInt("overwritten", 1);
            s.SetInt("overwritten", 2);
        }
        using (var s = OpenFile(OpenOutcome.Opened))
        {
            Assert.Equal(1234, s.GetInt("TotalCoins", 0));
            Assert.Equal(int.MinValue, s.GetInt("min", 0));
            Assert.Equal(int.MaxValue, s.GetInt("max", 0));
            Assert.Equal(0.3f, s.GetFloat("volume", 0));          // bit-exact, not just close
            Assert.Equal(float.Epsilon, s.GetFloat("tiny", 0));
            Assert.Equal(-1e30f, s.GetFloat("neg", 0));
            Assert.Equal("Zoë «cell» 7", s.GetString("name", "x"));
            Assert.Equal("", s.GetString("empty", "x"));
            Assert.Equal("", s.GetString("nullString", "x"));
            Assert.Equal(2, s.GetInt("overwritten", 0));
            Assert.False(s.HasKey("never"));
            Assert.Equal(-7, s.GetInt("never", -7));
        }
    }

    /// <summary>Both stores must agree: a key holds one typed value, other types read as the fallback.</summary>
    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Reading_a_key_as_another_type_gives_the_fallback(string kind)
    {
        using var s = kind == "memory" ? new MemoryPreferenceStore() : OpenFile(OpenOutcome.Created);
        s.SetInt("i", 5);
        s.SetFloat("f", 2.5f);
        s.SetString("s", "7");

        // Even a conversion that would lose nothing is refused: the int 5 read as a float gives
        // -1, not 5.
        Assert.Equal(-1f, s.GetFloat("i", -1f));
        Assert.Equal("fb", s.GetString("i", "fb"));
        Assert.Equal(-1, s.GetInt("f", -1));
        Assert.Equal("fb", s.GetString("f", "fb"));
        Assert.Equal(-1, s.GetInt("s", -1));     // "7" is text, not a number
        Assert.Equal(-1f, s.GetFloat("s", -1f));

        // rewriting a key with another type replaces it entirely
        s.SetString("i", "now text");
        Assert.Equal(-1, s.GetInt("i", -1));
        Assert.Equal("now text", s.GetString("i", ""));
        Assert.True(s.HasKey("i"));
    }

    [Fact]
    public void A_retyped_key_stays_retyped_after_reopen()
    {
        using (var s = OpenFile(OpenOutcome.Created))
        {
            // The same number is written under both types, so after the reopen only the stored
            // kind can tell them apart: the int read must give -1 and the float read 3.
            s.SetInt("k", 3);
            s.SetFloat("k", 3f);
        }
        using (var s = OpenFile(OpenOutcome.Opened))
        {
            Assert.Equal(-1, s.GetInt("k", -1));
            Assert.Equal(3f, s.GetFloat("k", 0));
        }
    }

    [Fact]
    public void Delete_and_has_key_reach_the_file()
    {
        using (var s = OpenFile(OpenOutcome.Created))
        {
            s.SetInt("a", 1);
            s.SetString("b", "two");
            s.SetFloat("c", 3f);
            Assert.True(s.HasKey("a"));
            s.DeleteKey("a");
            s.DeleteKey("missing");   // deleting nothing is fine
            Assert.False(s.HasKey("a"));
            Assert.Equal(9, s.GetInt("a", 9));
        }
        using (var s = OpenFile(OpenOutcome.Opened))
        {
            // This store never saw the delete, so the missing "a" comes from the file, and "b" and
            // "c" show that only the named key went.
            Assert.False(s.HasKey("a"));
            Assert.True(s.HasKey("b"));
            Assert.True(s.HasKey("c"));
            s.DeleteAll();
            Assert.False(s.HasKey("b"));
        }
        using (var s = OpenFile(OpenOutcome.Opened))
        {
            Assert.False(s.HasKey("b"));
            Assert.False(s.HasKey("c"));
        }
    }

    [Fact]
    public void A_write_is_in_the_file_before_the_call_returns()
    {
        using var s = OpenFile(OpenOutcome.Created);
        // SQLite integers arrive as long, so the raw reads are compared with 77L; a boxed int 77
        // would not equal a boxed long.
        s.SetInt("TotalCoins", 77);
        // a second, independent connection sees the committed row while the store is still open
        Assert.Equal(77L, RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'TotalCoins';"));
        // WAL mode is recorded in the database file, which is why a separate connection can see
        // it; it also lets that connection read while the store stays open.
        Assert.Equal("wal", RawDb.Scalar(DbPath, "PRAGMA journal_mode;"));
        s.DeleteKey("TotalCoins");
        Assert.Null(RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'TotalCoins';"));
    }

    [Theory]
    [InlineData("'; DROP TABLE prefs; --")]
    [InlineData("key with \"quotes\" and $param")]
    [InlineData("")]
    public void Keys_are_data_never_sql(string key)
    {
        using (var s = OpenFile(OpenOutcome.Created))
        {
            s.SetInt(key, 42);
            // Written after the awkward key to show that the table survived: if the DROP TABLE key
            // ran as SQL, there would be nothing left to read. The empty string counts as an
            // ordinary key.
            s.SetInt("other", 1);
        }
        using (var s = OpenFile(OpenOutcome.Opened))
        {
            Assert.Equal(42, s.GetInt(key, 0));
            Assert.Equal(1, s.GetInt("other", 0));
        }
    }

    [Fact]
    public void Stored_values_of_the_wrong_form_are_ignored_not_fatal()
    {
        // Closed again at once, so that the rows planted next are met by a fresh opening. Their
        // kind column is 1 for int, 2 for float and 3 for string.
        using (var s = OpenFile(OpenOutcome.Created)) s.SetInt("good", 1);
        // rows an older build, a hand edit or bit rot could leave behind
        RawDb.Exec(DbPath, """
            INSERT INTO prefs (key, kind, value) VALUES
              ('textAsInt', 1, 'abc'),
              ('hugeInt', 1, 5000000000),
              ('unknownKind', 9, 1),
              ('nullValue', 3, NULL),
              ('textAsFloat', 2, 'x'),
              ('blobAsString', 3, x'00ff');
            """);
        Log.ClearRecent();
        using var s2 = OpenFile(OpenOutcome.Opened);
        Assert.Equal(1, s2.GetInt("good", 0));
        Assert.Equal(-1, s2.GetInt("textAsInt", -1));
        // 5000000000 is above int.MaxValue (2147483647). An unchecked cast would wrap it to
        // 705032704, so the fallback shows that the range is checked.
        Assert.Equal(-1, s2.GetInt("hugeInt", -1));
        Assert.Equal(-1, s2.GetInt("unknownKind", -1));
        Assert.Equal("fb", s2.GetString("nullValue", "fb"));
        Assert.Equal(-1f, s2.GetFloat("textAsFloat", -1f));
        Assert.Equal("fb", s2.GetString("blobAsString", "fb"));
        // Six bad rows share one warning, and the outcome is still Opened: a bad row costs its own
        // value, not the whole file.
        Assert.Equal(1, RawDb.StoreWarnings());
        // a good write over a bad row repairs it, a delete removes it
        s2.SetInt("textAsInt", 3);
        Assert.Equal(3, s2.GetInt("textAsInt", -1));
        s2.DeleteKey("hugeInt");
        // GetInt already gave the fallback before the delete, so only a raw query can show that
        // the row itself is gone.
        Assert.Null(RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'hugeInt';"));
    }

    // ------------------------------------------------------------------ damaged files

    /// <summary>Kind of damage, and the reason the warning should give.</summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "garbage", "not a database" },
        { "truncated", "malformed|integrity check failed" },
        { "foreign tables", "unknown tables" },
        { "wrong layout", "unexpected layout" },
    };

    /// <summary>
    /// Leaves a file at path damaged in the named way. The names must match those in DamagedFiles;
    /// an unknown one writes nothing, and the test then fails when it reads the missing file.
    /// </summary>
    private static void WriteDamaged(string kind, string path)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "truncated":
            {
                // a real store spanning many pages, cut short as a failing disk or copy would
                using (var s = SqlitePreferenceStore.Open(path))
                    for (int i = 0; i < 400; i++) s.SetString("key" + i, new string((char)('a' + i % 26), 200));
                var all = File.ReadAllBytes(path);
                // Guards the cut below: with more than 65536 bytes, the third that stays is over
                // 21000, enough to keep the SQLite header and several pages. The file still looks
                // like a database, but later pages are missing.
                Assert.True(all.Length > 16 * 4096);
                File.WriteAllBytes(path, all[..(all.Length / 3)]);
                break;
            }
            // This case and the next are sound SQLite files, so only a look at their tables can
            // reject them: here prefs is absent, below it exists without a kind column.
            case "foreign tables":
                RawDb.Exec(path, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);");
                break;
            case "wrong layout":
                RawDb.Exec(path, "CREATE TABLE prefs (key TEXT, value TEXT); INSERT INTO prefs VALUES ('TotalCoins', '9');");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_one_warning_and_play_starts_fresh(string kind, string reason)
    {
        WriteDamaged(kind, DbPath);
        foreach (var leftover in dir.Files("*.corrupt-*")) File.Delete(leftover);
        // Read before the opening, which moves this file away and puts a new one in its place.
        byte[] original = File.ReadAllBytes(DbPath);
        // Building the truncated case opens a store of its own, so the log is cleared just before
        // the opening under test.
        Log.ClearRecent();

        var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved);

        Assert.Equal(OpenOutcome.RecoveredFresh, outcome);
        Assert.IsType<SqlitePreferenceStore>(s);
        Assert.NotNull(moved);
        // The pattern has no end anchor, so a name with something added after the time stamp
        // passes too.
        Assert.Matches(@"progress\.db\.corrupt-\d{8}T\d{6}Z", Path.GetFileName(moved));
        Assert.Equal(original, File.ReadAllBytes(moved));   // kept byte for byte for anyone who wants to look
        Assert.Equal(1, RawDb.StoreWarnings());
        // The reason is a regular expression: for the truncated file either alternative will do.
        Assert.Contains(Log.Recent(), l => l.Contains("moved the old file aside") && System.Text.RegularExpressions.Regex.IsMatch(l, reason));

        // The "wrong layout" file did hold a TotalCoins row, so this also shows that nothing is
        // carried over from a rejected file.
        Assert.False(s.HasKey("TotalCoins"));
        s.SetInt("TotalCoins", 5);
        s.Dispose();
        using var again = OpenFile(OpenOutcome.Opened);
        Assert.Equal(5, again.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void A_second_damage_does_not_overwrite_the_first_copy()
    {
        File.WriteAllText(DbPath, "first damaged file, not a database at all.......................................................");
        SqlitePreferenceStore.Open(DbPath).Dispose();
        File.WriteAllText(DbPath, "second damaged file, not a database either......................................................");
        SqlitePreferenceStore.Open(DbPath).Dispose();
        // Both moves can fall within the same second, so the stamp alone may not tell the copies
        // apart. SQLite's -wal and -shm side files are left out, as only database copies count.
        Assert.Equal(2, dir.Files("progress.db.corrupt-*").Count(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
    }

    [Fact]
    public void With_no_usable_place_for_a_file_progress_is_kept_in_memory()
    {
        // the store's folder is an ordinary file, so neither the folder nor a fresh store can be made
        string blocker = dir.File("blocked");
        File.WriteAllText(blocker, "x");
        var s = SqlitePreferenceStore.Open(Path.Combine(blocker, "progress.db"), out var outcome, out _);
        Assert.Equal(OpenOutcome.MemoryFallback, outcome);
        Assert.IsType<MemoryPreferenceStore>(s);
        s.SetInt("TotalCoins", 3);
        Assert.Equal(3, s.GetInt("TotalCoins", 0));
        Assert.Equal(1, RawDb.StoreWarnings());
    }

    [Fact]
    public void A_folder_in_the_files_place_is_left_alone_and_play_goes_on_in_memory()
    {
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "keep.txt"), "mine");
        var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved);
        Assert.Equal(OpenOutcome.MemoryFallback, outcome);
        // With nothing moved there is no new path to report, unlike the damaged files above.
        Assert.Null(moved);
        Assert.True(File.Exists(Path.Combine(DbPath, "keep.txt")));
        Assert.Equal(1, RawDb.StoreWarnings());
        s.Dispose();
    }

    // ------------------------------------------------------------------ the game's start-up

    [Fact]
    public void Game_services_keep_progress_in_the_data_folder_across_runs()
    {
        // Start puts the store into Prefs, and the finally blocks make sure Stop runs even if an
        // assert fails, so the store does not outlive the test.
        GameServices.Start(dir.Path);
        try
        {
            Assert.IsType<SqlitePreferenceStore>(Prefs.Store);
            Prefs.SetInt("TotalCoins", 321);
        }
        finally { GameServices.Stop(); }

        Assert.IsType<MemoryPreferenceStore>(Prefs.Store);
        Assert.True(File.Exists(DbPath));
        Assert.False(File.Exists(DbPath + "-wal"));   // a clean stop folds the journal into the file

        GameServices.Start(dir.Path);
        // Prefs held a memory store between the two runs, so 321 can only have come from the file.
        try { Assert.Equal(321, Prefs.GetInt("TotalCoins")); }
        finally { GameServices.Stop(); }
    }
}
