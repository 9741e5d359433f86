using Cellblock.Platform;
using static Cellblock.Platform.SqlitePreferenceStore;

namespace Cellblock.Tests.Store;

/// <summary>
/// The data folder deleted, renamed or replaced by a file while the game runs: the game makes it again (or says on
/// screen that it cannot), takes its lock there, and writes the whole progress of the run into a fresh file.
/// </summary>
public sealed class FolderWatchTests : IDisposable
{
    private readonly TempFolder root = new();
    private readonly int[] delays = RetryDelaysMs;
    private string Dir => root.File("data");
    private string Db => Path.Combine(Dir, "progress.db");

    public FolderWatchTests()
    {
        HeadlessHost.Boot();
        Log.ClearRecent();
        // the checks below are made by the test itself, not by a retry racing it
        RetryDelaysMs = [60_000];
    }

    public void Dispose()
    {
        GameServices.Stop();
        RetryDelaysMs = delays;
        ProgressNotice.Clear();
        root.Dispose();
    }

    /// <summary>The game's start on the folder: claimed, services open, watched (checked by hand unless a period is given).</summary>
    private DataFolder Start(int periodMs = Timeout.Infinite)
    {
        var folder = DataFolder.TryClaim(Dir, out var claim, out _);
        Assert.Equal(DataFolder.Claim.Claimed, claim);
        GameServices.Start(Dir);
        Assert.IsType<SqlitePreferenceStore>(Prefs.Store);
        GameServices.WatchFolder(folder, periodMs);
        Prefs.SetInt("TotalCoins", 700);
        Prefs.SetInt("LastLevelUnlocked0", 4);
        return folder.NotNull();
    }

    private static long? OnDisk(string db, string key) =>
        File.Exists(db) ? RawDb.Scalar(db, $"SELECT value FROM prefs WHERE key = '{key}';") as long? : null;

    private void AssertBackInPlace(int coins)
    {
        Assert.Equal(coins, OnDisk(Db, "TotalCoins"));
        Assert.Equal(4L, OnDisk(Db, "LastLevelUnlocked0"));
        Assert.Null(DataFolder.TryClaim(Dir, out var second, out _));
        Assert.Equal(DataFolder.Claim.InUse, second);   // the lock was taken again in the new folder
        Assert.Contains("was gone", File.ReadAllText(Path.Combine(Dir, "cellblock.log")));
        // and saving goes on there at once
        Prefs.SetInt("TotalCoins", coins + 40);
        Assert.Equal(coins + 40, OnDisk(Db, "TotalCoins"));
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("renamed")]
    [InlineData("emptied")]
    public void A_folder_that_goes_away_is_made_again_with_the_whole_progress(string how)
    {
        using var folder = Start();
        Assert.True(GameServices.CheckFolder());   // nothing to do while it is there
        string moved = Dir + "-moved";
        switch (how)
        {
            case "deleted": Directory.Delete(Dir, recursive: true); break;
            case "renamed": Directory.Move(Dir, moved); break;
            default: foreach (var f in Directory.GetFiles(Dir)) File.Delete(f); break;   // the folder stays, its files go
        }
        Prefs.SetInt("TotalCoins", 760);   // earned after the folder went

        Assert.True(GameServices.CheckFolder());
        AssertBackInPlace(760);
        Assert.Null(ProgressNotice.Text);
        if (how == "renamed") Assert.True(File.Exists(Path.Combine(moved, "progress.db")));   // nothing of the renamed folder is touched

        GameServices.Stop();
        using var next = SqlitePreferenceStore.Open(Db, out var outcome, out _);
        Assert.Equal(OpenOutcome.Opened, outcome);
        Assert.Equal(800, next.GetInt("TotalCoins", -1));
    }

    [Fact]
    public void A_file_in_the_folders_place_is_left_alone_and_the_player_is_told_until_it_goes()
    {
        using var folder = Start();
        Directory.Delete(Dir, recursive: true);
        File.WriteAllText(Dir, "in the way");
        Prefs.SetInt("TotalCoins", 900);

        Assert.False(GameServices.CheckFolder());
        Assert.Equal(FolderLostNotice, ProgressNotice.Text);
        Assert.Equal(900, Prefs.GetInt("TotalCoins"));
        int said = Log.Recent().Count(l => l.Contains("WARN") && l.Contains("cannot be made again"));
        Assert.InRange(said, 1, 2);   // the folder and the progress file, each once
        Assert.False(GameServices.CheckFolder());
        Assert.Equal(said, Log.Recent().Count(l => l.Contains("WARN") && l.Contains("cannot be made again")));   // not again at every check
        Assert.Equal("in the way", File.ReadAllText(Dir));   // never removed
        Prefs.SetInt("TotalCoins", 950);

        File.Delete(Dir);
        Assert.True(GameServices.CheckFolder());
        Assert.Null(ProgressNotice.Text);
        Assert.Equal(SavedAgainNotice, Toast.Last);
        AssertBackInPlace(950);
    }

    [Fact]
    public void A_folder_deleted_just_before_a_clean_exit_still_gets_the_progress()
    {
        using var folder = Start();
        Directory.Delete(Dir, recursive: true);
        Prefs.SetInt("TotalCoins", 880);   // saved into the deleted file, which nothing can read once the game exits
        GameServices.Stop();
        Assert.Equal(880L, OnDisk(Db, "TotalCoins"));
        Assert.Equal(4L, OnDisk(Db, "LastLevelUnlocked0"));
    }

    [Fact]
    public void The_watch_finds_a_deleted_folder_on_its_own_within_moments()
    {
        using var folder = Start(periodMs: 50);
        Directory.Delete(Dir, recursive: true);
        Prefs.SetInt("TotalCoins", 820);
        Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(Dir, DataFolder.LockFileName)) && OnDisk(Db, "TotalCoins") == 820, 10_000),
                    "the folder was not made again");
        GameServices.WatchFolder(null);
        AssertBackInPlace(820);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_is_named_in_the_message()
    {
        Directory.CreateDirectory(Path.Combine(Dir, DataFolder.LockFileName));   // a folder where the lock file belongs
        Assert.Null(DataFolder.TryClaim(Dir, out var claim, out string? problem));
        Assert.Equal(DataFolder.Claim.Unusable, claim);
        Assert.Contains(DataFolder.LockFileName, problem);
    }
}
