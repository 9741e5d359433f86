using Cellblock.Platform;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

public class MenuFrameCostTests
{
    [Theory]
    [InlineData("main")]
    [InlineData("player")]
    [InlineData("mission")]
    public void A_steady_menu_frame_allocates_nothing(string screen)
    {
        Boot(); ReturningPlayer();
        var hub = OpenMenu();
        if (screen == "player") Press("PlayButton");
        if (screen == "mission")
        {
            hub.m_MainMenu.SetActive(false);
            Cellblock.Core.Constants.SetLevelsUnlocked(0, 6);
            hub.m_MissionSelection.SetActive(true);
        }
        HeadlessHost.Step(120); // settle: caches filled, first texts written
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessHost.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 300 frames");
    }
}
