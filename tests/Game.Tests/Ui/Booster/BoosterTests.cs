/*
 * Drives the boosters through their user interface: purchase popups, HUD buttons, the confirm bar
 * and the board. The popup fixture supplies the canvas, taps and a clock that moves only when a
 * test advances it, and board tests build a BoardFixture on the same host. Counts and diamonds sit
 * in static helpers backed by Prefs, so each test sets the ones it needs before acting. The class
 * itself listens for BoosterChangedEvent and records the types, which lets a test check how many
 * events were sent.
 */
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Board;
using Numbloom.Game.Tests.Ui.Popup;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Booster;

public sealed class BoosterTests : IDisposable, EventListener<BoosterChangedEvent>
{
    /// <summary>
    /// Built before the constructor body registers the listener; a TestRun.Begin after that
    /// registration would drop it through RemoveAllListeners.
    /// </summary>
    private readonly PopupFixture _f = new();
    private readonly List<BoosterType> _changed = new();

    public BoosterTests() => EventManager.AddListener<BoosterChangedEvent>(this);

    public void Dispose()
    {
        // The event bus is static, so a listener left behind would go on receiving events from
        // later tests.
        EventManager.RemoveListener<BoosterChangedEvent>(this);
        _f.Dispose();
    }

    void EventListener<BoosterChangedEvent>.OnEvent(BoosterChangedEvent e) => _changed.Add(e.boosterType);

    private static void SetDiamonds(int value)
    {
        // The helper holds its own copy of the balance, so the stored value has to be loaded again
        // after the write.
        Prefs.SetInt(DiamondHelper.KEY_DIAMONDS, value);
        DiamondHelper.initDiamonds();
    }

    private static void SetCount(BoosterType type, int value)
    {
        // update takes a difference, not a total: going from 1 to 0 passes -1, and from 0 to 3
        // passes 3.
        BoosterHelper.update(type, value - BoosterHelper.getCount(type));
    }

    private PopupBuyBooster OpenPurchase(BoosterType type)
    {
        _f.Canvas.showPopupBuyBooster(type);
        _f.Advance(0.5);
        // The cache is keyed by a template name that depends on the booster type, so each booster
        // has its own popup entry.
        return _f.Canvas.GOCache[PopupBuyBooster.templateName(type)].GetComponent<PopupBuyBooster>()!;
    }

    [Fact]
    public void On_first_start_every_count_is_one_and_every_button_reads_x1()
    {
        var buttons = new[] { BoosterType.NumberUp, BoosterType.Rearrange, BoosterType.Hammer }
            .Select(t => ButtonBooster.create(_f.Runtime.ActiveScene.Root, t, default)).ToList();
        _f.Step();
        Assert.All(buttons, b => Assert.Equal("x1", b.textAmount!.Text));
        Assert.All(buttons, b => Assert.Equal(1, BoosterHelper.getCount(b.boosterType)));
    }

    /// <summary>
    /// The prices follow from the rows: 1000, 1000 and 1500. Two rows hold exactly the price, which
    /// proves that an equal balance is enough; 2500 - 1000 leaves 1500.
    /// </summary>
    [Theory]
    [InlineData(BoosterType.NumberUp, 1000, 0)]
    [InlineData(BoosterType.Rearrange, 2500, 1500)]
    [InlineData(BoosterType.Hammer, 1500, 0)]
    public void Buying_with_enough_diamonds_spends_the_price_adds_one_booster_and_closes(BoosterType type, int diamonds, int left)
    {
        SetDiamonds(diamonds);
        // Created before the purchase, so its text is right at the end only if it follows the
        // change.
        var counter = UIDiamondDirector.create(_f.Runtime.ActiveScene.Root, default);
        var popup = OpenPurchase(type);
        Assert.Equal(BoosterHelper.infoOf(type), popup.boosterInfo);

        popup.onClickButtonBuy();

        Assert.Equal(left, DiamondHelper.diamonds);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(left, Prefs.GetInt("diamonds", -1));
        Assert.Equal(2, BoosterHelper.getCount(type));
        Assert.Equal(2, Prefs.GetInt("booster_" + type, -1));
        Assert.Equal(new[] { type }, _changed);
        Assert.Equal(DiamondHelper.format(left), counter.textValueUI!.Text);
        // Closing takes time: right after the purchase the popup is still registered for back
        // presses, and its node is inactive only once the 0.6 seconds have passed.
        Assert.Contains(popup, BackPressHandler.listeners);
        _f.Advance(0.6);
        Assert.False(popup.Node.ActiveSelf);
    }

    [Fact]
    public void Too_few_diamonds_open_the_store_on_top_and_spend_nothing()
    {
        // One short of Hammer's price of 1500, the closest balance that must be turned down.
        SetDiamonds(1499);
        var popup = OpenPurchase(BoosterType.Hammer);

        popup.onClickButtonBuy();
        _f.Advance(0.5);

        Assert.Equal(1499, DiamondHelper.diamonds);
        Assert.Equal(1, BoosterHelper.getCount(BoosterType.Hammer));
        Assert.Empty(_changed);
        Assert.True(_f.Canvas.isAlreadyShown<PopupDiamondStore>());
        Assert.True(popup.Node.ActiveInHierarchy);
        // Being the canvas's last child is what counts as on top here.
        Assert.Same(_f.Canvas.GOCache[nameof(PopupDiamondStore)], _f.CanvasNode.Children[^1]);
    }

    private BoardFixture LoadBoard() => new BoardFixture(_f.Host).LoadIdle();

    /// <summary>
    /// The true argument includes inactive nodes, without which a hidden confirm bar would not be
    /// found. Single throws when no part, or more than one, matches.
    /// </summary>
    private static T HudPart<T>(BoardFixture board, Func<T, bool> match) where T : class
    {
        var found = new List<T>();
        board.Hud.Node.GetComponentsInChildren(found, true);
        return found.Single(match);
    }

    private static ButtonBooster HudButton(BoardFixture board, BoosterType type) =>
        HudPart<ButtonBooster>(board, b => b.boosterType == type);

    [Fact]
    public void A_button_without_boosters_opens_its_purchase_popup_and_after_buying_aims_the_booster()
    {
        // Set before the board loads, so the button must read x0 from the start.
        SetCount(BoosterType.Rearrange, 0);
        SetDiamonds(1000);
        var board = LoadBoard();
        var button = HudButton(board, BoosterType.Rearrange);
        Assert.Equal("x0", button.textAmount!.Text);

        _f.Tap(button.Node.WorldPosition);
        Assert.True(_f.Canvas.isAlreadyShown<PopupBuyBooster>("PopupBoosterRearrange"));
        Assert.Equal(BoosterType.None, board.Controller.usingBoosterType);
        _f.Advance(0.5);
        _f.Canvas.GOCache["PopupBoosterRearrange"].GetComponent<PopupBuyBooster>()!.onClickButtonBuy();
        Assert.Equal("x1", button.textAmount.Text);
        // Lets the popup finish closing, so the second tap lands on the button and not on the
        // popup.
        _f.Advance(0.6);

        _f.Tap(button.Node.WorldPosition);
        Assert.Equal(BoosterType.Rearrange, board.Controller.usingBoosterType);
        var bar = HudPart<BoosterConfirmUI>(board, b => b.Node.ActiveSelf);
        Assert.Equal(BoosterType.Rearrange, bar.boosterType);
        Assert.Equal("x1", bar.textAmount!.Text);
    }

    [Fact]
    public void A_button_press_while_the_board_is_busy_is_ignored()
    {
        // Load, unlike LoadIdle, returns while the board is still in the Move state, which is the
        // busy state this test needs.
        var board = new BoardFixture(_f.Host).Load();
        Assert.Equal(CellState.Move, board.Controller.cellState);
        var button = HudButton(board, BoosterType.Hammer);
        SetCount(BoosterType.Hammer, 0);

        // Pressed once with no boosters and once with three, because an idle board would open the
        // purchase in the first case and aim the booster in the second; both must be blocked.
        button.onClick();
        SetCount(BoosterType.Hammer, 3);
        button.onClick();

        Assert.Equal(BoosterType.None, board.Controller.usingBoosterType);
        Assert.False(_f.Canvas.GOCache.ContainsKey("PopupBoosterHammer"));
    }

    [Fact]
    public void A_change_event_rewrites_only_the_labels_of_its_own_type()
    {
        var root = _f.Runtime.ActiveScene.Root;
        var numberUp = ButtonBooster.create(root, BoosterType.NumberUp, default);
        var hammer = ButtonBooster.create(root, BoosterType.Hammer, default);
        var bar = BoosterConfirmUI.create(root, BoosterType.NumberUp);
        _f.Step();

        BoosterHelper.update(BoosterType.NumberUp, 4);
        BoosterHelper.update(BoosterType.Hammer, 1);
        // Both counts have changed, to 5 and 2, but only Hammer is announced, so the NumberUp
        // button must still read x1. The bar reads its count when shown and so gets x5 without an
        // event.
        BoosterChangedEvent.trigger(BoosterType.Hammer);
        Assert.Equal("x1", numberUp.textAmount!.Text);
        Assert.Equal("x2", hammer.textAmount!.Text);

        bar.show();
        Assert.Equal("x5", bar.textAmount!.Text);
    }

    [Fact]
    public void The_confirm_bar_fades_in_and_its_icon_uses_the_booster()
    {
        var board = LoadBoard();
        // Matched by type because the bar is still hidden; its active state could not single it
        // out yet.
        var bar = HudPart<BoosterConfirmUI>(board, b => b.boosterType == BoosterType.Rearrange);
        Assert.False(bar.Node.ActiveSelf);

        board.Controller.useBooster(BoosterType.Rearrange);
        Assert.True(bar.Node.ActiveSelf);
        Assert.Equal(0f, bar.canvasGroup!.Alpha);
        _f.Advance(0.35);
        Assert.Equal(1f, bar.canvasGroup.Alpha, 3);

        bar.onClickIconBooster();
        // Using the booster sets the board moving and takes the count from 1 to 0 at once, while
        // the bar needs a further 0.25 seconds to disappear.
        Assert.Equal(CellState.Move, board.Controller.cellState);
        Assert.Equal(0, BoosterHelper.getCount(BoosterType.Rearrange));
        _f.Advance(0.25);
        Assert.False(bar.Node.ActiveSelf);
        Assert.True(board.RunUntilIdle(30));
    }

    // Spots in design units of a 1080 x 1920 window (the board's frame spans -507.5..507.5 around (0, 15)):
    // around the board a touch cancels; on a tile it raises the tile and uses the booster.
    [Theory]
    [InlineData(0f, 800f, false)]
    [InlineData(-450f, 530f, false)]
    [InlineData(0f, -880f, false)]
    [InlineData(300f, -505f, false)]
    [InlineData(0f, 15f, true)]
    [InlineData(-390f, -420f, true)]
    public void While_number_up_is_aimed_a_touch_around_the_board_cancels_and_keeps_the_count(float x, float y, bool onTile)
    {
        // The frame reaches from y -492.5 to 522.5, so the touches at 530 and -505 fall just
        // outside it and must cancel. A touch on a tile spends the single starting booster and
        // leaves the board in Move.
        var board = LoadBoard();
        board.Controller.useBooster(BoosterType.NumberUp);
        _f.Advance(0.35);

        _f.Tap(new System.Numerics.Vector2(x, y));

        Assert.Equal(BoosterType.None, board.Controller.usingBoosterType);
        Assert.Equal(onTile ? 0 : 1, BoosterHelper.getCount(BoosterType.NumberUp));
        Assert.Equal(onTile ? CellState.Move : CellState.Idle, board.Controller.cellState);
        _f.Advance(0.25);
        Assert.False(HudPart<BoosterConfirmUI>(board, b => b.boosterType == BoosterType.NumberUp).Node.ActiveSelf);
    }
}
