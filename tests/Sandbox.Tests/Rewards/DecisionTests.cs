/*
 * Asks a reward service for decisions under test policies and checks whether each is shown, for
 * what reason it is held back and how much it pays. Most tests write a policy table with
 * TestPolicies.EveryMode, open a service through a ServiceHarness and move the harness's wall
 * clock between questions. The shrinking of amounts is tested on RewardPolicy directly. The policy
 * folder belongs to the test class, which removes it in Dispose after the harness of the test is
 * gone.
 */
using Numbloom.Sandbox.Rewards;
using Xunit;

namespace Numbloom.Sandbox.Tests.Rewards;

/// <summary>What the policy decides on the game's wall clock: cool-downs, daily caps, free cards, shrinking amounts.</summary>
public sealed class DecisionTests : IDisposable
{
    private readonly string _policyFolder = ServiceHarness.NewFolder();

    public void Dispose() => ServiceHarness.TryDelete(_policyFolder);

    [Fact]
    public void A_cool_down_holds_an_event_back_on_the_wall_clock_and_survives_a_restart()
    {
        using var h = new ServiceHarness(policyPath: TestPolicies.EveryMode(_policyFolder, coolDown: 60));
        var service = h.Open();
        // Being shown is enough to start the cool-down: nothing is collected in this test.
        Assert.True(service.askCollectDecision("PayPal", "TestDirect").isShow);
        h.Wait(TimeSpan.FromSeconds(59));
        var held = service.askCollectDecision("PayPal", "TestDirect");
        Assert.False(held.isShow);
        Assert.Equal("cool down", held.reason);
        // Each event cools down on its own.
        Assert.True(service.askCollectDecision("PayPal", "TestDouble").isShow);

        h.Stop();
        var again = h.Open();
        Assert.False(again.askCollectDecision("PayPal", "TestDirect").isShow);
        // 59 + 1 = 60 s since the event was shown, so the full cool-down has passed, part of it
        // before the restart.
        h.Wait(TimeSpan.FromSeconds(1));
        Assert.True(again.askCollectDecision("PayPal", "TestDirect").isShow);
    }

    [Fact]
    public void The_daily_cap_counts_credits_of_the_day_and_opens_again_the_next_day()
    {
        using var h = new ServiceHarness(policyPath: TestPolicies.EveryMode(_policyFolder, capCents: 200));
        var service = h.Open();
        long paid = 0;
        string reason = "";
        // The bound stops the loop if the cap never takes hold; reason then stays empty and the
        // check below fails.
        for (int i = 0; i < 100; i++)
        {
            var decision = service.askCollectDecision("PayPal", "TestDouble");
            if (!decision.isShow) { reason = decision.reason; break; }
            // A double pays twice: the cap leaves room for both.
            Assert.True(service.collectCash(decision));
            Assert.True(service.collectCash(decision));
            paid += 2 * (long)Math.Round(decision.amount * 100.0);
        }
        Assert.Equal("daily cap", reason);
        // Both payments of a double are counted, so paid grows in even steps and 200 is the one
        // value in this range it can reach. The cap must be used up to the last pair of cents.
        Assert.InRange(paid, 199, 200);
        // The free cards are always shown, whatever the cap.
        var free = service.askCollectDecision("PayPal", "FreePP");
        Assert.True(free.isShow);
        Assert.Equal(CollectMode.Direct, free.collectMode);
        // 5.00 is 500 cents, more than the whole 200-cent cap, so the free card is neither held
        // back nor cut to fit.
        Assert.Equal(5f, free.amount);

        h.Wait(TimeSpan.FromHours(15)); // 09:00 to midnight
        Assert.True(service.askCollectDecision("PayPal", "TestDirect").isShow);
    }

    [Fact]
    public void A_clock_set_back_neither_throws_nor_locks_a_moment_out()
    {
        using var h = new ServiceHarness(policyPath: TestPolicies.EveryMode(_policyFolder, capCents: 100, coolDown: 3600));
        var service = h.Open();
        var first = service.askCollectDecision("PayPal", "TestDirect");
        Assert.True(service.collectCash(first));
        // The event was last shown at a time that now lies three days ahead. Waiting for that time
        // plus 3600 s would lock the event out for days, so it has to be shown again at once.
        h.Host.WallClock.Now = ServiceHarness.Start.AddDays(-3);
        var back = service.askCollectDecision("PayPal", "TestDirect");
        Assert.True(back.isShow);
        Assert.True(service.collectCash(back));
        // From there it counts forward again.
        h.Wait(TimeSpan.FromMinutes(1));
        Assert.Equal("cool down", service.askCollectDecision("PayPal", "TestDirect").reason);
    }

    /// <summary>
    /// The factors follow 1 - balance / first price: 2500 of 5000 gives 0.5 and 4500 gives 0.1. For
    /// 6000 the formula would give -0.2, and the floor of 0.1 takes over.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(2500, 0.5)]
    [InlineData(4500, 0.1)]
    [InlineData(6000, 0.1)]
    public void Amounts_shrink_as_the_balance_nears_the_first_item_down_to_the_floor(long balanceCents, double factor)
    {
        using var h = new ServiceHarness(policyPath: TestPolicies.EveryMode(_policyFolder, floor: 0.1, firstPriceCents: 5000));
        h.Open();
        var policy = RewardPolicy.Load(h.PolicyPath!);
        Assert.Equal(factor, policy.shrinkFactor(balanceCents, 5000), 6);
    }

    [Fact]
    public void Drawn_amounts_are_whole_cents_in_range_and_a_seed_repeats_them()
    {
        using var h = new ServiceHarness(policyPath: TestPolicies.EveryMode(_policyFolder));
        // Each call gets a new folder, so both runs start from an empty ledger and the equal seed
        // alone has to make the amounts agree. The service is stopped so that the harness can open
        // the next one.
        float[] draw(int seed, string folder)
        {
            var service = h.Open(seed: seed, folder: folder);
            var amounts = Enumerable.Range(0, 50).Select(_ => service.askCollectDecision("Amazon", "TestNoPopup").amount).ToArray();
            h.Stop();
            return amounts;
        }
        var a = draw(5, ServiceHarness.NewFolder());
        var b = draw(5, ServiceHarness.NewFolder());
        Assert.Equal(a, b);
        foreach (var amount in a)
        {
            double cents = amount * 100.0;
            Assert.Equal(Math.Round(cents), cents, 3);
            // The range is 10 to 90 cents; the extra thousandth allows for the rounding of a float
            // amount.
            Assert.InRange(cents, 9.999, 90.001);
        }
        // One amount repeated 50 times would pass the checks above, so the draws must also differ.
        Assert.True(a.Distinct().Count() > 10);
    }

    [Theory]
    [InlineData("PayPal", "FreeAM", "wrong currency")]
    [InlineData("PayPal", "NoSuchEvent", "unknown event")]
    public void A_moment_the_table_does_not_pay_is_answered_with_a_reason(string currency, string eventName, string reason)
    {
        using var h = new ServiceHarness(policyPath: TestPolicies.EveryMode(_policyFolder));
        var decision = h.Open().askCollectDecision(currency, eventName);
        Assert.False(decision.isShow);
        Assert.Equal(reason, decision.reason);
    }

    [Fact]
    public void A_service_that_is_not_open_answers_every_call_without_paying()
    {
        using var h = new ServiceHarness(policyPath: TestPolicies.EveryMode(_policyFolder));
        var service = h.Open(RewardServiceStartMode.Closed);
        Assert.Equal(RewardServiceStatus.Closed, service.status);
        var decision = service.askCollectDecision("PayPal", "FreePP");
        Assert.False(decision.isShow);
        Assert.False(service.collectCash(decision));
        service.incrementWatchedAdCount();
        Assert.Equal(0, service.getWatchedAdCount());
        Assert.Null(service.getRedeemItemAt("PayPal", 0));
        // A closed service does not even create the database.
        Assert.False(File.Exists(h.DatabasePath));
    }
}
