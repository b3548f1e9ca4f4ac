using Nexal;

/// <summary>Shows a short message that fades in and out (the global canvas's toast).</summary>
public interface IToastPresenter
{
    void showToast(string message, float lifeTime);
}

/// <summary>
/// The outside services and the run-long screens the shell reaches without owning them. The host binds
/// them at start-up; every caller treats a missing one as "nothing to do".
/// </summary>
public static class GameServices
{
    public static IToastPresenter? toasts;
    public static IAdMediationSdk? adSdk;
    public static IAnalyticsService? analytics;
    public static IReviewPrompt? reviewPrompt;
    public static IUrlOpener? urlOpener;
    public static IDeviceLocale? deviceLocale;

    /// <summary>Development runs without an ad SDK: rewarded requests succeed at once.</summary>
    public static bool runningInEditor;
}
