using System.Collections;
using System.Globalization;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// One redeem item of the cash-out list, drawn for its stored stage. <see cref="setData"/> is the row's only
/// entry point and runs again after every change: it reads the stage, applies a deadline that has passed or
/// an ad count that has been reached, and shows exactly one of the four sections.
/// </summary>
public class ILvCashOut : Component, EventListener<RedeemEmailSuccessEvent>
{
    public static readonly TimeSpan DELIVERY_LIMIT = TimeSpan.FromDays(1);
    public static readonly TimeSpan ORDER_LIMIT = TimeSpan.FromDays(3);
    public const double CONGRATS_SHOWN_DAYS = 15.0;
    public const float DELIVERY_FILL_DURATION = 0.5f;
    public const float TOAST_LIFETIME = 1.5f;
    public const string NOT_ENOUGH_MONEY = "Not enough money";

    public StatusCashOutRedeem? statusRedeem;
    public StatusCashOutDeliveryAd? statusDelivery;
    public StatusCashOutPreOrder? statusPreOrder;
    public StatusCashOutCongrats? statusCongrats;
    public RedeemItem? rdmItem;
    public Currency currency;
    public int index;
    public float myCash;

    /// <summary>The Redeem button, where the first-time hint points.</summary>
    public Node? buttonRedeem;

    /// <summary>The face of the Redeem button when the balance reaches the price (and when it does not).</summary>
    public Color redeemReadyTop = PopupArt.GreenTop, redeemReadyBottom = PopupArt.GreenBottom;

    // The one countdown a row runs, and the buffer its time text is written into.
    private Routine? _countdown;
    private readonly char[] _timeText = new char[CashOutHelper.FORMATTED_TIME_MAX_LENGTH];
    private TweenHandle _fillTween;
    private Action? _onAdWatched;
    private Action<PopupAction>? _redrawOnClosed;

    protected override void OnEnable() => this.StartEventListener<RedeemEmailSuccessEvent>();

    protected override void OnDisable() => this.StopEventListener<RedeemEmailSuccessEvent>();

    public virtual void setData(RedeemItem rdmItem, Currency currency, int index)
    {
        this.rdmItem = rdmItem;
        this.currency = currency;
        this.index = index;
        myCash = cashOf(currency);

        switch (CashOutHelper.getRdmItemStatus(currency, index))
        {
            case RdmItemStatus.Redeem:
                drawRedeem();
                break;
            case RdmItemStatus.Delivery:
                if (deliveryDeadline() < CashOutHelper.now) expire();
                else if (adsWatchedOnDelivery() < requiredAds()) drawDelivery(0f, null);
                else
                {
                    CashOutHelper.enterPreOrder(currency, index);
                    drawPreOrder();
                }
                break;
            case RdmItemStatus.PreOrder:
                if (orderDeadline() < CashOutHelper.now) expire();
                else drawPreOrder();
                break;
            case RdmItemStatus.Congrats:
                drawCongrats();
                break;
            case RdmItemStatus.Disappeared:
                stopCountdown();
                Node.SetActive(false);
                break;
            // Order, and any value no stage has: the row stays as it is.
        }
    }

    /// <summary>The balance of a currency as the service has it now.</summary>
    public static float cashOf(Currency currency) => currency == Currency.PayPal ? CurrencyHelper.cashPP : CurrencyHelper.cashAM;

    /// <summary>The ads the delivery stage of this item asks for.</summary>
    public int requiredAds() => CashOutHelper.getShowAdNumber(rdmItem);

    public int adsWatchedOnDelivery() => CashOutHelper.adsWatchedSince(CashOutHelper.getWatchedAdsOnStartDelivery(currency, index));

    private DateTime deliveryDeadline() => CashOutHelper.deadline(CashOutHelper.getDateStartDelivery(currency, index), DELIVERY_LIMIT);

    private DateTime orderDeadline() => CashOutHelper.deadline(CashOutHelper.getDateStartOrder(currency, index), ORDER_LIMIT);

    private void expire()
    {
        CashOutHelper.setRdmItemStatus(currency, index, RdmItemStatus.Redeem);
        drawRedeem();
    }

    // --- sections ------------------------------------------------------------------------------------------

    // Every drawing stops the countdown first: a countdown of a stage the item has left must never end later
    // and send a newer stage back to Redeem.
    private void show(Component? section)
    {
        stopCountdown();
        _fillTween.Kill();
        _fillTween = default;
        statusRedeem?.Node.SetActive(section == statusRedeem);
        statusDelivery?.Node.SetActive(section == statusDelivery);
        statusPreOrder?.Node.SetActive(section == statusPreOrder);
        statusCongrats?.Node.SetActive(section == statusCongrats);
    }

    private void drawRedeem()
    {
        var view = statusRedeem;
        show(view);
        if (view == null || rdmItem == null) return;
        float price = rdmItem.value;
        setPrice(view.textAmount, price);
        if (view.barFill != null) view.barFill.Value = price > 0f ? MathF.Min(myCash / price, 1f) : 1f;
        if (view.textFillAmount != null)
            view.textFillAmount.Text = "$" + dollars(myCash) + " / $" + dollars(price);
        if (view.buttonFace != null)
        {
            bool affordable = myCash >= price;
            view.buttonFace.Color = affordable ? redeemReadyTop : PopupArt.GreyTop;
            view.buttonFace.BottomColor = affordable ? redeemReadyBottom : PopupArt.GreyBottom;
            if (view.buttonBase != null)
                view.buttonBase.Color = PopupArt.darker(affordable ? redeemReadyBottom : PopupArt.GreyBottom, 0.72f);
        }
    }

    private void drawDelivery(float fillDuration, Action? onFilled)
    {
        var view = statusDelivery;
        show(view);
        if (view == null) return;
        setPrice(view.textAmount, rdmItem?.value ?? 0f);
        int required = requiredAds();
        int watched = adsWatchedOnDelivery();
        float fill = required > 0 ? Math.Clamp((float)watched / required, 0f, 1f) : 1f;
        if (view.textAskWatchAd != null)
            view.textAskWatchAd.Text = "You Mush Watch <color=#F74542><size=60>" + required.ToString(CultureInfo.InvariantCulture)
                + "</size></color> videos to activate order";
        if (view.barFill is { } bar)
        {
            if (fillDuration <= 0f)
            {
                bar.Value = fill;
                filled(view, watched, required, onFilled);
            }
            else
            {
                _fillTween = Tweens.To(() => bar.Value, v => bar.Value = v, fill, fillDuration).SetLink(Node)
                    .OnComplete(() =>
                    {
                        _fillTween = default;
                        filled(view, watched, required, onFilled);
                    }).Handle;
            }
        }
        else filled(view, watched, required, onFilled);
        startCountdown(RdmItemStatus.Delivery, deliveryDeadline(), view.textTimeLeft);
    }

    private static void filled(StatusCashOutDeliveryAd view, int watched, int required, Action? onFilled)
    {
        if (view.textAdCount != null)
            view.textAdCount.Text = watched.ToString(CultureInfo.InvariantCulture) + "/" + required.ToString(CultureInfo.InvariantCulture);
        onFilled?.Invoke();
    }

    private void drawPreOrder()
    {
        var view = statusPreOrder;
        show(view);
        if (view == null) return;
        setPrice(view.textAmount, rdmItem?.value ?? 0f);
        startCountdown(RdmItemStatus.PreOrder, orderDeadline(), view.textTimeLeft);
    }

    private void drawCongrats()
    {
        var redeemed = CashOutHelper.getDateRedeemed(currency, index);
        if ((CashOutHelper.now - redeemed).TotalDays > CONGRATS_SHOWN_DAYS)
        {
            stopCountdown();
            Node.SetActive(false);
            CashOutHelper.setRdmItemStatus(currency, index, RdmItemStatus.Disappeared);
            return;
        }
        var view = statusCongrats;
        show(view);
        if (view != null) setPrice(view.textAmount, rdmItem?.value ?? 0f);
    }

    private void startCountdown(RdmItemStatus stage, DateTime deadline, Label? textTimeLeft)
    {
        // A countdown already at zero ends inside this call (and redraws the row, which may start another).
        var routine = StartRoutine(countdown(stage, deadline, textTimeLeft));
        if (routine.IsRunning) _countdown = routine;
    }

    private void stopCountdown()
    {
        if (_countdown != null && !IsDestroyed) StopRoutine(_countdown);
        _countdown = null;
    }

    // Counts whole seconds locally once the first value is known; the next drawing corrects it. On reaching
    // zero it sends the item back to Redeem, but only while the item is still in the stage it counts.
    private IEnumerator countdown(RdmItemStatus stage, DateTime deadline, Label? textTimeLeft)
    {
        long seconds = CashOutHelper.secondsUntil(deadline);
        while (true)
        {
            if (textTimeLeft != null) textTimeLeft.SetChars(_timeText.AsSpan(0, CashOutHelper.writeFormattedTime(seconds, _timeText)));
            if (seconds <= 0)
            {
                _countdown = null;
                if (CashOutHelper.getRdmItemStatus(currency, index) == stage)
                    CashOutHelper.setRdmItemStatus(currency, index, RdmItemStatus.Redeem);
                if (rdmItem != null) setData(rdmItem, currency, index);
                yield break;
            }
            yield return Wait.ForSeconds(1f);
            seconds--;
        }
    }

    // --- buttons -------------------------------------------------------------------------------------------

    public void onClickButtonRedeem()
    {
        if (rdmItem == null) return;
        Log.Message("myCash = " + myCash.ToString(CultureInfo.InvariantCulture) + ", item value = "
            + rdmItem.value.ToString(CultureInfo.InvariantCulture));
        PopupCashOut.instance?.checkToRemoveTutorial();
        if (!(myCash >= rdmItem.value))
        {
            CanvasGlobal.instance?.showToast(NOT_ENOUGH_MONEY, TOAST_LIFETIME);
            return;
        }
        var popup = CanvasGlobal.instance?.showPopupInputEmail();
        if (popup == null) return;
        popup.setData(rdmItem, currency, index);
        popup.SetPopupListener(redrawOnClosed());
    }

    public void onClickButtonDeliveryWatchAd()
    {
        PopupCashOut.instance?.checkToRemoveTutorial();
        _onAdWatched ??= onDeliveryAdWatched;
        AdManager.showRewardedVideoValidated(_onAdWatched, null);
        AnalyticHelper.logEventRequestWatchRewardedAd(AnalyticHelper.ITEM_DELIVERY_WATCH_AD);
    }

    public void onClickButtonRequestOrder()
    {
        PopupCashOut.instance?.checkToRemoveTutorial();
        if (rdmItem == null) return;
        var popup = CanvasGlobal.instance?.showPopupOrderRequest();
        if (popup == null) return;
        popup.setData(rdmItem, currency, index);
        popup.SetPopupListener(redrawOnClosed());
    }

    public void OnEvent(RedeemEmailSuccessEvent newEvent) => redraw();

    private void onDeliveryAdWatched()
    {
        GameServices.rewardService?.incrementWatchedAdCount();
        // The ad may end after the item has left Delivery (its time ran out meanwhile): then the row only
        // shows where the item is, and no order is made from ads counted for a stage that is over.
        if (!IsDestroyed && rdmItem != null)
        {
            if (CashOutHelper.getRdmItemStatus(currency, index) == RdmItemStatus.Delivery)
                drawDelivery(DELIVERY_FILL_DURATION, enterPreOrderWhenReached);
            else setData(rdmItem, currency, index);
        }
        AnalyticHelper.logEventWatchRewardedAdSuccess(AnalyticHelper.ITEM_DELIVERY_WATCH_AD);
    }

    private void enterPreOrderWhenReached()
    {
        if (CashOutHelper.getRdmItemStatus(currency, index) != RdmItemStatus.Delivery) return;
        if (adsWatchedOnDelivery() < requiredAds()) return;
        CashOutHelper.enterPreOrder(currency, index);
        drawPreOrder();
    }

    private Action<PopupAction> redrawOnClosed() => _redrawOnClosed ??= action =>
    {
        if (action == PopupAction.Closed) redraw();
    };

    private void redraw()
    {
        if (IsDestroyed || rdmItem == null) return;
        setData(rdmItem, currency, index);
    }

    // --- texts ---------------------------------------------------------------------------------------------

    private static void setPrice(Label? label, float price)
    {
        if (label != null) label.Text = "$" + price.ToString("#,##0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>Dollars with two decimals ("#,##0.#0").</summary>
    public static string dollars(float value) => value.ToString("#,##0.#0", CultureInfo.InvariantCulture);
}
