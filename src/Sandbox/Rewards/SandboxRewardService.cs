using Numbloom.Engine;
using Numbloom.Sandbox.Rewards;

namespace Numbloom.Sandbox;

/// <summary>How the sandbox reward service comes up.</summary>
public enum RewardServiceStartMode
{
    Open,
    Closed,
    Failing,
    /// <summary>Open, but every redeem request is refused, so the game's refusal paths can be seen.</summary>
    Refusing,
}

/// <summary>Settings of the sandbox reward service.</summary>
public sealed record RewardServiceOptions
{
    public RewardServiceStartMode Mode { get; init; } = RewardServiceStartMode.Open;

    /// <summary>Folder of the database; null keeps the ledger in memory for the run.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The policy table; null reads the one shipped beside the program.</summary>
    public string? PolicyPath { get; init; }

    /// <summary>Seed of the amount draws; null draws differently each run.</summary>
    public int? Seed { get; init; }

    /// <summary>Real seconds from the start request to the service's answer.</summary>
    public float StartDelaySeconds { get; init; } = SandboxRewardService.DefaultStartDelaySeconds;

    /// <summary>Real seconds from a redeem request to its answer.</summary>
    public float ReviewDelaySeconds { get; init; } = 1.5f;
}

/// <summary>
/// The sandbox cash-reward service, the one owner of the player's money. Once started it opens its database
/// (see <see cref="RewardLedger"/>) and its policy table (see <see cref="RewardPolicy"/>) and reports itself
/// open, or failed when either cannot be used. Decisions follow the table on the game's wall clock;
/// credits are durable when <see cref="collectCash"/> returns; redeem requests answer later on the main
/// thread. The account text of a request goes to the database only.
/// </summary>
public sealed class SandboxRewardService : IRewardService, IDisposable
{
    public const float DefaultStartDelaySeconds = 0.6f;

    /// <summary>Refusal codes of redeem requests.</summary>
    public const long CODE_INVALID_ACCOUNT = 400, CODE_NOT_ENOUGH = 402, CODE_REFUSED = 403, CODE_UNKNOWN_ITEM = 404,
        CODE_STORAGE = 500, CODE_NOT_OPEN = 503;

    private readonly Runtime _runtime;
    private readonly RewardServiceOptions _options;
    private readonly Random _random;
    private readonly Dictionary<string, DateTime> _lastShown = new();
    private readonly List<CollectDecision> _refusals = new();
    private readonly Dictionary<string, IReadOnlyList<RedeemItem>> _items = new();
    private RewardPolicy? _policy;
    private RewardLedger? _ledger;

    public SandboxRewardService(Runtime runtime, RewardServiceStartMode mode = RewardServiceStartMode.Open, float startDelaySeconds = DefaultStartDelaySeconds)
        : this(runtime, new RewardServiceOptions { Mode = mode, StartDelaySeconds = startDelaySeconds })
    {
    }

    public SandboxRewardService(Runtime runtime, RewardServiceOptions options)
    {
        _runtime = runtime;
        _options = options;
        _random = options.Seed is int seed ? new Random(seed) : new Random();
    }

    public RewardServiceStatus status { get; private set; } = RewardServiceStatus.NotStarted;

    public event Action? statusChanged;

    /// <summary>The start record the game handed over, kept for the service's own bookkeeping.</summary>
    public RewardServiceStartInfo? startInfo { get; private set; }

    /// <summary>Why the service failed, in the words of its log line; null while it has not.</summary>
    public string? failure { get; private set; }

    /// <summary>The database file, once open.</summary>
    public string? databasePath => _ledger?.location;

    public int watchedAdCount => getWatchedAdCount();

    public void initRewardService(RewardServiceStartInfo info, Action<string>? onSuccess, Action<string>? onFailure)
    {
        if (status != RewardServiceStatus.NotStarted)
        {
            Log.Warning("reward service: already started");
            return;
        }
        startInfo = info;
        setStatus(RewardServiceStatus.Initializing);
        SandboxScheduler.For(_runtime).After(_options.StartDelaySeconds, () => answerStart(onSuccess, onFailure));
    }

    private void answerStart(Action<string>? onSuccess, Action<string>? onFailure)
    {
        if (_options.Mode == RewardServiceStartMode.Closed)
        {
            setStatus(RewardServiceStatus.Closed);
            onSuccess?.Invoke("{}");
            return;
        }
        if (_options.Mode == RewardServiceStartMode.Failing)
        {
            setStatus(RewardServiceStatus.Failed);
            onFailure?.Invoke("reward service unreachable");
            return;
        }
        string? problem = open(out bool storage);
        if (problem != null)
        {
            fail(problem);
            if (storage) RewardStorageNotice.show(_runtime, whileOpen: false);
            onFailure?.Invoke(problem);
            return;
        }
        setStatus(RewardServiceStatus.Open);
        onSuccess?.Invoke("{}");
    }

    /// <summary>Loads the table and opens the ledger; answers the one line that says why not.</summary>
    private string? open(out bool storage)
    {
        storage = false;
        string policyPath = _options.PolicyPath ?? RewardPolicy.DefaultPath;
        try { _policy = RewardPolicy.Load(policyPath); }
        catch (RewardPolicyException ex) { return $"reward service: the policy table {policyPath} is broken: {ex.Message}"; }
        try { _ledger = RewardLedger.Open(_options.DataFolder, now); }
        catch (RewardLedgerException ex)
        {
            storage = true;
            return "reward service: the database " + ex.Message;
        }
        foreach (var (name, at) in _ledger.lastShownPerEvent()) _lastShown[name] = at;
        foreach (var name in RewardPolicy.Currencies) _items[name] = buildItems(_policy.currency(name)!);
        Log.Message("reward service: open, database " + _ledger.location);
        // The hold on the file ends with the program or the run, whichever the host ends first.
        _runtime.Quitting += Dispose;
        _runtime.PersistentRoot.CreateChild("RewardServiceHold").AddComponent<HoldUntilDestroyed>().release = Dispose;
        return null;
    }

    private static IReadOnlyList<RedeemItem> buildItems(CurrencyPolicy currency)
    {
        var list = new List<RedeemItem>(currency.ladder.Count);
        foreach (var rung in currency.ladder)
        {
            IReadOnlyList<RedeemCondition> conditions = rung.showAdNumber is int ads
                ? new[] { new RedeemCondition("show_ad_number", ads, "show_ad_number", ">=") }
                : Array.Empty<RedeemCondition>();
            list.Add(new RedeemItem(currency.name, rung.name, rung.priceCents / 100f, conditions));
        }
        return list;
    }

    private DateTime now => _runtime.WallClock.Now;

    private bool isOpen => status == RewardServiceStatus.Open && _ledger != null;

    public float getCashBalance(string currencyName) => isOpen ? _ledger!.balanceCents(currencyName) / 100f : 0f;

    public CollectDecision askCollectDecision(string currencyName, string eventName)
    {
        if (!isOpen) return notShown(currencyName, "service not open");
        var rule = _policy!.eventNamed(eventName);
        if (rule == null) return notShown(currencyName, "unknown event");
        if (rule.currency != currencyName) return notShown(currencyName, "wrong currency");
        var moment = now;
        // A clock set back does not lock a moment out: the cool-down counts only forward.
        if (!rule.alwaysShow && _lastShown.TryGetValue(eventName, out var last) && moment >= last &&
            (moment - last).TotalSeconds < rule.coolDownSeconds)
            return notShown(currencyName, "cool down");

        var currency = _policy.currency(currencyName)!;
        long drawn = _random.NextInt64(rule.minCents, rule.maxCents + 1);
        double factor = _policy.shrinkFactor(_ledger!.balanceCents(currencyName), currency.ladder[0].priceCents);
        long cents = Math.Max(1, (long)Math.Round(drawn * factor));
        try
        {
            if (!rule.alwaysShow)
            {
                int times = rule.mode == CollectMode.DoubleRule ? 2 : 1;
                long left = currency.dailyCapCents - _ledger.creditedOnDay(currencyName, RewardLedger.dayOf(moment));
                if (left < times) return notShown(currencyName, "daily cap");
                cents = Math.Min(cents, left / times);
            }
            long id = _ledger.issueDecision(eventName, currencyName, rule.mode, cents, moment);
            _lastShown[eventName] = moment;
            return new CollectDecision(currencyName, true, true, "", rule.mode, 0, cents / 100f, id);
        }
        catch (Exception ex) when (isStorageFault(ex))
        {
            fail("reward service: the database " + _ledger.location + " cannot be written: " + ex.Message);
            return notShown(currencyName, "service failed");
        }
    }

    // The game asks on every move that earns a moment, and most are refused (a cool-down): each refusal is
    // made once per currency and reason, not once per move.
    private CollectDecision notShown(string currencyName, string reason)
    {
        for (int i = 0; i < _refusals.Count; i++)
            if (_refusals[i].currency == currencyName && _refusals[i].reason == reason) return _refusals[i];
        var refusal = new CollectDecision(currencyName, true, false, reason, CollectMode.Direct, 0, 0f, 0);
        _refusals.Add(refusal);
        return refusal;
    }

    public bool collectCash(CollectDecision decision)
    {
        if (!isOpen)
        {
            Log.Warning("reward service: not open; nothing credited");
            return false;
        }
        if (!decision.isShow || decision.id <= 0)
        {
            Log.Warning("reward service: refused a credit: the decision was not a reward (" + decision.reason + ")");
            return false;
        }
        long cents = (long)Math.Round(decision.amount * 100.0);
        CreditOutcome outcome;
        int credits;
        try { outcome = _ledger!.credit(decision.id, decision.currency, decision.collectMode, cents, now, out credits); }
        catch (Exception ex) when (isStorageFault(ex))
        {
            fail("reward service: the database " + _ledger!.location + " cannot be written: " + ex.Message);
            return false;
        }
        switch (outcome)
        {
            case CreditOutcome.Credited:
                Log.Message($"reward service: credited {decision.currency} {cents / 100.0:0.00} (decision {decision.id}, credit {credits})");
                return true;
            case CreditOutcome.UsedUp:
                Log.Warning($"reward service: refused a credit: decision {decision.id} was already credited {credits} time(s), as often as {decision.collectMode} allows");
                return false;
            case CreditOutcome.Altered:
                Log.Warning($"reward service: refused a credit: decision {decision.id} is not the one issued");
                return false;
            default:
                Log.Warning($"reward service: refused a credit: no decision {decision.id} was issued");
                return false;
        }
    }

    public IReadOnlyList<RedeemItem> getRedeemItems(string currencyName) =>
        isOpen && _items.TryGetValue(currencyName, out var list) ? list : Array.Empty<RedeemItem>();

    public RedeemItem? getRedeemItemAt(string currencyName, int index)
    {
        var list = getRedeemItems(currencyName);
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public int getWatchedAdCount() => isOpen ? _ledger!.watchedAds : 0;

    public void incrementWatchedAdCount()
    {
        if (!isOpen)
        {
            Log.Message("reward service: not open; the watched ad is not counted");
            return;
        }
        try { _ledger!.addWatchedAd(now); }
        catch (Exception ex) when (isStorageFault(ex))
        {
            fail("reward service: the database " + _ledger!.location + " cannot be written: " + ex.Message);
            return;
        }
        Log.Message("reward service: rewarded ads watched " + _ledger.watchedAds);
    }

    public void sendReviewForItem(string account, string contact, RedeemItem item, Action<string, int>? onSuccess, Action<long, string>? onFailure) =>
        SandboxScheduler.For(_runtime).After(_options.ReviewDelaySeconds, () =>
        {
            var rung = isOpen ? RungNamed(_policy!.currency(item.currencyName), item.name) : null;
            long price = rung?.priceCents ?? (long)Math.Round(item.value * 100.0);
            answerReview(account, contact, item.currencyName, item.name, price, rung == null, onSuccess, onFailure);
        });

    public void sendReviewForAllAmount(string account, string contact, string currencyName, Action<string, int>? onSuccess, Action<long, string>? onFailure) =>
        SandboxScheduler.For(_runtime).After(_options.ReviewDelaySeconds, () =>
        {
            bool known = Array.IndexOf(RewardPolicy.Currencies, currencyName) >= 0;
            long balance = isOpen && known ? _ledger!.balanceCents(currencyName) : 0;
            answerReview(account, contact, currencyName, "whole balance", balance, !known, onSuccess, onFailure);
        });

    /// <summary>Answers one redeem request: debits and accepts it, or refuses it with a code; either is stored.</summary>
    private static RedeemRung? RungNamed(CurrencyPolicy? currency, string name)
    {
        if (currency == null) return null;
        foreach (var rung in currency.ladder)
            if (rung.name == name) return rung;
        return null;
    }

    private void answerReview(string account, string contact, string currency, string item, long cents, bool unknownItem,
        Action<string, int>? onSuccess, Action<long, string>? onFailure)
    {
        if (!isOpen)
        {
            refuse(CODE_NOT_OPEN, "the reward service is not open", onFailure);
            return;
        }
        (long code, string text)? refusal =
            _options.Mode == RewardServiceStartMode.Refusing ? (CODE_REFUSED, "redeem requests are not taken at the moment")
            : unknownItem ? (CODE_UNKNOWN_ITEM, "this gift card is not offered")
            : (account?.Trim().Length ?? 0) < 3 ? (CODE_INVALID_ACCOUNT, "the account is not valid")
            : cents <= 0 || _ledger!.balanceCents(currency) < cents ? (CODE_NOT_ENOUGH, "the balance is not enough")
            : null;
        var moment = now;
        try
        {
            if (refusal is { } r)
            {
                // Refusals are kept too; an unknown currency cannot be stored against a ledger.
                if (!unknownItem) _ledger!.refuse(currency, item, Math.Max(0, cents), account ?? "", contact ?? "", r.code, r.text, moment);
                refuse(r.code, r.text, onFailure);
                return;
            }
            long id = _ledger!.redeem(currency, item, cents, account!, contact ?? "", moment);
            Log.Message($"reward service: redeem request {id} accepted: {currency} {cents / 100.0:0.00} ({item})");
            onSuccess?.Invoke("request " + id + " accepted", (int)new DateTimeOffset(moment).ToUnixTimeSeconds());
        }
        catch (Exception ex) when (isStorageFault(ex))
        {
            fail("reward service: the database " + _ledger!.location + " cannot be written: " + ex.Message);
            refuse(CODE_STORAGE, "the request could not be stored", onFailure);
        }
    }

    private static void refuse(long code, string text, Action<long, string>? onFailure)
    {
        Log.Message($"reward service: redeem request refused ({code} {text})");
        onFailure?.Invoke(code, text);
    }

    private static bool isStorageFault(Exception ex) =>
        ex is SqliteFault or IOException or InvalidOperationException;

    /// <summary>The service stops paying: cash features go off, and the file stays as it is.</summary>
    private void fail(string line)
    {
        failure = line;
        Log.Error(line + "; cash features are off");
        bool wasOpen = status == RewardServiceStatus.Open;
        close();
        setStatus(RewardServiceStatus.Failed);
        if (wasOpen) RewardStorageNotice.show(_runtime, whileOpen: true);
    }

    private void setStatus(RewardServiceStatus value)
    {
        if (status == value) return;
        status = value;
        Log.Message("reward service status: " + value);
        statusChanged?.Invoke();
    }

    private void close()
    {
        _runtime.Quitting -= Dispose;
        _ledger?.Dispose();
        _ledger = null;
    }

    /// <summary>Lets go of the database: the run is over.</summary>
    public void Dispose()
    {
        if (_ledger == null) return;
        close();
        // Nothing of the game is left to tell: the run is ending.
        if (status == RewardServiceStatus.Open) status = RewardServiceStatus.Closed;
    }

    /// <summary>Ends the service's hold on its file when the run's persistent objects go.</summary>
    private sealed class HoldUntilDestroyed : Component
    {
        public Action? release;
        protected override void OnDestroy() => release?.Invoke();
    }
}
