using Nexal;

/// <summary>The board's view of the ad manager: the banner of a new game and the flying gift's readiness check.</summary>
public sealed class GameAdService : IAdService
{
    public void loadAndShowBannerAd() => AdManager.loadAndShowBannerAd(null);

    public bool isRewardedAdReady() => AdManager.isRewardedAdReady();
}
