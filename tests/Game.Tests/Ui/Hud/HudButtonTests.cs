/*
 * Tests the buttons and the diamond counter on the HUD of a loaded board. The board is loaded on
 * the popup fixture's host, so a tap on the HUD can open popups on that fixture's canvas. Anything
 * the HUD reads at load, such as the stored balance, has to be set before LoadBoard.
 */
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Board;
using Numbloom.Game.Tests.Ui.Popup;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Hud;

public sealed class HudButtonTests : IDisposable
{
    private readonly PopupFixture _f = new();

    public void Dispose() => _f.Dispose();

    private BoardFixture LoadBoard() => new BoardFixture(_f.Host).LoadIdle();

    private static T Find<T>(BoardFixture board, Func<T, bool> match) where T : class
    {
        var found = new List<T>();
        board.Hud.Node.GetComponentsInChildren(found, true);
        // Single throws unless exactly one component matches, so a missing or doubled HUD element
        // fails the test at once.
        return found.Single(match);
    }

    [Fact]
    public void The_diamond_counter_shows_the_balance_and_opens_the_store()
    {
        // Stored, then read into DiamondHelper, then the board is loaded: the counter shows the
        // balance it finds at that time.
        Prefs.SetInt(DiamondHelper.KEY_DIAMONDS, 12500);
        DiamondHelper.initDiamonds();
        var board = LoadBoard();
        var counter = Find<UIDiamondDirector>(board, _ => true);
        Assert.Equal("12,500", counter.textValueUI!.Text);

        _f.Tap(counter.iconDiamond!.WorldPosition);
        Assert.True(_f.Canvas.isAlreadyShown<PopupDiamondStore>());
    }

    [Fact]
    public void The_menu_button_opens_the_pause_menu()
    {
        // Registers the menu templates before the tap asks for PopupMenu.
        GameOverMenuTemplates.register();
        var board = LoadBoard();
        var menu = Find<Button>(board, b => b.Node.Name == "ButtonMenu");

        _f.Tap(menu.Node.WorldPosition);
        Assert.True(_f.Canvas.isAlreadyShown<PopupMenu>());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void Each_booster_has_one_button_and_one_confirm_bar_and_the_bars_start_hidden()
    {
        var board = LoadBoard();
        var buttons = new List<ButtonBooster>();
        board.Hud.Node.GetComponentsInChildren(buttons, true);
        var types = new[] { BoosterType.NumberUp, BoosterType.Rearrange, BoosterType.Hammer };
        // Compares the sequence, so a changed button order fails as well as a missing or repeated
        // booster.
        Assert.Equal(types, buttons.Select(b => b.boosterType));
        Assert.All(buttons, b => Assert.Equal("x1", b.textAmount!.Text));
        Assert.Equal(types, board.Hud.listBoosterConfirmUI.Select(b => b.boosterType));
        Assert.All(board.Hud.listBoosterConfirmUI, b => Assert.False(b.Node.ActiveSelf));
    }
}
