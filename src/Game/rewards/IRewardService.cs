/// <summary>What the cash-reward service says about itself. The cash features run only while it is open.</summary>
public enum RewardServiceStatus
{
    NotStarted = 0,
    Initializing = 1,
    Open = 2,
    Closed = 3,
    Failed = 4,
}

/// <summary>
/// The cash-reward service as the game sees it: the one owner of the player's money. The game keeps no
/// balance of its own; every balance shown is read from here at that moment.
/// </summary>
public interface IRewardService
{
    RewardServiceStatus status { get; }

    /// <summary>Raised on the main thread whenever <see cref="status"/> changes.</summary>
    event Action? statusChanged;

    /// <summary>
    /// Starts the service. Exactly one of the callbacks runs later on the main thread: success with the
    /// service's configuration text, or failure with a message.
    /// </summary>
    void initRewardService(RewardServiceStartInfo startInfo, Action<string>? onSuccess, Action<string>? onFailure);

    /// <summary>The balance of a currency ("PayPal" or "Amazon") in dollars; 0 while the service is not open.</summary>
    float getCashBalance(string currencyName);

    /// <summary>
    /// Whether, how much and how a reward may be paid now for the named moment. Never null: a service that
    /// cannot decide answers with the show flag clear and a reason.
    /// </summary>
    CollectDecision askCollectDecision(string currencyName, string eventName);

    /// <summary>
    /// Credits the decision's amount. The balance includes it, durably, when the call returns. A decision is
    /// credited at most as often as its mode allows (twice for <see cref="CollectMode.DoubleRule"/>, once
    /// otherwise); a further try is logged and refused (answers false).
    /// </summary>
    bool collectCash(CollectDecision decision);

    /// <summary>The redeem ladder of a currency, in a stable order (an item's stored state is keyed by its position).</summary>
    IReadOnlyList<RedeemItem> getRedeemItems(string currencyName);

    /// <summary>The item at <paramref name="index"/> of <see cref="getRedeemItems"/>, or null.</summary>
    RedeemItem? getRedeemItemAt(string currencyName, int index);

    /// <summary>Rewarded ads watched to the end, counted over the installation; never decreases.</summary>
    int getWatchedAdCount();

    /// <summary>One more rewarded ad watched to the end; counted before the next <see cref="getWatchedAdCount"/>.</summary>
    void incrementWatchedAdCount();

    /// <summary>
    /// Asks to redeem one item to the given account. Exactly one callback runs later on the main thread:
    /// success with a result text and a timestamp (the price is debited then), or failure with a code and an
    /// error text.
    /// </summary>
    void sendReviewForItem(string account, string contact, RedeemItem item, Action<string, int>? onSuccess, Action<long, string>? onFailure);

    /// <summary>As <see cref="sendReviewForItem"/>, for the whole balance of a currency at once.</summary>
    void sendReviewForAllAmount(string account, string contact, string currencyName, Action<string, int>? onSuccess, Action<long, string>? onFailure);
}
