using Microsoft.Data.Sqlite;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Sandbox.Rewards;

namespace Numbloom.Sandbox.Tests.Rewards;

/// <summary>
/// The reward service on a headless host with a manual wall clock, over a real database file in a folder of
/// its own, with its log lines captured.
/// </summary>
internal sealed class ServiceHarness : IDisposable
{
    public static readonly DateTime Start = new(2026, 12, 1, 9, 0, 0);
    private static readonly RewardServiceStartInfo StartInfo = new("Numbloom", "desktop", "ad", "1.0.0", "device", "organic", "numbloom");

    public readonly HeadlessHost Host = new(540, 960, Start);
    public readonly List<(LogLevel level, string text)> Lines = new();
    private readonly Action<LogLevel, string> _sink;
    private readonly bool _ownsFolder;

    public ServiceHarness(string? folder = null, string? policyPath = null)
    {
        _ownsFolder = folder == null;
        Folder = folder ?? NewFolder();
        PolicyPath = policyPath;
        _sink = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        Log.WriteToConsole = false;
        Log.AddSink(_sink);
    }

    public string Folder { get; }
    public string? PolicyPath { get; }
    public string DatabasePath => Path.Combine(Folder, RewardLedger.FileName);
    public SandboxRewardService Service { get; private set; } = null!;

    public static string NewFolder()
    {
        string folder = Path.Combine(Path.GetTempPath(), "numbloom-rewards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Starts a service (the first, or a new one after <see cref="Stop"/>) and runs until it answers.</summary>
    public SandboxRewardService Open(RewardServiceStartMode mode = RewardServiceStartMode.Open, int seed = 1, string? folder = null)
    {
        Service = new SandboxRewardService(Host.Runtime, new RewardServiceOptions
        {
            Mode = mode,
            DataFolder = folder ?? Folder,
            PolicyPath = PolicyPath,
            Seed = seed,
            StartDelaySeconds = 0,
            ReviewDelaySeconds = 1,
        });
        Service.initRewardService(StartInfo, null, null);
        Host.RunUntil(() => Service.status != RewardServiceStatus.Initializing, 1);
        return Service;
    }

    /// <summary>Lets go of the database, as the end of a run does.</summary>
    public void Stop() => Service.Dispose();

    public void Advance(double seconds) => Host.Advance(seconds);

    public void Wait(TimeSpan span) => Host.WallClock.Advance(span);

    public IEnumerable<string> Errors() { lock (Lines) return Lines.Where(l => l.level == LogLevel.Error).Select(l => l.text).ToList(); }

    /// <summary>Runs a query on the database file, read-only, while no service holds it.</summary>
    public static T Query<T>(string databasePath, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (T)command.ExecuteScalar()!;
    }

    public void Dispose()
    {
        Service?.Dispose();
        Host.Dispose();
        Log.RemoveSink(_sink);
        if (_ownsFolder) TryDelete(Folder);
    }

    public static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Policy tables written for a test: the shipped one, or one with every mode on an event of its own.</summary>
internal static class TestPolicies
{
    public static string Shipped => RewardPolicy.DefaultPath;

    /// <summary>One event per collect mode (no cool-down), plus the free cards, and a cap and shrink set by the test.</summary>
    public static string EveryMode(string folder, long capCents = 1_000_000, double floor = 1.0, long firstPriceCents = 5000, double coolDown = 0)
    {
        string json = $$"""
        {
          "version": 1,
          "shrink": { "floor": {{floor.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "power": 1 },
          "currencies": {
            "PayPal": { "dailyCapCents": {{capCents}}, "redeemItems": [
              { "name": "PayPal first", "priceCents": {{firstPriceCents}}, "showAdNumber": 30 },
              { "name": "PayPal second", "priceCents": {{firstPriceCents * 2}} } ] },
            "Amazon": { "dailyCapCents": {{capCents}}, "redeemItems": [
              { "name": "Amazon first", "priceCents": 1000 },
              { "name": "Amazon second", "priceCents": 2000, "showAdNumber": 50 } ] }
          },
          "events": {
            "FreePP": { "currency": "PayPal", "mode": "Direct", "minCents": 500, "maxCents": 500, "alwaysShow": true },
            "FreeAM": { "currency": "Amazon", "mode": "Direct", "minCents": 100, "maxCents": 100, "alwaysShow": true },
            "TestWatchAd": { "currency": "PayPal", "mode": "WatchAd", "minCents": 10, "maxCents": 90, "coolDownSeconds": {{coolDown}} },
            "TestDirect": { "currency": "PayPal", "mode": "Direct", "minCents": 10, "maxCents": 90, "coolDownSeconds": {{coolDown}} },
            "TestDouble": { "currency": "PayPal", "mode": "DoubleRule", "minCents": 10, "maxCents": 90, "coolDownSeconds": {{coolDown}} },
            "TestNoPopup": { "currency": "Amazon", "mode": "NoPopup", "minCents": 10, "maxCents": 90, "coolDownSeconds": {{coolDown}} }
          }
        }
        """;
        string path = Path.Combine(folder, "policy.json");
        File.WriteAllText(path, json);
        return path;
    }
}
