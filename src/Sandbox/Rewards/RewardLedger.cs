using Microsoft.Data.Sqlite;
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

    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, long> _balances = new();
    private readonly SqliteCommand _findDecision, _countCredits, _insertCredit, _insertDecision, _insertAdView, _creditedOnDay;

    private RewardLedger(SqliteConnection connection, string location)
    {
        _connection = connection;
        this.location = location;
        _findDecision = command("SELECT currency, mode, amount_cents FROM decisions WHERE id = $id", "$id");
        _countCredits = command("SELECT COUNT(*) FROM entries WHERE decision_id = $id", "$id");
        _insertCredit = command(
            "INSERT INTO entries (kind, currency, amount_cents, decision_id, at_ticks, day) VALUES ('credit', $currency, $cents, $id, $at, $day)",
            "$currency", "$cents", "$id", "$at", "$day");
        _insertDecision = command(
            "INSERT INTO decisions (event, currency, mode, amount_cents, at_ticks, day) VALUES ($event, $currency, $mode, $cents, $at, $day) RETURNING id",
            "$event", "$currency", "$mode", "$cents", "$at", "$day");
        _insertAdView = command("INSERT INTO ad_views (at_ticks) VALUES ($at)", "$at");
        _creditedOnDay = command(
            "SELECT COALESCE(SUM(amount_cents), 0) FROM entries WHERE kind = 'credit' AND currency = $currency AND day = $day",
            "$currency", "$day");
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
        SqliteConnection? connection = null;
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
            var builder = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                // Never create a file in place of one that is there but unreadable.
                Mode = folder == null ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadWrite,
                // A pooled connection would keep the file (and its lock) after closing.
                Pooling = false,
                DefaultTimeout = 1,
            };
            connection = new SqliteConnection(builder.ToString());
            connection.Open();
            exec(connection, "PRAGMA locking_mode = EXCLUSIVE");
            int version = 0;
            if (exists)
            {
                // Reads every page: a damaged file fails here, before anything is written.
                string check = scalar<string>(connection, "PRAGMA quick_check");
                if (check != "ok") throw new RewardLedgerException($"{path} is damaged ({check}); it is left as it is");
                version = (int)scalar<long>(connection, "PRAGMA user_version");
                if (version > SchemaVersion)
                    throw new RewardLedgerException($"{path} was written by a newer version (schema {version}); it is left as it is");
                if (version == 0 && scalar<long>(connection, "SELECT COUNT(*) FROM sqlite_master") > 0)
                    throw new RewardLedgerException($"{path} holds tables this service did not write; it is left as it is");
            }
            if (folder != null)
            {
                string mode = scalar<string>(connection, "PRAGMA journal_mode = WAL");
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                    throw new RewardLedgerException($"{path} cannot be kept in WAL mode (journal mode {mode})");
            }
            exec(connection, "PRAGMA synchronous = FULL");
            exec(connection, "PRAGMA foreign_keys = ON");
            if (version == 0) createSchema(connection);
            var ledger = new RewardLedger(connection, path);
            // A write now: it takes the exclusive hold and proves the file and its folder can be written.
            ledger.inTransaction(() => execWith(connection, "INSERT INTO starts (at_ticks) VALUES ($at)", ("$at", now.Ticks)));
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
        SqliteException { SqliteErrorCode: SQLITE_BUSY or SQLITE_LOCKED } => "is held by another running copy of the program",
        SqliteException { SqliteErrorCode: SQLITE_NOTADB or SQLITE_CORRUPT } e => $"is damaged ({e.Message}); it is left as it is",
        SqliteException { SqliteErrorCode: SQLITE_CANTOPEN } => "cannot be opened (missing folder or no write access)",
        SqliteException { SqliteErrorCode: SQLITE_READONLY or SQLITE_PERM } => "cannot be written (no write access)",
        SqliteException { SqliteErrorCode: SQLITE_FULL } => "cannot be written: the disk is full",
        SqliteException { SqliteErrorCode: SQLITE_IOERR } e => $"cannot be read or written ({e.Message})",
        SqliteException e => $"cannot be used ({e.Message})",
        IOException or UnauthorizedAccessException => $"cannot be opened ({ex.Message})",
        _ => $"cannot be used ({ex.GetType().Name}: {ex.Message})",
    };

    private static void createSchema(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        exec(connection, """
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
        exec(connection, $"PRAGMA user_version = {SchemaVersion}");
        transaction.Commit();
    }

    private void load()
    {
        foreach (var name in RewardPolicy.Currencies) _balances[name] = 0;
        using (var sum = _connection.CreateCommand())
        {
            sum.CommandText = "SELECT currency, SUM(amount_cents) FROM entries GROUP BY currency";
            using var reader = sum.ExecuteReader();
            while (reader.Read()) _balances[reader.GetString(0)] = reader.GetInt64(1);
        }
        watchedAds = (int)scalar<long>(_connection, "SELECT COUNT(*) FROM ad_views");
    }

    /// <summary>The balance of a currency in cents: the sum of its ledger entries (kept in step with every commit).</summary>
    public long balanceCents(string currency) => _balances.GetValueOrDefault(currency);

    /// <summary>The sum of the currency's credits on a day (a day number).</summary>
    public long creditedOnDay(string currency, int day)
    {
        _creditedOnDay.Parameters[0].Value = currency;
        _creditedOnDay.Parameters[1].Value = day;
        return (long)_creditedOnDay.ExecuteScalar()!;
    }

    /// <summary>The moment each event last had a decision shown, from earlier runs.</summary>
    public Dictionary<string, DateTime> lastShownPerEvent()
    {
        var result = new Dictionary<string, DateTime>();
        using var query = _connection.CreateCommand();
        query.CommandText = "SELECT event, at_ticks FROM decisions WHERE id IN (SELECT MAX(id) FROM decisions GROUP BY event)";
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            long ticks = reader.GetInt64(1);
            if (ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks) result[reader.GetString(0)] = new DateTime(ticks);
        }
        return result;
    }

    /// <summary>Records a shown decision; its id is what the credits name.</summary>
    public long issueDecision(string eventName, string currency, CollectMode mode, long cents, DateTime at)
    {
        long id = 0;
        inTransaction(() =>
        {
            var p = _insertDecision.Parameters;
            p[0].Value = eventName;
            p[1].Value = currency;
            p[2].Value = (int)mode;
            p[3].Value = cents;
            p[4].Value = at.Ticks;
            p[5].Value = dayOf(at);
            id = (long)_insertDecision.ExecuteScalar()!;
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
            _findDecision.Parameters[0].Value = decisionId;
            string issuedCurrency;
            CollectMode issuedMode;
            long issuedCents;
            using (var reader = _findDecision.ExecuteReader())
            {
                if (!reader.Read()) { outcome = CreditOutcome.UnknownDecision; return false; }
                issuedCurrency = reader.GetString(0);
                issuedMode = (CollectMode)reader.GetInt32(1);
                issuedCents = reader.GetInt64(2);
            }
            if (issuedCurrency != currency || issuedMode != mode || issuedCents != cents) { outcome = CreditOutcome.Altered; return false; }
            _countCredits.Parameters[0].Value = decisionId;
            count = (int)(long)_countCredits.ExecuteScalar()!;
            if (count >= (mode == CollectMode.DoubleRule ? 2 : 1)) { outcome = CreditOutcome.UsedUp; return false; }
            var p = _insertCredit.Parameters;
            p[0].Value = currency;
            p[1].Value = cents;
            p[2].Value = decisionId;
            p[3].Value = at.Ticks;
            p[4].Value = dayOf(at);
            _insertCredit.ExecuteNonQuery();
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
            _insertAdView.Parameters[0].Value = at.Ticks;
            _insertAdView.ExecuteNonQuery();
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
            execWith(_connection,
                "INSERT INTO entries (kind, currency, amount_cents, request_id, at_ticks, day) VALUES ('redeem', $currency, $cents, $id, $at, $day)",
                ("$currency", currency), ("$cents", -cents), ("$id", id), ("$at", at.Ticks), ("$day", dayOf(at)));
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
        using var insert = _connection.CreateCommand();
        insert.CommandText = "INSERT INTO requests (currency, item, amount_cents, account, contact, outcome, code, error, at_ticks) " +
                             "VALUES ($currency, $item, $cents, $account, $contact, $outcome, $code, $error, $at) RETURNING id";
        insert.Parameters.AddWithValue("$currency", currency);
        insert.Parameters.AddWithValue("$item", item);
        insert.Parameters.AddWithValue("$cents", cents);
        insert.Parameters.AddWithValue("$account", account);
        insert.Parameters.AddWithValue("$contact", contact);
        insert.Parameters.AddWithValue("$outcome", outcome);
        insert.Parameters.AddWithValue("$code", (object?)code ?? DBNull.Value);
        insert.Parameters.AddWithValue("$error", (object?)error ?? DBNull.Value);
        insert.Parameters.AddWithValue("$at", at.Ticks);
        return (long)insert.ExecuteScalar()!;
    }

    public static int dayOf(DateTime moment) => DateTexts.dayNumber(moment);

    private void inTransaction(Action work) => inTransaction(() => { work(); return true; });

    /// <summary>One transaction: committed (with a full sync) when <paramref name="work"/> answers true, rolled back otherwise.</summary>
    private void inTransaction(Func<bool> work)
    {
        using var transaction = _connection.BeginTransaction(deferred: false);
        bindTo(transaction);
        if (work()) transaction.Commit();
        else transaction.Rollback();
    }

    private void bindTo(SqliteTransaction transaction)
    {
        _findDecision.Transaction = transaction;
        _countCredits.Transaction = transaction;
        _insertCredit.Transaction = transaction;
        _insertDecision.Transaction = transaction;
        _insertAdView.Transaction = transaction;
    }

    private SqliteCommand command(string sql, params string[] parameters)
    {
        var c = _connection.CreateCommand();
        c.CommandText = sql;
        foreach (var name in parameters) c.Parameters.Add(new SqliteParameter { ParameterName = name });
        c.Prepare();
        return c;
    }

    private static void exec(SqliteConnection connection, string sql)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static void execWith(SqliteConnection connection, string sql, params (string name, object value)[] parameters)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        foreach (var (name, value) in parameters) c.Parameters.AddWithValue(name, value);
        c.ExecuteNonQuery();
    }

    private static T scalar<T>(SqliteConnection connection, string sql)
    {
        using var c = connection.CreateCommand();
        c.CommandText = sql;
        return (T)c.ExecuteScalar()!;
    }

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
