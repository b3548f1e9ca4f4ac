/*
 * Kills a crediting child process over and over and checks that its database still holds what it
 * printed. The first test spreads the kills over several workers with a folder each: killOnce
 * starts a child, reads its lines through record, kills it, drains the pipe and hands the totals
 * to check, which queries the database directly. The second test keeps one child alive and shows
 * that a service on the same folder fails. Both wait for the child's "open" line before they do
 * anything else with it.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Numbloom.Sandbox.Rewards;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Sandbox.Tests.Rewards;

/// <summary>
/// A child process credits in a loop and prints each credit the service reported; it is killed with SIGKILL
/// at a random moment, again and again on the same database. Everything it printed must be in the ledger,
/// and the file must hold no torn row.
/// </summary>
public sealed class CrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// 200 / 4 = 50 rounds per worker, all on that worker's one database, so a later round also has
    /// to open what the earlier kills left behind.
    /// </summary>
    private const int Kills = 200, Workers = 4;

    private static string ChildPath => Path.Combine(AppContext.BaseDirectory, "Numbloom.Sandbox.CreditLoop");

    [Fact]
    public void Every_reported_credit_survives_a_kill_at_any_moment()
    {
        var folders = Enumerable.Range(0, Workers).Select(_ => ServiceHarness.NewFolder()).ToArray();
        try
        {
            var watch = Stopwatch.StartNew();
            // Each worker adds to its own slot, so the totals need no lock.
            var reported = new long[Workers];
            Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
            {
                // Random is not thread-safe, so each worker has its own. The fixed seeds repeat
                // the chosen counts, not the exact moment at which a kill lands.
                var random = new Random(1000 + worker);
                for (int round = 0; round < Kills / Workers; round++)
                    reported[worker] += killOnce(folders[worker], worker * 1000 + round, random);
            });
            output.WriteLine($"{Kills} kills, {reported.Sum()} reported credits, {watch.Elapsed.TotalSeconds:0.0} s");
            Assert.True(reported.Sum() > Kills, "the children credited too little to test anything");
        }
        finally
        {
            foreach (var folder in folders) ServiceHarness.TryDelete(folder);
        }
    }

    [Fact]
    public void A_running_copy_in_another_process_keeps_the_ledger_to_itself()
    {
        string folder = ServiceHarness.NewFolder();
        try
        {
            using var child = startChild(folder, 1);
            // Blocks until the child has its database open, which makes the harness below the
            // second copy for certain.
            Assert.Equal("open", child.StandardOutput.ReadLine());
            using var h = new ServiceHarness(folder);
            var service = h.Open();
            Assert.Equal(RewardServiceStatus.Failed, service.status);
            Assert.Contains("held by another running copy", Assert.Single(h.Errors()));
            child.Kill();
            child.WaitForExit();
        }
        finally
        {
            ServiceHarness.TryDelete(folder);
        }
    }

    private static Process startChild(string folder, int seed)
    {
        var start = new ProcessStartInfo(ChildPath) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(seed.ToString());
        return Process.Start(start)!;
    }

    /// <summary>One child run, killed after a random number of reported credits; answers how many it reported.</summary>
    private static int killOnce(string folder, int seed, Random random)
    {
        var credits = new List<(long id, string currency, long cents, int n)>();
        int ads = 0;
        using (var child = startChild(folder, seed))
        {
            string? first = child.StandardOutput.ReadLine();
            if (first != "open") Assert.Fail($"the child did not open: {first} {child.StandardError.ReadToEnd()}");
            // Gives 0 to 39 credits. With 0 the loop below reads nothing and the kill follows soon
            // after the opening.
            int killAfter = random.Next(0, 40);
            string? line;
            while (credits.Count < killAfter && (line = child.StandardOutput.ReadLine()) != null) record(line, credits, ref ads);
            // Somewhere inside the next credit or two.
            Thread.SpinWait(random.Next(0, 20000));
            child.Kill();
            // What it printed before dying is still in the pipe.
            while ((line = child.StandardOutput.ReadLine()) != null) record(line, credits, ref ads);
            // The child must have exited before check opens the same database, or it could still
            // hold the file.
            child.WaitForExit();
        }
        check(Path.Combine(folder, RewardLedger.FileName), credits, ads);
        return credits.Count;
    }

    private static void record(string line, List<(long, string, long, int)> credits, ref int ads)
    {
        var parts = line.Split(' ');
        // An "ads" line carries the running count, so the last one read replaces the earlier ones
        // instead of being added to them.
        if (parts[0] == "credit") credits.Add((long.Parse(parts[1]), parts[2], long.Parse(parts[3]), int.Parse(parts[4])));
        else if (parts[0] == "ads") ads = int.Parse(parts[1]);
    }

    private static void check(string databasePath, List<(long id, string currency, long cents, int n)> credits, int ads)
    {
        using var connection = new SqliteConnection($"Data Source={databasePath};Mode=ReadWrite;Pooling=False;Default Timeout=5");
        connection.Open();
        long scalar(string sql, params (string, object)[] parameters)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
            return Convert.ToInt64(command.ExecuteScalar());
        }
        using (var integrity = connection.CreateCommand())
        {
            integrity.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", integrity.ExecuteScalar());
        }
        // What was printed must be stored, but more may be stored than was printed, because a kill
        // can fall between the credit and its line. For a decision paid twice, the line with n = 2
        // asks for at least two matching rows.
        foreach (var (id, currency, cents, n) in credits)
        {
            long stored = scalar("SELECT COUNT(*) FROM entries WHERE decision_id = $id AND currency = $c AND amount_cents = $a AND kind = 'credit'",
                ("$id", id), ("$c", currency), ("$a", cents));
            Assert.True(stored >= n, $"decision {id}: credit {n} was reported, the ledger holds {stored}");
        }
        // No row that disagrees with its decision, and no decision paid more often than its mode allows.
        Assert.Equal(0, scalar("""
            SELECT COUNT(*) FROM entries e LEFT JOIN decisions d ON d.id = e.decision_id
            WHERE e.kind = 'credit' AND (d.id IS NULL OR d.amount_cents <> e.amount_cents OR d.currency <> e.currency)
            """));
        // A decision of mode 2 may have two entries, one of another mode a single entry. The query
        // scans the whole table, so it also covers what earlier rounds on this database wrote.
        Assert.Equal(0, scalar("""
            SELECT COUNT(*) FROM (SELECT d.id, d.mode, COUNT(e.id) AS n FROM decisions d JOIN entries e ON e.decision_id = d.id GROUP BY d.id)
            WHERE n > CASE mode WHEN 2 THEN 2 ELSE 1 END
            """));
        Assert.True(scalar("SELECT COUNT(*) FROM ad_views") >= ads);
    }
}
