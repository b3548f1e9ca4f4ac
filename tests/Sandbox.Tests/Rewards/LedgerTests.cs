/*
 * Checks the balances, credit limits, redemptions and ad counts of the reward service against what
 * its database file holds. Each test opens a service through _h, makes changes, and usually stops
 * it and then queries the file or opens it again, to show that the result was stored and not just
 * remembered. Amounts are compared as whole cents through the cents helper. The long random test
 * keeps its own books in expected and compares them with the service after every step.
 */
using Xunit;

namespace Numbloom.Sandbox.Tests.Rewards;

/// <summary>The money itself: credits, debits and ads against a real database file.</summary>
public sealed class LedgerTests : IDisposable
{
    private readonly string _policyFolder = ServiceHarness.NewFolder();
    private readonly ServiceHarness _h;

    public LedgerTests() => _h = new ServiceHarness(policyPath: TestPolicies.EveryMode(_policyFolder));

    public void Dispose()
    {
        // The harness goes first, because it was given a policy table that lies in the folder
        // deleted next.
        _h.Dispose();
        ServiceHarness.TryDelete(_policyFolder);
    }

    private static readonly (string currency, string eventName)[] Moments =
    {
        ("PayPal", "TestWatchAd"), ("PayPal", "TestDirect"), ("PayPal", "TestDouble"), ("Amazon", "TestNoPopup"),
        ("PayPal", "FreePP"), ("Amazon", "FreeAM"),
    };

    [Fact]
    public void Balances_are_the_sum_of_what_was_credited_and_debited_after_thousands_of_random_changes()
    {
        var service = _h.Open();
        var random = new Random(42);
        var expected = new Dictionary<string, long> { ["PayPal"] = 0, ["Amazon"] = 0 };
        int accepted = 0, refused = 0;
        var open = new List<CollectDecision>();
        for (int step = 0; step < 3000; step++)
        {
            // Rolls 0 to 54 ask for a decision, 55 to 94 try to collect one and 95 to 99 redeem an
            // item. While no decision is open, every roll asks, so the pick below never meets an
            // empty list.
            int roll = random.Next(100);
            if (roll < 55 || open.Count == 0)
            {
                var (currency, eventName) = Moments[random.Next(Moments.Length)];
                open.Add(service.askCollectDecision(currency, eventName));
                // Keeps the latest 20 decisions. The list is small enough that the same decision
                // is often tried again after it has paid.
                if (open.Count > 20) open.RemoveAt(0);
            }
            else if (roll < 95)
            {
                // Any decision, any number of tries: only what the mode allows may pay.
                var decision = open[random.Next(open.Count)];
                if (service.collectCash(decision)) expected[decision.currency] += cents(decision.amount);
            }
            else
            {
                string currency = random.Next(2) == 0 ? "PayPal" : "Amazon";
                var item = service.getRedeemItemAt(currency, random.Next(2))!;
                // Read before the request is sent, because an accepted one lowers the balance and
                // would spoil the comparison.
                bool affordable = service.getCashBalance(currency) >= item.value;
                string? outcome = null;
                service.sendReviewForItem("player@example.com", "player@example.com", item,
                    (_, _) => outcome = "accepted", (_, _) => outcome = "refused");
                // The answer arrives through the callbacks after a delay on the clock; without
                // this advance outcome would still be null.
                _h.Advance(1.05);
                Assert.Equal(affordable ? "accepted" : "refused", outcome);
                if (affordable) { expected[currency] -= cents(item.value); accepted++; }
                else refused++;
            }
            Assert.Equal(expected["PayPal"], cents(service.getCashBalance("PayPal")));
            Assert.Equal(expected["Amazon"], cents(service.getCashBalance("Amazon")));
        }
        // Guards the test itself: a run that seldom redeemed, or was never turned down, would
        // prove little about debits.
        Assert.True(accepted > 5 && refused > 5, $"accepted {accepted}, refused {refused}");

        _h.Stop();
        // Debits are stored as negative amounts, so a plain sum over a currency's entries must
        // give its balance. COALESCE turns the null sum of a currency without entries into 0.
        foreach (var currency in expected.Keys)
            Assert.Equal(expected[currency], ServiceHarness.Query<long>(_h.DatabasePath,
                $"SELECT COALESCE(SUM(amount_cents), 0) FROM entries WHERE currency = '{currency}'"));
        // Every debit has its accepted request, and no request debits twice.
        Assert.Equal(0L, ServiceHarness.Query<long>(_h.DatabasePath,
            "SELECT COUNT(*) FROM entries e LEFT JOIN requests r ON r.id = e.request_id WHERE e.kind = 'redeem' AND (r.outcome IS NOT 'accepted' OR -e.amount_cents <> r.amount_cents)"));
        Assert.Equal((long)accepted, ServiceHarness.Query<long>(_h.DatabasePath, "SELECT COUNT(*) FROM entries WHERE kind = 'redeem'"));

        var again = _h.Open();
        Assert.Equal(expected["PayPal"], cents(again.getCashBalance("PayPal")));
        Assert.Equal(expected["Amazon"], cents(again.getCashBalance("Amazon")));
    }

    [Theory]
    [InlineData("PayPal", "TestWatchAd", 1)]
    [InlineData("PayPal", "TestDirect", 1)]
    [InlineData("PayPal", "TestDouble", 2)]
    [InlineData("Amazon", "TestNoPopup", 1)]
    [InlineData("PayPal", "FreePP", 1)]
    public void A_decision_pays_as_often_as_its_mode_allows_and_no_more_even_after_a_restart(string currency, string eventName, int allowed)
    {
        var service = _h.Open();
        var decision = service.askCollectDecision(currency, eventName);
        Assert.True(decision.isShow);
        for (int i = 0; i < allowed; i++) Assert.True(service.collectCash(decision));
        Assert.False(service.collectCash(decision));
        Assert.Contains(_h.Lines, l => l.text.Contains($"decision {decision.id} was already credited {allowed} time(s)"));
        float balance = service.getCashBalance(currency);
        Assert.Equal(allowed * cents(decision.amount), cents(balance));

        _h.Stop();
        var again = _h.Open();
        // The new service did not issue this decision itself, so the refusal has to rest on what
        // the ledger stored about it.
        Assert.False(again.collectCash(decision));
        Assert.Equal(cents(balance), cents(again.getCashBalance(currency)));
    }

    [Fact]
    public void A_record_that_was_not_issued_as_it_is_pays_nothing()
    {
        var service = _h.Open();
        var decision = service.askCollectDecision("PayPal", "TestDirect");
        // Each record differs from the issued one in a single field: amount, currency, mode or id.
        // The last is returned unchanged, but it answers an unknown event and so was never
        // payable.
        var refusedCases = new[]
        {
            decision with { amount = decision.amount + 1 },
            decision with { currency = "Amazon" },
            decision with { collectMode = CollectMode.DoubleRule },
            decision with { id = decision.id + 1000 },
            service.askCollectDecision("PayPal", "NoSuchEvent"),
        };
        foreach (var altered in refusedCases) Assert.False(service.collectCash(altered));
        Assert.Equal(0f, service.getCashBalance("PayPal"));
        Assert.Equal(0f, service.getCashBalance("Amazon"));
        // The untouched record still pays, so the refused attempts did not use up its one credit.
        Assert.True(service.collectCash(decision));
    }

    [Fact]
    public void The_watched_ad_count_is_kept_across_runs_and_only_grows()
    {
        var service = _h.Open();
        for (int i = 0; i < 7; i++) service.incrementWatchedAdCount();
        Assert.Equal(7, service.getWatchedAdCount());
        _h.Stop();
        var again = _h.Open();
        Assert.Equal(7, again.getWatchedAdCount());
        again.incrementWatchedAdCount();
        Assert.Equal(8, again.getWatchedAdCount());
    }

    [Fact]
    public void The_ledger_refuses_to_change_or_remove_an_entry()
    {
        var service = _h.Open();
        Assert.True(service.collectCash(service.askCollectDecision("PayPal", "FreePP")));
        // Both tables need a row before the statements below run: an UPDATE or DELETE that meets
        // no rows could succeed without touching anything, and the test would then fail for the
        // wrong reason.
        service.incrementWatchedAdCount();
        _h.Stop();
        Assert.Equal(1L, ServiceHarness.Query<long>(_h.DatabasePath, "SELECT COUNT(*) FROM entries"));
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_h.DatabasePath};Pooling=False");
        connection.Open();
        foreach (var sql in new[] { "UPDATE entries SET amount_cents = 0", "DELETE FROM entries", "DELETE FROM ad_views" })
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            // The statements go through a plain connection, past the service, so the refusal must
            // come from the database itself.
            Assert.Throws<Microsoft.Data.Sqlite.SqliteException>(() => command.ExecuteNonQuery());
        }
    }

    /// <summary>
    /// Rounds because a float seldom holds cents exactly: 0.29f times 100.0 is about 28.9999992,
    /// which a bare cast would cut to 28.
    /// </summary>
    private static long cents(float dollars) => (long)Math.Round(dollars * 100.0);
}
