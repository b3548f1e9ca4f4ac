/*
 * Translates between the manager's adapter calls and the mediation SDK's listener interfaces. One
 * object can serve all three formats: each init stores that format's callback, and the first also
 * registers the object as the SDK's listener. Show and banner calls go straight to the SDK, whose
 * later notices come back as AdStatus values through the callbacks. Notices that the manager has
 * no use for, such as clicks, have empty handlers.
 */
namespace Nexal;

/// <summary>
/// Serves every format through the mediation SDK. The SDK loads by itself, so a load request only reports
/// an ad that is already there, and never a failure.
/// </summary>
public sealed class SimpleAdAdapter : AdAdapter, IInterstitialAdListener, IRewardedVideoAdListener, IBannerAdListener
{
    public const string PLACEMENT = "test";

    /// <summary>
    /// May be null; then the ready checks answer false and the other calls do nothing.
    /// </summary>
    private readonly IAdMediationSdk? _sdk;

    /// <summary>
    /// Stays true after destroy, which clears the callbacks but not the SDK's listeners; notices
    /// arriving then find no callback and are dropped.
    /// </summary>
    public bool isInited;

    public SimpleAdAdapter(IAdMediationSdk? sdk) => _sdk = sdk;

    public override void initInterstitial(Action<AdStatus, string?> interstitialCallback)
    {
        // The callback is stored before registering, so a notice that follows registration has
        // somewhere to go.
        base.initInterstitial(interstitialCallback);
        registerOnce();
    }

    public override void initRewarded(Action<AdStatus, string?> rewardedCallback)
    {
        base.initRewarded(rewardedCallback);
        registerOnce();
    }

    public override void initBanner(Action<AdStatus, string?> bannerCallback)
    {
        base.initBanner(bannerCallback);
        registerOnce();
    }

    /// <summary>
    /// Registers for all formats whichever is initialised first; a format without a callback yet
    /// simply ignores its notices.
    /// </summary>
    private void registerOnce()
    {
        if (isInited) return;
        isInited = true;
        _sdk?.setInterstitialListener(this);
        _sdk?.setRewardedVideoListener(this);
        _sdk?.setBannerListener(this);
    }

    public override bool isInterstitialReady() => _sdk?.isInterstitialReady() ?? false;

    public override bool isRewardedReady() => _sdk?.isRewardedVideoReady() ?? false;

    /// <summary>
    /// The report is made inside this call, so the caller must have its own state set beforehand.
    /// </summary>
    public override void loadInterstitial()
    {
        if (isInterstitialReady()) interstitialCallback?.Invoke(AdStatus.LoadSucceeded, null);
    }

    public override void loadRewarded()
    {
        if (isRewardedReady()) rewardedCallback?.Invoke(AdStatus.LoadSucceeded, null);
    }

    public override void showInterstitial() => _sdk?.showInterstitial(PLACEMENT);

    public override void showRewarded() => _sdk?.showRewardedVideo(PLACEMENT);

    /// <summary>
    /// The same SDK call as displayBanner; success is known only when onBannerImpression arrives.
    /// </summary>
    public override void loadAndShowBanner() => _sdk?.displayBanner();

    public override void displayBanner() => _sdk?.displayBanner();

    public override void hideBanner() => _sdk?.hideBanner();

    public void onInterstitialShown(string adUnitId, AdCallbackInfo info) { }

    public void onInterstitialClosed(string adUnitId, AdCallbackInfo info) =>
        interstitialCallback?.Invoke(AdStatus.Closed, null);

    public void onInterstitialClicked(string adUnitId, AdCallbackInfo info) { }

    public void onRewardedVideoStarted(string adUnitId, AdCallbackInfo info) { }

    /// <summary>
    /// Passes the message on and drops the code; the manager then ends the request unrewarded.
    /// </summary>
    public void onRewardedVideoFailedToPlay(string adUnitId, int code, string message) =>
        rewardedCallback?.Invoke(AdStatus.ShowFailed, message);

    /// <summary>
    /// Says nothing about the reward, which comes separately through onRewardGranted; the manager
    /// weighs the two.
    /// </summary>
    public void onRewardedVideoClosed(string adUnitId, AdCallbackInfo info) =>
        rewardedCallback?.Invoke(AdStatus.Closed, null);

    public void onRewardGranted(string adUnitId, AdCallbackInfo info) =>
        rewardedCallback?.Invoke(AdStatus.Rewarded, null);

    public void onRewardedVideoClicked(string adUnitId, AdCallbackInfo info) { }

    /// <summary>
    /// The impression is the sign that the banner is up, and it ends the manager's loading state.
    /// </summary>
    public void onBannerImpression(string adUnitId, AdCallbackInfo info) =>
        bannerCallback?.Invoke(AdStatus.ShowSucceeded, null);

    public void onBannerClicked(string adUnitId, AdCallbackInfo info) { }
}
