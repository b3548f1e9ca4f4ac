using SQLitePCL;

namespace Numbloom.Sandbox.Rewards;

/// <summary>A failed SQLite call: the primary result code and SQLite's own words.</summary>
public sealed class SqliteFault(int code, string message) : Exception($"SQLite Error {code}: '{message}'.")
{
    /// <summary>The primary result code (SQLITE_BUSY, SQLITE_CORRUPT, ...).</summary>
    public int Code { get; } = code;
}

/// <summary>
/// One SQLite database, straight on SQLite's C interface. The ledger needs a few prepared statements and
/// transactions, nothing of ADO.NET's provider model, whose assemblies would cost megabytes of resident
/// memory for the whole run. Not thread-safe: the ledger is used on the main thread only.
/// </summary>
public sealed class SqliteFile : IDisposable
{
    private const int OpenReadWrite = 0x2, OpenCreate = 0x4;
    private sqlite3? _db;

    static SqliteFile() => Batteries_V2.Init();

    private SqliteFile(sqlite3 db) => _db = db;

    /// <summary>Opens <paramref name="path"/> (or ":memory:"); a missing file is made only when <paramref name="create"/>.</summary>
    public static SqliteFile Open(string path, bool create, TimeSpan busyTimeout)
    {
        int rc = raw.sqlite3_open_v2(path, out var db, OpenReadWrite | (create ? OpenCreate : 0), null);
        if (rc != raw.SQLITE_OK)
        {
            var fault = new SqliteFault(rc & 0xFF, db == null ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string());
            db?.Dispose();
            throw fault;
        }
        raw.sqlite3_busy_timeout(db, (int)busyTimeout.TotalMilliseconds);
        return new SqliteFile(db);
    }

    internal sqlite3 Handle => _db ?? throw new ObjectDisposedException(nameof(SqliteFile));

    /// <summary>Runs one or more statements that return nothing the caller reads.</summary>
    public void Execute(string sql)
    {
        int rc = raw.sqlite3_exec(Handle, sql, null, null, out string? message);
        if (rc != raw.SQLITE_OK) throw new SqliteFault(rc & 0xFF, message ?? raw.sqlite3_errstr(rc).utf8_to_string());
    }

    public SqliteStatement Prepare(string sql) => new(this, sql);

    /// <summary>The first column of the first row of one statement.</summary>
    public T Scalar<T>(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Scalar<T>();
    }

    /// <summary>
    /// One write transaction, taken at once (so a second writer is refused now, not halfway): committed when
    /// <paramref name="work"/> answers true, rolled back when it answers false or throws.
    /// </summary>
    public void InTransaction(Func<bool> work)
    {
        Execute("BEGIN IMMEDIATE");
        bool done = false;
        try
        {
            if (work())
            {
                Execute("COMMIT");
                done = true;
            }
        }
        finally
        {
            if (!done) RollBackQuietly();
        }
    }

    // A failed commit or a fault inside the work may have ended the transaction already; the first fault is the one told.
    private void RollBackQuietly()
    {
        if (raw.sqlite3_get_autocommit(Handle) == 0) raw.sqlite3_exec(Handle, "ROLLBACK", null, null, out _);
    }

    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
    }
}

/// <summary>A prepared statement, bound by parameter name and run again and again.</summary>
public sealed class SqliteStatement : IDisposable
{
    private readonly SqliteFile _file;
    private sqlite3_stmt? _statement;

    internal SqliteStatement(SqliteFile file, string sql)
    {
        _file = file;
        int rc = raw.sqlite3_prepare_v2(file.Handle, sql, out var statement);
        if (rc != raw.SQLITE_OK) throw Fault(rc);
        _statement = statement;
    }

    private sqlite3_stmt Handle => _statement ?? throw new ObjectDisposedException(nameof(SqliteStatement));

    public SqliteStatement Bind(string name, long value) => Check(raw.sqlite3_bind_int64(Handle, Index(name), value));

    public SqliteStatement Bind(string name, string? value) =>
        Check(value == null ? raw.sqlite3_bind_null(Handle, Index(name)) : raw.sqlite3_bind_text(Handle, Index(name), value));

    private int Index(string name)
    {
        int index = raw.sqlite3_bind_parameter_index(Handle, name);
        return index > 0 ? index : throw new ArgumentException($"no parameter {name} in the statement", nameof(name));
    }

    /// <summary>Moves to the next row: false when there is none. A fault resets the statement and throws.</summary>
    public bool Step()
    {
        int rc = raw.sqlite3_step(Handle);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        var fault = Fault(rc);
        raw.sqlite3_reset(Handle);
        throw fault;
    }

    public long Int64(int column) => raw.sqlite3_column_int64(Handle, column);

    public string Text(int column) => raw.sqlite3_column_text(Handle, column).utf8_to_string() ?? "";

    /// <summary>Runs the statement to its end and makes it ready to run again.</summary>
    public void Run()
    {
        try
        {
            while (Step()) { }
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Runs the statement; the first column of its first row (a long or a string).</summary>
    public T Scalar<T>()
    {
        try
        {
            if (!Step()) throw new InvalidOperationException("the statement gave no row");
            object value = typeof(T) == typeof(string) ? Text(0) : Int64(0);
            // The rest of the statement still runs: a write with RETURNING is complete only then.
            while (Step()) { }
            return (T)value;
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Ready to run again, its bindings kept.</summary>
    public void Reset() => raw.sqlite3_reset(Handle);

    private SqliteStatement Check(int rc) => rc == raw.SQLITE_OK ? this : throw Fault(rc);

    private SqliteFault Fault(int rc) => new(rc & 0xFF, raw.sqlite3_errmsg(_file.Handle).utf8_to_string());

    public void Dispose()
    {
        _statement?.Dispose();
        _statement = null;
    }
}
