/*
 * Tests starting, running and quitting the game around its data folder, judged by exit codes,
 * stderr lines, log text and the files left behind. RunGame calls Program.Main inside the test
 * process, which also lets a test look at statics such as Log and ProgressNotice afterwards. Cases
 * that need a separate process, such as a crash, a full disk or a second copy, start the built
 * game through Child.Run or Process. Progress is seeded through a SqlitePreferenceStore that is
 * closed before the game starts, and read back with a fallback of -1 so that a missing key cannot
 * pass.
 */
using System.Text.RegularExpressions;
using Cellblock.Platform;

namespace Cellblock.Tests.Store;

/// <summary>The start-up and exit paths around the data folder: bad paths, a second copy, the log, crash reports.</summary>
public sealed class HostFaultTests : IDisposable
{
    private readonly TempFolder dir = new();

    public HostFaultTests()
    {
        HeadlessHost.Boot();
        Log.ClearRecent();
    }

    public void Dispose()
    {
        // The log and the store are process-wide and may still have files open in the temp folder,
        // so both are let go before the folder is deleted.
        Log.Close();
        // The rotation test lowers this static limit to 4000, which would otherwise carry over
        // into later tests.
        Log.RotateAtBytes = 2 * 1024 * 1024;
        Prefs.Use(new MemoryPreferenceStore());
        dir.Dispose();
    }

    /// <summary>Run the game's entry point in this process; its exit code and what it printed on stderr.</summary>
    private static (int code, string[] lines) RunGame(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        // The finally block puts the real stderr back even when Main throws; without it, later
        // output of the test process would vanish into this writer.
        try { code = Program.Main(args); }
        finally { Console.SetError(old); }
        // Empty entries are dropped, so the newline that ends the output is not counted and
        // Assert.Single on the result means exactly one message.
        return (code, err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // ------------------------------------------------------------------ command-line paths

    public static TheoryData<string> UnusableDataFolders => new() { "a file", "below a file" };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void A_data_folder_that_cannot_be_made_is_a_usage_error_in_one_line(string kind)
    {
        string file = dir.File("taken");
        File.WriteAllText(file, "not a folder");
        // Covers both ways a file can block the folder: it has the folder's own name, or it stands
        // where a parent folder would have to be.
        string dataDir = kind == "a file" ? file : Path.Combine(file, "cellblock");

        var (code, lines) = RunGame("--headless", "--frames", "1", "--data-dir", dataDir);

        Assert.Equal(Program.ExitUsage, code);
        string line = Assert.Single(lines);
        Assert.Contains("cannot use the data folder", line);
        // The file in the way must keep its content; the game may not replace it to make room.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [ReadOnlyFolderFact]
    public void An_unwritable_data_folder_plays_on_its_progress_and_writes_nothing()
    {
        using var ro = new ReadOnlyFolder();
        string db = ro.File("progress.db");
        // The progress is written while the folder still accepts writes, and the block closes the
        // store before the folder is locked.
        using (var s = SqlitePreferenceStore.Open(db)) { s.SetInt("TotalCoins", 820); s.SetInt("LastLevelUnlocked0", 5); }
        byte[] before = File.ReadAllBytes(db);
        ro.Lock(true);

        var (code, lines) = RunGame("--headless", "--frames", "5", "--data-dir", ro.Path);

        Assert.Equal(Program.ExitOk, code);
        // Only lines that mention the data folder are counted, so other stderr output does not
        // fail the test.
        string line = Assert.Single(lines, l => l.Contains("data folder"));
        Assert.Contains("cannot be written", line);
        Assert.Contains("kept in memory", line);
        // Readable here only because RunGame ran the game in this process.
        Assert.Equal(SqlitePreferenceStore.UnsavedNotice, ProgressNotice.Text);   // and on screen
        Assert.Contains(Log.Recent(), l => l.Contains("progress.db cannot be used for now"));
        ro.Lock(false);
        Assert.Equal(before, File.ReadAllBytes(db));
        // Apart from the filler files, progress.db must be alone: no log, no lock file and no
        // SQLite side file may have been added.
        Assert.Equal(["progress.db"], Directory.GetFiles(ro.Path).Select(Path.GetFileName).Where(n => !n!.StartsWith("filler", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_lock_file_that_cannot_be_opened_is_a_usage_error_naming_it()
    {
        // A folder with the lock file's name makes opening it as a file fail without relying on
        // permissions. The call also creates the data folder itself, so the lock is the only
        // obstacle.
        Directory.CreateDirectory(Path.Combine(dir.File("data"), DataFolder.LockFileName));
        var (code, lines) = RunGame("--headless", "--frames", "1", "--data-dir", dir.File("data"));
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(DataFolder.LockFileName, Assert.Single(lines));
    }

    [MountFact]
    public void The_game_plays_on_a_full_disk_and_the_next_start_finds_the_progress()
    {
        using var disk = new ScratchMount(1024);
        using (var s = SqlitePreferenceStore.Open(disk.File("progress.db"))) { s.SetInt("TotalCoins", 777); s.SetInt("LastLevelUnlocked0", 6); }
        // A first run with free space lets the game create its own files, so the run on the full
        // disk is an ordinary later start.
        var (warm, _, _) = Child.Run(Child.GameDll, "--headless", "--frames", "5", "--data-dir", disk.Path);
        Assert.Equal(Program.ExitOk, warm);
        disk.Fill();

        var (code, _, stderr) = Child.Run(Child.GameDll, "--headless", "--frames", "30", "--scene", "MainMenu", "--data-dir", disk.Path);
        Assert.Equal(Program.ExitOk, code);   // no trace, no abort at exit
        Assert.DoesNotContain("unexpected error", stderr);
        Assert.DoesNotContain("   at ", stderr);

        disk.Free();
        // A write that fails for lack of space must not be taken for a damaged store, which would
        // leave a file with this kind of name.
        Assert.Empty(Directory.GetFiles(disk.Path, "*.corrupt-*"));
        using var next = SqlitePreferenceStore.Open(disk.File("progress.db"), out var outcome, out _);
        Assert.Equal(SqlitePreferenceStore.OpenOutcome.Opened, outcome);
        Assert.Equal(777, next.GetInt("TotalCoins", -1));
        Assert.Equal(6, next.GetInt("LastLevelUnlocked0", -1));
    }

    [Fact]
    public void The_running_game_makes_its_deleted_data_folder_again_with_the_progress()
    {
        if (!OperatingSystem.IsLinux()) return;   // elsewhere a folder with open files cannot be deleted
        string data = dir.File("data");
        using (var s = SqlitePreferenceStore.Open(Path.Combine(data, "progress.db")))
        {
            s.SetInt("TotalCoins", 640);
            s.SetInt("Once_1", 1);   // the first-run grant was had
            s.SetInt("LastLevelUnlocked0", 5);
        }
        // The dotnet command sets DOTNET_HOST_PATH to the host it runs on, so the game uses the
        // same one; without it, dotnet is looked up on the PATH.
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No frame count is passed, because the game has to keep running until the test stops it.
        foreach (var a in new[] { Child.GameDll, "--headless", "--scene", "MainMenu", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["CELLBLOCK_ADS"] = "off";
        using var game = System.Diagnostics.Process.Start(psi)!;
        // Both streams are redirected, so they must be read even though the text is not needed: a
        // full pipe would block the game.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string log = Path.Combine(data, "cellblock.log");
            // Waits for the log to show a scene starting. Deleting the folder earlier would test
            // start-up instead of a running game.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(log) && ReadShared(log).Contains("starting scene MainMenu"), 60_000), "the game did not start");
            Directory.Delete(data, recursive: true);
            // the game notices within a couple of seconds and writes everything into the folder made again
            Assert.True(SpinWait.SpinUntil(() => File.Exists(Path.Combine(data, "progress.db")) && File.Exists(Path.Combine(data, DataFolder.LockFileName))
                                                 && File.Exists(log) && ReadShared(log).Contains("was gone"), 20_000),
                        "the data folder was not made again");
            // SIGTERM: the game quits as when the system asks it to stop, closing its store cleanly (Ctrl+C's SIGINT
            // would be ignored when the tests themselves run in the background, as background programs inherit)
            Assert.Equal(0, Kill(game.Id, 15));
            // ExitCode can be read only after the process has ended, so the wait has to succeed
            // first.
            Assert.True(game.WaitForExit(30_000), "the game did not stop");
            Assert.Equal(Program.ExitOk, game.ExitCode);
        }
        finally
        {
            // Reached with the game still running when a check above failed; a leftover process
            // would go on using the temp folder.
            if (!game.HasExited) game.Kill();
        }
        using var next = SqlitePreferenceStore.Open(Path.Combine(data, "progress.db"), out var outcome, out _);
        Assert.Equal(SqlitePreferenceStore.OpenOutcome.Opened, outcome);
        // Still 640 because the seed marked the first-run grant as paid; otherwise 50 more coins
        // could be in the balance.
        Assert.Equal(640, next.GetInt("TotalCoins", -1));
        Assert.Equal(5, next.GetInt("LastLevelUnlocked0", -1));
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so a clean exit has to be
    /// asked for through libc. The only caller returns early on systems other than Linux.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>
    /// Reads a log that the game may be writing, or whose folder is being deleted, hence the wide
    /// sharing flags. A missing file or folder raises an IOException too and gives an empty string,
    /// so the polling callers simply try again.
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    [Theory]
    [InlineData("below a file")]
    [InlineData("a folder")]
    public void A_screenshot_that_cannot_be_written_is_a_usage_error_in_one_line(string kind)
    {
        string file = dir.File("taken");
        File.WriteAllText(file, "x");
        // Either a folder already has the screenshot's name, or the parent in its path is a file;
        // neither path can be opened for writing.
        string shot = kind == "a folder" ? Directory.CreateDirectory(dir.File("shot.png")).FullName : Path.Combine(file, "shot.png");

        var (code, lines) = RunGame("--frames", "1", "--screenshot", shot, "--data-dir", dir.File("data"));

        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains("cannot write the screenshot", Assert.Single(lines));
        Assert.False(Directory.Exists(dir.File("data")));   // refused before anything ran
    }

    [Theory]
    [InlineData("--headless --frames 1 --scene Nowhere")]
    [InlineData("--frames 1 --scene Nowhere")]
    [InlineData("--headless --frames 1 --level 999")]
    [InlineData("--headless --frames 1 --menu-page Attic")]
    public void A_refused_option_leaves_nothing_on_disk(string args)
    {
        string data = dir.File("data");
        // The row is split at spaces, so no option value in it may contain one. The data folder is
        // added as its own argument and may.
        var (code, lines) = RunGame([.. args.Split(' '), "--data-dir", data]);

        Assert.Equal(Program.ExitUsage, code);
        Assert.NotEmpty(lines);
        Assert.False(Directory.Exists(data), "the data folder was made for a start that was refused");
    }

    // ------------------------------------------------------------------ one game per data folder

    [Fact]
    public void A_second_claim_on_a_folder_finds_it_in_use_until_the_first_lets_go()
    {
        using (var first = DataFolder.TryClaim(dir.Path, out var claim, out _))
        {
            Assert.Equal(DataFolder.Claim.Claimed, claim);
            // The lock also holds against a second claim from the same process, so this case needs
            // no child process.
            Assert.Null(DataFolder.TryClaim(dir.Path, out var second, out string? why));
            Assert.Equal(DataFolder.Claim.InUse, second);
            Assert.Contains("another copy", why);
        }
        using var later = DataFolder.TryClaim(dir.Path, out var again, out _);
        Assert.Equal(DataFolder.Claim.Claimed, again);
    }

    [Fact]
    public void A_second_copy_of_the_game_on_one_folder_says_so_and_writes_nothing()
    {
        // the first copy: its folder, its progress, its log
        using (var s = SqlitePreferenceStore.Open(dir.File("progress.db"))) { s.SetInt("TotalCoins", 640); s.SetInt("LastLevelUnlocked0", 5); }
        File.WriteAllText(dir.File("cellblock.log"), "first copy's log\n");

        using (var first = DataFolder.TryClaim(dir.Path, out var claim, out _))
        {
            Assert.Equal(DataFolder.Claim.Claimed, claim);
            string held = dir.File(DataFolder.LockFileName);   // the first copy's lock: not readable while held
            // Records names and contents before the second copy starts, to be compared after it
            // has exited.
            var before = Directory.GetFiles(dir.Path).Where(f => f != held).ToDictionary(f => f, f => File.ReadAllBytes(f));
            var (code, _, stderr) = Child.Run(Child.GameDll, "--headless", "--frames", "30", "--data-dir", dir.Path);

            Assert.Equal(Program.ExitFolderInUse, code);
            string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("in use by another copy", line);
            // Both lists are sorted because the order of GetFiles is not guaranteed. A match shows
            // that the refused copy added and removed no file.
            Assert.Equal(before.Keys.Append(held).Order(), Directory.GetFiles(dir.Path).Order());
            foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
        }

        // once the first copy is gone the folder is the next one's, with the progress in it
        var (code2, _, _) = Child.Run(Child.GameDll, "--headless", "--frames", "5", "--data-dir", dir.Path);
        Assert.Equal(Program.ExitOk, code2);
        using var after = SqlitePreferenceStore.Open(dir.File("progress.db"));
        Assert.Equal(640, after.GetInt("TotalCoins", -1));
        Assert.Equal(5, after.GetInt("LastLevelUnlocked0", -1));
    }

    // ------------------------------------------------------------------ the log

    [Theory]
    [InlineData("two\nlines", @"two\nlines")]
    [InlineData("carriage\rreturn", @"carriage\rreturn")]
    [InlineData("escape \u001b[31mred", @"escape \u001b[31mred")]
    [InlineData("tab\tand nul\0", @"tab\tand nul\u0000")]
    public void Outside_text_in_a_line_is_escaped_so_every_entry_stays_one_line(string value, string shown)
    {
        Log.Open(dir.File("cellblock.log"));
        Log.Warn("stored time " + Log.Quote(value) + " cannot be read");
        Log.Close();
        // ReadAllLines ends a line at a carriage return as well as at a newline, so either one
        // left unescaped would give a second entry.
        var lines = File.ReadAllLines(dir.File("cellblock.log"));
        string line = Assert.Single(lines);
        Assert.EndsWith("stored time '" + shown + "' cannot be read", line);
    }

    [Fact]
    public void A_line_from_a_span_reads_like_any_other_and_writing_it_allocates_nothing()
    {
        string path = dir.File("cellblock.log");
        Log.Open(path);
        Span<char> text = stackalloc char[64];
        "frame time p50 4.00 ms\nforged".AsSpan().CopyTo(text);
        // Cut to the length of the text, since the rest of the 64-character buffer is not part of
        // the message.
        var line = text[.."frame time p50 4.00 ms\nforged".Length];
        // the first writes set up the file's encoder and the console's error stream
        Log.Write(Log.Level.Info, line);
        Log.Write(Log.Level.Warn, line);
        // This counter covers the current thread only, so work on other threads does not disturb
        // the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Log.Write(Log.Level.Warn, line);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.Info("a string line after it");
        Log.Close();

        Assert.Equal(0, allocated);
        var lines = File.ReadAllLines(path);
        // Two warm-up lines, 20 measured ones and the string line at the end make 23.
        Assert.Equal(23, lines.Length);
        // the same stamp and level columns as a string line; a control character cannot break the line
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z INFO  frame time p50 4\.00 ms\?forged$", lines[0]);
        Assert.Matches(@"^\S+ WARN  frame time p50 4\.00 ms\?forged$", lines[1]);
        // Both lines are at INFO level, so the message must start at the same column whichever
        // overload wrote it.
        Assert.Equal(lines[0].IndexOf("frame", StringComparison.Ordinal), lines[^1].IndexOf("a string", StringComparison.Ordinal));
    }

    [Fact]
    public void Long_values_are_cut_with_a_count_of_what_was_left_off()
    {
        string q = Log.Quote(new string('x', 5000), 50);
        // 5000 characters less the 50 kept leaves 4950, and the count stands inside the closing
        // quote.
        Assert.Equal("'" + new string('x', 50) + "...(+4950 chars)'", q);
        Log.Info(new string('y', 10_000));
        // The extra 100 characters leave room for what is added around the text, such as the time
        // stamp and level.
        Assert.True(Log.Recent()[^1].Length < Log.MaxLineChars + 100);
    }

    [Fact]
    public void The_log_file_rotates_at_its_size_limit_keeping_one_old_file()
    {
        Log.RotateAtBytes = 4000;
        string path = dir.File("cellblock.log");
        Log.Open(path);
        // Each entry takes about 100 bytes: 31 for stamp and level, 68 of text and the line end.
        // That makes some 30,000 bytes against a limit of 4000, so the file rotates several times.
        for (int i = 0; i < 300; i++) Log.Info("line " + i.ToString("000") + new string('.', 60));
        Log.Close();

        Assert.True(File.Exists(path + ".1"));
        // Despite several rotations there is no second old file, so each rotation replaces the one
        // before.
        Assert.False(File.Exists(path + ".2"));
        Assert.InRange(new FileInfo(path).Length, 1, 4100);
        // The old file may miss the limit by about one entry either way, since entries are not
        // split.
        Assert.InRange(new FileInfo(path + ".1").Length, 3900, 4100);
        Assert.EndsWith("line 299" + new string('.', 60), File.ReadAllLines(path)[^1]);

        // a file already past the limit is rotated when the next run opens it
        File.WriteAllText(path, new string('z', 5000));
        Log.Open(path);
        Log.Info("fresh");
        Log.Close();
        // Exactly 5000 bytes shows that the oversized file was moved whole over the earlier old
        // file, leaving the new log with its single line.
        Assert.Equal(5000, new FileInfo(path + ".1").Length);
        Assert.Single(File.ReadAllLines(path));
    }

    [Fact]
    public void A_log_whose_folder_vanishes_keeps_the_game_going()
    {
        string folder = dir.File("logs");
        Log.Open(Path.Combine(folder, "cellblock.log"));
        Log.Info("before");
        Directory.Delete(folder, recursive: true);
        // None of these calls may throw although the log's folder is gone; the last one must still
        // reach the list kept in memory.
        for (int i = 0; i < 100; i++) Log.Warn("after " + i);
        Log.Close();
        Assert.Contains(Log.Recent(), l => l.Contains("after 99"));
    }

    // ------------------------------------------------------------------ crash reports

    [Fact]
    public void A_forced_failure_leaves_a_crash_report_that_the_next_start_mentions_once()
    {
        var (code, _, stderr) = Child.Run(Child.GameDll, "--headless", "--frames", "20", "--crash-test", "--data-dir", dir.Path);

        Assert.Equal(Program.ExitCrash, code);
        string reportPath = Assert.Single(Directory.GetFiles(dir.Path, "crash-*.txt"));
        Assert.Matches(@"^crash-\d{8}T\d{6}Z\.txt$", Path.GetFileName(reportPath));
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reportPath, line);   // the path is printed

        string report = File.ReadAllText(reportPath);
        // Multiline lets ^ match at the start of any line, so the header fields are found wherever
        // they stand in the report. The \S demands a value that is not blank.
        Assert.Matches(new Regex(@"^version: \S+", RegexOptions.Multiline), report);
        Assert.Matches(new Regex(@"^os: .*\S", RegexOptions.Multiline), report);
        Assert.Matches(new Regex(@"^graphics: .*\S", RegexOptions.Multiline), report);
        Assert.Contains("InvalidOperationException: failure forced by --crash-test", report);
        Assert.Contains("at Cellblock.Program", report);   // the stack trace
        // with the source file and line, relative to the repository: no build machine's folders in a report
        Assert.Matches(new Regex(@"at Cellblock\.Program\.\w+\(.*\) in src/Cellblock/Program\.cs:line \d+"), report);
        // The 16 is the length of the heading including its newline, so the two must change
        // together.
        string lastLines = report[(report.IndexOf("last log lines:\n", StringComparison.Ordinal) + 16)..];
        Assert.Contains("starting scene Splash", lastLines);

        var (next, _, said) = Child.Run(Child.GameDll, "--headless", "--frames", "5", "--data-dir", dir.Path);
        Assert.Equal(Program.ExitOk, next);
        Assert.Contains("report is " + reportPath, said);
        // The mention has to be in the log as well as on stderr, so it is not lost when nobody
        // sees the console.
        Assert.Contains("report is " + reportPath, File.ReadAllText(dir.File("cellblock.log")));

        // The test leaves the report in the folder, so silence here means the game keeps track of
        // having mentioned it.
        var (third, _, quiet) = Child.Run(Child.GameDll, "--headless", "--frames", "5", "--data-dir", dir.Path);
        Assert.Equal(Program.ExitOk, third);
        Assert.DoesNotContain("report", quiet);
    }
}
