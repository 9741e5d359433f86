/*
 * Runs a camera sweep over one level at a time and turns its records into a pass or a failure.
 * Load and Run fill the counts and lists, which are printed before the first assertion, so a
 * failing level still leaves its details in the test output. Failures must be empty, while faults
 * that are not hard are judged by their share of the frames.
 */
using Xunit.Abstractions;

namespace Cellblock.Tests.Levels;

/// <summary>The follow camera over every spot, facing and movement of every level (see <see cref="CameraSweep"/>).</summary>
public class CameraSweepTests
{
    private readonly ITestOutputHelper output;
    public CameraSweepTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [MemberData(nameof(LevelBoxes.AllLevels), MemberType = typeof(LevelBoxes))]
    public void Camera_never_fails_the_player_anywhere_in_the_level(int level)
    {
        var sweep = CameraSweep.Load(level);
        if (sweep == null) return; // the workout levels play without the character on foot
        var clock = System.Diagnostics.Stopwatch.StartNew();
        sweep.Run();
        output.WriteLine(sweep.Summary() + $" ({clock.Elapsed.TotalSeconds:0.0} s)");
        foreach (var e in sweep.Failures)
            output.WriteLine($"  level {level + 1} {e.fault}: ({e.spot.X:0.00}, {e.spot.Z:0.00}) facing {e.facing} {e.action} frame {e.frame}: {e.detail}");
        if (sweep.Falls.Count > 0) output.WriteLine($"  {sweep.Falls.Count} placements walked off the level's floor, the first from {sweep.Falls[0]}");
        // Rules out a pass on an empty sweep: 30 placements, for instance, need more than 300
        // frames.
        Assert.True(sweep.Spots > 20 && sweep.Frames > sweep.Placements * 10, "the sweep ran: " + sweep.Summary());
        Assert.True(sweep.Failures.Count == 0, sweep.Summary());
        foreach (var f in Enum.GetValues<CameraSweep.Fault>())
            if (!CameraSweep.IsHard(f))
                Assert.True(sweep.FaultFrames[(int)f] <= sweep.Frames * CameraSweep.MaxLapseShare,
                    $"{f} shows in {sweep.FaultFrames[(int)f]} of {sweep.Frames} frames: " + sweep.Summary());
    }
}
