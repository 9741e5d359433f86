/*
 * Checks the offer panel that counts down from five before a rewarded interstitial. Each test
 * starts the rig, waits until adverts are ready, opens the offer with
 * ShowRewardedInterStitialHandler and then lets the count end, declines it or takes the advert
 * away. The paid counter shows whether the reward callback ran. The handler's last argument
 * decides whether an ordinary interstitial stands in when the player declines or no rewarded one
 * is loaded.
 */
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Tests.AdsTests;

public class RewardPanelTests
{
    [Fact]
    public void The_countdown_runs_on_real_time_at_time_scale_0_and_then_requests_the_rewarded_interstitial()
    {
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        // Stopped before the offer opens, so a count that used scaled time would stay at 5.
        Time.timeScale = 0f;
        int paid = 0;
        w.ShowRewardedInterStitialHandler(() => paid++, "500 coins", true);
        var panel = w.RewardPanel;
        Assert.True(panel.NotNull().gameObject.activeInHierarchy);
        Assert.Equal("500 coins", panel.RewardMsg.NotNull().text);

        var seen = new List<string> { panel.msg.NotNull().text };
        // The first text is read at once and four more follow a second apart, giving 5, 4, 3, 2,
        // 1; the advert is due only after the fifth second.
        for (int s = 0; s < 4; s++) { HeadlessHost.Run(1f); seen.Add(panel.msg.text); }
        Assert.Equal(new[] { "Ads Starting in 5 sec", "Ads Starting in 4 sec", "Ads Starting in 3 sec", "Ads Starting in 2 sec", "Ads Starting in 1 sec" }, seen);
        Assert.Null(AdNetwork.Showing);

        HeadlessHost.Run(1f);
        HeadlessHost.Step(1);
        Assert.False(panel.gameObject.activeInHierarchy);
        Assert.NotNull(AdNetwork.Showing);
        Assert.Equal(AdFormat.RewardedInterstitial, AdNetwork.Showing.format);
        // The count is already back at its start value while the advert shows, ready for the next
        // offer.
        Assert.Equal(5, panel.SecondsLeft);
        // the next one starts loading as soon as this one is shown
        Assert.Equal(2, AdRig.RequestsOf(AdFormat.RewardedInterstitial).Length);

        AdNetwork.Showing.FinishNow();
        HeadlessHost.Step(2);
        Assert.Equal(1, paid);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void No_thanks_closes_the_offer_drops_the_reward_and_shows_an_interstitial_only_when_asked(bool noThanksAd, bool expectAd)
    {
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        int paid = 0;
        w.ShowRewardedInterStitialHandler(() => paid++, "Skip the level", noThanksAd);
        // Declines in mid-count, with about three seconds left.
        HeadlessHost.Run(2f);
        w.RewardPanel.NotNull().Nothanks();
        HeadlessHost.Step(1);
        Assert.False(w.RewardPanel.gameObject.activeInHierarchy);
        Assert.Equal(expectAd, AdNetwork.Showing != null);
        if (expectAd) Assert.Equal(AdFormat.Interstitial, AdRig.Showing().format);
        // Outlasts the rest of the count, so a countdown still running after the refusal would
        // show up here.
        HeadlessHost.Run(8f);
        Assert.Equal(0, paid);
        Assert.Equal(expectAd, AdNetwork.Showing?.format == AdFormat.Interstitial);
        // Showing a rewarded interstitial makes the wrapper request the next one, so a late
        // request would betray one shown despite the refusal.
        Assert.DoesNotContain(AdNetwork.Requests, r => r.format == AdFormat.RewardedInterstitial && r.frame > 60);

        // opened again, the count starts from 5
        if (AdNetwork.Showing != null) { HeadlessHost.Run(AdNetwork.DefaultInterstitialSkip); AdRig.PressClose(); }
        w.ShowRewardedInterStitialHandler(() => paid++, "again", false);
        // The earlier offer was dropped after two seconds; a count that was not reset would go on
        // from about 3.
        Assert.Equal("Ads Starting in 5 sec", w.RewardPanel.msg.NotNull().text);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Without_a_loaded_rewarded_interstitial_the_offer_falls_back_to_an_interstitial_only_when_asked(bool noThanksAd, bool expectAd)
    {
        var w = AdRig.Start();
        // Set before the wait for readiness, so that no advert of this format gets loaded.
        AdRig.Fill("sim-rewarded-interstitial-main", AdFormat.RewardedInterstitial, FillBehaviour.Fails);
        AdRig.UntilReady(w);
        AdRig.Settle();
        w.ShowRewardedInterStitialHandler(() => { }, "x", noThanksAd);
        HeadlessHost.Step(1);
        Assert.False(w.RewardPanel.NotNull().gameObject.activeInHierarchy);
        Assert.Equal(expectAd, AdNetwork.Showing?.format == AdFormat.Interstitial);
    }

    [Fact]
    public void If_the_ad_is_gone_when_the_count_ends_the_player_gets_neither_ad_nor_reward()
    {
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        int paid = 0;
        w.ShowRewardedInterStitialHandler(() => paid++, "x", false);
        // something else shows the loaded rewarded interstitial first
        AdRig.Fill("sim-rewarded-interstitial-main", AdFormat.RewardedInterstitial, FillBehaviour.Fails);
        // Uses up the loaded advert with a callback of its own, while the failing fill set above
        // keeps a replacement from loading before the count ends.
        w.ShowRewardedInterStitial(() => { });
        AdNetwork.Showing.NotNull().FinishNow();
        HeadlessHost.Step(1);
        AdRig.PressClose();
        // Six seconds carry the count past its end; with the last argument false, no ordinary
        // interstitial steps in either.
        HeadlessHost.Run(6f);
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(0, paid);
    }
}
