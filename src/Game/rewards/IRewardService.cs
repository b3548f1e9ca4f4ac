/// <summary>What the cash-reward service says about itself. The cash features run only while it is open.</summary>
public enum RewardServiceStatus
{
    NotStarted = 0,
    Initializing = 1,
    Open = 2,
    Closed = 3,
    Failed = 4,
}

/// <summary>The cash-reward service as the game sees it.</summary>
public interface IRewardService
{
    RewardServiceStatus status { get; }

    /// <summary>Raised on the main thread whenever <see cref="status"/> changes.</summary>
    event Action? statusChanged;

    /// <summary>
    /// Starts the service. Exactly one of the callbacks runs later on the main thread: success with the
    /// service's configuration text, or failure with a message.
    /// </summary>
    void initRewardService(RewardServiceStartInfo startInfo, Action<string>? onSuccess, Action<string>? onFailure);

    /// <summary>One more rewarded ad watched to the end; these count towards the player's redeem orders.</summary>
    void incrementWatchedAdCount();
}
