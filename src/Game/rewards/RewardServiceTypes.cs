/// <summary>One condition of a redeem item, as the cash-reward service sends it.</summary>
public sealed record RedeemCondition(string name, int value, string textId, string @operator);

/// <summary>
/// A rung of the redeem ladder of one currency, filled by the cash-reward service and handed back to it
/// unchanged. <see cref="value"/> is the price in dollars.
/// </summary>
public sealed record RedeemItem(string currencyName, string name, float value, IReadOnlyList<RedeemCondition> conditions);
