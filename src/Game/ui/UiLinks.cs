/// <summary>
/// The interface's calls into services that other rooms provide: the board controller, the ad manager,
/// the cash-reward service, analytics and the sound player. Start-up wires each link to its service; a
/// link left unwired does nothing (the board then reads as idle).
/// </summary>
public static class UiLinks
{
    // Board controller (GameController.instance).
    public static Func<bool>? isBoardIdle;
    public static Action<BoosterType>? useBooster;
    public static Action<BoosterType>? onClickIconBoosterConfirm;
    public static Action? onCancelBooster;

    /// <summary>AdManager.instance.showRewardedVideoValidated(onSuccess, onFailed): onSuccess only after a watched ad.</summary>
    public static Action<Action, Action?>? showRewardedVideoValidated;

    /// <summary>The cash-reward service's incrementWatchedAdCount.</summary>
    public static Action? incrementWatchedAdCount;

    // AnalyticHelper.
    public static Action<string>? logEventRequestWatchRewardedAd;
    public static Action<string>? logEventWatchRewardedAdSuccess;
    public static Action<string, int, string, string>? logEventResourceFlowTypeSource;

    /// <summary>SoundManager.instance's resource-collect clip.</summary>
    public static Action? playResourceCollect;

    public static bool boardIdle => isBoardIdle?.Invoke() ?? true;
}
