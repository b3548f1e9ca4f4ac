/*
 * Drives AdManager through a hand-operated ad SDK and checks which adapter serves each format,
 * what a load failure changes, and when callers hear the outcome. Most tests call startedManager,
 * which runs past the delayed set-up and empties the log, then set a ready flag, request an ad and
 * raise an SDK notice. Notices are acted on in a later frame, so a test must step with frame or
 * advance before it looks at the outcome. Show and Hide events, analytics reports, toasts and the
 * tests' own callbacks share one log, so comparing it checks their order too.
 */
using Nexal;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Ads;

public class AdManagerTests : AdTestBase
{
    [Fact]
    public void Default_priorities_serve_every_format_with_one_mediation_adapter()
    {
        var manager = AdManager.instance;
        // Set-up falls between 0.9 s and 1.1 s after the manager is first obtained; until then a
        // format has no adapter.
        advance(0.9);
        Assert.Null(manager.rewardedAdapter);

        advance(0.2);
        Assert.IsType<SimpleAdAdapter>(manager.interstitialAdapter);
        Assert.Same(manager.interstitialAdapter, manager.rewardedAdapter);
        Assert.Same(manager.interstitialAdapter, manager.bannerAdapter);
        Assert.Equal(new[] { "Mediation", "Mediation", "Mediation" },
            new[] { manager.interstitalServiceName, manager.rewardedServiceName, manager.bannerServiceName });
        // The counter adds up all three listener setters, so 3 matches one registration per format
        // by the shared adapter.
        Assert.Equal(3, sdk.listenerRegistrations);
        Assert.Same(manager, AdManager.instance);
    }

    /// <summary>
    /// Digits are read from the right, and a load failure moves on to the next one. 13 starts with
    /// 3, which the mediation adapter serves, then reaches 1, which gives no adapter; 33 reaches 3
    /// again and keeps it. A digit without an adapter is not skipped: 31 stops at its 1 and never
    /// gets to the 3.
    /// </summary>
    [Theory]
    // priority, served at first, served after one load failure
    [InlineData(3, true, false)]
    [InlineData(31, false, false)]
    [InlineData(13, true, false)]
    [InlineData(33, true, true)]
    [InlineData(0, false, false)]
    [InlineData(-3, false, false)]
    public void Priority_digits_choose_the_service_and_fall_back_on_load_failure(int priority, bool servedFirst, bool servedAfterFailure)
    {
        var manager = startedManager();
        var shared = manager.interstitialAdapter!;
        // Only the rewarded format is cleared, so the shared adapter goes on serving the other two
        // and must survive the failure below.
        manager.rewardedAdapter = null;
        manager.rewardedPriority = priority;
        manager.chooseAdapter(AdFormat.Rewarded);

        Assert.Equal(servedFirst, manager.rewardedAdapter != null);
        if (!servedFirst) return;
        Assert.Same(shared, manager.rewardedAdapter);

        manager.rewardedAdapter!.rewardedCallback!(AdStatus.LoadFailed, "no fill");
        // The notice alone changes nothing; the switch to the next digit happens in the following
        // frame.
        Assert.Same(shared, manager.rewardedAdapter);
        frame();

        Assert.Equal(servedAfterFailure, manager.rewardedAdapter != null);
        // The factor now selects the tens digit of the priority.
        Assert.Equal(10, manager.rewardedFactor);
        Assert.Contains("load_ad_failed service=Mediation format=Rewarded error=no fill", log);
        // Still serving the other two formats, so not destroyed.
        Assert.NotNull(shared.interstitialCallback);
        Assert.NotNull(shared.bannerCallback);
    }

    [Fact]
    public void A_format_that_goes_off_stays_off_and_is_not_retried()
    {
        var manager = startedManager();
        var adapter = manager.rewardedAdapter!;
        adapter.rewardedCallback!(AdStatus.LoadFailed, "timeout");
        // Two failures before the next frame count as one: the factor stops at 10 instead of
        // moving two digits, and one report is logged.
        adapter.rewardedCallback!(AdStatus.LoadFailed, "timeout");
        frame();

        Assert.Null(manager.rewardedAdapter);
        Assert.Equal(10, manager.rewardedFactor);
        Assert.Single(log, l => l.StartsWith("load_ad_failed"));
        Assert.False(AdManager.isRewardedAdReady());
    }

    [Fact]
    public void An_adapter_serving_only_the_failing_format_is_destroyed()
    {
        var manager = startedManager();
        var adapter = manager.bannerAdapter!;
        // With the other two formats cleared, the banner is the adapter's only use, so its failure
        // also removes the adapter's callbacks.
        manager.interstitialAdapter = null;
        manager.rewardedAdapter = null;
        bool presented = false;
        // This leaves a request pending, which the failure must drop: the loading flag is reset
        // and the callback is forgotten without being called.
        AdManager.loadAndShowBannerAd(() => presented = true);

        adapter.bannerCallback!(AdStatus.LoadFailed, "no fill");
        frame();

        Assert.Null(adapter.bannerCallback);
        Assert.Null(adapter.rewardedCallback);
        Assert.Null(manager.bannerAdapter);
        Assert.False(manager.isLoadingBanner);
        Assert.Null(manager.bannerAdPresentCallback);
        Assert.False(presented);
        Assert.Contains("load_ad_failed service=Mediation format=Banner error=no fill", log);
    }

    [Fact]
    public void Interstitial_with_nothing_ready_finishes_at_once_without_showing()
    {
        startedManager();
        bool finished = false;
        AdManager.showInterstitialAd(() => finished = true);

        // No frame has run since the request, so the callback was called inside showInterstitialAd
        // itself.
        Assert.True(finished);
        Assert.Empty(log);
        Assert.Empty(sdk.calls);
    }

    [Fact]
    public void Closed_interstitial_finishes_one_frame_later_and_reloads_thirty_seconds_on()
    {
        var manager = startedManager();
        sdk.interstitialReady = true;
        advance(30); // the start-up auto-load finds one ready and asks for nothing
        Assert.False(manager.isLoadingInterstitial);

        AdManager.showInterstitialAd(() => log.Add("finished"));
        Assert.Equal(new[] { "Show", "show_ad service=Mediation format=Interstitial" }, log);
        Assert.Equal("showInterstitial test", sdk.calls[^1]);

        // With the ready flag left on, the later reload would find an ad and request nothing, and
        // isLoadingInterstitial would stay false.
        sdk.interstitialReady = false;
        sdk.closeInterstitial();
        Assert.DoesNotContain("finished", log);
        frame();
        // Skip(2) passes over the Show and show_ad entries. The caller's action runs before Hide
        // is sent.
        Assert.Equal(new[] { "finished", "Hide" }, log.Skip(2));

        // The close and one frame are behind, so this reaches about 29.5 s, and the next 0.6 s
        // crosses the 30 s delay.
        advance(29.5);
        Assert.False(manager.isLoadingInterstitial);
        advance(0.6);
        Assert.True(manager.isLoadingInterstitial);
    }

    [Fact]
    public void Validated_reward_with_nothing_ready_shows_the_toast_and_calls_nothing()
    {
        startedManager();
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        advance(1);

        // Neither action runs, so the toast is the only response; a caller must not wait for the
        // failure action here.
        Assert.Equal(new[] { "toast No more ads are available, please try again later! 1.5" }, log);
        Assert.Empty(sdk.calls);
    }

    [Fact]
    public void Reward_runs_the_success_action_one_frame_after_the_notice_then_hide_and_nothing_more()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        Assert.Equal(new[] { "Show", "show_ad service=Mediation format=Rewarded" }, log);
        Assert.Equal("showRewardedVideo test", sdk.calls[^1]);

        sdk.grantReward();
        // The close arrives in the same frame as the reward and must not turn the outcome into a
        // failure.
        sdk.closeRewarded();
        Assert.Equal(2, log.Count);
        frame();
        Assert.Equal(new[] { "success", "Hide" }, log.Skip(2));

        // The extra two seconds would reveal a delayed failure or a second Hide caused by the
        // close.
        advance(2);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Rewarded_closed_early_ends_unrewarded_and_a_late_reward_calls_no_one()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        log.Clear();

        sdk.closeRewarded();
        // A close without a reward is not settled at once, because the reward may still follow it;
        // a full second lets that wait run out.
        advance(1);
        Assert.Equal(new[] { "failed", "Hide" }, log);

        sdk.grantReward();
        advance(1);
        // The caller was dropped after the failure, so the late reward reaches neither action, but
        // it still sends another Hide.
        Assert.Equal(new[] { "failed", "Hide", "Hide" }, log);
    }

    [Fact]
    public void Reward_arriving_shortly_after_the_close_still_counts()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        log.Clear();

        sdk.closeRewarded();
        frame();
        // One frame after the close is still within the wait, so the reward decides the outcome
        // and the pending failure never fires.
        sdk.grantReward();
        advance(1);

        Assert.Equal(new[] { "success", "Hide" }, log);
    }

    [Fact]
    public void Failed_play_calls_the_failure_action_only()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        log.Clear();

        sdk.failRewarded();
        // One frame is enough here: a failed play is final and does not wait for a late reward as
        // a close does.
        frame();

        Assert.Equal(new[] { "failed", "Hide" }, log);
    }

    [Fact]
    public void A_second_request_replaces_the_first_caller()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideo(ok => log.Add("first " + ok));
        // Only one caller is held at a time. The first is not told that it was replaced, not even
        // with false.
        AdManager.showRewardedVideo(ok => log.Add("second " + ok));
        log.Clear();

        sdk.grantReward();
        advance(1);

        Assert.Equal(new[] { "second True", "Hide" }, log);
    }

    [Fact]
    public void A_reward_notice_with_no_caller_still_sends_hide()
    {
        startedManager();
        // No ad was requested, so no callback is waiting; Hide goes out regardless of whether
        // anyone asked.
        sdk.grantReward();
        frame();

        Assert.Equal(new[] { "Hide" }, log);
    }

    [Fact]
    public void Bare_rewarded_request_with_nothing_ready_does_nothing()
    {
        startedManager();
        AdManager.showRewardedVideo(ok => log.Add("called"));
        advance(1);

        // Unlike showRewardedVideoValidated, this entry point shows no toast when nothing is
        // ready.
        Assert.Empty(log);
    }

    [Fact]
    public void Development_runs_without_an_sdk_reward_at_once()
    {
        startedManager();
        GameServices.runningInEditor = true;
        // A nullable result tells a callback that never ran from one that received false.
        bool? result = null;
        AdManager.showRewardedVideo(ok => result = ok);

        Assert.True(result);
        // The editor path skips the ad altogether, so neither Show nor Hide is sent and nothing is
        // reported.
        Assert.Empty(log);
    }

    [Fact]
    public void Banner_is_requested_once_and_each_impression_is_reported()
    {
        var manager = startedManager();
        AdManager.hideBanner();
        // Hiding before a banner has loaded does not reach the SDK.
        Assert.Empty(sdk.calls);

        AdManager.loadAndShowBannerAd(() => log.Add("first shown"));
        // The first request is still loading, so this one causes no second SDK call and its
        // callback is discarded.
        AdManager.loadAndShowBannerAd(() => log.Add("second shown"));
        Assert.Equal(new[] { "displayBanner" }, sdk.calls);

        sdk.bannerImpression();
        Assert.False(AdManager.isBannerAdLoaded());
        frame();
        Assert.True(AdManager.isBannerAdLoaded());
        Assert.False(manager.isLoadingBanner);
        Assert.Equal(new[] { "first shown", "show_ad service=Mediation format=Banner" }, log);

        sdk.bannerImpression();
        frame();
        Assert.Equal(2, log.Count(l => l == "show_ad service=Mediation format=Banner"));
        Assert.DoesNotContain("second shown", log);

        AdManager.hideBanner();
        // Once the banner is loaded, hiding and displaying are passed straight to the SDK without
        // a new load.
        AdManager.displayBanner();
        Assert.Equal(new[] { "displayBanner", "hideBanner", "displayBanner" }, sdk.calls);
    }

    [Fact]
    public void Reports_are_dropped_while_analytics_is_unavailable()
    {
        startedManager();
        InitScript.analyticsAvailable = false;
        sdk.rewardedReady = true;
        AdManager.showRewardedVideo(null);

        // Show is an in-game event and is still sent; only the show_ad report depends on
        // analytics. The request also accepts a null callback.
        Assert.Equal(new[] { "Show" }, log);
    }
}
