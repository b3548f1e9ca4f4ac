namespace Nexal;

public enum AdFormat
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
}

/// <summary>Ad networks by id; 1 and 2 are networks this build has no adapter for.</summary>
public enum AdService
{
    None = 0,
    Mediation = 3,
}

public enum AdStatus
{
    LoadFailed = 0,
    LoadSucceeded = 1,
    ShowFailed = 2,
    ShowSucceeded = 3,
    Closed = 4,
    Rewarded = 5,
}
