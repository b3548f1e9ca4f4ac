/*
 * Drives a headless host from start-up to the game scene and checks the timing, the stored
 * preferences and the switches that are set on the way. Each test has its own host and temporary
 * data folder; the constructor opens a TestRun and Dispose closes it. The loading tests use
 * StartLoadingScreen, which builds a bare loading screen, and SecondsUntilGameScene, which runs it
 * to its end. The transition tests start from TransitionRig, and the last two go through
 * GameApp.Start. Prefs, Log and InitScript are reached through statics, so what a test changes
 * there outlasts its host unless it is put back.
 */
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox;
using Numbloom.Sandbox.Ads;
using Numbloom.Sandbox.Analytics;
using Numbloom.Sandbox.Platform;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Startup;

public sealed class StartupTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _dataDir = Directory.CreateTempSubdirectory("numbloom-startup-").FullName;

    /// <summary>
    /// Filled by the sink; the full-program test prints these lines when the cash features do not
    /// come on in time.
    /// </summary>
    private readonly List<string> _log = new();
    private readonly Action<LogLevel, string> _sink;

    public StartupTests()
    {
        TestRun.Begin(seed: 1);
        // Kept in a field because RemoveSink in Dispose needs the same delegate that was added
        // here; a second lambda with the same body would not be equal to it.
        _sink = (level, text) => _log.Add(level + ": " + text);
        Log.AddSink(_sink);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        _host.Dispose();
        TestRun.End();
        // The platform is static, so without this a FakePlatform set by one test would still
        // answer in the next.
        InitScript.platform = new DesktopPlatformInfo();
        Directory.Delete(_dataDir, true);
    }

    /// <summary>
    /// An iOS platform that counts what it is asked to do. The answer to the prompt comes from a
    /// separate field, so a test can set the status before the prompt and the player's reply apart
    /// from each other.
    /// </summary>
    private sealed class FakePlatform : IPlatformInfo
    {
        public TrackingAuthorizationStatus status = TrackingAuthorizationStatus.NOT_DETERMINED;
        public TrackingAuthorizationStatus answer = TrackingAuthorizationStatus.DENIED;
        public int attributionRegistrations, prompts;
        public int? conversionValue;
        public bool isIOS => true;
        public TrackingAuthorizationStatus getTrackingAuthorizationStatus() => status;
        /// <summary>
        /// Answers inside the call, so the callback has finished before the request returns; status
        /// itself stays as the test set it.
        /// </summary>
        public void requestTrackingAuthorization(Action<TrackingAuthorizationStatus> onAnswer) { prompts++; onAnswer(answer); }
        public string advertisingIdentifier => "idfa";
        public void registerAppForAdNetworkAttribution() => attributionRegistrations++;
        public void updateConversionValue(int value) => conversionValue = value;
    }

    /// <summary>A loading screen on its own with <paramref name="objects"/> objects, and a stand-in game scene.</summary>
    private LoadingScene StartLoadingScreen(int objects)
    {
        LoadingScene? loading = null;
        // An empty builder is enough: the tests only look at the name of the active scene.
        _host.Runtime.RegisterScene(SceneHelper.SN_GAME, _ => { });
        _host.Runtime.RegisterScene("Loading", scene =>
        {
            var canvas = Numbloom.Engine.UI.Ui.CreateCanvas(scene, "Canvas");
            loading = canvas.Node.AddComponent<LoadingScene>();
            loading.rootCanvas = canvas.Node.AddComponent<FadeGroup>();
            for (int i = 0; i < objects; i++)
            {
                var item = canvas.Node.CreateChild("Item" + i);
                // Items start inactive so that a test can count how many the loading screen has
                // turned on so far.
                item.SetActive(false);
                loading.objectsToLoad.Add(item);
            }
        });
        _host.Runtime.LoadSceneImmediately("Loading");
        // Set by the scene builder, which has to run inside LoadSceneImmediately for this to be
        // non-null.
        return loading!;
    }

    /// <summary>
    /// Measures from the moment of the call, so a caller that has already advanced the host must
    /// add that time itself. Fails when the game scene is not reached within the limit of 10.
    /// </summary>
    private double SecondsUntilGameScene()
    {
        double start = _host.Runtime.Time.RealTime;
        Assert.True(_host.RunUntil(() => _host.Runtime.ActiveScene.Name == SceneHelper.SN_GAME, 10));
        return _host.Runtime.Time.RealTime - start;
    }

    /// <summary>
    /// Activations come 0.1 s apart: 5 objects take 0.5 s and are topped up to 3 s, while 40
    /// objects take 4 s and are already past the minimum.
    /// </summary>
    [Theory]
    [InlineData(5, 3.0)]  // 0.5 s of activations, then 2.5 s of waiting
    [InlineData(40, 4.0)] // 4 s of activations, no extra wait
    public void Loading_screen_stays_at_least_three_seconds(int objects, double expectedSeconds)
    {
        // Fine frames: every wait ends within a millisecond of its time.
        _host.FrameSeconds = 1.0 / 1024;
        var loading = StartLoadingScreen(objects);
        _host.Advance(0.25);
        // By 0.25 s the items due at 0, 0.1 and 0.2 s are on, which makes three in both cases.
        Assert.Equal(3, loading.objectsToLoad.Count(o => o.ActiveSelf));
        // The 0.25 s advanced above came before the measurement began, so it is added back.
        Assert.InRange(SecondsUntilGameScene() + 0.25, expectedSeconds - 0.01, expectedSeconds + 0.05);
    }

    /// <summary>
    /// Two loading screens stand for two starts on the same preferences: the session count goes to
    /// 2, while the attribution call stays at 1.
    /// </summary>
    [Fact]
    public void Sessions_count_every_start_and_ios_registers_attribution_only_the_first_time()
    {
        var platform = new FakePlatform { status = TrackingAuthorizationStatus.AUTHORIZED };
        InitScript.platform = platform;
        StartLoadingScreen(1);
        StartLoadingScreen(1);
        Assert.Equal(2, Prefs.GetInt("sessions", 0));
        Assert.Equal(1, platform.attributionRegistrations);
        Assert.Equal(3, platform.conversionValue);
    }

    /// <summary>
    /// The last column is the stored consent: 1 for authorized, 0 for denied, and -1 when the key
    /// was never written, since -1 is the default passed to GetInt. The third row has an answer of
    /// AUTHORIZED, so a prompt shown by mistake would store 1 and be noticed.
    /// </summary>
    [Theory]
    [InlineData(TrackingAuthorizationStatus.NOT_DETERMINED, TrackingAuthorizationStatus.DENIED, 1, 0)]
    [InlineData(TrackingAuthorizationStatus.NOT_DETERMINED, TrackingAuthorizationStatus.AUTHORIZED, 1, 1)]
    [InlineData(TrackingAuthorizationStatus.DENIED, TrackingAuthorizationStatus.AUTHORIZED, 0, -1)] // already decided: no prompt
    public void Tracking_prompt_only_when_undecided(TrackingAuthorizationStatus status, TrackingAuthorizationStatus answer, int prompts, int consent)
    {
        var platform = new FakePlatform { status = status, answer = answer };
        InitScript.platform = platform;
        StartLoadingScreen(1);
        _host.Step();
        Assert.Equal(prompts, platform.prompts);
        Assert.Equal(consent, Prefs.GetInt("consent_agreed", -1));
        // The returned time is not needed; the assertion inside checks that loading still reaches
        // the game scene after the prompt step.
        SecondsUntilGameScene();
    }

    /// <summary>
    /// Days are stored as yyyymmdd integers, so comparing the numbers compares the days. In the
    /// first row 1800 s were played but only 600 s have passed since midnight, so 600 is stored; in
    /// the third, 500 + 1200 gives 1700.
    /// </summary>
    [Theory]
    // Quitting at 00:10 after 30 minutes of play, an earlier day stored: only the 600 s of today count.
    [InlineData(20261222, 500, "2026-12-23 00:10:00", 1800, 20261223, 600)]
    // A new day replaces the stored time with this run's.
    [InlineData(20261222, 500, "2026-12-23 15:00:00", 1200, 20261223, 1200)]
    // The same day adds up.
    [InlineData(20261223, 500, "2026-12-23 15:00:00", 1200, 20261223, 1700)]
    // A stored day later than today (clock turned back) is left alone.
    [InlineData(20261224, 500, "2026-12-23 15:00:00", 1200, 20261224, 500)]
    public void Online_time_at_quit(int storedDate, int storedTime, string now, double played, int expectedDate, int expectedTime)
    {
        Prefs.SetInt("or_last_online_date", storedDate);
        Prefs.SetInt("or_online_time", storedTime);
        // Both the clock and the play time are passed in, so the result does not depend on when
        // the test runs; the invariant culture keeps the parsing independent of the machine's
        // locale.
        InitScript.recordOnlineTime(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), played);
        Assert.Equal(expectedDate, Prefs.GetInt("or_last_online_date", 0));
        Assert.Equal(expectedTime, Prefs.GetInt("or_online_time", 0));
    }

    /// <summary>
    /// Returns the cover and a list that gets a scene's name each time it is built. "A" is loaded
    /// here, so the list already holds it when a test begins. The canvas and InitScript hang on the
    /// persistent root, outside the scene being replaced.
    /// </summary>
    private (FadeGroup cover, List<string> scenes) TransitionRig()
    {
        var scenes = new List<string>();
        _host.Runtime.RegisterScene("A", _ => scenes.Add("A"));
        _host.Runtime.RegisterScene("B", _ => scenes.Add("B"));
        _host.Runtime.LoadSceneImmediately("A");
        CanvasGlobal.create(_host.Runtime.PersistentRoot);
        _host.Runtime.PersistentRoot.CreateChild("InitScript").AddComponent<InitScript>();
        return (CanvasGlobal.instance!.groupSceneTransition!, scenes);
    }

    [Fact]
    public void Scene_transition_fades_in_switches_stays_and_fades_out()
    {
        var (cover, scenes) = TransitionRig();
        _host.FrameSeconds = 0.05;
        bool switched = false;
        // 0.5 s of fading in, 0.5 s of stay and 0.3 s of fading out, 1.3 s in all. At 0.25 s the
        // cover is about half opaque; at 0.55 s the scene has been switched and the cover is still
        // full.
        SceneHelper.performSceneTransition("B", 0.5f, 0.5f, 0.3f, () => switched = true);
        Assert.True(cover.Node.ActiveSelf);
        _host.Advance(0.25);
        Assert.InRange(cover.Alpha, 0.4f, 0.6f);
        Assert.False(switched);
        _host.Advance(0.3);
        Assert.True(switched);
        Assert.Equal(new[] { "A", "B" }, scenes);
        Assert.Equal(1f, cover.Alpha);
        // Brings the total to 1.4 s, just past the 1.3 s the whole transition takes.
        _host.Advance(0.5 + 0.35);
        Assert.False(cover.Node.ActiveSelf);
    }

    [Fact]
    public void Scene_transition_without_fades_switches_at_once_and_hides_right_after_the_stay()
    {
        var (cover, scenes) = TransitionRig();
        _host.FrameSeconds = 0.05;
        // With no fades only the 0.5 s stay is left: the cover is still up at 0.45 s and gone at
        // 0.55 s.
        SceneHelper.performSceneTransition("B", 0f, 0.5f, 0f, null);
        Assert.Equal(new[] { "A", "B" }, scenes); // switched before the first frame
        _host.Advance(0.45);
        Assert.True(cover.Node.ActiveSelf);
        _host.Advance(0.1);
        Assert.False(cover.Node.ActiveSelf);
    }

    [Fact]
    public void Real_program_starts_from_the_loading_scene_and_turns_the_cash_features_on()
    {
        // The short ads and the 0.2 s analytics check keep the start-up waits inside the limits
        // used below.
        GameApp.Start(_host.Runtime, new SandboxSettings
        {
            DataDir = _dataDir,
            Ads = SandboxAdOptions.Short,
            Analytics = new SandboxAnalyticsOptions { CheckSeconds = 0.2f },
        });
        Assert.Equal(LoadingSceneBuilder.SCENE_NAME, _host.Runtime.ActiveScene.Name);
        Assert.NotNull(InitScript.instance);
        Assert.Equal(1, Prefs.GetInt("sessions", 0));

        Assert.True(_host.RunUntil(() => _host.Runtime.ActiveScene.Name == SceneHelper.SN_GAME, 5));
        // Waited for separately, because the game scene can be active before the cash features are
        // turned on.
        Assert.True(_host.RunUntil(() => GameController.instance?.isRdmEnabled == true, 5), string.Join("\n", _log));
        Assert.True(InitScript.analyticsAvailable);
        _host.Advance(1.1);
        Assert.Equal(CellState.Idle, GameController.instance!.cellState);

        // A second start-up object in the same run gives way at once.
        var second = _host.Runtime.PersistentRoot.CreateChild("Another").AddComponent<InitScript>();
        _host.Step();
        Assert.True(second.IsDestroyed);
        // The static must still point to the first object, not to the one that was just destroyed.
        Assert.NotSame(second, InitScript.instance);
    }

    [Theory]
    [InlineData(RewardServiceStartMode.Closed)]
    [InlineData(RewardServiceStartMode.Failing)]
    public void Cash_features_stay_off_when_the_service_is_not_open(RewardServiceStartMode mode)
    {
        GameApp.Start(_host.Runtime, new SandboxSettings { DataDir = _dataDir, Ads = SandboxAdOptions.Short, RewardService = mode });
        Assert.True(_host.RunUntil(() => GameController.instance != null, 5));
        // A feature that came on late would slip past a check made as soon as the controller
        // exists, so the game runs for 2 s more first.
        _host.Advance(2);
        Assert.False(GameController.instance!.isRdmEnabled);
    }
}
