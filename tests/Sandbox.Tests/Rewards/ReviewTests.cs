/*
 * Follows redeem requests from sending to answer, through the reward service that ServiceHarness
 * opens with a review delay of one second. Tests credit PayPal cards, send requests whose
 * callbacks write into an Answers list, and advance the host past the delay before they look at
 * answers and balances. Where database rows are checked too, the service is stopped first, so
 * balance checks come before that point.
 */
using Xunit;

namespace Numbloom.Sandbox.Tests.Rewards;

/// <summary>Redeem requests: answered once, later, on the frame loop; a debit goes with its request row.</summary>
public sealed class ReviewTests : IDisposable
{
    private const string Account = "secret.player@example.com";
    private readonly string _policyFolder = ServiceHarness.NewFolder();
    private readonly ServiceHarness _h;

    /// <summary>
    /// The field initializer has already created the policy folder when EveryMode writes into it.
    /// The PayPal ladder becomes 400 cents for the first item and 800 for the second.
    /// </summary>
    public ReviewTests() => _h = new ServiceHarness(policyPath: TestPolicies.EveryMode(_policyFolder, firstPriceCents: 400));

    public void Dispose()
    {
        _h.Dispose();
        // The harness deletes only the folder it made itself, so the policy folder is removed
        // here.
        ServiceHarness.TryDelete(_policyFolder);
    }

    /// <summary>
    /// Both callbacks append to one list, which keeps the answers in the order they arrive and
    /// shows a missing or repeated one by its count.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<string> all = new();
        public Action<string, int> success => (text, time) => all.Add($"ok {text} {time}");
        public Action<long, string> failure => (code, text) => all.Add($"refused {code} {text}");
    }

    /// <summary>
    /// Each FreePP card is worth exactly 500 cents, as its minimum and maximum are equal, so two
    /// cards give $10.00 and none leaves the balance empty.
    /// </summary>
    private SandboxRewardService openWithPayPal(RewardServiceStartMode mode, int freeCards)
    {
        var service = _h.Open(mode);
        for (int i = 0; i < freeCards; i++) Assert.True(service.collectCash(service.askCollectDecision("PayPal", "FreePP")));
        return service;
    }

    [Fact]
    public void An_accepted_request_answers_later_on_the_frame_loop_and_debits_with_its_request_row()
    {
        var service = openWithPayPal(RewardServiceStartMode.Open, 1); // $5.00
        var item = service.getRedeemItemAt("PayPal", 0)!; // $4.00
        var answers = new Answers();
        service.sendReviewForItem(Account, Account, item, answers.success, answers.failure);
        Assert.Empty(answers.all);
        Assert.Equal(5f, service.getCashBalance("PayPal"));
        // Half a second is short of the one-second delay; the 0.6 added next brings the total to
        // 1.1 and passes it.
        _h.Advance(0.5);
        Assert.Empty(answers.all);
        _h.Advance(0.6);
        var answer = Assert.Single(answers.all);
        long expectedTime = new DateTimeOffset(_h.Host.WallClock.Now).ToUnixTimeSeconds();
        Assert.StartsWith("ok request 1 accepted", answer);
        // The last word of the answer is the time in Unix seconds. It may lie up to two seconds
        // back, since the clock runs on after the answer.
        Assert.InRange(long.Parse(answer.Split(' ')[^1]), expectedTime - 2, expectedTime);
        Assert.Equal(1f, service.getCashBalance("PayPal"), 4);
        // More frames would bring out a second answer to the same request.
        _h.Advance(3);
        Assert.Single(answers.all);

        _h.Stop();
        Assert.Equal(Account, ServiceHarness.Query<string>(_h.DatabasePath, "SELECT account FROM requests WHERE id = 1"));
        Assert.Equal(-400L, ServiceHarness.Query<long>(_h.DatabasePath, "SELECT amount_cents FROM entries WHERE request_id = 1"));
    }

    /// <summary>
    /// Each case has one reason to be refused: the mode, an empty balance, or an account text that
    /// is too short. In the first and last, $10.00 would cover the $4.00 item.
    /// </summary>
    [Theory]
    [InlineData(RewardServiceStartMode.Refusing, 2, Account, "refused 403")]
    [InlineData(RewardServiceStartMode.Open, 0, Account, "refused 402")]
    [InlineData(RewardServiceStartMode.Open, 2, "ab", "refused 400")]
    public void A_refused_request_gets_a_code_and_a_text_and_debits_nothing(RewardServiceStartMode mode, int freeCards, string account, string expected)
    {
        var service = openWithPayPal(mode, freeCards);
        float before = service.getCashBalance("PayPal");
        var answers = new Answers();
        service.sendReviewForItem(account, account, service.getRedeemItemAt("PayPal", 0)!, answers.success, answers.failure);
        service.sendReviewForAllAmount(account, account, "PayPal", answers.success, answers.failure);
        _h.Advance(1.1);
        Assert.Equal(2, answers.all.Count);
        Assert.All(answers.all, a => Assert.StartsWith(expected + " ", a));
        // "refused 403" has 11 characters, so the answer needs at least 15: a space and three or
        // more characters of text.
        Assert.All(answers.all, a => Assert.True(a.Length > expected.Length + 3, "an error text comes with the code"));
        Assert.Equal(before, service.getCashBalance("PayPal"));
        _h.Stop();
        // Refused requests are stored as rows as well, one for each of the two calls, but without
        // a redeem entry.
        Assert.Equal(2L, ServiceHarness.Query<long>(_h.DatabasePath, "SELECT COUNT(*) FROM requests WHERE outcome = 'refused'"));
        Assert.Equal(0L, ServiceHarness.Query<long>(_h.DatabasePath, "SELECT COUNT(*) FROM entries WHERE kind = 'redeem'"));
    }

    [Fact]
    public void The_whole_balance_is_debited_at_the_answer_and_an_empty_one_is_refused()
    {
        var service = openWithPayPal(RewardServiceStartMode.Open, 2);
        var answers = new Answers();
        service.sendReviewForAllAmount(Account, Account, "PayPal", answers.success, answers.failure);
        // Credited while the request waits: the answer takes what is there then.
        Assert.True(service.collectCash(service.askCollectDecision("PayPal", "FreePP")));
        _h.Advance(1.1);
        Assert.StartsWith("ok ", Assert.Single(answers.all));
        Assert.Equal(0f, service.getCashBalance("PayPal"));

        service.sendReviewForAllAmount(Account, Account, "PayPal", answers.success, answers.failure);
        _h.Advance(1.1);
        Assert.StartsWith("refused 402 ", answers.all[1]);
        _h.Stop();
        // Three cards of 500 cents make 1500, so the card credited during the wait is part of the
        // debit.
        Assert.Equal(-1500L, ServiceHarness.Query<long>(_h.DatabasePath, "SELECT amount_cents FROM entries WHERE kind = 'redeem'"));
    }

    [Fact]
    public void An_item_the_ladder_does_not_offer_is_refused_whatever_price_it_names()
    {
        var service = openWithPayPal(RewardServiceStartMode.Open, 2);
        var answers = new Answers();
        var item = service.getRedeemItemAt("PayPal", 0)!;
        service.sendReviewForItem(Account, Account, item with { name = "PayPal $1,000,000" }, answers.success, answers.failure);
        // The ladder's own price is debited, not the one the record names.
        service.sendReviewForItem(Account, Account, item with { value = 0.01f }, answers.success, answers.failure);
        _h.Advance(1.1);
        Assert.StartsWith("refused 404 ", answers.all[0]);
        Assert.StartsWith("ok ", answers.all[1]);
        // $10.00 less the ladder's $4.00 leaves $6.00; a debit of the named 0.01 would have left
        // $9.99.
        Assert.Equal(6f, service.getCashBalance("PayPal"), 4);
    }

    [Fact]
    public void The_account_text_never_reaches_the_log()
    {
        // One card gives 500 cents, too little for the second item at 800, so refusals are
        // searched for the account text too.
        var service = openWithPayPal(RewardServiceStartMode.Open, 1);
        var answers = new Answers();
        service.sendReviewForItem(Account, Account, service.getRedeemItemAt("PayPal", 0)!, answers.success, answers.failure);
        service.sendReviewForItem(Account, Account, service.getRedeemItemAt("PayPal", 1)!, answers.success, answers.failure);
        service.sendReviewForAllAmount(Account, Account, "PayPal", answers.success, answers.failure);
        _h.Advance(1.1);
        Assert.Equal(3, answers.all.Count);
        // Shows that requests do get logged; without such a line the next check would pass on an
        // empty log.
        Assert.Contains(_h.Lines, l => l.text.Contains("redeem request"));
        Assert.DoesNotContain(_h.Lines, l => l.text.Contains("secret.player"));
        Assert.DoesNotContain(answers.all, a => a.Contains("secret.player"));
    }
}
