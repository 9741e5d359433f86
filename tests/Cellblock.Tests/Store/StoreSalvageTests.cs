using System.Security.Cryptography;
using Cellblock.Platform;
using static Cellblock.Platform.SqlitePreferenceStore;
using static Cellblock.Tests.Store.DamagedFiles;

namespace Cellblock.Tests.Store;

/// <summary>
/// Damaged files whose rows still read, one way or another: a start keeps every one of them, keeps the damaged file
/// beside the fresh one, and the start after that opens the fresh file as it is.
/// </summary>
public sealed class StoreSalvageTests : IDisposable
{
    private readonly TempFolder dir = new();
    private string DbPath => dir.File("progress.db");

    public StoreSalvageTests()
    {
        HeadlessHost.Boot();
        Log.ClearRecent();
    }

    public void Dispose()
    {
        Prefs.Use(new MemoryPreferenceStore());
        dir.Dispose();
    }

    private static void Damage(string path, Action<byte[]> damage)
    {
        var bytes = File.ReadAllBytes(path);
        damage(bytes);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A start keeps <paramref name="rows"/>, moves the damaged file aside unchanged and alone; the next start opens the fresh file.</summary>
    private void AssertStartKeeps(Dictionary<string, object> rows)
    {
        byte[] damaged = File.ReadAllBytes(DbPath);
        using (var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved))
        {
            Assert.Equal(OpenOutcome.RecoveredFresh, outcome);
            Assert.IsType<SqlitePreferenceStore>(s);
            AssertHolds(s, rows);
            Assert.Equal(damaged, File.ReadAllBytes(moved.NotNull()));
            Assert.False(File.Exists(moved + "-wal") || File.Exists(moved + "-shm"), "journal files left beside the damaged copy");
            // one warning naming both files
            string line = Assert.Single(Log.Recent(), l => l.Contains("WARN") && l.Contains("progress store"));
            Assert.Contains(Path.GetFileName(moved), line);
            Assert.Contains("fresh progress.db", line);
        }
        Assert.Equal("ok", RawDb.Scalar(DbPath, "PRAGMA integrity_check;"));
        using var next = SqlitePreferenceStore.Open(DbPath, out var again, out _);
        Assert.Equal(OpenOutcome.Opened, again);
        AssertHolds(next, rows);
    }

    [Fact]
    public void A_scan_that_ends_early_without_an_error_loses_no_row_to_the_rebuild()
    {
        var rows = Build(DbPath, 300);
        // one flipped bit in the root's first child pointer makes it point at another leaf: every scan reads that leaf
        // twice, ends without an error and never sees the first leaf, which holds the coins and the unlocks
        Damage(DbPath, bytes =>
        {
            var children = Children(bytes, 2);
            uint flipped = children[0] ^ 4;
            Assert.Contains(flipped, children.Skip(1));
            SetChild(bytes, 2, 0, flipped);
        });
        Assert.NotEqual("ok", RawDb.Scalar(DbPath, "PRAGMA integrity_check(1);"));
        Assert.False(ReadableBySqlite(DbPath).ContainsKey("TotalCoins"));

        AssertStartKeeps(rows);
        Assert.Contains(Log.Recent(), l => l.Contains("read from its pages"));
    }

    [Theory]
    [InlineData("CREATE TABLE Prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;")]
    [InlineData("CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kinD INTEGER NOT NULL, value) WITHOUT ROWID;")]
    [InlineData("CREATE TABLE PREFS (KEY TEXT PRIMARY KEY NOT NULL, KIND INTEGER NOT NULL, VALUE) WITHOUT ROWID;")]
    public void Names_in_another_case_are_the_games_own_table(string schema)
    {
        var rows = Build(DbPath, 20, schema: schema);
        string before = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(DbPath)));

        using (var s = SqlitePreferenceStore.Open(DbPath, out var outcome, out string? moved))
        {
            Assert.Equal(OpenOutcome.Opened, outcome);
            Assert.Null(moved);
            AssertHolds(s, rows);
            s.SetInt("TotalCoins", 4600);
        }
        Assert.Empty(dir.Files("*.corrupt-*"));
        Assert.NotEqual(before, Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(DbPath))));
        rows["TotalCoins"] = 4600;
        using var next = SqlitePreferenceStore.Open(DbPath, out var again, out _);
        Assert.Equal(OpenOutcome.Opened, again);
        AssertHolds(next, rows);
    }

    [Theory]
    [InlineData("ALTER TABLE prefs RENAME COLUMN kind TO kine;")]
    [InlineData("ALTER TABLE prefs RENAME TO prefz;")]
    [InlineData("ALTER TABLE prefs ADD COLUMN saved_at INTEGER;")]
    public void A_layout_one_name_away_from_ours_has_its_rows_carried_over(string change)
    {
        var rows = Build(DbPath, 40);
        RawDb.Exec(DbPath, change);
        AssertStartKeeps(rows);
    }

    public static TheoryData<int[]> DamagedLeaves => new() { new[] { 4 }, new[] { 3, 5 }, new[] { 2, 3, 6 } };

    [Theory]
    [MemberData(nameof(DamagedLeaves))]
    public void Damaged_pages_in_the_middle_of_the_keys_cost_only_their_own_rows(int[] leaves)
    {
        // "M000" ... sort between the unlocks and the coins, so the progress sits on the first and the last leaf
        var rows = Build(DbPath, 300, fillerPrefix: "M");
        var bytes = File.ReadAllBytes(DbPath);
        var children = Children(bytes, 2);
        Assert.True(children.Count > 8);
        var rng = new Random(11);
        foreach (int leaf in leaves)
        {
            foreach (var key in KeysOn(bytes, children[leaf])) rows.Remove(key);
            rng.NextBytes(bytes.AsSpan((int)(children[leaf] - 1) * PageSize, PageSize));
        }
        File.WriteAllBytes(DbPath, bytes);
        Assert.Contains("LastLevelUnlocked0", rows.Keys);
        Assert.Contains("TotalCoins", rows.Keys);

        AssertStartKeeps(rows);
    }

    public static TheoryData<string> RefusedHeaders => new() { "unsupported file format", "not a database", "table prefs already exists" };

    [Theory]
    [MemberData(nameof(RefusedHeaders))]
    public void A_file_sqlite_will_not_open_is_moved_aside_and_its_rows_carried_over(string kind)
    {
        var rows = Build(DbPath, 60);
        Damage(DbPath, bytes =>
        {
            switch (kind)
            {
                case "unsupported file format": bytes[47] ^= 0x08; break;                   // schema format 4 becomes 12
                case "not a database": new Random(5).NextBytes(bytes.AsSpan(0, 16)); break;  // the header's magic string
                default:
                    // the schema page lists its one cell twice: two tables called prefs
                    bytes[104] = 2;
                    bytes[110] = bytes[108];
                    bytes[111] = bytes[109];
                    break;
            }
        });
        var error = Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => RawDb.Scalar(DbPath, "SELECT count(*) FROM prefs;"));
        Assert.Contains(kind, error.Message);

        AssertStartKeeps(rows);
    }

    /// <summary>
    /// A flipped bit anywhere in a file with a live log: whatever SQLite still reads, a start keeps, and the start after
    /// it opens the file as it is (a flip in the layout number may make it look like a newer game's file).
    /// </summary>
    [Fact]
    public void A_bit_flipped_anywhere_keeps_every_row_sqlite_reads()
    {
        string seed = dir.File("seed.db");
        Build(seed, 120);
        // later writes still in the log, as a game that was killed leaves them
        using (var s = SqlitePreferenceStore.Open(seed)) { }
        var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={seed};Pooling=False");
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0; UPDATE prefs SET value = value + 1 WHERE kind = 1;" +
                              "INSERT INTO prefs VALUES ('RewardsUnlocked', 1, 4);";
            cmd.ExecuteNonQuery();
        }
        byte[] db = File.ReadAllBytes(seed), wal = File.ReadAllBytes(seed + "-wal");
        c.Dispose();

        var rng = new Random(29);
        int lost = 0, flips = 160;
        var failures = new List<string>();
        for (int i = 0; i < flips; i++)
        {
            string folder = Directory.CreateDirectory(dir.File("flip" + i)).FullName;
            string path = Path.Combine(folder, "progress.db");
            byte[] d = (byte[])db.Clone(), w = (byte[])wal.Clone();
            bool inLog = rng.Next(3) == 0;
            var target = inLog ? w : d;
            int at = rng.Next(target.Length), bit = rng.Next(8);
            target[at] ^= (byte)(1 << bit);
            File.WriteAllBytes(path, d);
            File.WriteAllBytes(path + "-wal", w);
            var readable = ReadableBySqlite(path);

            using (var s = SqlitePreferenceStore.Open(path, out var outcome, out _))
            {
                try { AssertHolds(s, readable); }
                catch (Xunit.Sdk.XunitException e) { lost++; failures.Add($"{(inLog ? "log" : "file")} byte {at} bit {bit} ({outcome}): {e.Message}"); }
            }
            using (var again = SqlitePreferenceStore.Open(path, out var second, out _))
            {
                bool layoutNumber = !inLog && at is >= 60 and < 64;
                if (second != OpenOutcome.Opened && !(layoutNumber && second == OpenOutcome.NewerVersion))
                    failures.Add($"{(inLog ? "log" : "file")} byte {at} bit {bit}: the next start gave {second}");
            }
            Directory.Delete(folder, true);
        }
        Assert.True(failures.Count == 0, $"{lost} of {flips} flips lost rows:\n" + string.Join("\n", failures));
    }
}
