using Nexal;
using Numbloom.Engine;
using Numbloom.Game.Tests.Support;

namespace Numbloom.Game.Tests.Shell.Ads;

/// <summary>An ad SDK the test drives by hand: readiness is set directly and notices are raised on demand.</summary>
internal sealed class FakeAdSdk : IAdMediationSdk
{
    private static readonly AdCallbackInfo Info = new("fake", "test");

    public bool interstitialReady;
    public bool rewardedReady;
    public readonly List<string> calls = new();
    public IInterstitialAdListener? interstitialListener;
    public IRewardedVideoAdListener? rewardedListener;
    public IBannerAdListener? bannerListener;
    public int listenerRegistrations;

    public bool isInterstitialReady() => interstitialReady;
    public bool isRewardedVideoReady() => rewardedReady;
    public void showInterstitial(string placement) => calls.Add("showInterstitial " + placement);
    public void showRewardedVideo(string placement) => calls.Add("showRewardedVideo " + placement);
    public void displayBanner() => calls.Add("displayBanner");
    public void hideBanner() => calls.Add("hideBanner");

    public void setInterstitialListener(IInterstitialAdListener? listener) { interstitialListener = listener; listenerRegistrations++; }
    public void setRewardedVideoListener(IRewardedVideoAdListener? listener) { rewardedListener = listener; listenerRegistrations++; }
    public void setBannerListener(IBannerAdListener? listener) { bannerListener = listener; listenerRegistrations++; }
    public void setAttributionListener(Action<AdAttributionInfo>? listener) { }
    public AdDeviceInfo getDeviceInfo() => new("g", "a", "1", "d", "p");

    public void closeInterstitial() => interstitialListener!.onInterstitialClosed("i", Info);
    public void grantReward() => rewardedListener!.onRewardGranted("r", Info);
    public void closeRewarded() => rewardedListener!.onRewardedVideoClosed("r", Info);
    public void failRewarded() => rewardedListener!.onRewardedVideoFailedToPlay("r", 7, "broken");
    public void bannerImpression() => bannerListener!.onBannerImpression("b", Info);
}

/// <summary>Writes what the shell hands to toasts and analytics into one ordered log.</summary>
internal sealed class RecordingServices : IToastPresenter, IAnalyticsService
{
    private readonly List<string> _log;

    public RecordingServices(List<string> log) => _log = log;

    public void showToast(string message, float lifeTime) => _log.Add($"toast {message} {lifeTime}");

    public void checkDependencies(Action<AnalyticsDependencyStatus> onResult) => onResult(AnalyticsDependencyStatus.Available);

    public void logEvent(string name) => _log.Add(name);

    public void logEvent(string name, ReadOnlySpan<AnalyticsParameter> parameters)
    {
        var line = name;
        foreach (var p in parameters) line += p.isText ? $" {p.name}={p.text}" : $" {p.name}=#{p.integer}";
        _log.Add(line);
    }

    public void setUserProperty(string name, string value) => _log.Add($"property {name}={value}");
}

/// <summary>
/// A fresh frame loop with the shell's services bound to recorders; the ad events Show and Hide join the same
/// log, so tests can check what happened in which order.
/// </summary>
public abstract class AdTestBase : IDisposable, EventListener<AdActionEvent>
{
    internal readonly EngineFixture engine = new();
    internal readonly FakeAdSdk sdk = new();
    protected readonly List<string> log = new();

    protected AdTestBase()
    {
        var services = new RecordingServices(log);
        GameServices.adSdk = sdk;
        GameServices.toasts = services;
        GameServices.analytics = services;
        GameServices.runningInEditor = false;
        InitScript.analyticsAvailable = true;
        this.StartEventListener<AdActionEvent>();
    }

    public void OnEvent(AdActionEvent newEvent) => log.Add(newEvent.adAction.ToString());

    public virtual void Dispose()
    {
        this.StopEventListener<AdActionEvent>();
        GameServices.adSdk = null;
        GameServices.toasts = null;
        GameServices.analytics = null;
        InitScript.analyticsAvailable = false;
    }

    /// <summary>The manager once its delayed set-up has chosen the adapters.</summary>
    internal AdManager startedManager()
    {
        var manager = AdManager.instance;
        advance(1.05);
        log.Clear();
        return manager;
    }

    internal void frame() => engine.Step(1.0 / 60.0);

    /// <summary>Runs frames of a tenth of a second (below the engine's clamp on one step).</summary>
    internal void advance(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.1) engine.Step(Math.Min(0.1, seconds - t));
    }
}
