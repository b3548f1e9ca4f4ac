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

    /// <summary>Set once the analytics service said it can be used; analytics calls are skipped until then.</summary>
    public static bool analyticsAvailable;

    /// <summary>The device queries; desktop unless a test installs another.</summary>
    public static IPlatformInfo platform = new DesktopPlatformInfo();

    private bool _subscribedToQuit;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            Runtime.Destroy(Node);
            Enabled = false;
            return;
        }
        instance = this;
        Runtime.DontDestroyOnLoad(Node);
        // Frame rate and multi-touch belong to the host on desktop (60 fps, one pointer).

        AdManager.instance?.startupInit();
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

    protected override void Start()
    {
        var sdk = AdManager.instance?.mediationSdk;
        if (sdk != null) sdk.attributionReceived += onAttributionReceived;
    }

    protected override void OnDestroy()
    {
        if (_subscribedToQuit) Runtime.Quitting -= onApplicationQuit;
        var sdk = AdManager.instance?.mediationSdk;
        if (sdk != null) sdk.attributionReceived -= onAttributionReceived;
        if (instance == this) instance = null;
    }

    private IEnumerator checkAnalytics()
    {
        yield return Wait.ForSeconds(0.1f);
        AnalyticHelper.checkDependencies(available =>
        {
            if (available.isAvailable) analyticsAvailable = true;
            else Log.Error("analytics dependencies unavailable: " + available.status);
        });
    }

    private void onAttributionReceived(AttributionRecord attribution)
    {
        var sdk = AdManager.instance?.mediationSdk;
        var service = GameServices.rewardService;
        if (sdk == null || service == null) return;
        var info = sdk.getDeviceAndAppInfo();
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
        int storedTime = Prefs.GetInt("or_online_time", 0);
        int storedDate = Prefs.GetInt("or_last_online_date", 0);
        int today = now.Year * 10000 + now.Month * 100 + now.Day;
        int sinceMidnight = (int)now.TimeOfDay.TotalSeconds;
        int played = Math.Min(sinceMidnight, (int)secondsSinceStart);
        if (today > storedDate)
        {
            Prefs.SetInt("or_last_online_date", today);
            Prefs.SetInt("or_online_time", played);
        }
        else if (today == storedDate)
        {
            Prefs.SetInt("or_online_time", storedTime + played);
        }
        Prefs.Save();
    }
}
