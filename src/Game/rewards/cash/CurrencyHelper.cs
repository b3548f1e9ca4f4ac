/// <summary>
/// Balances and the one entry of every cash reward. The game keeps no balance of its own: every read asks
/// the cash-reward service.
/// </summary>
public static class CurrencyHelper
{
    public static float cashPP => GameServices.rewardService?.getCashBalance(nameof(Currency.PayPal)) ?? 0f;

    public static float cashAM => GameServices.rewardService?.getCashBalance(nameof(Currency.Amazon)) ?? 0f;

    /// <summary>Offers one cash reward for the named moment; <paramref name="onComplete"/> runs exactly once on every path.</summary>
    public static void showCollectWithEvent(Currency currency, string eventName, Action? onComplete)
    {
        if (GameServices.cash is { } cash) cash.showCollectWithEvent(currency, eventName, onComplete);
        else onComplete?.Invoke();
    }
}
