using Cellblock.Ads;
using Cellblock.Content;
using Cellblock.Core;
using Cellblock.Mechanics;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using static Cellblock.Tests.Mechanics.MechanicsFixture;

namespace Cellblock.Tests.Mechanics;

/// <summary>The lock's video skip against the simulated ad network.</summary>
public class PickLockVideoSkipTests
{
    private static PickLockController NewLockWithAds(float time = 30f)
    {
        Boot();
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

    [Fact]
    public void A_reward_arriving_after_the_time_ran_out_opens_nothing()
    {
        var pc = NewLockWithAds(time: 0.5f);
        int doorHooks = 0;
        GameManager.instance.onPickLockSuccessfully_Action = () => doorHooks++;
        pc.OnSkipWithVideo();
        var video = AdNetwork.Showing;
        Assert.NotNull(video);
        HeadlessHost.StepUntil(() => pc.timeUp, 2f);
        Assert.False(pc.parent.activeSelf);
        video.FinishNow();
        HeadlessHost.Step(2);
        Assert.Equal(0, pc.UnlockCount);
        Assert.Equal(0, doorHooks);
    }
}
