/*
 * Drives the ad manager against a SandboxAdNetwork with short timings, moving a simulated clock
 * instead of waiting. A test first calls startWith, which installs the network in
 * GameServices.adSdk, starts the manager and runs past the load time; the attribution test creates
 * its network directly. Tests then ask AdManager for an ad, advance the clock and act as the
 * player through network.CloseAd. Callbacks, Show and Hide events, toasts and show_ad analytics
 * end up in the shared log, so comparing the log checks both content and order.
 */
using Nexal;
using Numbloom.Engine.UI;
using Numbloom.Sandbox.Ads;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Ads;

/// <summary>The ad manager against the sandbox network, the way the game runs on a desktop.</summary>
public class SandboxAdNetworkTests : AdTestBase
{
    /// <summary>
    /// Expected height of the banner strip, compared with the strip's own Size.Y to three decimals.
    /// </summary>
    private const float BannerAdViewHeight = 150f;
    private SandboxAdNetwork network = null!;

    /// <summary>
    /// The network goes into GameServices before the manager is started, so the manager finds it
    /// there. The clock then runs 0.3 s beyond LoadSeconds, so with normal fill the first ads are
    /// ready when the test body begins.
    /// </summary>
    private AdManager startWith(SandboxAdOptions options)
    {
        network = SandboxAdNetwork.Create(engine.Runtime, options);
        GameServices.adSdk = network;
        var manager = startedManager();
        advance(options.LoadSeconds + 0.3);
        return manager;
    }

    [Fact]
    public void Rewarded_video_watched_to_the_end_rewards_once_and_reloads()
    {
        startWith(SandboxAdOptions.Short);
        Assert.True(AdManager.isRewardedAdReady());

        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        Assert.True(network.IsShowingFullScreen);
        var canvas = engine.Runtime.PersistentRoot.GetComponentInChildren<Canvas>();
        Assert.NotNull(canvas);
        // The ad's canvas needs a sort order of at least 30000 so that it is drawn above the
        // game's own canvases.
        Assert.True(canvas!.SortOrder >= 30000);

        // At 1.5 s the video is still locked and at 2.5 s it can be closed, so the Short rewarded
        // length must lie between the two.
        advance(1.5);
        Assert.False(network.CanClose);
        Assert.DoesNotContain("success", log);

        advance(1);
        Assert.True(network.CanClose);
        // The game is suspended under the ad: the reward reaches it when the ad closes.
        Assert.DoesNotContain("success", log);

        network.CloseAd();
        // This second covers both the delivery of the reward and the loading of the next video,
        // which is why readiness is checked again below.
        advance(1);
        Assert.DoesNotContain("failed", log);
        Assert.False(network.IsShowingFullScreen);
        Assert.Single(log, l => l == "success");
        Assert.True(AdManager.isRewardedAdReady());
    }

    [Fact]
    public void Closing_early_gives_no_reward_but_ends_the_ad()
    {
        startWith(SandboxAdOptions.Short);
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        // One second is before the point where CanClose turns true, yet CloseAd still ends the ad;
        // it then counts as not watched.
        advance(1);

        network.CloseAd();
        advance(3);

        Assert.DoesNotContain("success", log);
        // The show_ad analytics lines are filtered out, leaving the order that matters: the
        // failure action runs after Show and before Hide.
        Assert.Equal(new[] { "Show", "failed", "Hide" }, log.Where(l => !l.StartsWith("show_ad")));
    }

    [Theory]
    [InlineData(AdFill.Never)]
    [InlineData(AdFill.FailLoads)]
    public void Without_fill_nothing_becomes_ready_and_reward_buttons_toast(AdFill fill)
    {
        startWith(SandboxAdOptions.Short with { Fill = fill });
        // Five more seconds leave room for further load attempts, and none of them may make an ad
        // ready.
        advance(5);
        Assert.False(AdManager.isRewardedAdReady());
        Assert.False(AdManager.isInterstitialAdReady());

        // With no failure action given, the toast is the only answer the player gets. The log is
        // compared whole, so a Show or Hide event here would fail the test too; the trailing 1.5
        // is part of the logged toast line.
        AdManager.showRewardedVideoValidated(() => log.Add("success"), null);

        Assert.Equal(new[] { "toast No more ads are available, please try again later! 1.5" }, log);
        Assert.False(network.IsShowingFullScreen);
    }

    [Fact]
    public void A_video_that_fails_to_play_calls_the_failure_action()
    {
        startWith(SandboxAdOptions.Short with { FailShows = true });
        AdManager.showRewardedVideoValidated(() => log.Add("success"), () => log.Add("failed"));
        // Nobody closes this ad: the network reports the failure by itself within the second, and
        // the log has the same order as after an early close.
        advance(1);

        Assert.Equal(new[] { "Show", "failed", "Hide" }, log.Where(l => !l.StartsWith("show_ad")));
    }

    [Fact]
    public void Interstitial_runs_its_countdown_then_closes_to_the_caller()
    {
        startWith(SandboxAdOptions.Short);
        AdManager.showInterstitialAd(() => log.Add("finished"));
        // The countdown is still running at 1 s and over at 2.2 s. Its end only unlocks closing;
        // the caller hears nothing until CloseAd.
        advance(1);
        Assert.False(network.CanClose);
        advance(1.2);
        Assert.True(network.CanClose);
        Assert.DoesNotContain("finished", log);

        network.CloseAd();
        advance(0.5);
        Assert.Equal(new[] { "Show", "finished", "Hide" }, log.Where(l => !l.StartsWith("show_ad")));
    }

    [Fact]
    public void Banner_shows_at_the_bottom_with_periodic_impressions_while_visible()
    {
        var options = SandboxAdOptions.Short;
        startWith(options);
        AdManager.loadAndShowBannerAd(() => log.Add("banner shown"));
        // The banner is requested only now, so it needs a load time of its own before it can be
        // visible.
        advance(options.LoadSeconds + 0.6);

        Assert.True(network.IsBannerVisible);
        Assert.True(AdManager.isBannerAdLoaded());
        var strip = network.Node.Children.Single(n => n.Name == "SandboxBannerAd").Children.Single(n => n.Name == "Strip");
        // The strip's local origin is mapped to canvas space, where y runs from -DesignHeight/2 at
        // the bottom edge. Finding the origin exactly there shows that the strip stands on the
        // edge.
        var bottomCentre = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, Canvas.LocalToCanvas(strip));
        Assert.Equal(-Canvas.DesignHeight / 2, bottomCentre.Y, 3);
        Assert.Equal(BannerAdViewHeight, strip.Size.Y, 3);
        Assert.Equal(new[] { "banner shown", "show_ad service=Mediation format=Banner" }, log);

        // One impression was logged when the banner appeared, and one refresh period adds the
        // second, giving 2.
        advance(options.BannerRefreshSeconds);
        Assert.Equal(2, network.BannerImpressions);
        Assert.Equal(2, log.Count(l => l.EndsWith("format=Banner")));

        AdManager.hideBanner();
        // Two refresh periods would add two impressions if the timer kept running while hidden;
        // the count has to stay at 2.
        advance(options.BannerRefreshSeconds * 2);
        Assert.False(network.IsBannerVisible);
        Assert.Equal(2, network.BannerImpressions);
    }

    [Fact]
    public void Attribution_arrives_later_and_the_device_id_is_kept_in_the_data_folder()
    {
        // The random folder name keeps runs apart, so a device id left by another run cannot
        // satisfy the comparison.
        string folder = Path.Combine(Path.GetTempPath(), "numbloom-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            network = SandboxAdNetwork.Create(engine.Runtime, SandboxAdOptions.Short with { DataFolder = folder });
            AdAttributionInfo? attribution = null;
            network.setAttributionListener(a => attribution = a);
            // The listener must not be called from inside setAttributionListener; the answer comes
            // only once the clock moves.
            Assert.Null(attribution);
            advance(1);
            Assert.False(string.IsNullOrEmpty(attribution?.network));

            string deviceId = network.getDeviceInfo().deviceId;
            // A second network over the same folder plays the part of the next game start. It can
            // return the same id only by reading what the first one stored.
            var again = SandboxAdNetwork.Create(engine.Runtime, SandboxAdOptions.Short with { DataFolder = folder });
            frame();
            Assert.Equal(deviceId, again.getDeviceInfo().deviceId);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
