/*
 * Keeps balances, decisions, credits and reviews in plain collections without locking, so calls
 * belong on one thread. askCollectDecision stamps each decision with a fresh id, and collectCash
 * uses that id to limit how often the amount is added to the balance. A review request only stores
 * a closure; answerReviews later runs it, which either reports the refusal or takes the amount off
 * the balance.
 */
namespace Numbloom.Game.Tests.Support;

/// <summary>
/// An in-memory cash-reward service for scene tests: open at once, balances in a dictionary, decisions
/// queued per event name (or a default), redeem ladders and review answers set by the test. Reviews answer
/// when the test calls <see cref="answerReviews"/>, so a test decides when the service replies.
/// </summary>
public sealed class FakeRewardService : IRewardService
{
    private readonly Dictionary<string, double> _balances = new();
    private readonly Dictionary<string, Queue<CollectDecision>> _decisions = new();
    private readonly Dictionary<string, List<RedeemItem>> _items = new();
    /// <summary>
    /// Credits paid so far by decision id; an id that is not here has had none.
    /// </summary>
    private readonly Dictionary<long, int> _credits = new();
    private readonly List<Action> _pendingReviews = new();
    /// <summary>
    /// Starts at 1, so an issued id never equals the placeholder 0 that queueDecision puts in.
    /// </summary>
    private long _nextId = 1;

    /// <summary>
    /// Assigning this directly raises no event; setStatus does both.
    /// </summary>
    public RewardServiceStatus status { get; set; } = RewardServiceStatus.Open;
    public event Action? statusChanged;
    public int watchedAdCount { get; set; }
    public int decisionsAsked { get; private set; }
    public List<(string account, string what)> reviewRequests { get; } = new();

    /// <summary>Set to refuse every credit, as a service would that cannot write its ledger.</summary>
    public bool refuseCredits { get; set; }

    /// <summary>Set to refuse every review with this code and text.</summary>
    public (long code, string text)? refuseReviews { get; set; }

    /// <summary>
    /// The status is stored before the event, so a handler that reads it sees the new value. The
    /// event is raised even if the value is unchanged.
    /// </summary>
    public void setStatus(RewardServiceStatus value)
    {
        status = value;
        statusChanged?.Invoke();
    }

    /// <summary>
    /// The callback runs before this method returns, so callers must be ready for an answer during
    /// the call.
    /// </summary>
    public void initRewardService(RewardServiceStartInfo startInfo, Action<string>? onSuccess, Action<string>? onFailure)
    {
        if (status == RewardServiceStatus.Open) onSuccess?.Invoke("{}");
        else onFailure?.Invoke("closed");
    }

    public void setBalance(string currencyName, double dollars) => _balances[currencyName] = dollars;

    /// <summary>
    /// An unknown currency reads as 0. Sums are kept as double and narrowed only here, so repeated
    /// small credits do not build up float error in the store.
    /// </summary>
    public float getCashBalance(string currencyName) => (float)_balances.GetValueOrDefault(currencyName);

    /// <summary>The next decision for <paramref name="eventName"/>; amount in dollars.</summary>
    public void queueDecision(string eventName, CollectMode mode, float amount, bool show = true, string reason = "")
    {
        if (!_decisions.TryGetValue(eventName, out var queue)) _decisions[eventName] = queue = new Queue<CollectDecision>();
        // The empty currency and the last 0, the id, are placeholders that askCollectDecision
        // replaces.
        queue.Enqueue(new CollectDecision("", true, show, reason, mode, 0, amount, 0));
    }

    public CollectDecision askCollectDecision(string currencyName, string eventName)
    {
        decisionsAsked++;
        // An id is used up even when nothing is queued, so the fallback decision has a credit
        // count of its own.
        var id = _nextId++;
        if (_decisions.TryGetValue(eventName, out var queue) && queue.Count > 0)
            return queue.Dequeue() with { currency = currencyName, id = id };
        return new CollectDecision(currencyName, true, false, "no decision queued", CollectMode.Direct, 0, 0f, id);
    }

    public int creditsOf(CollectDecision decision) => _credits.GetValueOrDefault(decision.id);

    public bool collectCash(CollectDecision decision)
    {
        if (refuseCredits) return false;
        // A DoubleRule decision of 0.5 may be credited twice, adding 1.0 in all; the third call
        // returns false and leaves the balance alone. Other modes pay once.
        int allowed = decision.collectMode == CollectMode.DoubleRule ? 2 : 1;
        int done = _credits.GetValueOrDefault(decision.id);
        if (done >= allowed) return false;
        _credits[decision.id] = done + 1;
        _balances[decision.currency] = _balances.GetValueOrDefault(decision.currency) + decision.amount;
        return true;
    }

    public void setRedeemItems(string currencyName, params (string name, float price, int? adNumber)[] items)
    {
        // Replaces the currency's earlier ladder. An adNumber of 5 gives one condition,
        // show_ad_number >= 5; null gives an item without conditions.
        _items[currencyName] = items.Select(i => new RedeemItem(currencyName, i.name, i.price,
            i.adNumber is int n ? new[] { new RedeemCondition("show_ad_number", n, "", ">=") } : Array.Empty<RedeemCondition>())).ToList();
    }

    public IReadOnlyList<RedeemItem> getRedeemItems(string currencyName) =>
        _items.TryGetValue(currencyName, out var list) ? list : Array.Empty<RedeemItem>();

    public RedeemItem? getRedeemItemAt(string currencyName, int index)
    {
        var list = getRedeemItems(currencyName);
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public int getWatchedAdCount() => watchedAdCount;
    public void incrementWatchedAdCount() => watchedAdCount++;

    public void sendReviewForItem(string account, string contact, RedeemItem item, Action<string, int>? onSuccess, Action<long, string>? onFailure)
    {
        reviewRequests.Add((account, item.name));
        _pendingReviews.Add(() => answer(item.currencyName, item.value, onSuccess, onFailure));
    }

    public void sendReviewForAllAmount(string account, string contact, string currencyName, Action<string, int>? onSuccess, Action<long, string>? onFailure)
    {
        reviewRequests.Add((account, "all " + currencyName));
        // The balance is read when the reply runs, not now: with 5 at the request and 2 credited
        // before the answer, 7 is taken.
        _pendingReviews.Add(() => answer(currencyName, _balances.GetValueOrDefault(currencyName), onSuccess, onFailure));
    }

    /// <summary>Answers every review asked for so far.</summary>
    public void answerReviews()
    {
        // Copied and cleared first, so a review sent from inside a callback waits for the next
        // call instead of changing the list during the loop.
        var pending = _pendingReviews.ToArray();
        _pendingReviews.Clear();
        foreach (var reply in pending) reply();
    }

    private void answer(string currencyName, double amount, Action<string, int>? onSuccess, Action<long, string>? onFailure)
    {
        // Checked at answer time, so a refusal set after the request still applies; the balance
        // then stays as it was.
        if (refuseReviews is { } refusal)
        {
            onFailure?.Invoke(refusal.code, refusal.text);
            return;
        }
        // Taken off before the callback, so a handler that reads the balance sees what is left.
        _balances[currencyName] = _balances.GetValueOrDefault(currencyName) - amount;
        onSuccess?.Invoke("accepted", 0);
    }
}
