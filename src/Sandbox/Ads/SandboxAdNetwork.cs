/*
 * Imitates an ad network with timers instead of real requests. Awake starts loading an
 * interstitial and a rewarded video; a finished load marks its ad ready or schedules a retry.
 * Showing an ad uses up the ready flag, opens the view and suspends the runtime, Update then runs
 * the countdown, and CloseAd resumes the game and starts the next load. The banner has its own
 * load, begun by the first displayBanner, and Update renews its impressions while it is visible.
 * Listener calls are delayed through the scheduler, so callers should not expect an answer before
 * a show method returns.
 */
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Storage;

namespace Numbloom.Sandbox.Ads;

/// <summary>
/// A stand-in for the ad-mediation SDK that runs in-process: it loads interstitials and rewarded videos after a
/// delay, shows them full-screen with a countdown (the reward only for a video watched to the end), keeps a
/// banner strip at the bottom with periodic impressions, and reports through the main-thread dispatcher.
/// </summary>
public sealed class SandboxAdNetwork : Component, IAdMediationSdk
{
    public const string NetworkName = "SandboxNetwork";
    public const string InterstitialUnitId = "sandbox-interstitial";
    public const string RewardedUnitId = "sandbox-rewarded";
    public const string BannerUnitId = "sandbox-banner";
    public const int ErrorNoAdLoaded = 509;
    public const int ErrorPlaybackFailed = 520;
    private const string DeviceIdFileName = "sandbox_ad_device_id";

    private enum Showing { None, Interstitial, Rewarded }

    private readonly SandboxAdOptions _options;
    /// <summary>
    /// The scheduler and both views are filled in by Awake, so members that use them need Awake to
    /// have run.
    /// </summary>
    private SandboxScheduler _scheduler = null!;
    private FullScreenAdView _fullScreen = null!;
    private BannerAdView _banner = null!;

    private IInterstitialAdListener? _interstitialListener;
    private IRewardedVideoAdListener? _rewardedListener;
    private IBannerAdListener? _bannerListener;
    private Action<AdAttributionInfo>? _attributionListener;
    private AdAttributionInfo? _attribution;
    private AdDeviceInfo _device = null!;

    /// <summary>
    /// Loading is true from the request until an ad arrives, the waits between retries included.
    /// While no full-screen ad is showing, a slot that is not ready is therefore already loading.
    /// </summary>
    private bool _interstitialLoading, _interstitialReady;
    private bool _rewardedLoading, _rewardedReady;
    /// <summary>
    /// Wanted is kept apart from loaded so that a banner hidden during its load does not appear
    /// when the load ends.
    /// </summary>
    private bool _bannerLoading, _bannerLoaded, _bannerWanted;
    private float _bannerRefreshLeft;
    private int _bannerImpressions;
    private readonly AdCallbackInfo _bannerInfo = new(NetworkName, "banner");

    private Showing _showing;
    /// <summary>
    /// Replaced by a new object for each ad. Notices copy the reference into a local first, so a
    /// late one still reports the ad it belongs to.
    /// </summary>
    private AdCallbackInfo _showingInfo = null!;
    private float _adSeconds, _secondsLeft;
    /// <summary>
    /// Set when the countdown reaches zero. It stops the countdown and so limits a video to one
    /// reward.
    /// </summary>
    private bool _watchedToEnd;

    /// <summary>
    /// Kept as fields so that each load and retry passes the same delegate instead of making a new
    /// one.
    /// </summary>
    private readonly Action _interstitialLoadDone;
    private readonly Action _rewardedLoadDone;
    private readonly Action _bannerLoadDone;

    private SandboxAdNetwork(SandboxAdOptions options)
    {
        _options = options;
        _interstitialLoadDone = finishInterstitialLoad;
        _rewardedLoadDone = finishRewardedLoad;
        _bannerLoadDone = finishBannerLoad;
    }

    /// <summary>Starts the network on a node that outlives scene switches; loading begins at once.</summary>
    public static SandboxAdNetwork Create(Runtime runtime, SandboxAdOptions? options = null) =>
        runtime.PersistentRoot.CreateChild("SandboxAdNetwork").AddComponent(new SandboxAdNetwork(options ?? new SandboxAdOptions()));

    public SandboxAdOptions Options => _options;
    public bool IsShowingFullScreen => _showing != Showing.None;
    /// <summary>
    /// Says whether the ad has run its full time. CloseAd does not check it, since Skip uses the
    /// same method before the end.
    /// </summary>
    public bool CanClose => _showing != Showing.None && _watchedToEnd;
    public float SecondsLeft => _secondsLeft;
    public bool IsBannerVisible => _banner.IsVisible;
    public int BannerImpressions => _bannerImpressions;

    protected override void Awake()
    {
        // Must come first, as the loads and the attribution timer below are scheduled on it.
        _scheduler = SandboxScheduler.For(Runtime);
        _fullScreen = new FullScreenAdView(Node, CloseAd);
        _banner = new BannerAdView(Node, onBannerClicked);
        _device = new AdDeviceInfo("Numbloom", "00000000-0000-0000-0000-000000000000", _options.AppVersion,
            loadDeviceId(_options.DataFolder), "com.nexal.numbloom");
        beginLoad(ref _interstitialLoading, _interstitialLoadDone);
        beginLoad(ref _rewardedLoading, _rewardedLoadDone);
        // The result is stored before the listener is called, so a listener set later can still be
        // given it by setAttributionListener.
        _scheduler.After(_options.AttributionSeconds, () =>
        {
            _attribution = new AdAttributionInfo("Organic", "");
            _attributionListener?.Invoke(_attribution);
        });
    }

    // ---- readiness and loading ----

    public bool isInterstitialReady() => _interstitialReady;

    public bool isRewardedVideoReady() => _rewardedReady;

    /// <summary>
    /// Works on whichever flag is passed by reference, so both full-screen slots share it. A call
    /// during a load or a retry wait does nothing, which keeps one timer per slot.
    /// </summary>
    private void beginLoad(ref bool loading, Action done)
    {
        if (loading) return;
        loading = true;
        _scheduler.After(_options.LoadSeconds, done);
    }

    private void finishInterstitialLoad() =>
        finishLoad(ref _interstitialLoading, ref _interstitialReady, "interstitial", _interstitialLoadDone);

    private void finishRewardedLoad() =>
        finishLoad(ref _rewardedLoading, ref _rewardedReady, "rewarded video", _rewardedLoadDone);

    /// <summary>
    /// Ends one load attempt. With no fill and the default times, attempts end about 2.5, 17.5 and
    /// 32.5 seconds after the start, and so on until the slot is filled.
    /// </summary>
    private void finishLoad(ref bool loading, ref bool ready, string what, Action retry)
    {
        loading = false;
        switch (_options.Fill)
        {
            case AdFill.Always:
                ready = true;
                Log.Message("sandbox ads: " + what + " loaded");
                return;
            case AdFill.Never:
                Log.Message("sandbox ads: no fill for " + what);
                break;
            // Covers FailLoads. It differs from no fill only in the log line; both go on to the
            // retry.
            default:
                Log.Warning("sandbox ads: " + what + " load failed: network error");
                break;
        }
        // Marked as loading again for the whole wait, so beginLoad cannot start a second timer
        // beside the retry.
        loading = true;
        _scheduler.After(_options.RetrySeconds, retry);
    }

    // ---- full-screen ads ----

    public void showInterstitial(string placement)
    {
        // Checked before the ready flag, so a refused call does not use up a loaded ad.
        if (refuseWhileShowing()) return;
        if (!_interstitialReady)
        {
            Log.Warning("sandbox ads: no interstitial loaded");
            return;
        }
        // The loaded ad is spent here, but the next load starts only when this one closes.
        _interstitialReady = false;
        open(Showing.Interstitial, placement, _options.InterstitialSeconds);
        var info = _showingInfo;
        notify(() => _interstitialListener?.onInterstitialShown(InterstitialUnitId, info));
    }

    public void showRewardedVideo(string placement)
    {
        if (refuseWhileShowing()) return;
        if (!_rewardedReady)
        {
            // No load is started here because one is already running or waiting to retry.
            notify(() => _rewardedListener?.onRewardedVideoFailedToPlay(RewardedUnitId, ErrorNoAdLoaded, "no rewarded video loaded"));
            return;
        }
        _rewardedReady = false;
        // A simulated playback failure still spends the loaded ad and starts another load. The
        // view is not opened and the game is not suspended, so no CloseAd follows.
        if (_options.FailShows)
        {
            beginLoad(ref _rewardedLoading, _rewardedLoadDone);
            notify(() => _rewardedListener?.onRewardedVideoFailedToPlay(RewardedUnitId, ErrorPlaybackFailed, "playback failed"));
            return;
        }
        open(Showing.Rewarded, placement, _options.RewardedSeconds);
        var info = _showingInfo;
        notify(() => _rewardedListener?.onRewardedVideoStarted(RewardedUnitId, info));
    }

    /// <summary>
    /// Logs the refusal itself; on true the caller only has to return.
    /// </summary>
    private bool refuseWhileShowing()
    {
        if (_showing == Showing.None) return false;
        Log.Warning("sandbox ads: a full-screen ad is already showing");
        return true;
    }

    private void open(Showing kind, string placement, float seconds)
    {
        _showing = kind;
        _showingInfo = new AdCallbackInfo(NetworkName, placement);
        // The total stays fixed while _secondsLeft runs down, because the ring needs the share of
        // the two.
        _adSeconds = seconds;
        _secondsLeft = seconds;
        _watchedToEnd = false;
        _fullScreen.Open(kind == Showing.Rewarded, seconds, placement);
        // The game beneath is held still while the ad is in front; its notices wait for the close.
        Runtime.Suspend(Node);
    }

    /// <summary>Closes the full-screen ad: the close button once it has run, or the skip button before (no reward).</summary>
    public void CloseAd()
    {
        // Makes a repeated call harmless: the runtime is resumed, a load started and a notice sent
        // once per ad.
        if (_showing == Showing.None) return;
        // Kind and info are copied before the state is cleared, as the steps below still need to
        // know which ad was closed.
        var kind = _showing;
        var info = _showingInfo;
        _showing = Showing.None;
        _fullScreen.Close();
        Runtime.Resume();
        if (kind == Showing.Interstitial)
        {
            beginLoad(ref _interstitialLoading, _interstitialLoadDone);
            notify(() => _interstitialListener?.onInterstitialClosed(InterstitialUnitId, info));
        }
        else
        {
            // Runs after a skip as well as after a full view. The closed notice carries no word of
            // the reward, which is granted by a separate notice from advanceCountdown.
            beginLoad(ref _rewardedLoading, _rewardedLoadDone);
            notify(() => _rewardedListener?.onRewardedVideoClosed(RewardedUnitId, info));
        }
    }

    protected override void Update()
    {
        if (_showing != Showing.None)
        {
            // The ad runs on the host's time: the game's own clocks stand still while it is in front.
            float adSeconds = Runtime.HostDeltaTime;
            _fullScreen.Advance(adSeconds);
            // The fade continues after the end, but the countdown does not, so the finish steps
            // run once.
            if (!_watchedToEnd) advanceCountdown(adSeconds);
            return;
        }
        // Reached only with no full-screen ad in front, so the time left until the next banner
        // impression is kept while one shows.
        float dt = Time.UnscaledDeltaTime;
        if (_banner.IsVisible)
        {
            _bannerRefreshLeft -= dt;
            // The impression sets the timer back to its full length. Time past zero is not carried
            // over, so a long frame brings one impression, not several.
            if (_bannerRefreshLeft <= 0f) bannerImpression();
        }
    }

    private void advanceCountdown(float dt)
    {
        // Held at zero, so a 0.016 second frame with 0.01 left ends the ad exactly and does not
        // show a negative time.
        _secondsLeft = MathF.Max(0f, _secondsLeft - dt);
        _fullScreen.SetSecondsLeft(_secondsLeft, _adSeconds);
        if (_secondsLeft > 0f) return;
        _watchedToEnd = true;
        bool rewarded = _showing == Showing.Rewarded;
        _fullScreen.ShowFinished(rewarded);
        // An interstitial ends without a notice; its listener hears next when the ad is closed.
        if (!rewarded) return;
        var info = _showingInfo;
        notify(() => _rewardedListener?.onRewardGranted(RewardedUnitId, info));
    }

    // ---- banner ----

    public void displayBanner()
    {
        // Remembered even when nothing is loaded yet, so finishBannerLoad knows to show the strip
        // once it can.
        _bannerWanted = true;
        if (_bannerLoaded) showBannerStrip();
        else if (!_bannerLoading)
        {
            _bannerLoading = true;
            _scheduler.After(_options.LoadSeconds, _bannerLoadDone);
        }
    }

    public void hideBanner()
    {
        // The loaded state is kept, so the next displayBanner shows the strip without a new load.
        // A load in progress also carries on.
        _bannerWanted = false;
        _banner.Hide();
    }

    private void finishBannerLoad()
    {
        _bannerLoading = false;
        // No fill and network error are treated alike. Loading is set again for the wait, so
        // displayBanner does not add a second timer.
        if (_options.Fill != AdFill.Always)
        {
            Log.Message("sandbox ads: no banner");
            _bannerLoading = true;
            _scheduler.After(_options.RetrySeconds, _bannerLoadDone);
            return;
        }
        _bannerLoaded = true;
        // If the banner was hidden meanwhile, it is only marked loaded and no impression is
        // counted.
        if (_bannerWanted) showBannerStrip();
    }

    private void showBannerStrip()
    {
        // Asking for a banner that is already visible neither counts another impression nor
        // restarts its refresh timer.
        if (_banner.IsVisible) return;
        _banner.Show();
        bannerImpression();
    }

    private void bannerImpression()
    {
        _bannerRefreshLeft = _options.BannerRefreshSeconds;
        // The count is raised after its old value is passed on: the first impression picks
        // creative 0 and leaves the count at 1.
        _banner.ShowImpression(_bannerImpressions++);
        notify(() => _bannerListener?.onBannerImpression(BannerUnitId, _bannerInfo));
    }

    private void onBannerClicked() => notify(() => _bannerListener?.onBannerClicked(BannerUnitId, _bannerInfo));

    // ---- listeners and records ----

    public void setInterstitialListener(IInterstitialAdListener? listener) => _interstitialListener = listener;

    public void setRewardedVideoListener(IRewardedVideoAdListener? listener) => _rewardedListener = listener;

    public void setBannerListener(IBannerAdListener? listener) => _bannerListener = listener;

    public void setAttributionListener(Action<AdAttributionInfo>? listener)
    {
        _attributionListener = listener;
        // Serves a listener that arrives after the result is known. One set earlier is called by
        // the timer in Awake instead. This notice goes to the listener passed in, even if another
        // replaces it before the delay ends.
        if (_attribution is { } known && listener != null) notify(() => listener(known));
    }

    public AdDeviceInfo getDeviceInfo() => _device;

    /// <summary>
    /// The ad notices look up their listener when the delay is over, not when they are queued, so
    /// one replaced in between gets the call and one set to null is passed over.
    /// </summary>
    private void notify(Action notice) => _scheduler.After(_options.NoticeSeconds, notice);

    /// <summary>
    /// Gives the id kept in the folder, or makes and stores a new one. Without a folder nothing is
    /// stored and each call gives a new id.
    /// </summary>
    private static string loadDeviceId(string? folder)
    {
        if (folder == null) return Guid.NewGuid().ToString();
        string path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            // A missing, empty or unreadable-as-Guid file falls through and is overwritten with a
            // new id. A kept one is trimmed, parsed and returned in the standard Guid format.
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept)) return kept.ToString();
            Directory.CreateDirectory(folder);
            string id = Guid.NewGuid().ToString();
            using (var file = new FileStream(path, PrivateFiles.Options(FileMode.Create, FileAccess.Write, FileShare.None)))
                file.Write(System.Text.Encoding.ASCII.GetBytes(id));
            PrivateFiles.Restrict(path);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A disk error does not stop the ads from starting; the id made here is simply not
            // stored.
            Log.Warning("sandbox ads: device id not kept: " + ex.Message);
            return Guid.NewGuid().ToString();
        }
    }
}
