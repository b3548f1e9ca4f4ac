using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Sandbox.Ads;
using Numbloom.Sandbox.Analytics;
using Numbloom.Sandbox.Platform;

namespace Numbloom.Sandbox;

/// <summary>How the sandbox services behave in this run.</summary>
public sealed record SandboxSettings
{
    /// <summary>Folder for the preference store and the services' files; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }
    public RewardServiceStartMode RewardService { get; init; } = RewardServiceStartMode.Open;
    public SandboxAdOptions Ads { get; init; } = new();
    public SandboxAnalyticsOptions Analytics { get; init; } = new();
    /// <summary>Where the machine-readable report of the run goes (see <see cref="GameReporter"/>); null reports nothing.</summary>
    public TextWriter? Report { get; init; }
}

/// <summary>
/// Starts the whole game in a frame loop with the sandbox services: the desktop program and the scene tests
/// both come in here, so they run the same program.
/// </summary>
public static class GameApp
{
    // The service draws its amounts from a stream of its own, so a seeded board replays the same either way.
    private const int RewardSeedSalt = 0x7E3A;

    public static void Install(Runtime runtime, SandboxSettings settings)
    {
        GameServices.reset();
        Prefs.Current = settings.DataDir != null ? new PreferenceStore(settings.DataDir) : PreferenceStore.CreateInMemory();

        GameServices.adSdk = SandboxAdNetwork.Create(runtime, settings.Ads with { DataFolder = settings.Ads.DataFolder ?? settings.DataDir });
        GameServices.analytics = new SandboxAnalytics(runtime, settings.DataDir ?? Path.Combine(Path.GetTempPath(), "numbloom-analytics"), settings.Analytics);
        var rewardService = new SandboxRewardService(runtime, new RewardServiceOptions
        {
            Mode = settings.RewardService,
            DataFolder = settings.DataDir,
            Seed = GameRandom.Seed is int seed ? seed ^ RewardSeedSalt : null,
        });
        // A service that fails during play (its database cannot be written) turns the cash features off at once.
        rewardService.statusChanged += () => GameController.instance?.setupForRdm();
        GameServices.rewardService = rewardService;
        GameServices.reviewPrompt = new SandboxReviewPrompt(runtime);
        GameServices.urlOpener = new SystemUrlOpener();
        GameServices.deviceLocale = new SessionDeviceLocale();
        Haptics.facility = DesktopHaptics.instance;
        InitScript.platform = new DesktopPlatformInfo();

        GameStartup.registerScenes(runtime);
        if (settings.Report != null) startReport(runtime, settings.Report);
    }

    private static void startReport(Runtime runtime, TextWriter output)
    {
        var reporter = GameReporter.install(runtime, output);
        // It tells what is on screen, the ad in front of a suspended game included.
        runtime.RunWhileSuspended(reporter.Node);
        // The full-screen ad is reported like a popup, so a test can tell when its close button is there.
        if (GameServices.adSdk is SandboxAdNetwork network && network.Node.FindChild(FullScreenAdView.NodeName) is { } adView)
            reporter.watchPanel(adView);
    }

    /// <summary>Installs the services and opens the loading scene, which leads into the game.</summary>
    public static void Start(Runtime runtime, SandboxSettings settings)
    {
        Install(runtime, settings);
        runtime.LoadSceneImmediately(LoadingSceneBuilder.SCENE_NAME);
    }
}
