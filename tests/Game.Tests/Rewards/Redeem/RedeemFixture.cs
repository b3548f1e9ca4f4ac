using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Support;
using Numbloom.Game.Tests.Ui.Popup;

namespace Numbloom.Game.Tests.Rewards.Redeem;

/// <summary>
/// The popup fixture with the redeem screens registered and the in-memory reward service in place of the
/// sandbox one: balances, ladders, the watched-ad count and review answers are the test's to set. Keeps
/// every log line.
/// </summary>
internal sealed class RedeemFixture : IDisposable
{
    public readonly PopupFixture Popups;
    public readonly FakeRewardService Service = new();
    public readonly List<string> LogLines = new();
    private readonly Action<LogLevel, string> _sink;

    public RedeemFixture()
    {
        Popups = new PopupFixture();
        CashOutTemplates.register();
        GameServices.rewardService = Service;
        _sink = (_, text) => LogLines.Add(text);
        Log.AddSink(_sink);
        Service.setBalance("PayPal", 7.5);
        Service.setBalance("Amazon", 3.0);
        Service.setRedeemItems("PayPal", ("PayPal 5", 5f, 30), ("PayPal 10", 10f, null), ("PayPal 25", 25f, 100));
        Service.setRedeemItems("Amazon", ("Amazon 5", 5f, 20), ("Amazon 10", 10f, 40));
        // Stored dates keep whole seconds: start on one, so a deadline falls on a frame's edge.
        Now = new DateTime(2026, 12, 20, 10, 0, 0);
        // Only the tests about the first-time hint want it.
        Prefs.SetInt(PopupCashOut.KEY_TUTORIAL, 1);
    }

    public CanvasGlobal Canvas => Popups.Canvas;
    public DateTime Now
    {
        get => Popups.Host.WallClock.Now;
        set => Popups.Host.WallClock.Now = value;
    }

    public void Step() => Popups.Step();
    public void Advance(double seconds) => Popups.Advance(seconds);

    public PopupCashOut OpenList(Currency currency = Currency.PayPal)
    {
        var list = currency == Currency.PayPal ? Canvas.showPopupCashOutPP()! : Canvas.showPopupCashOutAM()!;
        Step();
        return list;
    }

    public ILvCashOut Row(PopupCashOut list, int index) =>
        list.contentLayout!.Children.Select(c => c.GetComponent<ILvCashOut>()).First(r => r != null && r.index == index && !r.IsDestroyed)!;

    /// <summary>The section a row shows, by the name of its view class (or "Hidden").</summary>
    public static string Section(ILvCashOut row)
    {
        if (!row.Node.ActiveSelf) return "Hidden";
        var shown = new List<string>();
        if (row.statusRedeem!.Node.ActiveSelf) shown.Add("Redeem");
        if (row.statusDelivery!.Node.ActiveSelf) shown.Add("Delivery");
        if (row.statusPreOrder!.Node.ActiveSelf) shown.Add("PreOrder");
        if (row.statusCongrats!.Node.ActiveSelf) shown.Add("Congrats");
        return string.Join("+", shown);
    }

    public RdmItemStatus Status(int index, Currency currency = Currency.PayPal) => CashOutHelper.getRdmItemStatus(currency, index);

    /// <summary>Stores the item in a stage that began <paramref name="ago"/> before now, with the ad count then.</summary>
    public void Store(int index, RdmItemStatus status, TimeSpan ago, int adsAtStart = 0, Currency currency = Currency.PayPal)
    {
        string c = currency.ToString();
        string at = DateTexts.write(Now - ago);
        switch (status)
        {
            case RdmItemStatus.Delivery:
                Prefs.SetString($"rdm_date_start_delivery{c}{index}", at);
                Prefs.SetInt($"rdm_num_ads_on_delivery{c}{index}", adsAtStart);
                break;
            case RdmItemStatus.PreOrder:
                Prefs.SetString($"rdm_date_start_order{c}{index}", at);
                Prefs.SetInt($"rdm_num_ads_on_order{c}{index}", adsAtStart);
                break;
            case RdmItemStatus.Congrats:
                Prefs.SetString($"rdm_date_redeemed{c}{index}", at);
                break;
        }
        CashOutHelper.setRdmItemStatus(currency, index, status);
    }

    /// <summary>Taps the middle of a node through the pointer, as a player would.</summary>
    public void Tap(Node node)
    {
        var centre = Vector2.Transform(node.LocalRect.Center, Numbloom.Engine.UI.Canvas.LocalToCanvas(node));
        Popups.Tap(centre);
    }

    /// <summary>The first node of that name below <paramref name="root"/>, depth first.</summary>
    public static Node Find(Node root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name) return child;
            if (findOrNull(child, name) is { } deeper) return deeper;
        }
        throw new InvalidOperationException("no node " + name);
    }

    private static Node? findOrNull(Node root, string name)
    {
        try { return Find(root, name); }
        catch (InvalidOperationException) { return null; }
    }

    public string? ToastText => Canvas.toast!.Node.ActiveSelf ? Canvas.toast.textMessage!.Text : null;

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        Popups.Dispose();
    }
}
