using Cellblock.Gameplay;
using Cellblock.Levels;
using Cellblock.Platform;
using Xunit.Abstractions;

namespace Cellblock.Tests.Replay;

/// <summary>Each level's walkthrough, recorded as it is played, replays in a fresh engine to the same state at every hash.</summary>
public class WalkthroughReplayTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < LevelCatalog.Chapter.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_recorded_walkthrough_replays_to_the_same_state(int level)
    {
        var bytes = ReplayRig.RecordWalkthrough(level);
        var rec = ReplayRecording.Parse(bytes);
        var p = ReplayRig.Play(bytes);
        output.WriteLine($"level {level + 1}: {rec.Frames} frames, {bytes.Length} bytes, {p.HashesChecked} hashes");
        Assert.True(p.Mismatch == null, p.Mismatch);
        Assert.Equal(rec.Frames, p.Frames);
        // one a second, and the last state when the file was closed
        Assert.Equal(rec.Frames / ReplayFormat.HashEvery + 1, p.HashesChecked);
    }
}
