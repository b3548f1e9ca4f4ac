namespace Numbloom.Sandbox.Ads;

/// <summary>How the sandbox network fills its ad requests.</summary>
public enum AdFill
{
    /// <summary>Every load brings an ad.</summary>
    Always,
    /// <summary>Loads complete without an ad (no fill); nothing ever becomes ready.</summary>
    Never,
    /// <summary>Loads end in a network error; nothing ever becomes ready.</summary>
    FailLoads,
}

/// <summary>Settings of the sandbox ad network; times are real seconds.</summary>
public sealed record SandboxAdOptions
{
    public AdFill Fill { get; init; } = AdFill.Always;

    /// <summary>Rewarded videos fail to play when asked to show.</summary>
    public bool FailShows { get; init; }

    public float LoadSeconds { get; init; } = 2.5f;
    public float RetrySeconds { get; init; } = 15f;
    public float InterstitialSeconds { get; init; } = 5f;
    public float RewardedSeconds { get; init; } = 15f;
    public float BannerRefreshSeconds { get; init; } = 30f;

    /// <summary>Time between something happening in the SDK and its notice being sent.</summary>
    public float NoticeSeconds { get; init; } = 0.15f;

    public float AttributionSeconds { get; init; } = 1.5f;

    /// <summary>Folder that keeps the sandbox device id across runs; none gives a fresh id each run.</summary>
    public string? DataFolder { get; init; }

    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>Short ads and quick answers, for tests and tools.</summary>
    public static SandboxAdOptions Short => new()
    {
        LoadSeconds = 0.5f,
        RetrySeconds = 2f,
        InterstitialSeconds = 2f,
        RewardedSeconds = 2f,
        BannerRefreshSeconds = 5f,
        NoticeSeconds = 0.05f,
        AttributionSeconds = 0.2f,
    };
}
