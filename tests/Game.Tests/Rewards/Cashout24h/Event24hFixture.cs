using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Support;
using Numbloom.Game.Tests.Ui.Popup;

namespace Numbloom.Game.Tests.Rewards.Cashout24h;

/// <summary>
/// The popup fixture with the in-memory reward service and every template of the game (the 24-hour screens
/// and the cash-out list among them). Records every log line.
/// </summary>
internal sealed class Event24hFixture : IDisposable
{
    public const string ACCOUNT = "player@example.com";
    public readonly PopupFixture Popups = new();
    public readonly FakeRewardService Service = new();
    public readonly List<(LogLevel level, string text)> LogLines = new();
    private readonly Action<LogLevel, string> _sink;

    public Event24hFixture()
    {
        _sink = (level, text) => LogLines.Add((level, text));
        Log.AddSink(_sink);
        GameServices.rewardService = Service;
        Popup24hCashOut.requestInFlight = false;
        // Every template of the game, as the program registers them.
        GameStartup.registerScenes(Runtime);
        Now = new DateTime(2026, 12, 1, 12, 0, 0);
    }

    /// <summary>Puts the services back after a board fixture has cleared them.</summary>
    public void Reinstall()
    {
        GameServices.rewardService = Service;
        GameServices.adSdk = Popups.Ads;
        GameServices.toasts = Canvas;
    }

    public CanvasGlobal Canvas => Popups.Canvas;
    public Runtime Runtime => Popups.Runtime;

    /// <summary>The wall clock the game reads.</summary>
    public DateTime Now
    {
        get => Popups.Host.WallClock.Now;
        set => Popups.Host.WallClock.Now = value;
    }

    public void Step() => Popups.Step();
    public void Advance(double seconds) => Popups.Advance(seconds);
    public void Tap(Vector2 at) => Popups.Tap(at);

    /// <summary>A first PayPal item with that price and ad number (none when null).</summary>
    public void SetFirstItem(float price, int? adNumber = null) => Service.setRedeemItems("PayPal", ("PayPal 10", price, adNumber));

    public void SetBalance(double dollars) => Service.setBalance("PayPal", dollars);

    public bool Shown(string template) =>
        Canvas.GOCache.TryGetValue(template, out var node) && !node.IsDestroyed && node.ActiveInHierarchy;

    public T? Popup<T>(string template) where T : Popup =>
        Canvas.GOCache.TryGetValue(template, out var node) && !node.IsDestroyed ? node.GetComponent<T>() : null;

    public string ToastText => Canvas.toast!.textMessage!.Text;
    public bool ToastShown => Canvas.toast!.Node.ActiveSelf;

    public IEnumerable<string> Warnings => LogLines.Where(l => l.level == LogLevel.Warning).Select(l => l.text);

    /// <summary>The 24-hour row, made from its template on the global canvas as the list makes it.</summary>
    public ItemCashOut24h? MakeRow()
    {
        var node = Templates.Instantiate(ItemCashOut24h.TEMPLATE_PATH, Popups.CanvasNode)!;
        return node.IsDestroyed ? null : node.GetComponent<ItemCashOut24h>();
    }

    /// <summary>The node of the button named <paramref name="name"/> under <paramref name="root"/>.</summary>
    public static Node FindButton(Node root, string name)
    {
        var buttons = new List<Button>();
        root.GetComponentsInChildren(buttons, true);
        return buttons.Single(b => b.Node.Name == name).Node;
    }

    /// <summary>Stores a stage as if its window had started <paramref name="ago"/> before now.</summary>
    public void StoreStage(Rdm24hStatus status, TimeSpan ago, int adsAtStart, float amount = 12.5f)
    {
        Prefs.SetInt(CashOutHelper.KEY_RDM_24H_STATUS, (int)status);
        Prefs.SetFloat(CashOutHelper.KEY_AMOUNT_CASHOUT_24H, amount);
        var key = status switch
        {
            Rdm24hStatus.Pending => CashOutHelper.KEY_DATE_START_24H_PENDING,
            Rdm24hStatus.Processing => CashOutHelper.KEY_DATE_START_24H_PROCESSING,
            _ => CashOutHelper.KEY_DATE_START_24H_SUCCESSFUL,
        };
        Prefs.SetString(key, DateTexts.write(Now - ago));
        if (status == Rdm24hStatus.Pending) Prefs.SetInt(CashOutHelper.KEY_NUM_ADS_ON_24H_PENDING, adsAtStart);
        if (status == Rdm24hStatus.Processing) Prefs.SetInt(CashOutHelper.KEY_NUM_ADS_ON_24H_PROCESSING, adsAtStart);
    }

    /// <summary>Watches one rewarded ad to the end through the ad manager.</summary>
    public void WatchAd()
    {
        Popups.Ads.grantReward();
        Popups.Ads.closeRewarded();
        Advance(0.1);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Popups.Dispose();
    }
}
