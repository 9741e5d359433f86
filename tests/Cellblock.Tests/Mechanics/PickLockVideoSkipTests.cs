using Cellblock.Ads;
using Cellblock.Gameplay;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Mechanics;

/// <summary>The lock's video skip against the simulated ad network.</summary>
public class PickLockVideoSkipTests
{
    private static PickLockController NewLockWithAds(float time = 30f)
    {
        Boot();
        Prefs.SetInt(GDRPPopupCallbacks.ConsentKey, 1);
        var ads = AdsContent.EnsureAdapter(new AdsSettings());
        Assert.True(HeadlessHost.StepUntil(() => ads.InitSucceded, 5f));
        HeadlessHost.Run(1.5f); // the rewarded video has loaded
        var pc = Build(t => MechanicsPanels.BuildLock(t, timeToUnlock: time));
        HeadlessHost.Step();
        return pc;
    }

    [Fact]
    public void A_video_watched_to_the_reward_opens_the_lock_once()
    {
        var pc = NewLockWithAds();
        int events = 0; pc.OnUnlock_Successfully_Event.AddListener(() => events++);
        pc.OnSkipWithVideo();
        var video = AdNetwork.Showing;
        Assert.NotNull(video);
        Assert.False(pc.timeUp);
        video.FinishNow();
        HeadlessHost.Step(2);
        Assert.Equal(1, pc.UnlockCount);
        Assert.Equal(1, events);
    }

    [Fact]
    public void After_the_lock_has_opened_the_video_skip_shows_no_video()
    {
        var pc = NewLockWithAds();
        Prefs.SetInt("Once_1", 1);
        Constants.TotalCoins = 500;
        pc.OnSkipWithCash();
        Assert.True(pc.timeUp);
        pc.OnSkipWithVideo();
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(1, pc.UnlockCount);
    }

    // the lock's countdown is game time, and the game stands still under the video: a skip with less time left
    // than the video lasts still opens the lock when the reward arrives
    [Fact]
    public void The_lock_time_stands_still_under_the_video()
    {
        var pc = NewLockWithAds(time: 1f);
        int doorHooks = 0;
        GameManager.instance.NotNull().onPickLockSuccessfully_Action = () => doorHooks++;
        float left = pc.currentTime;
        pc.OnSkipWithVideo();
        var video = AdNetwork.Showing;
        Assert.NotNull(video);
        HeadlessHost.Run(AdNetwork.RewardedSeconds - 0.5f);
        Assert.False(pc.timeUp);
        Assert.True(pc.parent.NotNull().activeSelf);
        Assert.Equal(left, pc.currentTime);
        HeadlessHost.Run(1f);   // watched to the end: the reward arrives
        video.Close();
        HeadlessHost.Step(2);
        Assert.Equal(1, pc.UnlockCount);
        Assert.Equal(1, doorHooks);
    }
}
