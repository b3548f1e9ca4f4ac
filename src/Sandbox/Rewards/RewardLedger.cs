using Numbloom.Engine.Storage;

namespace Numbloom.Sandbox.Rewards;

/// <summary>Why the ledger cannot be used; the message names the file and the cause in one line.</summary>
public sealed class RewardLedgerException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>What became of one credit asked for.</summary>
public enum CreditOutcome
{
    Credited,
    /// <summary>No decision with that id was issued.</summary>
    UnknownDecision,
    /// <summary>The record handed back differs from the one issued (currency, mode or amount).</summary>
    Altered,
    /// <summary>The decision has been credited as often as its mode allows.</summary>
    UsedUp,
}

/// <summary>
/// The reward service's database: one SQLite file holding the decisions it issued, an append-only ledger of
/// money entries (credits and redeem debits, integer cents), the rewarded ads watched and the redeem
/// requests. Balances are sums over the ledger. Every change is one transaction, committed with a full sync
/// before the call returns. The connection holds the file exclusively for as long as it is open, so a second
/// copy of the program cannot write the same ledger. Main thread only.
/// </summary>
public sealed class RewardLedger : IDisposable
{
    public const string FileName = "rewards.db";
    public const int SchemaVersion = 1;

    private const int SQLITE_CORRUPT = 11, SQLITE_NOTADB = 26, SQLITE_BUSY = 5, SQLITE_LOCKED = 6,
        SQLITE_CANTOPEN = 14, SQLITE_READONLY = 8, SQLITE_PERM = 3, SQLITE_FULL = 13, SQLITE_IOERR = 10;

    private readonly SqliteFile _connection;
    private readonly Dictionary<string, long> _balances = new();
    private readonly SqliteStatement _findDecision, _countCredits, _insertCredit, _insertDecision, _insertAdView, _creditedOnDay;

    private RewardLedger(SqliteFile connection, string location)
    {
        _connection = connection;
        this.location = location;
        _findDecision = connection.Prepare("SELECT currency, mode, amount_cents FROM decisions WHERE id = $id");
        _countCredits = connection.Prepare("SELECT COUNT(*) FROM entries WHERE decision_id = $id");
        _insertCredit = connection.Prepare(
            "INSERT INTO entries (kind, currency, amount_cents, decision_id, at_ticks, day) VALUES ('credit', $currency, $cents, $id, $at, $day)");
        _insertDecision = connection.Prepare(
            "INSERT INTO decisions (event, currency, mode, amount_cents, at_ticks, day) VALUES ($event, $currency, $mode, $cents, $at, $day) RETURNING id");
        _insertAdView = connection.Prepare("INSERT INTO ad_views (at_ticks) VALUES ($at)");
        _creditedOnDay = connection.Prepare(
            "SELECT COALESCE(SUM(amount_cents), 0) FROM entries WHERE kind = 'credit' AND currency = $currency AND day = $day");
    }

    /// <summary>The database file, or ":memory:" for a ledger that lives only as long as the run.</summary>
    public string location { get; }

    public int watchedAds { get; private set; }

    /// <summary>
    /// Opens the ledger in <paramref name="folder"/> (null: in memory), creating it when there is no file.
    /// An existing file that cannot be read, is damaged, is held by another running copy or was written by a
    /// newer schema is left exactly as it is, and the open fails with the cause.
    /// </summary>
    public static RewardLedger Open(string? folder, DateTime now)
    {
        string path = folder == null ? ":memory:" : Path.Combine(folder, FileName);
        SqliteFile? connection = null;
        try
        {
            bool exists = folder != null && File.Exists(path);
            if (folder != null)
            {
                // The player's money is the player's alone: the file (and the journal SQLite makes beside it,
                // which takes the file's mode) is readable by its owner only. A new file starts empty, which
                // SQLite reads as a new database.
                if (exists) PrivateFiles.Restrict(path);
                else
                {
                    Directory.CreateDirectory(folder);
                    using (new FileStream(path, PrivateFiles.Options(FileMode.CreateNew, FileAccess.Write, FileShare.None))) { }
                }
            }
            // Never create a file in place of one that is there but unreadable.
            connection = SqliteFile.Open(path, create: folder == null, busyTimeout: TimeSpan.FromSeconds(1));
            connection.Execute("PRAGMA locking_mode = EXCLUSIVE");
            int version = 0;
            if (exists)
            {
                // Reads every page: a damaged file fails here, before anything is written.
                string check = connection.Scalar<string>("PRAGMA quick_check");
                if (check != "ok") throw new RewardLedgerException($"{path} is damaged ({check}); it is left as it is");
                version = (int)connection.Scalar<long>("PRAGMA user_version");
                if (version > SchemaVersion)
                    throw new RewardLedgerException($"{path} was written by a newer version (schema {version}); it is left as it is");
                if (version == 0 && connection.Scalar<long>("SELECT COUNT(*) FROM sqlite_master") > 0)
                    throw new RewardLedgerException($"{path} holds tables this service did not write; it is left as it is");
            }
            if (folder != null)
            {
                string mode = connection.Scalar<string>("PRAGMA journal_mode = WAL");
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new RewardLedgerException($"{path} cannot be kept in WAL mode (journal mode {mode})");
            }
            connection.Execute("PRAGMA synchronous = FULL");
            connection.Execute("PRAGMA foreign_keys = ON");
            if (version == 0) createSchema(connection);
            var ledger = new RewardLedger(connection, path);
            // A write now: it takes the exclusive hold and proves the file and its folder can be written.
            ledger.inTransaction(() =>
            {
                using var start = connection.Prepare("INSERT INTO starts (at_ticks) VALUES ($at)");
                start.Bind("$at", now.Ticks).Run();
            });
            ledger.load();
            return ledger;
        }
        catch (Exception ex)
        {
            connection?.Dispose();
            if (ex is RewardLedgerException) throw;
            throw new RewardLedgerException($"{path} {describe(ex)}", ex);
        }
    }

    private static string describe(Exception ex) => ex switch
    {
        SqliteFault { Code: SQLITE_BUSY or SQLITE_LOCKED } => "is held by another running copy of the program",
        SqliteFault { Code: SQLITE_NOTADB or SQLITE_CORRUPT } e => $"is damaged ({e.Message}); it is left as it is",
        SqliteFault { Code: SQLITE_CANTOPEN } => "cannot be opened (missing folder or no write access)",
        SqliteFault { Code: SQLITE_READONLY or SQLITE_PERM } => "cannot be written (no write access)",
        SqliteFault { Code: SQLITE_FULL } => "cannot be written: the disk is full",
        SqliteFault { Code: SQLITE_IOERR } e => $"cannot be read or written ({e.Message})",
        SqliteFault e => $"cannot be used ({e.Message})",
        IOException or UnauthorizedAccessException => $"cannot be opened ({ex.Message})",
        _ => $"cannot be used ({ex.GetType().Name}: {ex.Message})",
    };

    private static void createSchema(SqliteFile connection) => connection.InTransaction(() =>
    {
        connection.Execute("""
            CREATE TABLE starts (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                at_ticks INTEGER NOT NULL);
            CREATE TABLE decisions (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                event TEXT NOT NULL,
                currency TEXT NOT NULL CHECK (currency IN ('PayPal', 'Amazon')),
                mode INTEGER NOT NULL CHECK (mode BETWEEN 0 AND 3),
                amount_cents INTEGER NOT NULL CHECK (amount_cents > 0),
                at_ticks INTEGER NOT NULL,
                day INTEGER NOT NULL);
            CREATE TABLE requests (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                currency TEXT NOT NULL,
                item TEXT NOT NULL,
                amount_cents INTEGER NOT NULL,
                account TEXT NOT NULL,
                contact TEXT NOT NULL,
                outcome TEXT NOT NULL CHECK (outcome IN ('accepted', 'refused')),
                code INTEGER,
                error TEXT,
                at_ticks INTEGER NOT NULL);
            CREATE TABLE entries (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                kind TEXT NOT NULL,
                currency TEXT NOT NULL CHECK (currency IN ('PayPal', 'Amazon')),
                amount_cents INTEGER NOT NULL,
                decision_id INTEGER REFERENCES decisions (id),
                request_id INTEGER REFERENCES requests (id),
                at_ticks INTEGER NOT NULL,
                day INTEGER NOT NULL,
                CHECK ((kind = 'credit' AND amount_cents > 0 AND decision_id IS NOT NULL AND request_id IS NULL)
                    OR (kind = 'redeem' AND amount_cents < 0 AND request_id IS NOT NULL AND decision_id IS NULL)));
            CREATE INDEX entries_by_decision ON entries (decision_id);
            CREATE INDEX entries_by_day ON entries (currency, day);
            CREATE TABLE ad_views (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                at_ticks INTEGER NOT NULL);
            CREATE TRIGGER entries_are_kept BEFORE DELETE ON entries BEGIN SELECT RAISE(ABORT, 'ledger entries are never removed'); END;
            CREATE TRIGGER entries_are_final BEFORE UPDATE ON entries BEGIN SELECT RAISE(ABORT, 'ledger entries are never changed'); END;
            CREATE TRIGGER ad_views_are_kept BEFORE DELETE ON ad_views BEGIN SELECT RAISE(ABORT, 'watched ads are never removed'); END;
            """);
        connection.Execute($"PRAGMA user_version = {SchemaVersion}");
        return true;
    });

    private void load()
    {
        foreach (var name in RewardPolicy.Currencies) _balances[name] = 0;
        using (var sum = _connection.Prepare("SELECT currency, SUM(amount_cents) FROM entries GROUP BY currency"))
            while (sum.Step()) _balances[sum.Text(0)] = sum.Int64(1);
        watchedAds = (int)_connection.Scalar<long>("SELECT COUNT(*) FROM ad_views");
    }

    /// <summary>The balance of a currency in cents: the sum of its ledger entries (kept in step with every commit).</summary>
    public long balanceCents(string currency) => _balances.GetValueOrDefault(currency);

    /// <summary>The sum of the currency's credits on a day (a day number).</summary>
    public long creditedOnDay(string currency, int day)
    {
        return _creditedOnDay.Bind("$currency", currency).Bind("$day", day).Scalar<long>();
    }

    /// <summary>The moment each event last had a decision shown, from earlier runs.</summary>
    public Dictionary<string, DateTime> lastShownPerEvent()
    {
        var result = new Dictionary<string, DateTime>();
        using var query = _connection.Prepare("SELECT event, at_ticks FROM decisions WHERE id IN (SELECT MAX(id) FROM decisions GROUP BY event)");
        while (query.Step())
        {
            long ticks = query.Int64(1);
            if (ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks) result[query.Text(0)] = new DateTime(ticks);
        }
        return result;
    }

    /// <summary>Records a shown decision; its id is what the credits name.</summary>
    public long issueDecision(string eventName, string currency, CollectMode mode, long cents, DateTime at)
    {
        long id = 0;
        inTransaction(() =>
        {
            id = _insertDecision.Bind("$event", eventName).Bind("$currency", currency).Bind("$mode", (int)mode).Bind("$cents", cents)
                .Bind("$at", at.Ticks).Bind("$day", dayOf(at)).Scalar<long>();
        });
        return id;
    }

    /// <summary>
    /// Credits an issued decision once more, if its mode allows (twice for <see cref="CollectMode.DoubleRule"/>,
    /// once otherwise) and the record matches what was issued. Durable when it returns.
    /// </summary>
    public CreditOutcome credit(long decisionId, string currency, CollectMode mode, long cents, DateTime at, out int creditsSoFar)
    {
        var outcome = CreditOutcome.Credited;
        int count = 0;
        inTransaction(() =>
        {
            string issuedCurrency;
            CollectMode issuedMode;
            long issuedCents;
            try
            {
                if (!_findDecision.Bind("$id", decisionId).Step()) { outcome = CreditOutcome.UnknownDecision; return false; }
                issuedCurrency = _findDecision.Text(0);
                issuedMode = (CollectMode)(int)_findDecision.Int64(1);
                issuedCents = _findDecision.Int64(2);
            }
            finally
            {
                _findDecision.Reset();
            }
            if (issuedCurrency != currency || issuedMode != mode || issuedCents != cents) { outcome = CreditOutcome.Altered; return false; }
            count = (int)_countCredits.Bind("$id", decisionId).Scalar<long>();
            if (count >= (mode == CollectMode.DoubleRule ? 2 : 1)) { outcome = CreditOutcome.UsedUp; return false; }
            _insertCredit.Bind("$currency", currency).Bind("$cents", cents).Bind("$id", decisionId).Bind("$at", at.Ticks)
                .Bind("$day", dayOf(at)).Run();
            count++;
            return true;
        });
        if (outcome == CreditOutcome.Credited) _balances[currency] = _balances.GetValueOrDefault(currency) + cents;
        creditsSoFar = count;
        return outcome;
    }

    public void addWatchedAd(DateTime at)
    {
        inTransaction(() =>
        {
            _insertAdView.Bind("$at", at.Ticks).Run();
        });
        watchedAds++;
    }

    /// <summary>Stores an accepted redeem request and its debit in one transaction; returns the request id.</summary>
    public long redeem(string currency, string item, long cents, string account, string contact, DateTime at)
    {
        if (cents <= 0) throw new ArgumentOutOfRangeException(nameof(cents));
        long id = 0;
        inTransaction(() =>
        {
            id = insertRequest(currency, item, cents, account, contact, "accepted", null, null, at);
            using var debit = _connection.Prepare(
                "INSERT INTO entries (kind, currency, amount_cents, request_id, at_ticks, day) VALUES ('redeem', $currency, $cents, $id, $at, $day)");
            debit.Bind("$currency", currency).Bind("$cents", -cents).Bind("$id", id).Bind("$at", at.Ticks).Bind("$day", dayOf(at)).Run();
        });
        _balances[currency] = _balances.GetValueOrDefault(currency) - cents;
        return id;
    }

    /// <summary>Stores a refused redeem request (nothing is debited); returns its id.</summary>
    public long refuse(string currency, string item, long cents, string account, string contact, long code, string error, DateTime at)
    {
        long id = 0;
        inTransaction(() => id = insertRequest(currency, item, cents, account, contact, "refused", code, error, at));
        return id;
    }

    private long insertRequest(string currency, string item, long cents, string account, string contact, string outcome, long? code, string? error, DateTime at)
    {
        using var insert = _connection.Prepare(
            "INSERT INTO requests (currency, item, amount_cents, account, contact, outcome, code, error, at_ticks) " +
            "VALUES ($currency, $item, $cents, $account, $contact, $outcome, $code, $error, $at) RETURNING id");
        insert.Bind("$currency", currency).Bind("$item", item).Bind("$cents", cents).Bind("$account", account).Bind("$contact", contact)
            .Bind("$outcome", outcome).Bind("$error", error).Bind("$at", at.Ticks);
        if (code is { } c) insert.Bind("$code", c);
        else insert.Bind("$code", (string?)null);
        return insert.Scalar<long>();
    }

    public static int dayOf(DateTime moment) => DateTexts.dayNumber(moment);

    private void inTransaction(Action work) => inTransaction(() => { work(); return true; });

    /// <summary>One transaction: committed (with a full sync) when <paramref name="work"/> answers true, rolled back otherwise.</summary>
    private void inTransaction(Func<bool> work) => _connection.InTransaction(work);

    public void Dispose()
    {
        _findDecision.Dispose();
        _countCredits.Dispose();
        _insertCredit.Dispose();
        _insertDecision.Dispose();
        _insertAdView.Dispose();
        _creditedOnDay.Dispose();
        _connection.Dispose();
    }
}
