using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Nexal;
using Numbloom.Game.Tests.Shell.Ads;
using Numbloom.Game.Tests.Support;

namespace Numbloom.Game.Tests.Ui.GameOver;

/// <summary>
/// The headless host with the global canvas, the start-up object (which carries scene switches), the real
/// game scene, a hand-driven ad SDK and recorders for toasts, analytics, the review prompt and opened links.
/// </summary>
internal sealed class GameOverFixture : IDisposable, IReviewPrompt, IUrlOpener
{
    public readonly HeadlessHost Host;
    public readonly FakeAdSdk Ads = new();
    public readonly List<string> Log = new();
    public readonly List<string> OpenedUrls = new();
    public int ReviewRequests;

    public GameOverFixture(PreferenceStore? store = null, DateTime? today = null)
    {
        TestRun.Begin(seed: 11, store);
        Host = new HeadlessHost(wallClockStart: today);

        var services = new RecordingServices(Log);
        GameServices.adSdk = Ads;
        GameServices.toasts = services;
        GameServices.analytics = services;
        GameServices.reviewPrompt = this;
        GameServices.urlOpener = this;
        GameServices.runningInEditor = false;

        GameProgress.init();
        DiamondHelper.initDiamonds();
        GameSetting.init();
        RatingHelper.init();
        UiTemplates.registerAll();
        GameOverMenuTemplates.register();
        GameScene.registerTemplates();
        GameScene.register(Host.Runtime);
        Canvas = CanvasGlobal.create(Host.Runtime.PersistentRoot);
        Host.Runtime.PersistentRoot.CreateChild("InitScript").AddComponent<InitScript>();
        InitScript.analyticsAvailable = true;
        _ = AdManager.instance;
        Host.Runtime.LoadSceneImmediately(GameScene.SCENE_NAME);
        // Let the ad manager choose its adapters and the board finish its set-up.
        Advance(1.2);
        Log.Clear();
    }

    public CanvasGlobal Canvas { get; }
    public Runtime Runtime => Host.Runtime;
    public GameController Board => GameController.instance!;

    public void requestReview() => ReviewRequests++;

    public void openUrl(string url) => OpenedUrls.Add(url);

    public void Step() => Host.Step();

    public void Advance(double seconds) => Host.Advance(seconds);

    public void Back() => Host.PressBack();

    public void Tap(Node node) => Host.Tap(node.WorldPosition);

    /// <summary>The game-over popup for a game that ended with <paramref name="score"/>.</summary>
    public PopupGameOver OpenGameOver(int score)
    {
        Board.score = score;
        Canvas.showPopupGameOver();
        return Cached<PopupGameOver>();
    }

    public PopupMenu OpenMenu()
    {
        Canvas.showPopupMenu();
        return Cached<PopupMenu>();
    }

    public T Cached<T>() where T : global::Popup => Canvas.GOCache[typeof(T).Name].GetComponent<T>()!;

    public bool IsShown<T>() where T : global::Popup => Canvas.isAlreadyShown<T>();

    /// <summary>A watched rewarded video: the SDK grants the reward and closes; the result lands a frame later.</summary>
    public void WatchAd()
    {
        Ads.grantReward();
        Ads.closeRewarded();
        Advance(0.1);
    }

    public static Node Child(Node root, string path)
    {
        var node = root;
        foreach (var name in path.Split('/')) node = Find(node, name) ?? throw new InvalidOperationException("no node " + name);
        return node;
    }

    private static Node? Find(Node node, string name)
    {
        var direct = node.FindChild(name);
        if (direct != null) return direct;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var deeper = Find(node.GetChild(i)!, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public void Dispose()
    {
        // Run-long objects (canvas, start-up object, sound player) must not reach the next test through their statics.
        var persistent = Runtime.PersistentRoot;
        for (int i = persistent.ChildCount - 1; i >= 0; i--) Runtime.Destroy(persistent.GetChild(i));
        Host.Step();
        TestRun.End();
        // The scene goes too, so its listeners leave the event bus.
        Host.Dispose();
    }
}
