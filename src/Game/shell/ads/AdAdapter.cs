/*
 * Holds one result callback per ad format, stored by the init methods, and gives each operation a
 * do-nothing or "not ready" default. A subclass overrides the formats it serves and reports by
 * invoking the stored callback, so a format's init must run before its reports can reach anyone.
 */
namespace Nexal;

/// <summary>Drives one ad service for the formats the manager gives it; reports through the stored callbacks.</summary>
public abstract class AdAdapter
{
    public Action<AdStatus, string?>? interstitialCallback;
    public Action<AdStatus, string?>? rewardedCallback;
    public Action<AdStatus, string?>? bannerCallback;

    /// <summary>
    /// Clears the callbacks of all three formats at once, so an adapter still serving another
    /// format must not be destroyed.
    /// </summary>
    public virtual void destroy()
    {
        interstitialCallback = null;
        rewardedCallback = null;
        bannerCallback = null;
    }

    public virtual void initInterstitial(Action<AdStatus, string?> interstitialCallback) =>
        this.interstitialCallback = interstitialCallback;

    public virtual bool isInterstitialReady() => false;
    public virtual void loadInterstitial() { }
    public virtual void showInterstitial() { }

    public virtual void initRewarded(Action<AdStatus, string?> rewardedCallback) =>
        this.rewardedCallback = rewardedCallback;

    public virtual bool isRewardedReady() => false;
    public virtual void loadRewarded() { }
    public virtual void showRewarded() { }

    public virtual void displayBanner() { }
    public virtual void hideBanner() { }

    public virtual void initBanner(Action<AdStatus, string?> bannerCallback) =>
        this.bannerCallback = bannerCallback;

    public virtual void loadAndShowBanner() { }
}
