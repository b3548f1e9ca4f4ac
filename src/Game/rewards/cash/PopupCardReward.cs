/*
 * Runs one showing of the reward card, from setData to the popup's Closed action. setData stores
 * the values and callbacks, clears the state of the last showing and starts the delayed steps. The
 * buttons end in collectTheReward or onClickClose, which share the _collected flag so that the
 * first one wins; an ad reaches collectTheReward through onAdWatched. Close() then leads to
 * onPopupAction, which hides the glow and hands over to the close callback. Call setData for each
 * showing, since nothing else resets _collected.
 */
using System.Numerics;
using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

/// <summary>
/// The reward card: the amount counting up on a PayPal or Amazon card face, the progress towards the first
/// redeem item, and one way out per showing: the plain collect button, a rewarded ad, or (for the ad modes,
/// after 3 seconds) the close button. The collect callback runs at most once, before the close callback.
/// </summary>
public sealed class PopupCardReward : Popup
{
    public const float CLOSE_BUTTON_DELAY = 3f;
    public const float CLOSE_BUTTON_FADE = 0.5f;
    public const float AMOUNT_COUNT_DELAY = 0.5f;
    public const float AMOUNT_COUNT_DURATION = 1f;
    public const float OPENING_SOUND_DELAY = 0.3f;
    public const float PROGRESS_FADE_DELAY = 0.5f;
    public const float PROGRESS_FADE = 0.3f;
    public const string TEXT_COLLECT = "COLLECT";
    public const string TEXT_COLLECT_X2 = "COLLECT X2";

    public Label? textAmount;
    public ItemNode? nodeCurrencyPPAM;
    public ItemNode? nodeCollectAd;
    public FadeGroup? buttonClose;
    public Node? fxCash;
    public Node? iconCurrencyPoint;
    public Label? textCollectAd;
    public FadeGroup? groupAmountProgress;
    public Slider? sliderProgress;
    public Label? textProgress;
    public Label? textAmountLeft;

    public CollectMode condition;
    public Action? callbackOnClosed;
    public Action<Vector2>? callbackOnCollect;
    public float amount;
    public Currency currency;
    public bool isWatchedRewardedAd;

    /// <summary>
    /// Also true after a close without collecting: it means this showing is over, so a late ad
    /// callback does nothing.
    /// </summary>
    private bool _collected;
    private float _shownAmount;
    private Func<float>? _getShown;
    private Action<float>? _setShown;
    private Action? _showCloseButton, _playOpeningSound, _onAdWatched;

    public void setData(float amount, Currency currency, CollectMode condition, Action<Vector2>? callbackOnCollect, Action? callbackOnClosed)
    {
        this.amount = amount;
        this.currency = currency;
        this.condition = condition;
        this.callbackOnCollect = callbackOnCollect;
        this.callbackOnClosed = callbackOnClosed;
        isWatchedRewardedAd = false;
        _collected = false;
        // A reused card drops whatever its last showing still had running.
        Tweens.KillTarget(this);
        fxCash?.SetActive(true);

        setupButtons(condition);
        nodeCurrencyPPAM?.setPositive(currency == Currency.PayPal);
        countAmount(amount);
        _playOpeningSound ??= playOpeningSound;
        Tweens.DelayedCall(OPENING_SOUND_DELAY, _playOpeningSound, ignoreTimeScale: true).SetTarget(this).SetLink(Node);
        setupProgress(currency);
    }

    private void setupButtons(CollectMode mode)
    {
        bool adMode = mode is CollectMode.WatchAd or CollectMode.DoubleRule;
        nodeCollectAd?.setPositive(adMode);
        if (buttonClose == null) return;
        // The fade belongs to buttonClose, not to this card, so setData's KillTarget(this) does
        // not cover it. Left alone, a delayed fade from the last showing could switch the button
        // on during this one.
        Tweens.KillTarget(buttonClose);
        buttonClose.Node.SetActive(false);
        if (!adMode) return;
        buttonClose.Alpha = 0f;
        _showCloseButton ??= () => buttonClose.Node.SetActive(true);
        // The node stays inactive through the delay, so it can't be pressed early: it switches on
        // at 3 s with alpha 0 and is opaque at 3.5 s.
        buttonClose.DOFade(1f, CLOSE_BUTTON_FADE).SetDelay(CLOSE_BUTTON_DELAY).OnStart(_showCloseButton).SetLink(Node);
        // The two ad modes differ here only in this label; the card does not double the amount,
        // and the collect callback receives just a position.
        if (textCollectAd != null) textCollectAd.Text = mode == CollectMode.WatchAd ? TEXT_COLLECT : TEXT_COLLECT_X2;
    }

    private void countAmount(float to)
    {
        if (textAmount == null) return;
        textAmount.Text = CashFormats.CARD_AMOUNT_START;
        _shownAmount = 0f;
        _getShown ??= () => _shownAmount;
        _setShown ??= v =>
        {
            _shownAmount = v;
            textAmount!.SetNumber(CashFormats.toCents(v), CashFormats.CardAmount);
        };
        Tweens.To(_getShown, _setShown, to, AMOUNT_COUNT_DURATION).SetDelay(AMOUNT_COUNT_DELAY).SetTarget(this).SetLink(Node);
    }

    private void playOpeningSound() => SoundManager.instance?.playCashFxOpening();

    /// <summary>The bar towards the first redeem item, shown only while that item is still out of reach.</summary>
    private void setupProgress(Currency currency)
    {
        if (groupAmountProgress == null) return;
        Tweens.KillTarget(groupAmountProgress);
        var item = GameServices.rewardService?.getRedeemItemAt(CurrencyHelper.nameOf(currency), 0);
        var status = CashOutHelper.getRdmItemStatus(currency, 0);
        double cash = currency == Currency.PayPal ? CurrencyHelper.cashPP : CurrencyHelper.cashAM;
        // With a price of 10, a balance of 9.99 shows the bar and 10 hides it; the negated
        // comparison also hides it when either number is NaN.
        if (item == null || status != RdmItemStatus.Redeem || !(cash < item.value))
        {
            groupAmountProgress.Node.SetActive(false);
            return;
        }
        groupAmountProgress.Node.SetActive(true);
        groupAmountProgress.Alpha = 0f;
        groupAmountProgress.DOFade(1f, PROGRESS_FADE).SetDelay(PROGRESS_FADE_DELAY).SetLink(Node);
        double price = item.value;
        if (sliderProgress != null) sliderProgress.Value = price > 0 ? (float)(cash / price) : 0f;
        if (textProgress != null) textProgress.Text = CashFormats.progress(cash, price);
        if (textAmountLeft != null) textAmountLeft.Text = CashFormats.amountLeft(price - cash);
    }

    // --- buttons ----------------------------------------------------------------------------------------

    public void onClickButtonCollect() => collectTheReward();

    /// <summary>
    /// Asking for an ad does not end the showing: _collected stays false until onAdWatched, so the
    /// close button still works meanwhile, and an ad callback after that close counts nothing.
    /// </summary>
    public void onClickButtonCollectAd()
    {
        if (_collected) return;
        _onAdWatched ??= onAdWatched;
        AdManager.showRewardedVideoValidated(_onAdWatched, null);
        AnalyticHelper.logEventRequestWatchRewardedAd(AnalyticHelper.ITEM_CARD_REWARD);
    }

    private void onAdWatched()
    {
        if (_collected) return;
        isWatchedRewardedAd = true;
        GameServices.rewardService?.incrementWatchedAdCount();
        if (buttonClose != null)
        {
            // If the ad callback comes before the 3 s are over, the fade is still waiting; killing
            // it keeps its OnStart from showing the button again.
            Tweens.KillTarget(buttonClose);
            buttonClose.Node.SetActive(false);
        }
        collectTheReward();
        AnalyticHelper.logEventWatchRewardedAdSuccess(AnalyticHelper.ITEM_CARD_REWARD);
    }

    private void collectTheReward()
    {
        // One collect per showing, whatever is pressed twice.
        if (_collected) return;
        _collected = true;
        // The Closed action clears callbackOnCollect, so it has to arrive after the Invoke below;
        // if it came from inside Close(), the collect callback would be lost.
        Close();
        var position = iconCurrencyPoint?.WorldPosition ?? Node.WorldPosition;
        callbackOnCollect?.Invoke(position);
    }

    public void onClickClose()
    {
        if (_collected) return;
        _collected = true;
        Close();
    }

    protected override void onPopupAction(PopupAction action)
    {
        if (action == PopupAction.PreClose) fxCash?.SetActive(false);
        else if (action == PopupAction.Closed)
        {
            // Both fields are cleared before the call, so a close callback may call setData for
            // the next showing without its new callbacks being wiped, and a repeated Closed runs
            // nothing.
            var closed = callbackOnClosed;
            callbackOnClosed = null;
            callbackOnCollect = null;
            closed?.Invoke();
        }
    }

    public override bool onBackPress() => BackPressHandler.BACK_PRESS_DISABLED;
}
