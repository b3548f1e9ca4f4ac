using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Board;
using Numbloom.Game.Tests.Shell.Ads;
using Numbloom.Game.Tests.Support;
using Numbloom.Game.Tests.Ui.Popup;

namespace Numbloom.Game.Tests.Rewards.Cash;

/// <summary>
/// The game scene with the cash screens on the headless host: the in-memory reward service (open), a
/// hand-driven ad SDK, the global canvas, and the HUD's balance displays. Records log lines.
/// </summary>
internal sealed class CashFixture : IDisposable
{
    public const string CASH_OUT = PopupCashOut.TEMPLATE_NAME;

    public readonly PopupFixture Popups;
    public readonly FakeRewardService Service = new();
    public readonly List<string> Messages = new();
    public BoardFixture Board { get; }
    private readonly Action<LogLevel, string> _sink;

    public CashFixture(PreferenceStore? store = null, bool loadBoard = true, Action<CashFixture>? beforeLoad = null)
    {
        Popups = new PopupFixture(store);
        _sink = (_, text) => Messages.Add(text);
        Log.AddSink(_sink);
        CashTemplates.register();
        CashOutTemplates.register();
        Board = new BoardFixture(Popups.Host);
        GameServices.adSdk = Popups.Ads;
        GameServices.analytics = new RecordingServices(Popups.Lines);
        GameServices.rewardService = Service;
        GameServices.toasts = Popups.Canvas;
        beforeLoad?.Invoke(this);
        if (loadBoard) Board.LoadIdle();
    }

    public GameController Controller => Board.Controller;
    public CanvasGlobal Canvas => Popups.Canvas;
    public PopupCardReward? Card => Canvas.GOCache.TryGetValue(nameof(PopupCardReward), out var n) ? n.GetComponent<PopupCardReward>() : null;
    public bool CardShown => Canvas.isAlreadyShown<PopupCardReward>();
    public CurrencyUIDirectorPP HudPP => CurrencyUIDirectorPP.instance!;
    public CurrencyUIDirectorAM HudAM => CurrencyUIDirectorAM.instance!;

    public void Advance(double seconds) => Popups.Advance(seconds);
    public void Step() => Popups.Step();

    public void Tap(Node node) => Popups.Tap(node.WorldPosition);

    /// <summary>Makes a rewarded ad ready.</summary>
    public void StartAds() => Popups.StartAds();

    /// <summary>The running ad plays to the end and closes.</summary>
    public void WatchAd()
    {
        Popups.Ads.grantReward();
        Popups.Ads.closeRewarded();
        Step();
        Step();
    }

    /// <summary>Flying coins on screen (pooled ones wait hidden).</summary>
    public int FlyingIcons()
    {
        var icons = new List<CFxIcon>();
        Popups.Runtime.ActiveScene.Root.GetComponentsInChildren(icons, false);
        return icons.Count;
    }

    public static Vector2 Origin => Vector2.Zero;

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Popups.Dispose();
    }
}
