/*
 * Runs the built game as a child process and judges it from outside, by exit code, printed text
 * and the files left on disk. Most tests call Recorded to make a recording, change or damage it if
 * need be, then pass it to Game with --replay. Exit code 0 means all hashes matched, 1 a
 * difference or the recorded crash happening again, and 2 a file or options that cannot be
 * replayed as given. Each test works under its own temporary folder, and AssertNothingWritten
 * relies on Game pointing the child's home, data and temporary folders there.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Cellblock.Platform;
using Cellblock.Tests.Store;

namespace Cellblock.Tests.Replay;

/// <summary>
/// The game's own recording and playback, each run in a process of its own: a run records into its data folder's
/// replays/, and --replay plays the file back in another process to the same state; a run that crashes names its
/// recording and frame, and the replay runs into the same error there; a file that cannot be replayed (cut short by
/// kill -9, truncated, bit-flipped, from a newer version, missing) exits with 2, names the frame where it breaks,
/// and writes nothing to the player's data folder.
/// </summary>
public sealed class ReplayCommandLineTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-replay-cli-" + Guid.NewGuid().ToString("N"));

    public ReplayCommandLineTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A folder that cannot be deleted yet, say because a file in it is still open, must not fail a
    /// test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Not created here: AssertNothingWritten takes a data folder under it as proof that the child
    /// wrote to the player's place.
    /// </summary>
    private string Home => Path.Combine(dir, "home");
    private string Temp => Path.Combine(dir, "tmp");

    /// <summary>The game in a child process, with a home, data and temporary folder of its own (so nothing it writes goes unseen).</summary>
    private (int code, string stdout, string stderr) Game(params string[] args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, so the child uses
        // the same runtime; without it, dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Child.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Must exist before the child starts, and AssertNothingWritten lists it, which would throw
        // on a missing folder.
        Directory.CreateDirectory(Temp);
        psi.Environment["CELLBLOCK_ADS"] = "off";
        psi.Environment["HOME"] = Home;
        // The same folder that AssertNothingWritten looks for; change both together, or that check
        // passes without looking at anything.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
        psi.Environment["TMPDIR"] = Temp;
        using var p = Process.Start(psi)!;
        // Read in the background while stdout is read below. Reading one pipe to its end before
        // the other could block for good once the child fills the unread one.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("the game did not finish"); }
        return (p.ExitCode, output, err.GetAwaiter().GetResult());
    }

    /// <summary>
    /// Fails on no recording as well as on two, so a data folder may serve one recorded run only.
    /// </summary>
    private static string OnlyRecording(string data)
    {
        var files = Directory.GetFiles(Path.Combine(data, Platform.Replay.FolderName), "*" + Platform.Replay.Extension);
        Assert.Single(files);
        return files[0];
    }

    /// <summary>A headless run of level 4 for <paramref name="frames"/> frames, recorded; its recording.</summary>
    private string Recorded(int frames, params string[] more)
    {
        // A fresh folder for each call keeps OnlyRecording's count at one even if a test records
        // twice.
        string data = Path.Combine(dir, "run-" + Guid.NewGuid().ToString("N")[..8]);
        var args = new List<string> { "--headless", "--frames", frames.ToString(), "--scene", "GamePlay", "--level", "3", "--data-dir", data };
        args.AddRange(more);
        var (code, _, stderr) = Game(args.ToArray());
        Assert.True(code == 0, stderr);
        return OnlyRecording(data);
    }

    /// <summary>Nothing the replay wrote stays behind: no data folder of the player's, no scratch folder.</summary>
    private void AssertNothingWritten()
    {
        // Covers every Game call made so far in the test, the recording run included: that one
        // writes to its --data-dir, which lies outside both folders.
        Assert.False(Directory.Exists(Path.Combine(Home, "data")), "the replay made the player's data folder");
        Assert.Empty(Directory.GetFileSystemEntries(Temp));
    }

    /// <summary>
    /// Plays the file twice, whole and then up to a given second, to check both the hash count and
    /// the early stop.
    /// </summary>
    [Fact]
    public void A_headless_run_is_recorded_and_replays_in_another_process_with_every_hash_matched()
    {
        var file = Recorded(600);
        var (code, stdout, stderr) = Game("--replay", file, "--headless");
        Assert.True(code == 0, stdout + stderr);
        // 600 frames give ten hashes, one every 60 frames, and the eleventh comes from closing the
        // file.
        Assert.Contains("replay: 600 frames, 11 hashes checked, all matched\n", stdout);
        // 600 frames at 60 a second are always 10.0 s of play; the time taken and the speed depend
        // on the machine, so they are only matched by shape.
        Assert.Matches(@"replay: 10\.0 s of play in [0-9.]+ s: [0-9]+ frames a second, [0-9.]+ times real time", stdout);
        AssertNothingWritten();

        (code, stdout, stderr) = Game("--replay", file, "--headless", "--until", "4");
        Assert.True(code == 0, stdout + stderr);
        // 4 s are 240 frames, with hashes at 60, 120, 180 and 240. The closing hash is not counted
        // because playback stops before the end of the file.
        Assert.Contains("replay: 240 frames, 4 hashes checked, all matched (stopped at 4.00 s, as asked)\n", stdout);
    }

    /// <summary>
    /// Follows one forced crash through stderr, the crash report, the recording itself and the
    /// replay, which must all name frame 250.
    /// </summary>
    [Fact]
    public void A_crash_report_names_the_recording_and_the_frame_and_the_replay_runs_into_the_same_error()
    {
        string data = Path.Combine(dir, "crashed");
        var (code, _, stderr) = Game("--headless", "--frames", "600", "--scene", "GamePlay", "--level", "1", "--crash-at", "250", "--data-dir", data);
        Assert.Equal(1, code);
        string file = OnlyRecording(data);
        Assert.Contains($"recording: {file}, frame 250", stderr);
        string report = File.ReadAllText(Directory.GetFiles(data, "crash-*.txt").Single());
        Assert.Contains($"recording: {file}\n", report);
        Assert.Contains("stopped in frame: 250\n", report);
        Assert.Contains($"replay it: Cellblock --replay \"{file}\"", report);

        var rec = ReplayRecording.Load(file);
        // Frames count from 1, so 250 frames with the crash in frame 250 means that the failing
        // frame is in the file too. The cast gives both tuples the same type, as Ending is null
        // for a run that never closed its file.
        Assert.Equal(((ReplayEnding?)ReplayEnding.Crashed, 250, 250), (rec.Ending, rec.CrashFrame, rec.Frames));
        string stdout;
        (code, stdout, stderr) = Game("--replay", file, "--headless");
        Assert.Equal(1, code);
        // The replay is started without --crash-at, so the frame and the error can only come from
        // the recording.
        Assert.Contains("replay: frame 250: the recorded run's error happened again (InvalidOperationException: failure forced by --crash-at 250)", stdout);
        Assert.Contains("at Cellblock.Platform.ForcedFault", stderr);
        AssertNothingWritten();
    }

    /// <summary>
    /// Swaps the header block for one with other starting progress and leaves the frames untouched,
    /// so the file reads as whole but plays out differently.
    /// </summary>
    [Fact]
    public void A_recording_whose_start_was_changed_replays_to_a_difference_named_with_its_frame()
    {
        var file = Recorded(300);
        // the same run, said to start from a returning player's 5,000 coins: the checksums hold, the state does not
        var bytes = File.ReadAllBytes(file);
        // A block is a fixed-length header followed by its payload, whose length is the
        // little-endian number 12 bytes into that header. The old length is needed to find where
        // the frame blocks begin, since the new payload may be longer or shorter.
        int headerLength = ReplayFormat.BlockHeaderLength + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(ReplayFormat.PreambleLength + 12));
        var rec = ReplayRecording.Parse(bytes);
        var header = rec.Header;
        // Guards the edit below: with a TotalCoins row already there, the added one would be a
        // duplicate key.
        Assert.DoesNotContain(header.Rows.NotNull(), kv => kv.Key == "TotalCoins");   // a first start: the coins are granted in play
        header.Rows.Add(new("TotalCoins", 5000));
        header.Rows.Add(new("Once_1", 1));
        var raw = new ByteWriter();
        ReplayFormat.WriteHeader(raw, header);
        byte[]? packed = null;
        var blockHeader = new byte[ReplayFormat.BlockHeaderLength];
        // Pack returns the payload and fills blockHeader to match it, so the two must be written
        // together, header first.
        var payload = ReplayFormat.Pack(ReplayFormat.HeaderBlock, 0, 0, raw.Written, ref packed, blockHeader).ToArray();
        string changed = Path.Combine(dir, "changed" + Platform.Replay.Extension);
        File.WriteAllBytes(changed, [.. bytes.AsSpan(0, ReplayFormat.PreambleLength), .. blockHeader, .. payload, .. bytes.AsSpan(ReplayFormat.PreambleLength + headerLength)]);

        var (code, stdout, stderr) = Game("--replay", changed, "--headless");
        Assert.True(code == 1, stdout + stderr);
        // The coins differ from the start, but state is compared only at a hash, and the first is
        // at frame 60. The recorded amount is left open because it depends on play.
        Assert.Matches(new Regex(@"^replay: frame 60: coins: recorded \d+, replayed 5000$", RegexOptions.Multiline), stdout);
        Assert.Contains("replay: 60 frames played, 1 hashes checked; stopped at the first difference", stdout);
        AssertNothingWritten();
    }

    public static TheoryData<string> Damage() => new() { "truncated", "flipped", "newer", "missing", "not a recording" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_that_cannot_be_replayed_whole_exits_with_2_naming_why_and_writes_nothing(string damage)
    {
        var file = Recorded(300);
        var bytes = File.ReadAllBytes(file);
        string broken = Path.Combine(dir, "broken" + Platform.Replay.Extension);
        // Walks the blocks by their lengths: the first holds the header, the second the first 60
        // frames, the third the next 60. Damage goes into the third, so that one whole second is
        // left to play.
        int secondBlock = ReplayFormat.PreambleLength + ReplayFormat.BlockHeaderLength + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(ReplayFormat.PreambleLength + 12));
        int thirdBlock = secondBlock + ReplayFormat.BlockHeaderLength + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(secondBlock + 12));
        // "missing" has no case here: the file is never written, and the game gets a path to
        // nothing.
        switch (damage)
        {
            case "truncated": File.WriteAllBytes(broken, bytes.AsSpan(0, thirdBlock + 30).ToArray()); break;
            case "flipped": bytes[thirdBlock + 25] ^= 0x10; File.WriteAllBytes(broken, bytes); break;
            // The format version is the 16-bit number at byte 8 of the preamble; one above the
            // current version stands for a newer game.
            case "newer": BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), ReplayFormat.Version + 1); File.WriteAllBytes(broken, bytes); break;
            case "not a recording": File.WriteAllText(broken, "just some text"); break;
        }
        var (code, stdout, stderr) = Game("--replay", broken, "--headless");
        Assert.True(code == 2, $"exit {code}: {stdout}{stderr}");
        switch (damage)
        {
            case "truncated":
            case "flipped":
                // the first block of frames (one second) plays; the file breaks at the second
                Assert.Contains("the file breaks at frame 61", stderr);
                // One hash, at frame 60; the closing hash is never reached.
                Assert.Contains("replay: 60 frames, 1 hashes checked, all matched\n", stdout);
                Assert.Contains(damage == "truncated" ? "cut short" : "fails its checksum", stdout);
                break;
            case "newer": Assert.Contains("cannot replay", stderr); Assert.Contains("newer version of the game", stderr); break;
            case "missing": Assert.Contains("there is no such file", stderr); break;
            default: Assert.Contains("it is not a Cellblock recording", stderr); break;
        }
        // .NET prints this word when an exception escapes the program, so its absence shows that
        // the game reported the bad file itself.
        Assert.DoesNotContain("Unhandled", stderr);
        AssertNothingWritten();
    }

    /// <summary>
    /// Counts the frames in whole blocks of a file still being written. A missing end is no error
    /// to Load, but an incomplete header is, and counts as 0.
    /// </summary>
    private static int FramesSoFar(string file)
    {
        try { return ReplayRecording.Load(file).Frames; }
        catch (ReplayFormatException) { return 0; }
    }

    /// <summary>
    /// Starts the process directly, since Game waits for the child to exit, and passes no --frames,
    /// so the run goes on until it is killed.
    /// </summary>
    [Fact]
    public void A_run_killed_mid_write_loses_at_most_its_last_second_and_the_rest_replays()
    {
        string data = Path.Combine(dir, "killed");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Child.GameDll);
        foreach (var a in new[] { "--headless", "--scene", "GamePlay", "--level", "3", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["CELLBLOCK_ADS"] = "off";
        using var p = Process.Start(psi)!;
        string? file = null;
        int before = 0;
        // the run plays at real speed: wait for three seconds of it to be in the file, then kill it mid-write
        for (int i = 0; i < 300 && before < 180; i++)
        {
            Thread.Sleep(100);
            var folder = Path.Combine(data, Platform.Replay.FolderName);
            if (file == null && Directory.Exists(folder)) file = Directory.GetFiles(folder).FirstOrDefault();
            // the file is made before its header is written: until the header is whole there is nothing to count
            if (file != null) before = FramesSoFar(file);
        }
        p.Kill();
        p.WaitForExit();
        Assert.True(before >= 180, $"only {before} frames were written in thirty seconds");
        Assert.NotNull(file);

        var rec = ReplayRecording.Load(file);
        Assert.Null(rec.Ending);
        // The game may have written more blocks between the last count and the kill, so the file
        // can hold more than before, never less.
        Assert.True(rec.Frames >= before, $"{rec.Frames} frames in the file after the kill, {before} before it");
        // Frames reach the file a block at a time, so a partly written block is dropped whole.
        Assert.Equal(0, rec.Frames % ReplayFormat.FramesPerBlock);
        var (code, stdout, stderr) = Game("--replay", file, "--headless");
        Assert.True(code == 2, stdout + stderr);
        Assert.Contains($"the file breaks at frame {rec.Frames + 1}: the recording stops without its end block (the run was stopped before it closed the file)", stderr);
        // No closing hash, so no + 1 here: 240 frames would give 4 hashes.
        Assert.Contains($"replay: {rec.Frames} frames, {rec.Frames / ReplayFormat.HashEvery} hashes checked, all matched\n", stdout);
    }

    [Theory]
    [InlineData("--until 3", "--until needs --replay FILE")]
    [InlineData("--replay x.cbreplay --data-dir y", "--data-dir cannot go with --replay")]
    [InlineData("--replay x.cbreplay --level 2", "--level cannot go with --replay")]
    [InlineData("--replay x.cbreplay --until soon", "option --until wants a number of seconds, not 'soon'")]
    public void Options_that_do_not_go_with_a_replay_are_refused(string args, string message)
    {
        // Split at spaces, so no argument in the rows above may contain one.
        var (code, _, stderr) = Game(args.Split(' '));
        Assert.Equal(2, code);
        // A missing file also exits with 2, and no test creates x.cbreplay, so it is the message
        // that shows the options were refused.
        Assert.Contains(message, stderr);
    }
}
