using Cellblock.Platform;
using static Cellblock.Tests.Frontend.MenuFixture;

namespace Cellblock.Tests.Frontend;

public class MenuFrameCostTests
{
    [Theory]
    [InlineData("main")]
    [InlineData("player")]
    [InlineData("mission")]
    [InlineData("calendar")]
    [InlineData("loading")]
    public void A_steady_menu_frame_allocates_nothing(string screen)
    {
        Boot(); ReturningPlayer();
        var hub = OpenMenu();
        if (screen == "player") Press("PlayButton");
        if (screen == "mission")
        {
            hub.m_MainMenu.SetActive(false);
            Cellblock.Progress.Constants.SetLevelsUnlocked(0, 6);
            hub.m_MissionSelection.SetActive(true);
        }
        if (screen == "calendar") Press("DailyRewardsButton");
        if (screen == "loading") hub.m_Loading.SetActive(true); // the tips rotate every two seconds
        HeadlessHost.Step(120); // settle: caches filled, first texts written
        if (screen == "loading") HeadlessHost.Step(10); // the first tip appears at 2 s and lays its line out once
        long before = GC.GetAllocatedBytesForCurrentThread();
        HeadlessHost.Step(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 300 frames");
    }
}
