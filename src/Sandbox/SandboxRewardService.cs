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
/// The sandbox cash-reward service, status part: it starts initialising and, after a short delay, reports
/// itself open, closed or failed on the main thread through the engine's dispatcher.
/// </summary>
public sealed class SandboxRewardService : IRewardService
{
    public static readonly TimeSpan DefaultStartDelay = TimeSpan.FromMilliseconds(600);

    private readonly RewardServiceStartMode _mode;

    public SandboxRewardService(RewardServiceStartMode mode = RewardServiceStartMode.Open) => _mode = mode;

    public RewardServiceStatus status { get; private set; } = RewardServiceStatus.NotStarted;

    public event Action? statusChanged;

    /// <summary>Begins start-up; the answer arrives through <paramref name="dispatcher"/> after <paramref name="delay"/>.</summary>
    public void start(MainThreadDispatcher dispatcher, TimeSpan? delay = null)
    {
        if (status != RewardServiceStatus.NotStarted) return;
        setStatus(RewardServiceStatus.Initializing);
        var wait = delay ?? DefaultStartDelay;
        var final = _mode switch
        {
            RewardServiceStartMode.Closed => RewardServiceStatus.Closed,
            RewardServiceStartMode.Failing => RewardServiceStatus.Failed,
            _ => RewardServiceStatus.Open,
        };
        if (wait <= TimeSpan.Zero)
        {
            dispatcher.Post(() => setStatus(final));
            return;
        }
        _ = Task.Delay(wait).ContinueWith(_ => dispatcher.Post(() => setStatus(final)), TaskScheduler.Default);
    }

    private void setStatus(RewardServiceStatus value)
    {
        if (status == value) return;
        status = value;
        Log.Message("reward service status: " + value);
        statusChanged?.Invoke();
    }
}
