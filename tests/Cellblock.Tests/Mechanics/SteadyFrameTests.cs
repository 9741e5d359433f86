using Cellblock.Content;
using Cellblock.Mechanics;
using Cellblock.Platform;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Mechanics;

/// <summary>The running mechanics allocate nothing on a steady frame.</summary>
public class SteadyFrameTests
{
    [Fact]
    public void Lock_pick_sliding_and_stroking_allocates_nothing_between_whole_seconds()
    {
        Boot();
        var pc = Build(t => MechanicsPanels.BuildLock(t, timeToUnlock: 100f));
        Build(t => MechanicsPanels.BuildKeypad(t));
        HeadlessHost.Step(120); // warm up: clips, first contacts, cached waits
        pc.PressButtonToUnlockPin();
        HeadlessHost.Step(30);
        // measure inside one whole second, when the countdown text does not change
        HeadlessHost.StepUntil(() => pc.currentTime % 1f > 0.9f, 2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        pc.PressButtonToUnlockPin(); // a stroke, with its press sound, inside the window
        HeadlessHost.Step(40);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used == 0, $"{used} bytes over 40 frames");
    }
}
