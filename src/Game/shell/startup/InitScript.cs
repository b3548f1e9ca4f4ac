using System.Collections;
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Nexal;

/// <summary>
/// The start-up object: lives for the whole run, initialises every service once in a fixed order, starts the
/// cash-reward service when the ad SDK delivers its attribution record, and writes the day's online time at quit.
/// </summary>
public sealed class InitScript : Component
{
    public static InitScript? instance;

    private static bool _analyticsAvailable;

    /// <summary>
    /// Set once the analytics service has said it can be used; until then every report is dropped. The
    /// device locale read during start-up, before that answer, is reported the moment it turns on.
    /// </summary>
    public static bool analyticsAvailable
    {
        get => _analyticsAvailable;
        set
        {
            bool turnedOn = value && !_analyticsAvailable;
            _analyticsAvailable = value;
            if (turnedOn) LocationHelper.reportDetectedLocale();
        }
    }

    /// <summary>The device queries; desktop unless a test installs another.</summary>
    public static IPlatformInfo platform = new DesktopPlatformInfo();

    private bool _subscribedToQuit;

    protected override void Awake()
    {
        // An object of an earlier frame loop (a finished test run) is no rival.
        if (instance != null && instance != this && !instance.IsDestroyed && instance.Node.Runtime == Runtime)
        {
            Runtime.Destroy(Node);
            Enabled = false;
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(Node);
        ActionQueue.routineHost = this;
        // Frame rate and multi-touch belong to the host on desktop (60 fps, one pointer).

        AdManager.instance.startupInit();
        GameProgress.init();
        DiamondHelper.initDiamonds();
        BoosterHelper.init();
        GameSetting.init();
        RatingHelper.init();
        // The tween pools grow on demand; nothing to reserve. The desktop window never sleeps the screen.
        StartRoutine(checkAnalytics());
        LocationHelper.detectCountry();

        Runtime.Quitting += onApplicationQuit;
        _subscribedToQuit = true;
    }

    protected override void Start() => GameServices.adSdk?.setAttributionListener(onAttributionReceived);

    protected override void OnDestroy()
    {
        if (_subscribedToQuit) Runtime.Quitting -= onApplicationQuit;
        if (instance != this) return;
        GameServices.adSdk?.setAttributionListener(null);
        instance = null;
    }

    private IEnumerator checkAnalytics()
    {
        yield return Wait.ForSeconds(0.1f);
        var service = GameServices.analytics;
        if (service == null) yield break;
        service.checkDependencies(status =>
        {
            if (status == AnalyticsDependencyStatus.Available) analyticsAvailable = true;
            else Log.Error("Could not resolve all analytics dependencies: " + status);
        });
    }

    private void onAttributionReceived(AdAttributionInfo attribution)
    {
        var sdk = GameServices.adSdk;
        var service = GameServices.rewardService;
        if (sdk == null || service == null) return;
        var info = sdk.getDeviceInfo();
        var startInfo = new RewardServiceStartInfo(
            gameId: info.gameName,
            system: "android",
            advertisingId: info.advertisingId,
            appVersion: info.appVersion,
            deviceId: info.deviceId,
            channel: attribution.network,
            packageName: info.packageName);
        service.initRewardService(startInfo,
            _ =>
            {
                Log.Message("init the rmd success");
                GameController.instance?.setupForRdm();
            },
            _ =>
            {
                Log.Message("init the rmd fail");
                GameController.instance?.setupForRdm();
            });
    }

    /// <summary>Adds this run's play time to the day's online time (or starts a new day's count).</summary>
    private void onApplicationQuit() => recordOnlineTime(Runtime.WallClock.Now, Runtime.Time.RealTime);

    internal static void recordOnlineTime(DateTime now, double secondsSinceStart)
    {
        int storedTime = StoredKeys.onlineTime.read();
        int storedDate = StoredKeys.lastOnlineDate.read();
        int today = DateTexts.dayNumber(now);
        int sinceMidnight = (int)now.TimeOfDay.TotalSeconds;
        int played = Math.Min(sinceMidnight, (int)secondsSinceStart);
        if (today > storedDate)
        {
            Prefs.SetInt("or_last_online_date", today);
            Prefs.SetInt("or_online_time", played);
        }
        else if (today == storedDate)
        {
            Prefs.SetInt("or_online_time", StoredKeys.onlineTime.add(storedTime, played));
        }
        Prefs.Save();
    }
}
