using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// The cash features in a real window with the real reward service: the first tap's free PayPal card, its
/// collect counting the balance up on screen, the tutorial that leads to the cash-out ladder, and the
/// balance read back by the next run from the same data folder.
/// </summary>
[Collection("Window")]
public sealed class CashWindowTests : WindowTestBase
{
    private const int Seed = 7;
    private const string CardLine = "card: FreePP Direct ";

    public CashWindowTests(ITestOutputHelper output) : base(output, "numbloom-cash-") { }

    [Fact]
    public void The_first_free_card_pays_counts_up_on_screen_leads_to_the_ladder_and_is_kept_after_a_restart()
    {
        if (Skip(out var display)) return;
        var text = GameRun.Box(CashHud.textCentrePP, 150f);
        string amount;
        using (var game = GameRun.Start(display, Folder, Seed, new[] { "--short-ads" }))
        {
            game.Expect("scene: Game");
            var board = game.WaitForIdleBoard();
            game.Expect("balance: PayPal 0.00 Amazon 0.00");
            var (_, quiet) = MergeRule.Split(board);
            Assert.True(quiet.Count > 0, "every tap on the seeded board merges: " + MergeRule.Show(board));
            Thread.Sleep(500);
            var atRest = game.Snapshot();

            int from = game.Program.LineCount;
            game.ClickCell(quiet[0].Row, quiet[0].Col);
            amount = game.Expect(l => l.StartsWith(CardLine, StringComparison.Ordinal), CardLine, from)[CardLine.Length..];
            Assert.True(decimal.Parse(amount, CultureInfo.InvariantCulture) > 0m, "the free card pays nothing: " + amount);
            game.Expect("popup: PopupCardReward opened", from);

            from = game.Program.LineCount;
            game.ClickButton("PopupCardReward/ButtonCollect", from);
            // The display now counts: first the balance before the credit in its counting form, then up.
            var counting = game.Snapshot();
            game.Expect($"balance: PayPal {amount} Amazon 0.00", from);
            Thread.Sleep(300);
            var settled = game.Snapshot();
            Assert.True(Screenshot.CountDifferences(atRest, counting, text.X, text.Y, text.W, text.H) > 20,
                "the PayPal balance did not start counting on screen");
            Assert.True(Screenshot.CountDifferences(counting, settled, text.X, text.Y, text.W, text.H) > 20,
                "the PayPal balance did not count up to the credit on screen");

            game.Expect("popup: TutorialFreePP opened", from);
            game.ClickButton("TutorialFreePP/ButtonPP", from);
            game.Expect("popup: PopupCashOut opened", from);
            for (int rung = 0; rung < 2; rung++)
                game.Expect(l => l.StartsWith($"button: PopupCashOut/ButtonRedeem{rung} at ", StringComparison.Ordinal), "rung " + rung, from);
            var list = game.Snapshot();
            Assert.True(list.DistinctColours() > 200, "the cash-out list looks empty");
        }

        using (var again = GameRun.Start(display, Folder, Seed, new[] { "--short-ads" }))
        {
            again.Expect("scene: Game");
            again.Expect($"balance: PayPal {amount} Amazon 0.00");
        }
    }
}
