using Nexal;
using Xunit;

namespace Numbloom.Game.Tests.Ads;

public class AdManagerTests : AdTestBase
{
    [Fact]
    public void DefaultPrioritiesServeEveryFormatWithOneMediationAdapter()
    {
        var manager = AdManager.instance;
        advance(0.9);
        Assert.Null(manager.rewardedAdapter);

        advance(0.2);
        Assert.IsType<SimpleAdAdapter>(manager.interstitialAdapter);
        Assert.Same(manager.interstitialAdapter, manager.rewardedAdapter);
        Assert.Same(manager.interstitialAdapter, manager.bannerAdapter);
        Assert.Equal(new[] { "Mediation", "Mediation", "Mediation" },
            new[] { manager.interstitalServiceName, manager.rewardedServiceName, manager.bannerServiceName });
        Assert.Equal(3, sdk.listenerRegistrations);
        Assert.Same(manager, AdManager.instance);
    }

    [Theory]
    // priority, served at first, served after one load failure
    [InlineData(3, true, false)]
    [InlineData(31, false, false)]
    [InlineData(13, true, false)]
    [InlineData(33, true, true)]
    [InlineData(0, false, false)]
    [InlineData(-3, false, false)]
    public void PriorityDigitsChooseTheServiceAndFallBackOnLoadFailure(int priority, bool servedFirst, bool servedAfterFailure)
    {
        var manager = startedManager();
        var shared = manager.interstitialAdapter!;
        manager.rewardedAdapter = null;
        manager.rewardedPriority = priority;
        manager.chooseAdapter(AdFormat.Rewarded);

        Assert.Equal(servedFirst, manager.rewardedAdapter != null);
        if (!servedFirst) return;
        Assert.Same(shared, manager.rewardedAdapter);

        manager.rewardedAdapter!.rewardedCallback!(AdStatus.LoadFailed, "no fill");
        Assert.Same(shared, manager.rewardedAdapter);
        frame();

        Assert.Equal(servedAfterFailure, manager.rewardedAdapter != null);
        Assert.Equal(10, manager.rewardedFactor);
        Assert.Contains("load_ad_failed service=Mediation format=Rewarded error=no fill", log);
        // Still serving the other two formats, so not destroyed.
        Assert.NotNull(shared.interstitialCallback);
        Assert.NotNull(shared.bannerCallback);
    }

    [Fact]
    public void AFormatThatGoesOffStaysOffAndIsNotRetried()
    {
        var manager = startedManager();
        var adapter = manager.rewardedAdapter!;
        adapter.rewardedCallback!(AdStatus.LoadFailed, "timeout");
        adapter.rewardedCallback!(AdStatus.LoadFailed, "timeout");
        frame();

        Assert.Null(manager.rewardedAdapter);
        Assert.Equal(10, manager.rewardedFactor);
        Assert.Single(log, l => l.StartsWith("load_ad_failed"));
        Assert.False(AdManager.isRewardedAdReady());
    }

    [Fact]
    public void AnAdapterServingOnlyTheFailingFormatIsDestroyed()
    {
        var manager = startedManager();
        var adapter = manager.bannerAdapter!;
        manager.interstitialAdapter = null;
        manager.rewardedAdapter = null;
        bool presented = false;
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
    public void InterstitialWithNothingReadyFinishesAtOnceWithoutShowing()
    {
        startedManager();
        bool finished = false;
        AdManager.showInterstitialAd(() => finished = true);

        Assert.True(finished);
        Assert.Empty(log);
        Assert.Empty(sdk.calls);
    }

    [Fact]
    public void ClosedInterstitialFinishesOneFrameLaterAndReloadsThirtySecondsOn()
    {
        var manager = startedManager();
        sdk.interstitialReady = true;
        advance(30); // the start-up auto-load finds one ready and asks for nothing
        Assert.False(manager.isLoadingInterstitial);

        AdManager.showInterstitialAd(() => log.Add("finished"));
        Assert.Equal(new[] { "Show", "show_ad service=Mediation format=Interstitial" }, log);
        Assert.Equal("showInterstitial test", sdk.calls[^1]);

        sdk.interstitialReady = false;
        sdk.closeInterstitial();
        Assert.DoesNotContain("finished", log);
        frame();
        Assert.Equal(new[] { "finished", "Hide" }, log.Skip(2));

        advance(29.5);
        Assert.False(manager.isLoadingInterstitial);
        advance(0.6);
        Assert.True(manager.isLoadingInterstitial);
    }

    [Fact]
    public void ValidatedRewardWithNothingReadyShowsTheToastAndCallsNothing()
    {
        startedManager();
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        advance(1);

        Assert.Equal(new[] { "toast No more ads are available, please try again later! 1.5" }, log);
        Assert.Empty(sdk.calls);
    }

    [Fact]
    public void RewardRunsTheSuccessActionOneFrameAfterTheNoticeThenHideAndNothingMore()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        Assert.Equal(new[] { "Show", "show_ad service=Mediation format=Rewarded" }, log);
        Assert.Equal("showRewardedVideo test", sdk.calls[^1]);

        sdk.grantReward();
        sdk.closeRewarded();
        Assert.Equal(2, log.Count);
        frame();
        Assert.Equal(new[] { "success", "Hide" }, log.Skip(2));

        advance(2);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void RewardedClosedEarlyEndsUnrewardedAndALateRewardCallsNoOne()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        log.Clear();

        sdk.closeRewarded();
        advance(1);
        Assert.Equal(new[] { "failed", "Hide" }, log);

        sdk.grantReward();
        advance(1);
        Assert.Equal(new[] { "failed", "Hide", "Hide" }, log);
    }

    [Fact]
    public void RewardArrivingShortlyAfterTheCloseStillCounts()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        log.Clear();

        sdk.closeRewarded();
        frame();
        sdk.grantReward();
        advance(1);

        Assert.Equal(new[] { "success", "Hide" }, log);
    }

    [Fact]
    public void FailedPlayCallsTheFailureActionOnly()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        log.Clear();

        sdk.failRewarded();
        frame();

        Assert.Equal(new[] { "failed", "Hide" }, log);
    }

    [Fact]
    public void ASecondRequestReplacesTheFirstCaller()
    {
        startedManager();
        sdk.rewardedReady = true;
        AdManager.showRewardedVideo(ok => log.Add("first " + ok));
        AdManager.showRewardedVideo(ok => log.Add("second " + ok));
        log.Clear();

        sdk.grantReward();
        advance(1);

        Assert.Equal(new[] { "second True", "Hide" }, log);
    }

    [Fact]
    public void ARewardNoticeWithNoCallerStillSendsHide()
    {
        startedManager();
        sdk.grantReward();
        frame();

        Assert.Equal(new[] { "Hide" }, log);
    }

    [Fact]
    public void BareRewardedRequestWithNothingReadyDoesNothing()
    {
        startedManager();
        AdManager.showRewardedVideo(ok => log.Add("called"));
        advance(1);

        Assert.Empty(log);
    }

    [Fact]
    public void DevelopmentRunsWithoutAnSdkRewardAtOnce()
    {
        startedManager();
        GameServices.runningInEditor = true;
        bool? result = null;
        AdManager.showRewardedVideo(ok => result = ok);

        Assert.True(result);
        Assert.Empty(log);
    }

    [Fact]
    public void BannerIsRequestedOnceAndEachImpressionIsReported()
    {
        var manager = startedManager();
        AdManager.hideBanner();
        Assert.Empty(sdk.calls);

        AdManager.loadAndShowBannerAd(() => log.Add("first shown"));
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
        AdManager.displayBanner();
        Assert.Equal(new[] { "displayBanner", "hideBanner", "displayBanner" }, sdk.calls);
    }

    [Fact]
    public void ReportsAreDroppedWhileAnalyticsIsUnavailable()
    {
        startedManager();
        InitScript.analyticsAvailable = false;
        sdk.rewardedReady = true;
        AdManager.showRewardedVideo(null);

        Assert.Equal(new[] { "Show" }, log);
    }
}
