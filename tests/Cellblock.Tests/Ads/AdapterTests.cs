/*
 * Drives the ad adapter through whole ad lifecycles in a headless engine and checks what reaches
 * the simulated network: which requests go out, what is on screen and who gets paid. A test starts
 * the adapter with AdRig.Start, sets fill behaviour before the first step, waits with UntilReady
 * for the preload and with Settle for load results, then calls the adapter's Show methods. Frames
 * advance only when a test steps the host, so the step counts are part of what is being checked.
 * The results are read from AdNetwork's static state, which the adapter and the test share.
 */
using Cellblock.Ads;
using Cellblock.Platform;
using Cellblock.Platform.Ads;

namespace Cellblock.Tests.AdsTests;

public class AdapterTests
{
    [Fact]
    public void Rewarded_request_before_the_preload_ends_shows_nothing_and_never_pays()
    {
        var w = AdRig.Start();
        int paid = 0;
        // One frame is too short for initialisation, which takes at least DefaultInitDelay, so the
        // calls below meet an adapter that is not ready.
        HeadlessHost.Step(1); // adapter starts, initialisation requested
        Assert.False(w.InitSucceded);
        w.ShowRewardedVideo(() => paid++);
        Assert.False(w.IsRewardedVideoAvailable());
        w.ShowInterstitial();
        w.ShowBanner(AdSize.Banner, AdPosition.Top);
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(0, AdNetwork.RequestCount); // gated calls request nothing either

        AdRig.UntilReady(w);
        // The long run would reveal an early call that had been queued and replayed once the
        // adapter became ready. The request count is not checked again because the preload makes
        // requests of its own.
        HeadlessHost.Run(30f);
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(0, AdNetwork.VisibleBannerCount);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void Initialisation_reports_on_the_network_thread_and_the_preload_runs_in_order_with_game_time_steps()
    {
        var w = AdRig.Start();
        int initThread = -1;
        // Registers a callback of the test's own to capture the reporting thread. If it never ran,
        // initThread would stay -1 and pass the first check below, so the comparison with
        // NetworkThreadId is the one that proves it ran.
        AdNetwork.Initialize(_ => initThread = Environment.CurrentManagedThreadId);
        AdRig.UntilReady(w);
        Assert.NotEqual(Environment.CurrentManagedThreadId, initThread);
        Assert.Equal(AdNetwork.NetworkThreadId, initThread);

        var r = AdNetwork.Requests;
        // Comparing the whole array fixes the count as well as the order: a fifth request, such as
        // a banner, fails here.
        Assert.Equal(new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.RewardedInterstitial, AdFormat.AppOpen },
            Array.ConvertAll(r.ToArray(), x => x.format));
        Assert.Equal("sim-interstitial-main", r[0].adUnitId);
        Assert.True(r[0].unscaledTime >= AdNetwork.DefaultInitDelay - 1e-3, "preload began before initialisation completed");
        // Each gap is 0.2 s of game time. A wait is only noticed on a frame boundary, so it may
        // run over by up to one FrameStep; the 1e-3 absorbs rounding.
        for (int i = 1; i < 4; i++) Assert.InRange(r[i].gameTime - r[i - 1].gameTime, 0.2 - 1e-3, 0.2 + HeadlessHost.FrameStep + 1e-3);
        Assert.True(Log.Contains("Init Called") && Log.Contains("Init Success"));
        // the flag is set in the same step as the last load request, not before
        Assert.Equal(r[3].frame, Time.frameCount);
    }

    [Theory]
    [InlineData("inter", AdFormat.Interstitial)]
    [InlineData("rewarded", AdFormat.Rewarded)]
    [InlineData("rewardInter", AdFormat.RewardedInterstitial)]
    [InlineData("appOpen", AdFormat.AppOpen)]
    public void A_slot_that_is_not_active_is_not_preloaded(string slot, AdFormat format)
    {
        var w = AdRig.Start(s =>
        {
            if (slot == "inter") s.interstitialActive = false;
            if (slot == "rewarded") s.rewardedActive = false;
            if (slot == "rewardInter") s.rewardedInterstitialActive = false;
            if (slot == "appOpen") s.appOpenActive = false;
        });
        AdRig.UntilReady(w);
        Assert.Empty(AdRig.RequestsOf(format));
        // Four slots take part in the preload, so switching one off must leave one request from
        // each of the other three.
        Assert.Equal(3, AdNetwork.RequestCount);
        Assert.Empty(AdRig.RequestsOf(AdFormat.Banner)); // banners load only when shown
    }

    [Theory]
    // fill behaviour of three identifiers -> the identifier the slot ends up holding (null: none)
    [InlineData("fails,fails,fills", "c", 3)]
    [InlineData("fills,fails,fails", "a", 1)]
    [InlineData("fails,slow,fails", "b", 2)]
    [InlineData("fails,fails,fails", null, 3)]
    public void Interstitial_tries_identifiers_in_order_and_gives_up_after_the_last(string fills, string? expected, int requests)
    {
        var w = AdRig.Start(s => s.interstitialIds = new() { "a", "b", "c" });
        var kinds = fills.Split(',');
        // The behaviours must be in place before UntilReady steps the engine, because the preload
        // sends the first request. For "fails,slow,fails", "a" fails, "b" fills after 1.2 s and
        // "c" is never asked, which gives 2 requests.
        for (int i = 0; i < 3; i++)
            AdRig.Fill(((char)('a' + i)).ToString(), AdFormat.Interstitial,
                kinds[i] == "fills" ? FillBehaviour.Fills : kinds[i] == "slow" ? FillBehaviour.Slow(1.2f) : FillBehaviour.Fails);
        AdRig.UntilReady(w);
        // Longer than the usual settle, so that the 1.2 s slow fill has time to arrive after an
        // earlier identifier has failed.
        AdRig.Settle(3f);
        var reqs = AdRig.RequestsOf(AdFormat.Interstitial);
        Assert.Equal(requests, reqs.Length);
        Assert.Equal(expected != null, w._inter.NotNull().HasAd);
        Assert.False(w._inter.IsLoading);
        if (expected == null) Assert.Equal(0, w._inter.CurrentIndex); // reset to the first identifier

        w.ShowInterstitial();
        HeadlessHost.Step(1);
        if (expected != null)
        {
            Assert.NotNull(AdNetwork.Showing);
            Assert.Equal(expected, AdNetwork.Showing.adUnitId);
        }
        else
        {
            // nothing shown; the request starts again from the first identifier
            Assert.Null(AdNetwork.Showing);
            var again = AdRig.RequestsOf(AdFormat.Interstitial);
            // Only one frame has passed since the failed show, so just the first request of the
            // new round is counted: 3 + 1 = 4 when all three identifiers failed.
            Assert.Equal(requests + 1, again.Length);
            Assert.Equal("a", again[^1].adUnitId);
        }
    }

    [Fact]
    public void A_unit_that_fails_once_fills_on_the_next_round_from_the_first_identifier()
    {
        var w = AdRig.Start(s => s.interstitialIds = new() { "a", "b" });
        // The failure is used up by the first round, where "b" fails too and leaves the slot
        // empty. The second request for "a" then fills, so "b" is not asked again.
        AdRig.Fill("a", AdFormat.Interstitial, FillBehaviour.FailsNTimes(1));
        AdRig.Fill("b", AdFormat.Interstitial, FillBehaviour.Fails);
        AdRig.UntilReady(w);
        AdRig.Settle();
        Assert.False(w._inter.NotNull().HasAd);
        // This query has a side effect: finding no ad, it starts a new load round. Removing it
        // would leave the slot empty and break the checks below.
        Assert.False(w.IsInterstitialAvailable()); // starts the next round
        AdRig.Settle();
        Assert.True(w.IsInterstitialAvailable());
        Assert.Equal(new[] { "a", "b", "a" }, Array.ConvertAll(AdRig.RequestsOf(AdFormat.Interstitial), r => r.adUnitId));
    }

    [Fact]
    public void Closing_an_interstitial_reloads_from_the_first_identifier()
    {
        var w = AdRig.Start(s => s.interstitialIds = new() { "a", "b" });
        // Makes "b" the identifier that fills, so the final check can tell a restart at the head
        // of the list from a reload of the identifier that was just shown.
        AdRig.Fill("a", AdFormat.Interstitial, FillBehaviour.FailsNTimes(1));
        AdRig.UntilReady(w);
        AdRig.Settle();
        w.ShowInterstitial();
        HeadlessHost.Step(1);
        Assert.Equal("b", AdNetwork.Showing.NotNull().adUnitId);
        Assert.False(AdRig.PressClose()); // not before the countdown ends
        HeadlessHost.Run(AdNetwork.DefaultInterstitialSkip + 0.1f);
        Assert.True(AdRig.PressClose());
        HeadlessHost.Step(2);
        Assert.Null(AdNetwork.Showing);
        var reqs = AdRig.RequestsOf(AdFormat.Interstitial);
        Assert.Equal("a", reqs[^1].adUnitId);
    }

    [Fact]
    public void The_interstitial_close_control_appears_only_after_its_countdown_and_Escape_then_closes_it()
    {
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        w.ShowInterstitial();
        // Looked up before any step, so the check below covers the state in which the control is
        // first drawn.
        var close = AdRig.Get(AdNetwork.Overlay, "CloseButton");
        Assert.False(close.activeSelf); // hidden from the first drawn frame
        // The key is held across a step so that the engine sees the press, then released so that
        // the later Escape counts as a new one.
        Input.Press(Key.Escape);
        HeadlessHost.Step(1);
        Input.Release(Key.Escape);
        HeadlessHost.Step(1);
        Assert.NotNull(AdNetwork.Showing);
        // The two frames already stepped count towards the countdown, so this run takes it past
        // its end.
        HeadlessHost.Run(AdNetwork.DefaultInterstitialSkip);
        Assert.True(close.activeSelf);
        Assert.Equal("", AdRig.Get(AdNetwork.Overlay, "Countdown").Require<Text>().text);
        Input.Press(Key.Escape);
        HeadlessHost.Step(1);
        Input.Release(Key.Escape);
        Assert.Null(AdNetwork.Showing);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // the video plays on real time while the game is paused
    public void A_rewarded_video_watched_to_the_end_pays_once_a_frame_after_the_report_on_the_main_thread(float timeScale)
    {
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        // Set only after the preload, whose pauses run on game time and would not elapse at a
        // scale of 0.
        Time.timeScale = timeScale;
        int mainThread = Environment.CurrentManagedThreadId;
        var paidFrames = new List<int>();
        int paidThread = -1;
        w.ShowRewardedVideo(() => { paidFrames.Add(Time.frameCount); paidThread = Environment.CurrentManagedThreadId; });
        var p = AdNetwork.Showing;
        Assert.NotNull(p);
        Assert.Equal(AdFormat.Rewarded, p.format);

        // Stops on the very frame in which the reward is reported, which lets the next lines show
        // that the callback has not run yet and runs exactly one frame later.
        Assert.True(HeadlessHost.StepUntil(() => p.rewardEarned, AdNetwork.DefaultRewardedLength + 1f));
        Assert.Empty(paidFrames); // the report only sets the flag
        HeadlessHost.Step(1);
        Assert.Equal(new[] { p.rewardReportedFrame + 1 }, paidFrames);
        Assert.Equal(mainThread, paidThread);

        Assert.True(AdRig.PressClose());
        // Leaves time for a second payment caused by the close to show up, and for the replacement
        // ad to load.
        HeadlessHost.Run(2f);
        Assert.Single(paidFrames);
        Assert.Null(AdNetwork.Showing);
        Assert.True(w._rewarded.NotNull().HasAd); // the next one was loaded after the close
    }

    [Fact]
    public void Closing_a_rewarded_video_early_pays_nothing()
    {
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        int paid = 0;
        w.ShowRewardedVideo(() => paid++);
        HeadlessHost.Run(AdNetwork.DefaultRewardedLength - 1f);
        Assert.True(AdRig.PressClose());
        // Runs past the moment the closed video would have ended, so a timer left running would be
        // caught paying. It also gives the next video time to load.
        HeadlessHost.Run(AdNetwork.DefaultRewardedLength + 2f);
        Assert.Equal(0, paid);
        Assert.Null(AdNetwork.Showing);

        // the next request pays only its own callback
        int second = 0;
        w.ShowRewardedVideo(() => second++);
        AdRig.Showing().FinishNow();
        HeadlessHost.Step(2);
        // The 0 shows that the abandoned callback was dropped and not paid along with the second
        // video.
        Assert.Equal((0, 1), (paid, second));
    }

    [Fact]
    public void A_request_while_a_video_is_on_screen_shows_nothing_and_pays_nothing()
    {
        var w = AdRig.Start();
        AdRig.UntilReady(w);
        AdRig.Settle();
        int first = 0, second = 0;
        w.ShowRewardedVideo(() => first++);
        var p = AdNetwork.Showing;
        w.ShowRewardedVideo(() => second++);
        Assert.Same(p, AdNetwork.Showing);
        p.NotNull().FinishNow();
        // Two frames: the payment follows the reward report by one frame.
        HeadlessHost.Step(2);
        AdRig.PressClose();
        HeadlessHost.Run(2f);
        // The refused request must neither replace the first callback nor wait for its turn after
        // the close.
        Assert.Equal((1, 0), (first, second));
    }

    [Fact]
    public void Rewarded_with_no_fill_shows_nothing_and_keeps_trying_on_later_requests()
    {
        var w = AdRig.Start(s => s.mode = AdServeMode.NeverFill);
        AdRig.UntilReady(w);
        AdRig.Settle();
        int paid = 0;
        w.ShowRewardedVideo(() => paid++);
        AdRig.Settle();
        Assert.Null(AdNetwork.Showing);
        Assert.Equal(0, paid);
        // two identifiers in the preload, two more after the failed request
        Assert.Equal(4, AdRig.RequestsOf(AdFormat.Rewarded).Length);
    }

    [Fact]
    public void There_is_one_adapter_and_it_survives_scene_loads()
    {
        var w = AdRig.Start();
        HeadlessHost.Step(1);
        Assert.Same(w, AdsManagerWrapper.Instance);
        GameObject second;
        using (Cellblock.Platform.Engine.BeginBuild())
        {
            second = new GameObject("AnotherAdapter");
            second.AddComponent<AdsManagerWrapper>();
        }
        HeadlessHost.Step(1);
        // The variable still holds a reference, so this is true only through GameObject's own
        // comparison, which reports a destroyed object as null. Assert.Null would test the bare
        // reference and fail.
        Assert.True(second == null);
        Assert.Same(w, AdsManagerWrapper.Instance);
        Assert.Same(w, AdsContent.EnsureAdapter());

        SceneManager.Register("AdsTestScene", () => _ = new GameObject("SceneThing"));
        // The scene changes while the preload is still under way, so UntilReady at the end also
        // proves that the sequence carries on across the load.
        SceneManager.LoadNow("AdsTestScene");
        HeadlessHost.Step(1);
        Assert.True(w != null);
        Assert.Same(w, AdsManagerWrapper.Instance);
        AdRig.UntilReady(w);
    }

    [Fact]
    public void Test_devices_are_configured_right_after_the_initialisation_call_and_log_lines_reach_the_on_screen_text()
    {
        var w = AdRig.Start(s => s.testDeviceIds = new() { "DESK-TEST-1" });
        var text = new GameObject("LogText").AddComponent<Text>();
        // Attached before the first step, otherwise the "Init Called" line would be logged with no
        // text to receive it.
        w._log = text;
        HeadlessHost.Step(1);
        // Shows that the device list is already applied while initialisation is still pending, not
        // on its completion.
        Assert.False(AdNetwork.IsInitialized);
        Assert.Equal(new[] { "DESK-TEST-1" }, AdNetwork.GetRequestConfiguration().TestDeviceIds);
        Assert.Equal("Init Called", text.text);
        AdRig.UntilReady(w);
        Assert.NotEqual("Init Called", text.text);
    }

    [Fact]
    public void Off_mode_never_initialises_and_requests_nothing()
    {
        var w = AdRig.Start(s => s.mode = AdServeMode.Off);
        // UntilReady would fail the test here, so the run simply lasts the same 5 seconds that it
        // allows for a preload.
        HeadlessHost.Run(5f);
        Assert.False(w.InitSucceded);
        Assert.Equal(0, AdNetwork.RequestCount);
    }

    [Fact]
    public void An_empty_identifier_list_requests_nothing_and_does_not_break_the_preload()
    {
        var w = AdRig.Start(s => { s.interstitialIds = new(); s.appOpenIds = new(); });
        // The ready flag must still be set when two slots have nothing to load; a sequence waiting
        // on either would time out here.
        AdRig.UntilReady(w);
        w.ShowInterstitial();
        w.ShowAppOpen();
        AdRig.Settle();
        Assert.Empty(AdRig.RequestsOf(AdFormat.Interstitial));
        Assert.Empty(AdRig.RequestsOf(AdFormat.AppOpen));
        Assert.Null(AdNetwork.Showing);
    }
}
