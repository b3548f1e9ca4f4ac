namespace Nexal;

/// <summary>What the mediation SDK tells about an ad it reports on.</summary>
public sealed record AdCallbackInfo(string network, string placement);

/// <summary>The SDK's device-and-app information.</summary>
public sealed record AdDeviceInfo(string gameName, string advertisingId, string appVersion, string deviceId, string packageName);

/// <summary>Where the install came from, as the SDK's attribution reports it.</summary>
public sealed record AdAttributionInfo(string network, string campaign);

public interface IInterstitialAdListener
{
    void onInterstitialShown(string adUnitId, AdCallbackInfo info);
    void onInterstitialClosed(string adUnitId, AdCallbackInfo info);
    void onInterstitialClicked(string adUnitId, AdCallbackInfo info);
}

public interface IRewardedVideoAdListener
{
    void onRewardedVideoStarted(string adUnitId, AdCallbackInfo info);
    void onRewardedVideoFailedToPlay(string adUnitId, int code, string message);
    void onRewardedVideoClosed(string adUnitId, AdCallbackInfo info);
    void onRewardGranted(string adUnitId, AdCallbackInfo info);
    void onRewardedVideoClicked(string adUnitId, AdCallbackInfo info);
}

public interface IBannerAdListener
{
    void onBannerImpression(string adUnitId, AdCallbackInfo info);
    void onBannerClicked(string adUnitId, AdCallbackInfo info);
}

/// <summary>
/// The outside ad-mediation SDK. It loads interstitials and rewarded videos on its own and answers readiness;
/// every notice and record reaches its listener on the main thread.
/// </summary>
public interface IAdMediationSdk
{
    bool isInterstitialReady();
    bool isRewardedVideoReady();
    void showInterstitial(string placement);
    void showRewardedVideo(string placement);

    /// <summary>Shows the banner at the bottom of the screen, or shows it again after a hide.</summary>
    void displayBanner();
    void hideBanner();

    void setInterstitialListener(IInterstitialAdListener? listener);
    void setRewardedVideoListener(IRewardedVideoAdListener? listener);
    void setBannerListener(IBannerAdListener? listener);

    /// <summary>The record arrives once it is known, also when the listener is set after that.</summary>
    void setAttributionListener(Action<AdAttributionInfo>? listener);

    AdDeviceInfo getDeviceInfo();
}
