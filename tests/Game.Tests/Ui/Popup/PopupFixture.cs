using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Nexal;
using Numbloom.Game.Tests.Shell.Ads;
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox;

namespace Numbloom.Game.Tests.Ui.Popup;

/// <summary>
/// The headless host with a fresh template registry and preference store, the interface's templates,
/// the global canvas, and a few bare test popups. A hand-driven ad SDK, the sandbox reward service and an
/// analytics recorder stand in for the outside services. Captures error lines.
/// </summary>
internal sealed class PopupFixture : IDisposable
{
    public const string PLAIN = "TestPlain";
    public const string ANIMATED = "TestAnimated";
    public const string TOUCH_OUT = "TestTouchOut";
    public const string REFUSING = "TestRefusing";

    public readonly HeadlessHost Host = new();
    public readonly List<string> Errors = new();
    public readonly FakeAdSdk Ads = new();

    /// <summary>Analytics events, one line each, in the order they were sent.</summary>
    public readonly List<string> Lines = new();
    private readonly Action<LogLevel, string> _sink;

    public PopupFixture(PreferenceStore? store = null)
    {
        _sink = (level, text) => { if (level == LogLevel.Error) Errors.Add(text); };
        Log.AddSink(_sink);
        TestRun.Begin(seed: 7, store);
        GameServices.adSdk = Ads;
        GameServices.analytics = new RecordingServices(Lines);
        GameServices.rewardService = RewardService = new SandboxRewardService(Host.Runtime, startDelaySeconds: 0);
        // Open, as in play: a service that is not open counts no ads.
        RewardService.initRewardService(new RewardServiceStartInfo("Numbloom", "android", "", "1.0.0", "", "", ""), null, null);
        InitScript.analyticsAvailable = true;
        UiTemplates.registerAll();
        register(PLAIN, p => bare<RecordingPopup>(p, PLAIN));
        register(ANIMATED, p => { var n = bare<RecordingPopup>(p, ANIMATED); n.AddComponent<PopupAnimator>(); return n; });
        register(TOUCH_OUT, p =>
        {
            var n = bare<RecordingPopup>(p, TOUCH_OUT);
            n.GetComponent<RecordingPopup>()!.hideOnTouchOut = true;
            n.AddComponent<PopupAnimator>();
            return n;
        });
        register(REFUSING, p => bare<RefusingPopup>(p, REFUSING));
        BoosterHelper.init();
        DiamondHelper.initDiamonds();
        Canvas = CanvasGlobal.create(Host.Runtime.PersistentRoot);
        Host.Step();
        Host.Step();
    }

    public CanvasGlobal Canvas { get; }
    public SandboxRewardService RewardService { get; }
    public Runtime Runtime => Host.Runtime;
    /// <summary>Where popups, their dim backgrounds and the toast are placed: the global canvas's fitted layer.</summary>
    public Node CanvasNode => Canvas.popupLayer!.Node;

    public T Open<T>(string name) where T : global::Popup => Canvas.openPopupInternal<T>(name)!;

    public void Step() => Host.Step();

    /// <summary>Brings up the ad manager, lets it choose its adapters and makes a rewarded video ready.</summary>
    public void StartAds()
    {
        _ = AdManager.instance;
        Advance(1.05);
        Ads.rewardedReady = true;
    }

    public void Advance(double seconds) => Host.Advance(seconds);

    public void Tap(Vector2 at) => Host.Tap(at);

    public void Back() => Host.PressBack();

    /// <summary>Children of that name on screen (pooled ones wait hidden).</summary>
    public int CountChildren(Node parent, string name)
    {
        int n = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i)!;
            if (child.Name == name && !child.IsDestroyed && child.ActiveSelf) n++;
        }
        return n;
    }

    public void Dispose()
    {
        // The canvas and the run-long objects must not reach a later test through their statics.
        Host.Dispose();
        Log.RemoveSink(_sink);
        TestRun.End();
    }

    private static void register(string name, Func<Node, Node> build) =>
        Templates.Register(ResourceLoader.getPathPopup<global::Popup>(name), build);

    private static Node bare<T>(Node parent, string name) where T : global::Popup, new()
    {
        var root = PopupArt.createPopupRoot(parent, name);
        root.AddComponent<T>();
        return root;
    }
}

/// <summary>A popup that writes down every callback it hears, in order.</summary>
internal class RecordingPopup : global::Popup
{
    public readonly List<string> Heard = new();

    public void Listen() => SetPopupListener(a => Heard.Add("listener " + a));

    protected override void onPopupAction(PopupAction action) => Heard.Add("action " + action);
}

/// <summary>A popup that answers the back key with a refusal.</summary>
internal sealed class RefusingPopup : RecordingPopup
{
    public int BackPresses;

    public override bool onBackPress()
    {
        BackPresses++;
        return BackPressHandler.BACK_PRESS_DISABLED;
    }
}
