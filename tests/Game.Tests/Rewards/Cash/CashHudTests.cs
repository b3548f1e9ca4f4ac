/*
 * Covers the HUD's cash displays: their text, their visibility as the service's status changes,
 * their way into the cash-out list, and the room they share with the score multiplier badge. The
 * first two tests seed the fake service in beforeLoad, which the fixture runs after installing it
 * and before loading the board. The badge test locates nodes with Find, turns each into a
 * canvas-space box with CanvasBox and compares the boxes with Overlap.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cash;

public sealed class CashHudTests
{
    private static Button HudButton(CashFixture f, string name)
    {
        var buttons = new List<Button>();
        f.Board.Hud.Node.GetComponentsInChildren(buttons, true);
        return buttons.Single(b => b.Node.Name == name);
    }

    [Theory]
    [InlineData("ButtonCashOutPP", Currency.PayPal)]
    [InlineData("ButtonCashOutAM", Currency.Amazon)]
    [InlineData("CurrencyPP", Currency.PayPal)]
    [InlineData("CurrencyAM", Currency.Amazon)]
    public void The_balances_show_while_the_service_is_open_and_their_buttons_open_the_cash_out_list(string button, Currency currency)
    {
        // The balances are set before the load, so the displays must pick them up as the board
        // starts, without a later change to prompt them.
        using var f = new CashFixture(beforeLoad: fixture =>
        {
            fixture.Service.setBalance("PayPal", 1234.5);
            fixture.Service.setBalance("Amazon", 0.45);
        });
        Assert.True(f.Controller.groupCurrencyUIDirector!.ActiveInHierarchy);
        Assert.Equal("1,234.50<size=20>USD</size>", f.HudPP.textValueUI!.Text);
        Assert.Equal("0.45<size=20>USD</size>", f.HudAM.textValueUI!.Text);

        f.Tap(HudButton(f, button).Node);
        Assert.True(f.Canvas.isAlreadyShown<PopupCashOut>(CashFixture.CASH_OUT));
        Assert.Equal(currency, f.Canvas.GOCache[CashFixture.CASH_OUT].GetComponent<PopupCashOut>()!.currency);
    }

    [Fact]
    public void The_balances_stay_hidden_while_the_service_is_not_open_and_show_once_it_opens()
    {
        using var f = new CashFixture(beforeLoad: fixture => fixture.Service.status = RewardServiceStatus.Initializing);
        Assert.False(f.Controller.isRdmEnabled);
        Assert.False(f.Controller.groupCurrencyUIDirector!.ActiveSelf);
        // HudPP assumes that a display exists, so its absence is checked in the static list,
        // filtered to this fixture's runtime.
        Assert.DoesNotContain(CurrencyUIDirectorPP.instances, d => d.Node.Runtime == f.Popups.Runtime);

        f.Service.setBalance("PayPal", 2);
        f.Service.setStatus(RewardServiceStatus.Open);
        f.Controller.setupForRdm();
        Assert.True(f.Controller.groupCurrencyUIDirector.ActiveInHierarchy);
        Assert.Equal("2.00USD", f.HudPP.textValueUI!.PlainText);
    }

    /// <summary>
    /// Searches depth first, starting with the root itself, and returns the first node of that name
    /// whether or not it is active; null means there is none.
    /// </summary>
    private static Node? Find(Node root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
            if (Find(root.GetChild(i)!, name) is { } found) return found;
        return null;
    }

    private static (Vector2 min, Vector2 max) CanvasBox(Node node)
    {
        // Two opposite corners of the local rectangle are moved into canvas space so that nodes
        // under different parents can be compared. Min and Max then put them in order again in
        // case the transform flips an axis.
        var m = Canvas.LocalToCanvas(node);
        var r = node.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not count: one ending at x = 10 and
    /// another starting at x = 10 are clear of each other.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Fact]
    public void The_score_multiplier_badge_shows_clear_of_the_balances_the_buttons_the_lives_and_the_board()
    {
        using var f = new CashFixture();
        IngameUI.instance!.setScoreMultiple(3);
        // Gives the badge half a second to appear before it is measured.
        f.Advance(0.5);
        var hud = f.Board.Hud.Node;
        // The Burst child is what gets measured, not the ScoreMultiplier node around it.
        var burst = Find(hud, "ScoreMultiplier")!.FindChild("Burst")!;
        var badge = CanvasBox(burst);
        var others = new List<Node>();
        foreach (var name in new[] { "CurrencyPP", "CurrencyAM", "ButtonCashOutPP", "ButtonCashOutAM" }) others.Add(Find(hud, name)!);
        var lives = new List<ItemLifeUI>();
        hud.GetComponentsInChildren(lives, true);
        foreach (var life in lives) others.Add(life.Node);
        // One cell for each column of row index 0 stands for the board; the other rows are not
        // compared.
        for (int col = 0; col < GameController.BOARD_SIZE_X; col++) others.Add(f.Controller.cellMatrix[0, col]!.Node);
        foreach (var other in others)
            Assert.False(Overlap(badge, CanvasBox(other)), $"the multiplier badge {badge} covers {other.Name} {CanvasBox(other)}");
    }
}
