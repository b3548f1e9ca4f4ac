/*
 * Gives the reward service databases, folders and policy tables it cannot use, and checks that it
 * ends up Failed with a single error that names the path or the cause. The database tests prepare
 * a file, copy its bytes, open the service through the shared harness and compare the bytes again,
 * since a fault must not lead to a repair or a fresh start. The policy tests break one thing in
 * the shipped table by way of Breakages and broken. Two further tests cover a second copy on the
 * same folder and the shipped table itself.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Numbloom.Engine;
using Numbloom.Sandbox.Rewards;
using Xunit;

namespace Numbloom.Sandbox.Tests.Rewards;

/// <summary>A database or a table the service cannot use: it fails, says why once, and leaves the file as it is.</summary>
public sealed class FaultTests : IDisposable
{
    private readonly ServiceHarness _h = new();

    public void Dispose() => _h.Dispose();

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var data = new TheoryData<string, byte[]>();
        data.Add("not a database", System.Text.Encoding.ASCII.GetBytes(new string('x', 4096)));
        var header = new byte[8192];
        System.Text.Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(header, 0);
        // The header text fills bytes 0 to 15, and noise takes everything after it, so the file
        // passes for a database only at first sight. The fixed seed gives the same noise in every
        // run.
        new Random(3).NextBytes(header.AsSpan(16));
        data.Add("a database header over noise", header);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_as_it_is_and_the_service_fails(string what, byte[] content)
    {
        // The file has to be in place before Open, or the service would start a new ledger
        // instead.
        File.WriteAllBytes(_h.DatabasePath, content);
        var service = _h.Open();

        Assert.Equal(RewardServiceStatus.Failed, service.status);
        Assert.Equal(content, File.ReadAllBytes(_h.DatabasePath));
        // A write-ahead log beside the file would show that the service had begun to work on a
        // database it should only have looked at.
        Assert.False(File.Exists(_h.DatabasePath + "-wal"), what);
        var error = Assert.Single(_h.Errors());
        Assert.Contains(_h.DatabasePath, error);
        Assert.Contains("damaged", error);
        // Cash features off: nothing pays, nothing is counted.
        Assert.False(service.askCollectDecision("PayPal", "FreePP").isShow);
        Assert.Equal(0f, service.getCashBalance("PayPal"));
        Assert.Empty(service.getRedeemItems("PayPal"));
    }

    [Fact]
    public void A_damaged_page_in_a_real_ledger_is_found_and_the_balance_is_not_reset()
    {
        var service = _h.Open();
        // 300 credits make the file long enough to have a whole block to damage behind the first
        // ones; the length check below guards that.
        for (int i = 0; i < 300; i++) service.collectCash(service.askCollectDecision("PayPal", "FreePP"));
        _h.Stop();
        // Scribble over the middle of the file, past the header.
        var bytes = File.ReadAllBytes(_h.DatabasePath);
        Assert.True(bytes.Length > 4 * 4096);
        // Overwrites bytes 8192 to 12287, the third block of 4096, and leaves the header intact.
        // The damage therefore has to be found by looking further into the file than its start.
        for (int i = 2 * 4096; i < 3 * 4096; i++) bytes[i] = 0x5A;
        File.WriteAllBytes(_h.DatabasePath, bytes);

        var again = _h.Open();
        Assert.Equal(RewardServiceStatus.Failed, again.status);
        // Compared with the damaged bytes, not the good ones: the service must neither mend the
        // file nor replace it with an empty ledger.
        Assert.Equal(bytes, File.ReadAllBytes(_h.DatabasePath));
        Assert.Contains("damaged", Assert.Single(_h.Errors()));
    }

    [Theory]
    [InlineData("PRAGMA user_version = 7; CREATE TABLE entries (x)", "newer version (schema 7)")]
    [InlineData("CREATE TABLE something_else (x)", "tables this service did not write")]
    public void A_database_this_service_did_not_write_is_left_alone(string sql, string cause)
    {
        // Without pooling, disposing the connection really closes the file, so nothing holds it
        // when its bytes are read and the service opens it.
        using (var connection = new SqliteConnection($"Data Source={_h.DatabasePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        var before = File.ReadAllBytes(_h.DatabasePath);
        var service = _h.Open();
        Assert.Equal(RewardServiceStatus.Failed, service.status);
        Assert.Contains(cause, Assert.Single(_h.Errors()));
        Assert.Equal(before, File.ReadAllBytes(_h.DatabasePath));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_fails_and_the_first_keeps_paying()
    {
        var first = _h.Open();
        Assert.True(first.collectCash(first.askCollectDecision("PayPal", "FreePP")));
        float balance = first.getCashBalance("PayPal");

        // The second service shares the runtime and the folder with the first, so the ledger is
        // the thing they compete for. It is started by hand because the harness already runs the
        // first.
        var second = new SandboxRewardService(_h.Host.Runtime, new RewardServiceOptions { DataFolder = _h.Folder, StartDelaySeconds = 0 });
        string? told = null;
        second.initRewardService(new RewardServiceStartInfo("", "", "", "", "", "", ""), null, message => told = message);
        _h.Host.RunUntil(() => second.status != RewardServiceStatus.Initializing, 5);

        Assert.Equal(RewardServiceStatus.Failed, second.status);
        Assert.Contains("held by another running copy", told);
        Assert.Contains(_h.DatabasePath, told);
        // The decision comes from the first service and is good there, yet the failed one must not
        // pay it. The next line shows that the first still pays.
        Assert.False(second.collectCash(first.askCollectDecision("PayPal", "FreePP")));
        Assert.True(first.collectCash(first.askCollectDecision("PayPal", "FreePP")));
        float later = first.getCashBalance("PayPal");
        Assert.True(later > balance);

        // Once the first lets go, the next start has everything the first paid.
        _h.Stop();
        // The balance must equal later, which includes the credit paid after the second copy had
        // failed.
        var third = _h.Open();
        Assert.Equal(RewardServiceStatus.Open, third.status);
        Assert.Equal(later, third.getCashBalance("PayPal"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_fails_the_service_with_the_cause()
    {
        // A plain file where the folder should be: no user, not even root, can create the database there.
        string blocker = Path.Combine(_h.Folder, "not-a-folder");
        // The folder asked for lies below a plain file, so creating it fails whatever rights the
        // user has.
        File.WriteAllText(blocker, "");
        var service = _h.Open(folder: Path.Combine(blocker, "data"));
        Assert.Equal(RewardServiceStatus.Failed, service.status);
        var error = Assert.Single(_h.Errors());
        Assert.Contains(Path.Combine(blocker, "data", RewardLedger.FileName), error);
        Assert.Contains("cannot be opened", error);
    }

    /// <summary>The shipped table with one thing broken, and what the log line must name.</summary>
    private static readonly Dictionary<string, (Action<JsonNode> breakIt, string fault)> Breakages = new()
    {
        ["unknown mode"] = (t => t["events"]!["FreePP"]!["mode"] = "Sometimes", "events.FreePP.mode \"Sometimes\""),
        ["empty range"] = (t => { t["events"]!["MergePP"]!["minCents"] = 30; t["events"]!["MergePP"]!["maxCents"] = 10; }, "events.MergePP: minCents must be above 0"),
        ["negative cap"] = (t => t["currencies"]!["PayPal"]!["dailyCapCents"] = -5, "currencies.PayPal.dailyCapCents must be above 0"),
        ["ladder out of order"] = (t => t["currencies"]!["PayPal"]!["redeemItems"]![1]!["priceCents"] = 1, "redeemItems[1].priceCents must be above the rung before it"),
        ["free card behind an ad"] = (t => t["events"]!["FreeAM"]!["mode"] = "WatchAd", "events.FreeAM must be always shown and Direct"),
        ["unknown currency"] = (t => t["events"]!["FlyAM"]!["currency"] = "Bitcoin", "events.FlyAM.currency \"Bitcoin\""),
        ["missing currency"] = (t => t["currencies"]!.AsObject().Remove("Amazon"), "currencies.Amazon is missing"),
        ["fractional cents"] = (t => t["events"]!["SignPP"]!["maxCents"] = 12.5, "events.SignPP.maxCents must be a whole number"),
        ["unknown version"] = (t => t["version"] = 2, "version 2 is not known"),
    };

    /// <summary>
    /// Passes the names alone, because xUnit can serialise strings and list each as its own case,
    /// which it cannot do with delegates. "not JSON" is added by hand, as it has no entry in
    /// Breakages.
    /// </summary>
    public static TheoryData<string> BrokenTables()
    {
        var data = new TheoryData<string> { "not JSON" };
        foreach (var name in Breakages.Keys) data.Add(name);
        return data;
    }

    private static (string table, string fault) broken(string name)
    {
        if (name == "not JSON") return ("{ \"version\": 1, ", "not valid JSON");
        // The table is parsed anew on each call, so a breakage changes its own copy and cannot
        // leak into the next case. Comments in the shipped file are skipped, since the parser
        // rejects them by default.
        var table = JsonNode.Parse(File.ReadAllText(TestPolicies.Shipped), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        // For "ladder out of order" the action sets PayPal's redeemItems[1].priceCents to 1, no
        // longer above the rung before it, and the text returned beside the table is what the
        // error must contain.
        var (breakIt, fault) = Breakages[name];
        breakIt(table);
        return (table.ToJsonString(), fault);
    }

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_policy_table_fails_the_service_with_one_line_naming_the_fault(string breakage)
    {
        var (table, fault) = broken(breakage);
        string path = Path.Combine(_h.Folder, "broken-policy.json");
        File.WriteAllText(path, table);
        // This harness has a folder of its own, while the broken table sits in the folder of _h;
        // the last check can therefore look for a database where none was made before.
        using var h = new ServiceHarness(policyPath: path);
        var service = h.Open();
        Assert.Equal(RewardServiceStatus.Failed, service.status);
        var error = Assert.Single(h.Errors());
        Assert.Contains(path, error);
        Assert.Contains(fault, error);
        Assert.DoesNotContain('\n', error);
        // The table is judged before the ledger is created, so a bad one leaves no database
        // behind.
        Assert.False(File.Exists(h.DatabasePath));
    }

    [Fact]
    public void The_shipped_table_offers_a_ladder_per_currency_with_an_item_without_an_ad_number()
    {
        var policy = RewardPolicy.Load(TestPolicies.Shipped);
        foreach (var name in RewardPolicy.Currencies)
        {
            var ladder = policy.currency(name)!.ladder;
            Assert.True(ladder.Count >= 3);
            // Each ladder needs both kinds of item, one with an ad number and one without.
            Assert.Contains(ladder, r => r.showAdNumber == null);
            Assert.Contains(ladder, r => r.showAdNumber != null);
        }
        foreach (var e in new[] { "MergePP", "ComboPP", "ComboAM", "FreePP", "FreeAM", "LevelPP", "ProgressPP", "FlyAM", "SignPP", "OnlineAM" })
            Assert.NotNull(policy.eventNamed(e));
    }
}
