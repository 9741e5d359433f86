using Cellblock.Characters;
using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Cellblock.Tests.Levels;

namespace Cellblock.Tests.Replay;

/// <summary>
/// The recordings as files: one per run in replays/, the oldest removed beyond the last ten runs and the size cap;
/// the pause dialog's SAVE REPLAY copies the recording as it stands beside the screenshots, under a name a player can
/// send, says where, and the copy replays.
/// </summary>
public sealed class RecordingFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cellblock-replay-files-" + Guid.NewGuid().ToString("N"));
    private readonly long cap = Platform.Replay.SizeCap;

    public RecordingFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        Platform.Replay.StopRecording();
        Platform.Replay.SizeCap = cap;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Folder => Path.Combine(dir, Platform.Replay.FolderName);

    private void OldRuns(int count, int bytes)
    {
        Directory.CreateDirectory(Folder);
        for (int i = 0; i < count; i++) File.WriteAllBytes(Path.Combine(Folder, $"run-202501{i + 1:00}T120000Z.cbreplay"), new byte[bytes]);
        // not a run of the game's: never removed
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "kept");
    }

    [Fact]
    public void A_new_run_keeps_the_last_ten_runs_and_removes_the_oldest()
    {
        OldRuns(12, 100);
        HeadlessHost.Boot();
        string path = Platform.Replay.StartRecording(Folder, "test", 1, null).NotNull();
        HeadlessHost.Step(5);
        Platform.Replay.StopRecording();
        var runs = Directory.GetFiles(Folder, "run-*.cbreplay").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(Platform.Replay.KeepRuns, runs.Length);
        // the nine newest of the old ones, and this run's
        Assert.Equal("run-20250104T120000Z.cbreplay", runs[0]);
        Assert.Equal(Path.GetFileName(path), runs[^1]);
        Assert.True(File.Exists(Path.Combine(Folder, "notes.txt")));
        Assert.Equal(5, ReplayRecording.Load(path).Frames);
    }

    [Fact]
    public void A_new_run_removes_the_oldest_runs_beyond_the_size_cap()
    {
        OldRuns(5, 4000);
        Platform.Replay.SizeCap = 10_000;
        HeadlessHost.Boot();
        Platform.Replay.StartRecording(Folder, "test", 1, null);
        Platform.Replay.StopRecording();
        // 5 x 4000 bytes held 20,000: the three oldest go, leaving 8,000 under the cap
        var old = Directory.GetFiles(Folder, "run-2025*.cbreplay").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { "run-20250104T120000Z.cbreplay", "run-20250105T120000Z.cbreplay" }, old);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_leaves_the_run_unrecorded_and_playing()
    {
        File.WriteAllText(Folder, "a file where the folder would be");
        HeadlessHost.Boot();
        Log.ClearRecent();
        Assert.Null(Platform.Replay.StartRecording(Folder, "test", 1, null));
        Assert.False(Platform.Replay.IsRecording);
        Assert.Contains(Log.Recent(), l => l.Contains("this run is not recorded"));
        HeadlessHost.Step(3);
    }

    [Fact]
    public void Save_replay_in_the_pause_dialog_copies_the_recording_beside_the_screenshots_and_the_copy_replays()
    {
        string? path = null;
        using var w = Walkthrough.Start(2, beforeLoad: () =>
        {
            Platform.Replay.StateSource = GameStateHash.Instance;
            path = Platform.Replay.StartRecording(Folder, ReplayRig.Host, 1, ReplayRig.LevelStart(2));
        });
        w.clickWithPointer = true;
        Application.persistentDataPath = dir;
        w.DismissObjective();
        w.Run(2f);
        Input.Tap(Key.Escape);
        w.Step(2);
        Assert.True(w.Ui.pauseDialogue.NotNull().activeSelf);
        var line = w.Ui.pauseDialogue.GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Hint");
        Assert.Equal(SaveReplayLine.Hint, line.text);
        Assert.True(w.Click("SaveReplayButton"), w.Why);
        int framesAtSave = Platform.Replay.RecordedFrames;

        var saved = Directory.GetFiles(dir, "replay-*-level-3.cbreplay");
        Assert.Single(saved);
        Assert.Matches(@"^replay-\d{4}-\d{2}-\d{2}-\d{6}-level-3\.cbreplay$", Path.GetFileName(saved[0]));
        Assert.Equal($"Saved as {Path.GetFileName(saved[0])}\nin {dir}", line.text);
        var copy = ReplayRecording.Load(saved[0]);
        Assert.Null(copy.Damage);
        Assert.Equal(ReplayEnding.Saved, copy.Ending);
        // the frame the click came in was under way: the copy holds every frame before it
        Assert.InRange(copy.Frames, framesAtSave - 2, framesAtSave);
        // the run goes on recording into its own file
        w.Step(30);
        Platform.Replay.StopRecording();
        Assert.True(ReplayRecording.Load(path.NotNull()).Frames > copy.Frames + 20);

        var p = ReplayRig.Play(File.ReadAllBytes(saved[0]));
        Assert.True(p.Mismatch == null, p.Mismatch);
        Assert.Equal(copy.Frames, p.Frames);
        // the replay's own press of the button saves nothing, and says why
        Assert.Empty(Directory.GetFiles(dir, "replay-*").Except(saved));
    }

    [Fact]
    public void Save_replay_in_a_run_that_is_not_recorded_says_so()
    {
        using var w = Walkthrough.Start(2);
        w.DismissObjective();
        Input.Tap(Key.Escape);
        w.Step(2);
        var line = w.Ui.pauseDialogue.NotNull().GetComponentsInChildren<Text>(true).Single(t => t.gameObject.name == "Hint");
        Assert.True(w.Click("SaveReplayButton"), w.Why);
        Assert.Equal("This run is not being recorded: there is no replay to save.", line.text);
        // opening the dialog again shows the hint again
        Input.Tap(Key.Escape);
        w.Step(2);
        Input.Tap(Key.Escape);
        w.Step(2);
        Assert.Equal(SaveReplayLine.Hint, line.text);
    }
}
