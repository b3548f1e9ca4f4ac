/*
 * Checks that popup, menu, toast and tour nodes stay within the window by asking OnScreen.Outside
 * for whatever sticks out and expecting an empty list. The usual path is to resize the runtime,
 * open a screen through the canvas or the fixture, advance time so its opening motion is over, and
 * then measure. Sizing comes before opening, except in the live-resize test, where the popup must
 * already be open. xUnit builds a new instance for each case, so one window shape never inherits
 * the scene, popups or preferences of another.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Support;
using Numbloom.Game.Tests.Ui.GameOver;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Popup;

/// <summary>
/// Every popup template, the toast and the first-run tour, on the real game scene at window shapes from a
/// narrow phone to a wide desktop, opened there or resized to there while open: nothing is drawn outside.
/// </summary>
public sealed class PopupFitTests : IDisposable
{
    /// <summary>
    /// Width, then height, in pixels. Five shapes are portrait and three are landscape (1280x720,
    /// 2560x1440, 640x360), so both a short and a thin window are covered.
    /// </summary>
    public static readonly TheoryData<int, int> Shapes = new()
    {
        { 360, 640 }, { 360, 900 }, { 400, 960 }, { 540, 960 }, { 1280, 720 }, { 2560, 1440 }, { 640, 360 }, { 1440, 2560 },
    };

    /// <summary>
    /// Serves both as the dialogs' message and as the toast's text, so the two are held to the same
    /// wrapping demand.
    /// </summary>
    private const string LONG_TEXT = "A message long enough to need more than one line on any window, the way failures are told.";

    private readonly GameOverFixture _f = new(PreferenceStore.CreateInMemory());

    /// <summary>
    /// The field initializer has already built the fixture when this body runs. EveryPopup finds
    /// its work by listing the template registry, so the cash templates have to be registered
    /// before it is called or they would go unchecked.
    /// </summary>
    public PopupFitTests()
    {
        // Every screen the game registers at start-up, the cash screens too.
        CashOutTemplates.register();
        GameServices.rewardService = new FakeRewardService();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs two frames after the change, so callers open or measure against a runtime that has
    /// already stepped at the new size.
    /// </summary>
    private void Resize(int width, int height)
    {
        _f.Runtime.ScreenPixels = new Vector2(width, height);
        _f.Step();
        _f.Step();
    }

    /// <summary>
    /// Reads the canvas size at the moment of the call, so after a live resize the node is measured
    /// against the new window. The failure text gives at most twelve of the offending entries.
    /// </summary>
    private void AssertInside(Node root, string what)
    {
        var outside = OnScreen.Outside(root, OnScreen.CanvasSize(_f.Runtime));
        var pixels = _f.Runtime.ScreenPixels;
        Assert.True(outside.Count == 0, $"{what} at {pixels.X}x{pixels.Y} runs off the window:\n" + string.Join('\n', outside.Take(12)));
    }

    /// <summary>Every popup the game registers, each opened through the canvas the way its show operation does.</summary>
    private List<(string name, Func<global::Popup?> open)> EveryPopup()
    {
        var popups = new List<(string, Func<global::Popup?>)>();
        // Ordinal order keeps the sequence the same on any machine. That matters because the
        // popups are opened one after another on the same canvas.
        foreach (var path in Templates.Current.Paths.Order(StringComparer.Ordinal))
        {
            // The separator is part of the prefix, so a sibling folder whose name merely begins
            // with the popup folder's name does not match.
            if (!path.StartsWith(ResourceLoader.POPUP_FOLDER + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            // Skips the folder and its separator: with a folder of 6 characters the name starts at
            // index 7.
            string name = path[(ResourceLoader.POPUP_FOLDER.Length + 1)..];
            // The named cases need content or have a show operation of their own; the rest open by
            // template name as the base popup type. The delegates only run when the caller invokes
            // them, so building the list opens nothing.
            Func<global::Popup?> open = name switch
            {
                "DialogOneButton" => () => { _f.Canvas.showDialogOneButton("A title that is rather long", LONG_TEXT, "OK"); return Cached(name); },
                "DialogTwoButton" => () => { _f.Canvas.showDialogTwoButton("A title that is rather long", LONG_TEXT, "CANCEL", "CONTINUE"); return Cached(name); },
                nameof(PopupGameOver) => () => _f.OpenGameOver(123456),
                PopupCashOut.TEMPLATE_NAME => () => _f.Canvas.showPopupCashOutPP(),
                _ => () => _f.Canvas.openPopupInternal<global::Popup>(name),
            };
            popups.Add((name, open));
        }
        // Without this floor an empty registry would give an empty list, and the fit test would
        // pass having checked nothing.
        Assert.True(popups.Count >= 8, "the popup templates were not registered: " + popups.Count);
        return popups;
    }

    /// <summary>
    /// The dialog branches take nothing back from their show call, so the popup is picked up from
    /// the canvas cache, which holds nodes under their template names.
    /// </summary>
    private global::Popup? Cached(string name) => _f.Canvas.GOCache[name].GetComponent<global::Popup>();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_popup_fits_the_window(int width, int height)
    {
        Resize(width, height);
        foreach (var (name, open) in EveryPopup())
        {
            var popup = open();
            Assert.True(popup != null, "could not open " + name);
            // The wait lets the opening motion finish, so the resting layout is measured and not a
            // half-scaled one.
            _f.Advance(1.5);
            AssertInside(popup.Node, name);
            popup.Close();
            // Gives the close time to end, so popups are measured one at a time.
            _f.Advance(1.0);
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_menu_side_panels_fit_the_window(int width, int height)
    {
        Resize(width, height);
        var menu = _f.OpenMenu();
        _f.Advance(1.5);
        menu.onClickButtonSetings();
        _f.Advance(0.6);
        AssertInside(menu.Node, "the settings panel");
        // Returns to the main panel first, so the high-score panel is opened from the menu and not
        // on top of the settings.
        menu.backToPanelMenu(menu.panelSettings!);
        _f.Advance(0.6);
        menu.onClickButtonHighscore();
        _f.Advance(0.6);
        AssertInside(menu.Node, "the high-score panel");
    }

    [Fact]
    public void An_open_popup_follows_a_live_resize_down_to_a_narrow_window_and_back()
    {
        Resize(540, 960);
        _f.Canvas.showPopupDiamondStore();
        var store = _f.Cached<PopupDiamondStore>();
        _f.Advance(1.5);
        // Taken at 540x960, the shape the loop below must also end on for the later comparison to
        // mean anything.
        var buttonAt = Button(store.Node).WorldPosition;
        foreach (var (w, h) in new[] { (400, 960), (360, 900), (360, 640), (1280, 720), (540, 960) })
        {
            Resize(w, h);
            // No extra time is advanced here: the open popup has only the two frames inside Resize
            // to follow the new shape.
            AssertInside(store.Node, "the diamond store after a resize");
        }
        // Back at the first shape, everything is where it was, and taps still reach it.
        Assert.Equal(buttonAt.X, Button(store.Node).WorldPosition.X, 2);
        Assert.Equal(buttonAt.Y, Button(store.Node).WorldPosition.Y, 2);

        static Node Button(Node root) => GameOverFixture.Child(root, "ButtonPurchase");
    }

    [Fact]
    public void Taps_land_on_a_popup_button_where_a_narrow_window_draws_it()
    {
        Resize(360, 900);
        var menu = _f.OpenMenu();
        _f.Advance(1.5);
        _f.Tap(GameOverFixture.Child(menu.panelMenu!.Node, "ButtonSettings"));
        Assert.True(menu.panelSettings!.Node.ActiveSelf, "the tap at the settings button's drawn place missed it");
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch are apart: spans 0..10 and 10..20 give
    /// 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(Node a, Node b)
    {
        var (aMin, aMax) = CanvasBox(a);
        var (bMin, bMax) = CanvasBox(b);
        return aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
    }

    /// <summary>
    /// Transforms two opposite corners and sorts them with Min and Max, so a mirrored node still
    /// gives min below max. Two corners are enough for a node that is moved or scaled, but not for
    /// a rotated one.
    /// </summary>
    private static (Vector2 min, Vector2 max) CanvasBox(Node node)
    {
        var m = Canvas.LocalToCanvas(node);
        var r = node.LocalRect;
        var p = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var q = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        return (Vector2.Min(p, q), Vector2.Max(p, q));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_long_toast_fits_the_window(int width, int height)
    {
        Resize(width, height);
        _f.Canvas.showToast(LONG_TEXT, 1.5f);
        _f.Advance(0.7);
        AssertInside(_f.Canvas.toast!.Node, "the toast");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_page_of_the_first_run_tour_fits_the_window(int width, int height)
    {
        Resize(width, height);
        // A new player's store: the tour opened with the board.
        var tour = _f.Runtime.ActiveScene.Root.GetComponentInChildren<TutorialBoardIntro>()!.director!;
        var counter = _f.Runtime.ActiveScene.Root.GetComponentInChildren<UIDiamondDirector>()!.Node;
        for (int page = 0; page < tour.tutorialItems.Count; page++)
        {
            // Runs before each measurement, so the page brought in by nextPage at the end of the
            // previous round has time to settle.
            _f.Advance(1.1);
            AssertInside(tour.Node, "tour page " + (page + 1));
            // The skip button keeps clear of the diamond counter.
            var skip = tour.tutorialItems[page].buttonSkip!.Node;
            Assert.False(Overlap(skip, counter), $"the skip button covers the diamond counter at {width}x{height}");
            tour.nextPage();
        }
    }
}
