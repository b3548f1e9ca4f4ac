using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Storage;

/// <summary>
/// Balances and the one entry of every cash reward. The game keeps no balance of its own: every read asks
/// the cash-reward service, and every amount shown has been credited there first.
/// </summary>
public static class CurrencyHelper
{
    public const string EVENT_FREE_PP = "FreePP";
    public const string EVENT_FREE_AM = "FreeAM";
    public const string KEY_FREE_CARD_PP = "free_card_pp";
    public const string KEY_FREE_CARD_AM = "free_card_am";

    // Set once the free card's credit is in the service's ledger. The keys above only say that the card was
    // offered: a data folder from before any card could show has them at 1 with nothing paid.
    public const string KEY_FREE_CARD_PP_CREDITED = "free_card_pp_credited";
    public const string KEY_FREE_CARD_AM_CREDITED = "free_card_am_credited";

    public const string TOAST_NOT_CREDITED = "The reward could not be added. Please try again later.";

    /// <summary>This helper behind the service interface the shell hands around.</summary>
    public static readonly ICashCollector collector = new Collector();

    public static float cashPP => balanceOf(Currency.PayPal);

    public static float cashAM => balanceOf(Currency.Amazon);

    public static float balanceOf(Currency currency) => currency is Currency.PayPal or Currency.Amazon
        ? GameServices.rewardService?.getCashBalance(nameOf(currency)) ?? 0f
        : 0f;

    /// <summary>The currency's name as the service and the preference keys know it.</summary>
    public static string nameOf(Currency currency) => currency switch
    {
        Currency.PayPal => "PayPal",
        Currency.Amazon => "Amazon",
        Currency.Diamond => "Diamond",
        Currency.Ad => "Ad",
        _ => currency.ToString(),
    };

    // --- the free first cards ---------------------------------------------------------------------------

    /// <summary>Whether the free first card of <paramref name="currency"/> is still to be paid.</summary>
    public static bool isFreeCardOwed(Currency currency) =>
        Prefs.GetInt(freeCardKey(currency)) == 0 || Prefs.GetInt(freeCardCreditedKey(currency)) == 0;

    public static string freeCardKey(Currency currency) => currency == Currency.Amazon ? KEY_FREE_CARD_AM : KEY_FREE_CARD_PP;

    public static string freeCardCreditedKey(Currency currency) =>
        currency == Currency.Amazon ? KEY_FREE_CARD_AM_CREDITED : KEY_FREE_CARD_PP_CREDITED;

    private static Currency? freeCardOf(string eventName) => eventName switch
    {
        EVENT_FREE_PP => Currency.PayPal,
        EVENT_FREE_AM => Currency.Amazon,
        _ => null,
    };

    // --- collecting -------------------------------------------------------------------------------------

    /// <summary>
    /// Offers one cash reward for the named moment: asks the service, then shows the card or credits
    /// silently as its decision says. <paramref name="onComplete"/> runs exactly once on every path: when
    /// the card has closed, or at once when none is shown.
    /// </summary>
    public static void showCollectWithEvent(Currency currency, string eventName, Action? onComplete)
    {
        // A stand-in put into the shell's services (a test's recorder) takes the moment instead.
        if (GameServices.cash is { } standIn && standIn != collector)
        {
            standIn.showCollectWithEvent(currency, eventName, onComplete);
            return;
        }
        collect(currency, eventName, onComplete);
    }

    private static void collect(Currency currency, string eventName, Action? onComplete)
    {
        var controller = GameController.instance;
        var service = GameServices.rewardService;
        if (controller == null || controller.IsDestroyed || !controller.isRdmEnabled || service == null)
        {
            onComplete?.Invoke();
            return;
        }
        var decision = service.askCollectDecision(nameOf(currency), eventName);
        if (!decision.isShow)
        {
            Log.Message(refusalLine(decision.reason));
            onComplete?.Invoke();
            return;
        }
        switch (decision.collectMode)
        {
            case CollectMode.WatchAd:
                // Nothing is credited before the ad; a reward that finds a card open is dropped.
                if (isCardShown()) onComplete?.Invoke();
                else openCard(new CardShowing(service, decision, currency, eventName, onComplete));
                break;
            case CollectMode.Direct:
                if (!credit(service, decision, eventName)) onComplete?.Invoke();
                else if (isCardShown()) onComplete?.Invoke();
                else openCard(new CardShowing(service, decision, currency, eventName, onComplete));
                break;
            case CollectMode.DoubleRule:
                bool shown = isCardShown();
                if (!credit(service, decision, eventName) || shown) onComplete?.Invoke();
                else openCard(new CardShowing(service, decision, currency, eventName, onComplete));
                break;
            case CollectMode.NoPopup:
                if (credit(service, decision, eventName)) showCollectNonFx(currency, decision.amount);
                onComplete?.Invoke();
                break;
            default:
                Log.Message("unknow pick condition " + decision.collectMode);
                onComplete?.Invoke();
                break;
        }
    }

    // Most moments are refused (a cool-down) in the middle of a move: each reason's line is put together once.
    private static readonly Dictionary<string, string> _refusalLines = new();
    private const int REFUSAL_LINES_KEPT = 32;

    private static string refusalLine(string reason)
    {
        if (_refusalLines.TryGetValue(reason, out var line)) return line;
        line = "fail to pop.reason is:" + reason;
        if (_refusalLines.Count < REFUSAL_LINES_KEPT) _refusalLines[reason] = line;
        return line;
    }

    private static bool isCardShown() => CanvasGlobal.instance is not { } canvas || canvas.isAlreadyShown<PopupCardReward>();

    /// <summary>
    /// Credits the decision. A refused credit is never shown as paid: the card does not open (or shows no
    /// collect flight) and the player is told once.
    /// </summary>
    private static bool credit(IRewardService service, CollectDecision decision, string eventName)
    {
        if (!service.collectCash(decision))
        {
            Log.Warning("collect refused for " + eventName);
            GameServices.toasts?.showToast(TOAST_NOT_CREDITED, CanvasGlobal.TOAST_LIFETIME);
            return false;
        }
        noteCredited(eventName);
        return true;
    }

    /// <summary>After a credit the service accepted: a free first card is paid, so the board stops offering it.</summary>
    public static void noteCredited(string eventName)
    {
        if (freeCardOf(eventName) is not { } free || Prefs.GetInt(freeCardCreditedKey(free)) != 0) return;
        Prefs.SetInt(freeCardCreditedKey(free), 1);
        Prefs.Save();
    }

    private static void openCard(CardShowing showing)
    {
        var card = CanvasGlobal.instance?.showPopupCardReward();
        if (card == null)
        {
            // No card to show: what was credited still reaches the display.
            showing.onCardMissing();
            return;
        }
        var decision = showing.decision;
        card.setData(decision.amount, showing.currency, decision.collectMode, showing.onCollect, showing.onClosed);
        GameReporter.instance?.reportCard(showing.eventName, decision.collectMode, decision.amount);
    }

    /// <summary>Animates <paramref name="value"/>, already credited, flying into the display of its currency.</summary>
    private static void showCollectFx(Currency currency, Vector2 iconPos, float value)
    {
        // The icons start at the world origin, the middle of the screen, not at the card.
        _ = iconPos;
        if (currency == Currency.Amazon)
        {
            CurrencyUIDirectorAM.instance?.showCollectingFx(Vector2.Zero, value, null);
            CurrencyUIDirectorPP.refreshAllDisplays();
        }
        else if (currency == Currency.PayPal)
        {
            CurrencyUIDirectorPP.instance?.showCollectingFx(Vector2.Zero, value, null);
            CurrencyUIDirectorAM.refreshAllDisplays();
        }
    }

    /// <summary>Counts the display of <paramref name="currency"/> up by <paramref name="value"/>, already credited, without icons.</summary>
    private static void showCollectNonFx(Currency currency, float value)
    {
        if (currency == Currency.Amazon)
        {
            CurrencyUIDirectorAM.instance?.showCollectNonFx(value, null);
            CurrencyUIDirectorPP.refreshAllDisplays();
        }
        else if (currency == Currency.PayPal)
        {
            CurrencyUIDirectorPP.instance?.showCollectNonFx(value, null);
            CurrencyUIDirectorAM.refreshAllDisplays();
        }
    }

    private sealed class Collector : ICashCollector
    {
        public void showCollectWithEvent(Currency currency, string eventName, Action? onComplete) =>
            collect(currency, eventName, onComplete);

        public float cashPP => CurrencyHelper.cashPP;
    }

    /// <summary>One card on screen: the decision it pays and what its collect and close do in its mode.</summary>
    private sealed class CardShowing
    {
        public readonly CollectDecision decision;
        public readonly Currency currency;
        public readonly string eventName;
        public readonly Action<Vector2> onCollect;
        public readonly Action onClosed;
        private readonly IRewardService _service;
        private Action? _onComplete;
        private Runtime? _runtime;
        private Action<Scene>? _onSceneLoaded;
        private bool _watched;

        public CardShowing(IRewardService service, CollectDecision decision, Currency currency, string eventName, Action? onComplete)
        {
            _service = service;
            this.decision = decision;
            this.currency = currency;
            this.eventName = eventName;
            _onComplete = onComplete;
            onCollect = collect;
            onClosed = closed;
            // The card outlives a scene switch, the follow-up of the board that asked for it does not.
            if (onComplete != null && GameController.instance?.Node.Runtime is { } runtime)
            {
                _runtime = runtime;
                _onSceneLoaded = forgetFollowUp;
                runtime.SceneLoaded += _onSceneLoaded;
            }
        }

        private void forgetFollowUp(Scene _)
        {
            _onComplete = null;
            unsubscribe();
        }

        private void unsubscribe()
        {
            if (_runtime != null && _onSceneLoaded != null) _runtime.SceneLoaded -= _onSceneLoaded;
            _runtime = null;
        }

        private void collect(Vector2 position)
        {
            switch (decision.collectMode)
            {
                case CollectMode.WatchAd:
                    if (credit(_service, decision, eventName)) showCollectFx(currency, position, decision.amount);
                    break;
                case CollectMode.Direct:
                    showCollectFx(currency, position, decision.amount);
                    break;
                case CollectMode.DoubleRule:
                    // Reached only through the ad; the first credit was made when the card opened.
                    _watched = true;
                    bool doubled = credit(_service, decision, eventName);
                    showCollectFx(currency, position, doubled ? 2f * decision.amount : decision.amount);
                    break;
            }
        }

        private void closed()
        {
            complete();
            if (decision.collectMode == CollectMode.DoubleRule && !_watched) showCollectNonFx(currency, decision.amount);
        }

        /// <summary>The card could not open: the credit made for it is counted into the display.</summary>
        public void onCardMissing()
        {
            if (decision.collectMode != CollectMode.WatchAd) showCollectNonFx(currency, decision.amount);
            complete();
        }

        private void complete()
        {
            unsubscribe();
            var then = _onComplete;
            _onComplete = null;
            then?.Invoke();
        }
    }
}
