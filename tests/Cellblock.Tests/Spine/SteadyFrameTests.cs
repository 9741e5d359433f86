using Cellblock.Platform;

namespace Cellblock.Tests.Spine;

public class SteadyFrameTests
{
    // standing in the timed first level (countdown, HUD, minimap), and walking through the fight level (guards, physics)
    [Theory]
    [InlineData(0, false)]
    [InlineData(11, true)]
    public void A_steady_gameplay_frame_allocates_almost_nothing(int level, bool walk)
    {
        var gm = SpineFixture.Load(level);
        gm.showOnceRefillPopup = true;
        gm.activePlayer.NotNull().Require<HealthController>().isImmortal = true;
        if (walk) Input.Press(Key.W);
        HeadlessHost.Run(3f);   // warm up: pools, paths, first texts
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessHost.Step(120);
        long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Input.Release(Key.W);
        Assert.True(per < 64, $"{per} bytes per frame");
    }
}
