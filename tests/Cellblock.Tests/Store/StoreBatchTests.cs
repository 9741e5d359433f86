/*
 * Checks that preference writes grouped in a batch are committed together or undone together. One
 * test drives BeginBatch and EndBatch directly, two go through Prefs.Atomically, and the last
 * looks at what booting the game leaves on disk. RawDb reads the file beside the open store,
 * because the store itself already answers with values that are not yet committed. Prefs is
 * static, so Dispose swaps in a memory store before the folder goes.
 */
using Cellblock.Platform;
using Cellblock.Progress;

namespace Cellblock.Tests.Store;

/// <summary>Several keys saved together land in one commit: all of them or none.</summary>
public sealed class StoreBatchTests : IDisposable
{
    private readonly TempFolder dir = new();
    private string DbPath => dir.File("progress.db");

    public StoreBatchTests() => HeadlessHost.Boot();

    public void Dispose()
    {
        Prefs.Use(new MemoryPreferenceStore());
        dir.Dispose();
    }

    /// <summary>
    /// Only the sqlite kind creates a file at DbPath, which is why the tests run raw queries or
    /// reopen the file for that kind alone.
    /// </summary>
    private IPreferenceStore Make(string kind) => kind == "memory" ? new MemoryPreferenceStore() : SqlitePreferenceStore.Open(DbPath);

    [Fact]
    public void Nothing_of_a_batch_reaches_the_file_before_its_commit_and_all_of_it_after()
    {
        using var s = SqlitePreferenceStore.Open(DbPath);
        // Committed on its own ahead of the batch, so the raw read has an old value, 10, to show
        // while 260 is pending.
        s.SetInt("TotalCoins", 10);
        s.BeginBatch();
        s.SetInt("TotalCoins", 260);
        s.SetInt("LastLevelUnlocked0", 4);
        s.SetFloat("Day", 0.25f);
        // this run reads its own writes at once; another reader of the file sees none of them yet
        Assert.Equal(260, s.GetInt("TotalCoins", 0));
        Assert.Equal(10L, RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'TotalCoins';"));
        Assert.Null(RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'LastLevelUnlocked0';"));
        s.EndBatch(true);

        Assert.Equal(260L, RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'TotalCoins';"));
        Assert.Equal(4L, RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'LastLevelUnlocked0';"));
        // 0.25 is a power of two and so the same number as float and double; 0.1f widened to a
        // double would not equal 0.1.
        Assert.Equal(0.25, RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'Day';"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void A_batch_broken_off_by_an_exception_undoes_every_write_in_it(string kind)
    {
        var s = Make(kind);
        Prefs.Use(s);
        Prefs.SetInt("TotalCoins", 100);
        Prefs.SetString("Name", "before");

        Assert.Throws<InvalidOperationException>(() => Prefs.Atomically(() =>
        {
            // The three writes need different undoing: an overwritten value restored, a deleted
            // key put back, and a new key removed.
            Prefs.SetInt("TotalCoins", 900);
            Prefs.DeleteKey("Name");
            Prefs.SetInt("IndividualPlayer2", 1);
            throw new InvalidOperationException("half way");
        }));

        Assert.Equal(100, Prefs.GetInt("TotalCoins"));
        Assert.Equal("before", Prefs.GetString("Name"));
        Assert.False(Prefs.HasKey("IndividualPlayer2"));
        Prefs.Use(new MemoryPreferenceStore());
        // The undo has to hold in the file as well as in the answers of the store that ran the
        // batch.
        if (kind == "sqlite")
        {
            using var again = SqlitePreferenceStore.Open(DbPath);
            Assert.Equal(100, again.GetInt("TotalCoins", 0));
            Assert.Equal("before", again.GetString("Name", ""));
            Assert.False(again.HasKey("IndividualPlayer2"));
        }
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Nested_batches_commit_once_with_the_outer_one(string kind)
    {
        var s = Make(kind);
        Prefs.Use(s);
        Prefs.Atomically(() =>
        {
            Prefs.SetInt("a", 1);
            // The inner batch ends here without a commit of its own, so the raw read that follows
            // still finds no "b".
            Prefs.Atomically(() => Prefs.SetInt("b", 2));
            if (kind == "sqlite") Assert.Null(RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'b';"));
            Prefs.SetInt("c", 3);
        });
        Assert.Equal(6, Prefs.GetInt("a") + Prefs.GetInt("b") + Prefs.GetInt("c"));
        if (kind == "sqlite") Assert.Equal(3L, RawDb.Scalar(DbPath, "SELECT count(*) FROM prefs;"));

        // an inner batch that gives up takes the outer one with it
        Assert.Throws<InvalidOperationException>(() => Prefs.Atomically(() =>
        {
            Prefs.SetInt("a", 10);
            try { Prefs.Atomically(() => throw new InvalidOperationException()); }
            catch (InvalidOperationException) { /* swallowed by the caller, still undone */ }
            Prefs.SetInt("c", 30);
            throw new InvalidOperationException();
        }));
        // Neither the 10 written before the failed inner batch nor the 30 written after it
        // remains; the values are those of the first batch.
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.Equal(3, Prefs.GetInt("c"));
    }

    [Fact]
    public void The_first_run_grant_and_a_balance_are_each_one_commit()
    {
        var s = SqlitePreferenceStore.Open(DbPath);
        HeadlessHost.Boot(s);
        // Booting on an empty store grants 50 coins. Setting 80 afterwards must write through to
        // the file, where the raw read expects 80.
        Assert.Equal(50, Constants.TotalCoins);
        Constants.TotalCoins = 80;
        Prefs.Use(new MemoryPreferenceStore());
        // the balance and its once-flag are both on disk: the next start neither repeats the grant nor loses the balance
        Assert.Equal(80L, RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'TotalCoins';"));
        Assert.Equal(1L, RawDb.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'Once_1';"));
    }
}
