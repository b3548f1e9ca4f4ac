using Nexal;
using Numbloom.Engine;

/// <summary>The one entry of every cash reward.</summary>
public interface ICashCollector
{
    void showCollectWithEvent(Currency currency, string eventName, Action? onComplete);

    /// <summary>The PayPal balance in dollars.</summary>
    float cashPP { get; }
}

/// <summary>Shows a short message that fades in and out (the global canvas's toast).</summary>
public interface IToastPresenter
{
    void showToast(string message, float lifeTime);
}

/// <summary>
/// The outside services the game talks to (sandboxes or real clients, installed at start-up), and the
/// receivers of moments whose screens are not part of the game yet. Each is optional: while one is absent
/// its calls do nothing.
/// </summary>
public static class GameServices
{
    /// <summary>Cash collection; the game's own <see cref="CurrencyHelper"/> unless a test puts another in.</summary>
    public static ICashCollector? cash = CurrencyHelper.collector;
    public static IRewardService? rewardService;
    public static IToastPresenter? toasts;

    // Outside packages the shell drives (ads, analytics, store review, system opener, device locale).
    public static IAdMediationSdk? adSdk;
    public static IAnalyticsService? analytics;
    public static IReviewPrompt? reviewPrompt;
    public static IUrlOpener? urlOpener;
    public static IDeviceLocale? deviceLocale;

    /// <summary>Development runs without an ad SDK: rewarded requests succeed at once.</summary>
    public static bool runningInEditor;

    /// <summary>Clears every service (tests and fresh starts).</summary>
    public static void reset()
    {
        cash = CurrencyHelper.collector;
        rewardService = null;
        toasts = null;
        adSdk = null;
        analytics = null;
        reviewPrompt = null;
        urlOpener = null;
        deviceLocale = null;
        runningInEditor = false;
    }
}
