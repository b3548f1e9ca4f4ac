using Numbloom.Engine;

namespace Numbloom.Sandbox;

/// <summary>How the sandbox reward service comes up.</summary>
public enum RewardServiceStartMode
{
    Open,
    Closed,
    Failing,
}

/// <summary>
/// The sandbox cash-reward service: once started it initialises and, after a short delay, reports itself
/// open, closed or failed on the main thread. It counts the rewarded ads watched, in memory for the run.
/// </summary>
public sealed class SandboxRewardService : IRewardService
{
    public const float DefaultStartDelaySeconds = 0.6f;

    private readonly RewardServiceStartMode _mode;

    private readonly Runtime _runtime;
    private readonly float _startDelaySeconds;

    public SandboxRewardService(Runtime runtime, RewardServiceStartMode mode = RewardServiceStartMode.Open, float startDelaySeconds = DefaultStartDelaySeconds)
    {
        _runtime = runtime;
        _mode = mode;
        _startDelaySeconds = startDelaySeconds;
    }

    public RewardServiceStatus status { get; private set; } = RewardServiceStatus.NotStarted;

    public event Action? statusChanged;

    /// <summary>The start record the game handed over, kept for the service's own bookkeeping.</summary>
    public RewardServiceStartInfo? startInfo { get; private set; }

    /// <summary>Rewarded ads watched to the end this run.</summary>
    public int watchedAdCount { get; private set; }

    // Money operations answer as a service with nothing to pay yet; the ledger replaces these.
    public float getCashBalance(string currencyName) => 0f;

    public CollectDecision askCollectDecision(string currencyName, string eventName) =>
        new(currencyName, true, false, "not available", CollectMode.Direct, 0, 0f, 0);

    public bool collectCash(CollectDecision decision) => false;

    public IReadOnlyList<RedeemItem> getRedeemItems(string currencyName) => Array.Empty<RedeemItem>();

    public RedeemItem? getRedeemItemAt(string currencyName, int index) => null;

    public int getWatchedAdCount() => watchedAdCount;

    public void sendReviewForItem(string account, string contact, RedeemItem item, Action<string, int>? onSuccess, Action<long, string>? onFailure) =>
        SandboxScheduler.For(_runtime).After(_startDelaySeconds, () => onFailure?.Invoke(503, "redeem is not available"));

    public void sendReviewForAllAmount(string account, string contact, string currencyName, Action<string, int>? onSuccess, Action<long, string>? onFailure) =>
        SandboxScheduler.For(_runtime).After(_startDelaySeconds, () => onFailure?.Invoke(503, "redeem is not available"));

    public void incrementWatchedAdCount()
    {
        watchedAdCount++;
        Log.Message("reward service: rewarded ads watched " + watchedAdCount);
    }

    public void initRewardService(RewardServiceStartInfo info, Action<string>? onSuccess, Action<string>? onFailure)
    {
        if (status != RewardServiceStatus.NotStarted)
        {
            Log.Warning("reward service: already started");
            return;
        }
        startInfo = info;
        setStatus(RewardServiceStatus.Initializing);
        var final = _mode switch
        {
            RewardServiceStartMode.Closed => RewardServiceStatus.Closed,
            RewardServiceStartMode.Failing => RewardServiceStatus.Failed,
            _ => RewardServiceStatus.Open,
        };
        void answer()
        {
            setStatus(final);
            if (final == RewardServiceStatus.Failed) onFailure?.Invoke("reward service unreachable");
            else onSuccess?.Invoke("{}");
        }
        SandboxScheduler.For(_runtime).After(_startDelaySeconds, answer);
    }

    private void setStatus(RewardServiceStatus value)
    {
        if (status == value) return;
        status = value;
        Log.Message("reward service status: " + value);
        statusChanged?.Invoke();
    }
}
