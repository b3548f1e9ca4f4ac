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
}
