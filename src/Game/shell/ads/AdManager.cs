/*
 * Runs the game's interstitial, rewarded and banner ads through static methods that work on one
 * component, made when first needed. Its creation starts two timers: one picks the adapters, the
 * other asks for an interstitial later. Until the first timer ends the adapters are null, so ready
 * checks answer false and loads do nothing. Adapters answer through three report handlers, which
 * mostly start routines that clear the stored finish callback, run it and raise the Hide event. A
 * failed load goes through loadFailedDelayed, which moves only that format to its next priority
 * digit.
 */
using System.Collections;
using Numbloom.Engine;

namespace Nexal;

/// <summary>
/// The one way the game shows ads. Per format it picks the serving ad service from the digits of a priority
/// number (units digit first), falls back to the next digit when a load fails, and hands every result back
/// from the frame loop one frame after the ad service reported it, never inside the SDK's notice.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>
    /// A single digit, 3, names AdService.Mediation and leaves no second service to fall back to:
    /// the next digit up reads as 0, which means no adapter.
    /// </summary>
    public const int DEFAULT_INTERSTITIAL_PRIORITY = 3;
    public const int DEFAULT_REWARDED_PRIORITY = 3;
    public const int DEFAULT_BANNER_PRIORITY = 3;
    public const string NO_ADS_MESSAGE = "No more ads are available, please try again later!";
    public const float TOAST_LIFE_TIME = 1.5f;

    private const float INIT_DELAY = 1f;
    private const float AUTO_LOAD_INTERSTITIAL_DELAY = 30f;

    // Some networks send the reward after the close notice; a close without a reward ends the request only
    // when no reward has come this long after it (real seconds).
    private const float REWARD_AFTER_CLOSE_GRACE = 0.5f;

    private static AdManager? _instance;

    public Action? bannerAdPresentCallback;
    public bool initialized;
    /// <summary>
    /// The service names stay set after an adapter is dropped, so a name counts as current only
    /// while its adapter is not null.
    /// </summary>
    public string interstitalServiceName = "";
    public string rewardedServiceName = "";
    public string bannerServiceName = "";
    public AdAdapter? interstitialAdapter;
    public AdAdapter? rewardedAdapter;
    public AdAdapter? bannerAdapter;
    public Action? interstitialAdFinishCallback;
    /// <summary>
    /// Each factor is the power of ten that selects the digit in use: 1 for units, 10 for tens. It
    /// grows when a load fails and is not reset during the manager's life.
    /// </summary>
    public int interstitialFactor = 1;
    public int rewardedFactor = 1;
    public int bannerFactor = 1;
    public int interstitialPriority;
    public int rewardedPriority;
    public int bannerPriority;
    /// <summary>
    /// Set when a banner is requested and cleared by its first impression or a failed load; while
    /// set, further requests are ignored.
    /// </summary>
    public bool isLoadingBanner;
    /// <summary>
    /// Means an impression has been reported, not that the banner is visible: hiding leaves it true
    /// so that displayBanner can bring the banner back.
    /// </summary>
    public bool isLoadedBanner;
    public bool isLoadingInterstitial;
    public Action<bool>? rewardedAdFinishCallback;

    private readonly Action<AdStatus, string?> _interstitialReport;
    private readonly Action<AdStatus, string?> _rewardedReport;
    private readonly Action<AdStatus, string?> _bannerReport;

    // A rewarded video between its Show event and its result; the serial tells one showing from the next.
    private bool _rewardedShowing;
    /// <summary>
    /// Raised by one for each rewarded showing, so a delayed close check can tell whether it still
    /// concerns the current one.
    /// </summary>
    private int _rewardedShowSerial;

    public AdManager()
    {
        _interstitialReport = onInterstitialReport;
        _rewardedReport = onRewardedReport;
        _bannerReport = onBannerReport;
    }

    /// <summary>The single manager, made on first use on a node that outlives scene switches.</summary>
    public static AdManager instance
    {
        // Throws when no frame loop is running, so even the ready checks need one. The stored
        // manager is replaced when it was destroyed or belongs to another runtime.
        get
        {
            var runtime = Runtime.Current ?? throw new InvalidOperationException("AdManager needs a running frame loop.");
            // A new frame loop is a new run: its manager starts afresh.
            if (_instance == null || _instance.IsDestroyed || _instance.Node.Runtime != runtime)
            {
                var node = runtime.PersistentRoot.CreateChild("AdManager");
                _instance = node.AddComponent<AdManager>();
                _instance.startupInit();
            }
            return _instance;
        }
    }

    /// <summary>
    /// Starts the timers once; the flag makes a repeated call harmless to the schedule, which would
    /// otherwise run twice.
    /// </summary>
    public void startupInit()
    {
        if (initialized) return;
        initialized = true;
        StartRoutine(initAdDelayed());
        StartRoutine(autoLoadInterstitialDelayed());
    }

    private IEnumerator initAdDelayed()
    {
        yield return Wait.ForSeconds(INIT_DELAY);
        // The priorities must be set before the adapters are chosen: they start at 0, and a 0
        // digit selects no adapter.
        interstitialPriority = DEFAULT_INTERSTITIAL_PRIORITY;
        rewardedPriority = DEFAULT_REWARDED_PRIORITY;
        bannerPriority = DEFAULT_BANNER_PRIORITY;
        // With the default priorities the interstitial creates the adapter and the other two
        // formats find and share it.
        chooseAdapter(AdFormat.Interstitial);
        chooseAdapter(AdFormat.Rewarded);
        chooseAdapter(AdFormat.Banner);
        // Only the rewarded video is requested here. The interstitial waits for its own timer, and
        // the banner for a caller.
        loadRewardedAd();
    }

    /// <summary>
    /// Runs once after start-up and again after each closed interstitial. The state is checked
    /// after the wait, so an ad that became ready meanwhile causes no new load.
    /// </summary>
    private IEnumerator autoLoadInterstitialDelayed()
    {
        yield return Wait.ForSeconds(AUTO_LOAD_INTERSTITIAL_DELAY);
        if (!isLoadingInterstitial && !isInterstitialAdReady()) loadInterstitialAd();
    }

    // ---- interstitial ----

    public static bool isInterstitialAdReady() => instance.interstitialAdapter?.isInterstitialReady() ?? false;

    public static void loadInterstitialAd()
    {
        var m = instance;
        if (m.interstitialAdapter == null || m.isLoadingInterstitial) return;
        // Set before the call, because an adapter may report LoadSucceeded inside
        // loadInterstitial, and that report clears the flag. Setting it afterwards would leave it
        // stuck on.
        m.isLoadingInterstitial = true;
        m.interstitialAdapter.loadInterstitial();
    }

    /// <summary>
    /// With no interstitial ready, the callback runs at once inside this call and no Show event is
    /// raised, so the caller's flow continues either way. Otherwise it waits for the close or
    /// show-failed report.
    /// </summary>
    public static void showInterstitialAd(Action? finishCallback)
    {
        var m = instance;
        if (!isInterstitialAdReady())
        {
            finishCallback?.Invoke();
            return;
        }
        AdActionEvent.trigger(AdAction.Show);
        // Stored before the show call, so that a report arriving during it already has its
        // callback in place.
        m.interstitialAdFinishCallback = finishCallback;
        m.interstitialAdapter!.showInterstitial();
        AnalyticHelper.logEventShowAd(m.interstitalServiceName, nameof(AdFormat.Interstitial));
    }

    /// <summary>
    /// Called by the adapter, possibly in the middle of an SDK notice. Only the loading flag
    /// changes at once; the rest is left to routines. A failed show ends the request like a close
    /// but does not schedule another load.
    /// </summary>
    private void onInterstitialReport(AdStatus status, string? message)
    {
        switch (status)
        {
            case AdStatus.LoadFailed:
                // The adapter is captured now, so the routine can see a frame later whether the
                // format still uses the one that failed.
                StartRoutine(loadFailedDelayed(AdFormat.Interstitial, interstitialAdapter, message));
                break;
            case AdStatus.LoadSucceeded:
                isLoadingInterstitial = false;
                break;
            case AdStatus.ShowFailed:
                StartRoutine(interstitialFinished());
                break;
            case AdStatus.Closed:
                StartRoutine(interstitialFinished());
                StartRoutine(autoLoadInterstitialDelayed());
                break;
        }
    }

    private IEnumerator interstitialFinished()
    {
        yield return null;
        // The field is emptied before the call, because the callback may show another ad and store
        // its own callback there; clearing afterwards would erase that one. The Hide event follows
        // the callback.
        var callback = interstitialAdFinishCallback;
        interstitialAdFinishCallback = null;
        callback?.Invoke();
        AdActionEvent.trigger(AdAction.Hide);
    }

    // ---- rewarded ----

    public static bool isRewardedAdReady() => instance.rewardedAdapter?.isRewardedReady() ?? false;

    public static void loadRewardedAd() => instance.rewardedAdapter?.loadRewarded();

    /// <summary>
    /// The call of every reward button: a toast when no video is ready, otherwise a rewarded video whose
    /// result calls <paramref name="onSuccess"/> (reward earned) or <paramref name="onFailed"/>, at most once.
    /// </summary>
    public static void showRewardedVideoValidated(Action? onSuccess, Action? onFailed)
    {
        // Neither callback runs in this case; the toast is the only answer.
        if (!isRewardedAdReady())
        {
            GameServices.toasts?.showToast(NO_ADS_MESSAGE, TOAST_LIFE_TIME);
            return;
        }
        showRewardedVideo(rewarded =>
        {
            if (rewarded) onSuccess?.Invoke();
            else onFailed?.Invoke();
        });
    }

    /// <summary>
    /// An editor run answers true inside the call, without touching the manager or raising ad
    /// events. Otherwise, with no video ready, it returns without calling the callback, so callers
    /// that need an answer must check readiness first.
    /// </summary>
    public static void showRewardedVideo(Action<bool>? callback)
    {
        if (GameServices.runningInEditor)
        {
            callback?.Invoke(true);
            return;
        }
        var m = instance;
        if (!isRewardedAdReady()) return;
        AdActionEvent.trigger(AdAction.Show);
        m.rewardedAdFinishCallback = callback;
        // The showing flag and serial must be set before the adapter call, since a close report
        // reads both at once, without waiting a frame.
        m._rewardedShowing = true;
        m._rewardedShowSerial++;
        m.rewardedAdapter!.showRewarded();
        AnalyticHelper.logEventShowAd(m.rewardedServiceName, nameof(AdFormat.Rewarded));
    }

    /// <summary>
    /// Reward and close can arrive in either order. A reward or a failed show settles the request
    /// on the next frame, while a close only starts a waiting period. LoadSucceeded needs no
    /// handling because readiness is asked of the adapter directly.
    /// </summary>
    private void onRewardedReport(AdStatus status, string? message)
    {
        switch (status)
        {
            case AdStatus.LoadFailed:
                StartRoutine(loadFailedDelayed(AdFormat.Rewarded, rewardedAdapter, message));
                break;
            case AdStatus.ShowFailed:
                StartRoutine(rewardedResult(false));
                break;
            case AdStatus.Rewarded:
                StartRoutine(rewardedResult(true));
                break;
            case AdStatus.Closed:
                if (_rewardedShowing) StartRoutine(rewardedClosed(_rewardedShowSerial));
                break;
        }
    }

    private IEnumerator rewardedResult(bool rewarded)
    {
        yield return null;
        finishRewarded(rewarded);
    }

    /// <summary>
    /// Example: showing 1 closes and this routine waits with serial 1. If the reward arrives
    /// meanwhile, the showing flag is off and nothing happens here. If the player has even started
    /// showing 2 by then, 1 no longer matches 2, so the new request is left alone.
    /// </summary>
    private IEnumerator rewardedClosed(int serial)
    {
        yield return null;
        yield return Wait.ForRealSeconds(REWARD_AFTER_CLOSE_GRACE);
        // Closed before the reward, and no reward came after: the request ends unrewarded.
        if (_rewardedShowing && serial == _rewardedShowSerial) finishRewarded(false);
    }

    /// <summary>
    /// Ends the showing: turning the flag off disarms a pending close check, and emptying the
    /// callback field before the call keeps a callback stored by a new request from being lost.
    /// </summary>
    private void finishRewarded(bool rewarded)
    {
        _rewardedShowing = false;
        var callback = rewardedAdFinishCallback;
        rewardedAdFinishCallback = null;
        callback?.Invoke(rewarded);
        AdActionEvent.trigger(AdAction.Hide);
    }

    // ---- banner ----

    public static void loadAndShowBannerAd(Action? onShow)
    {
        var m = instance;
        if (m.bannerAdapter == null || m.isLoadingBanner) return;
        m.bannerAdPresentCallback = onShow;
        m.isLoadingBanner = true;
        m.bannerAdapter.loadAndShowBanner();
    }

    public static void displayBanner()
    {
        var m = instance;
        if (m.isLoadedBanner) m.bannerAdapter?.displayBanner();
    }

    public static void hideBanner()
    {
        var m = instance;
        if (m.isLoadedBanner) m.bannerAdapter?.hideBanner();
    }

    public static bool isBannerAdLoaded() => instance.isLoadedBanner;

    private void onBannerReport(AdStatus status, string? message)
    {
        switch (status)
        {
            case AdStatus.ShowSucceeded:
                StartRoutine(bannerImpression());
                break;
            case AdStatus.LoadFailed:
                StartRoutine(loadFailedDelayed(AdFormat.Banner, bannerAdapter, message));
                break;
        }
    }

    /// <summary>
    /// The present callback is used up by the first impression, while the analytics event is logged
    /// for each one reported.
    /// </summary>
    private IEnumerator bannerImpression()
    {
        yield return null;
        isLoadingBanner = false;
        isLoadedBanner = true;
        var callback = bannerAdPresentCallback;
        bannerAdPresentCallback = null;
        callback?.Invoke();
        AnalyticHelper.logEventShowAd(bannerServiceName, nameof(AdFormat.Banner));
    }

    // ---- choosing adapters and falling back ----

    /// <summary>Picks the format's adapter from the digit of its priority that its factor selects.</summary>
    internal void chooseAdapter(AdFormat format)
    {
        // Example: priority 13 with factor 1 gives 13 / 1 % 10 = 3, the mediation service; with
        // factor 10 it gives 1, which has no adapter. The zero check prevents a division by zero,
        // since repeated unchecked multiplication by ten can wrap an int to 0.
        int factor = factorOf(format);
        int id = factor == 0 ? 0 : priorityOf(format) / factor % 10;
        if (id <= 0)
        {
            setAdapter(format, null);
            return;
        }
        var created = createAdapter((AdService)id);
        // An id without an adapter leaves the format's adapter and service name as they were; the
        // fallback has already set the adapter to null by then.
        if (created == null) return;
        string serviceName = ((AdService)id).ToString();
        setServiceName(format, serviceName);
        // A shared adapter wins and the new object is dropped. That costs nothing, because an
        // adapter registers with the SDK only in its init methods, not in its constructor.
        var adapter = sharedAdapter(format, serviceName) ?? created;
        setAdapter(format, adapter);
        switch (format)
        {
            case AdFormat.Interstitial:
                adapter.initInterstitial(_interstitialReport);
                Log.Message("\tinter service = " + serviceName);
                break;
            case AdFormat.Rewarded:
                adapter.initRewarded(_rewardedReport);
                Log.Message("\trewarded service = " + serviceName);
                break;
            default:
                adapter.initBanner(_bannerReport);
                Log.Message("\tbanner service = " + serviceName);
                break;
        }
    }

    /// <summary>
    /// Takes the SDK as it is bound at this moment, so the host must bind it before the start-up
    /// delay ends. With none bound an adapter is still made, but it is never ready.
    /// </summary>
    private static AdAdapter? createAdapter(AdService service) =>
        service == AdService.Mediation ? new SimpleAdAdapter(GameServices.adSdk) : null;

    // One adapter object serves every format of its service; the others are looked at in a fixed order.
    private AdAdapter? sharedAdapter(AdFormat format, string serviceName) => format switch
    {
        AdFormat.Interstitial => sameService(rewardedAdapter, rewardedServiceName, serviceName)
                                 ?? sameService(bannerAdapter, bannerServiceName, serviceName),
        AdFormat.Rewarded => sameService(interstitialAdapter, interstitalServiceName, serviceName)
                             ?? sameService(bannerAdapter, bannerServiceName, serviceName),
        _ => sameService(interstitialAdapter, interstitalServiceName, serviceName)
             ?? sameService(rewardedAdapter, rewardedServiceName, serviceName),
    };

    /// <summary>
    /// The null check matters because a dropped adapter leaves its service name behind.
    /// </summary>
    private static AdAdapter? sameService(AdAdapter? adapter, string adapterService, string serviceName) =>
        adapter != null && adapterService == serviceName ? adapter : null;

    /// <summary>
    /// Moves one format to its next service. A second report of the same load normally finds the
    /// adapter already replaced or null and stops.
    /// </summary>
    private IEnumerator loadFailedDelayed(AdFormat format, AdAdapter? failing, string? error)
    {
        yield return null;
        // Already handled (a second failure report of the same load) or the format moved on.
        if (failing == null || adapterOf(format) != failing) yield break;
        // Logged before the switch, while the stored name is still that of the failed service.
        AnalyticHelper.logEventLoadAdFailed(serviceNameOf(format), format.ToString(), error ?? "");

        // The failing format counts as one itself, so two or more means another format still
        // depends on the adapter, and destroying it would silence that format's callbacks.
        int references = (interstitialAdapter == failing ? 1 : 0) + (rewardedAdapter == failing ? 1 : 0)
                         + (bannerAdapter == failing ? 1 : 0);
        if (references < 2) failing.destroy();

        // The loading flags must be off before the retry below, as loadInterstitialAd returns
        // early while its flag is set.
        if (format == AdFormat.Interstitial) isLoadingInterstitial = false;
        else if (format == AdFormat.Banner)
        {
            isLoadingBanner = false;
            isLoadedBanner = false;
        }

        // Cleared first because chooseAdapter may return without setting an adapter, which would
        // keep the failed one in use.
        setAdapter(format, null);
        setFactor(format, unchecked(factorOf(format) * 10));
        chooseAdapter(format);

        switch (format)
        {
            case AdFormat.Interstitial: loadInterstitialAd(); break;
            case AdFormat.Rewarded: loadRewardedAd(); break;
            // A banner is not requested again here; its waiting callback is dropped uncalled, and
            // the next loadAndShowBannerAd uses the newly chosen adapter.
            default: bannerAdPresentCallback = null; break;
        }
    }

    private AdAdapter? adapterOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitialAdapter,
        AdFormat.Rewarded => rewardedAdapter,
        _ => bannerAdapter,
    };

    private void setAdapter(AdFormat format, AdAdapter? adapter)
    {
        if (format == AdFormat.Interstitial) interstitialAdapter = adapter;
        else if (format == AdFormat.Rewarded) rewardedAdapter = adapter;
        else bannerAdapter = adapter;
    }

    private string serviceNameOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitalServiceName,
        AdFormat.Rewarded => rewardedServiceName,
        _ => bannerServiceName,
    };

    private void setServiceName(AdFormat format, string serviceName)
    {
        if (format == AdFormat.Interstitial) interstitalServiceName = serviceName;
        else if (format == AdFormat.Rewarded) rewardedServiceName = serviceName;
        else bannerServiceName = serviceName;
    }

    private int priorityOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitialPriority,
        AdFormat.Rewarded => rewardedPriority,
        _ => bannerPriority,
    };

    private int factorOf(AdFormat format) => format switch
    {
        AdFormat.Interstitial => interstitialFactor,
        AdFormat.Rewarded => rewardedFactor,
        _ => bannerFactor,
    };

    private void setFactor(AdFormat format, int factor)
    {
        if (format == AdFormat.Interstitial) interstitialFactor = factor;
        else if (format == AdFormat.Rewarded) rewardedFactor = factor;
        else bannerFactor = factor;
    }
}
