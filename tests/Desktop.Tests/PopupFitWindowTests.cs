using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// Every popup the player can reach, the first-run tour, the toast and the full-screen ad, opened by real
/// clicks in a narrow portrait window and in a landscape one: on each screenshot the window's edges show
/// only the dimmed game, never a piece of the popup cut off there.
/// </summary>
[Collection("Window")]
public sealed class PopupFitWindowTests : WindowTestBase
{
    private const int Seed = 7;
    private static readonly string[] Quiet = { "--reward-service", "closed", "--short-ads" };

    public PopupFitWindowTests(ITestOutputHelper output) : base(output, "numbloom-fit-") { }

    public static readonly TheoryData<int, int> Shapes = new() { { 360, 900 }, { 1280, 720 } };

    /// <summary>The same, and the 9:16 window the game opens in, where a sliver of a button's sheen showed as a line.</summary>
    public static readonly TheoryData<int, int> PopupShapes = new() { { 360, 900 }, { 540, 960 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(PopupShapes))]
    public void Every_popup_opened_by_clicks_lies_inside_the_window(int width, int height)
    {
        if (Skip(out var display)) return;
        using var game = GameRun.Start(display, Path.Combine(Folder, "popups"), Seed, width, height, Quiet,
            prefs: p => p.SetInt("booster_Hammer", 0));
        game.WaitForIdleBoard();

        // The menu and its two side panels.
        int from = game.Program.LineCount;
        game.ClickButton("HUD/ButtonMenu");
        game.Expect("popup: PopupMenu opened", from);
        Settle();
        AssertInside(game, "the menu");
        game.ClickButton("PopupMenu/ButtonSettings", from);
        Settle();
        AssertInside(game, "the settings panel");
        Back(game, "PopupMenu");
        from = game.Program.LineCount;
        game.ClickButton("HUD/ButtonMenu");
        game.Expect("popup: PopupMenu opened", from);
        Settle(); // its buttons pop in one after another
        game.ClickButton("PopupMenu/ButtonHighscore", from);
        Settle();
        AssertInside(game, "the high-score panel");
        Back(game, "PopupMenu");

        // The diamond store, its full-screen ad, and the booster popup with nothing to use.
        from = game.Program.LineCount;
        game.ClickButton("HUD/DiamondCounter");
        game.Expect("popup: PopupDiamondStore opened", from);
        Settle();
        AssertInside(game, "the diamond store");
        game.ClickButton("PopupDiamondStore/ButtonPurchase", from);
        game.Expect("popup: SandboxFullScreenAd opened", from);
        AssertInside(game, "the full-screen ad");
        game.ClickButton("SandboxFullScreenAd/Close", from);
        game.Expect("popup: SandboxFullScreenAd closed", from);
        Back(game, "PopupDiamondStore");

        from = game.Program.LineCount;
        game.ClickButton("HUD/ButtonBoosterHammer");
        game.Expect("popup: PopupBoosterHammer opened", from);
        Settle();
        AssertInside(game, "the hammer booster popup");
        Back(game, "PopupBoosterHammer");

        // Game over: quiet taps until the lives are gone.
        var board = game.WaitForIdleBoard();
        for (int tap = 0; tap < 8; tap++)
        {
            var (_, quiet) = MergeRule.Split(board);
            from = game.Program.LineCount;
            game.ClickCell(quiet[0].Row, quiet[0].Col);
            var ended = game.Expect(l => l == "state: idle" || l == "popup: PopupGameOver opened", "end of the move", from);
            if (ended != "state: idle") break;
            board = game.WaitForIdleBoard(from);
        }
        int over = game.IndexOf("popup: PopupGameOver opened");
        Settle();
        var shot = AssertInside(game, "game over");
        AssertNoStrayLine(game, shot, over, "PopupGameOver/ButtonX2Reward", 700f, 170f);
    }

    /// <summary>
    /// No row across the button is a thin bright line: a run of pixels lighter than the rows just above and
    /// below it, as a sliver of a translucent sheen drawn twice would be.
    /// </summary>
    private void AssertNoStrayLine(GameRun game, Screenshot shot, int from, string button, float width, float height)
    {
        string prefix = "button: " + button + " at ";
        var parts = game.Expect(l => l.StartsWith(prefix, StringComparison.Ordinal), prefix, from)[prefix.Length..].Split(' ');
        var centre = new System.Numerics.Vector2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
            float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        var pixel = DesktopHost.CanvasToPixels(centre, game.WindowWidth, game.WindowHeight);
        // The fitted layer may draw the popup smaller than its design size; the middle half of the button is enough.
        float scale = game.WindowHeight / 1920f;
        int x0 = (int)(pixel.X - width * scale / 4), x1 = (int)(pixel.X + width * scale / 4);
        int y0 = (int)(pixel.Y - height * scale / 2), y1 = (int)(pixel.Y + height * scale / 2);
        for (int y = Math.Max(1, y0); y < Math.Min(shot.Height - 1, y1); y++)
        {
            int run = 0, longest = 0;
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                int here = Light(shot[x, y]), above = Light(shot[x, y - 1]), below = Light(shot[x, y + 1]);
                run = here > above + 10 && here > below + 10 ? run + 1 : 0;
                longest = Math.Max(longest, run);
            }
            Assert.True(longest < 12, $"a bright line {longest} pixels long crosses {button} at row {y}");
        }

        static int Light(uint rgba) => (int)(rgba >> 24) + (int)(rgba >> 16 & 0xFF) + (int)(rgba >> 8 & 0xFF);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_first_run_tour_and_a_toast_lie_inside_the_window(int width, int height)
    {
        if (Skip(out var display)) return;
        // A new player with no ads to show: the tour opens over the first board, and the free pack says so in a toast.
        using var game = GameRun.Start(display, Path.Combine(Folder, "tour"), Seed, width, height, Quiet.Concat(new[] { "--ads", "nofill" }),
            prefs: p => p.SetInt(TutorialBoardIntro.KEY_SHOWN, 0));
        game.WaitForIdleBoard();
        Settle();
        AssertInside(game, "the tour");
        for (int page = 0; page < TutorialBoardIntro.pageTexts.Count; page++)
        {
            Thread.Sleep(1100);
            game.ClickCanvas(new System.Numerics.Vector2(0f, -700f));
        }
        Settle();

        int from = game.Program.LineCount;
        game.ClickButton("HUD/DiamondCounter");
        game.Expect("popup: PopupDiamondStore opened", from);
        game.ClickButton("PopupDiamondStore/ButtonPurchase", from);
        Thread.Sleep(700);
        AssertInside(game, "the toast");
    }

    [Fact]
    public void A_popup_open_while_the_window_is_resized_stays_inside_it()
    {
        if (Skip(out var display)) return;
        using var game = GameRun.Start(display, Path.Combine(Folder, "resize"), Seed, Quiet);
        game.WaitForIdleBoard();
        int from = game.Program.LineCount;
        game.ClickButton("HUD/ButtonMenu");
        game.Expect("popup: PopupMenu opened", from);
        string window = game.Program.RunOnDisplay("xdotool", "search", "--pid", game.Program.ProgramPid.ToString()).Split('\n')[0].Trim();
        foreach (var (w, h) in new[] { (360, 900), (1280, 720), (400, 960) })
        {
            game.Program.RunOnDisplay("xdotool", "windowsize", window, w.ToString(), h.ToString());
            Settle();
            AssertInside(game, $"the menu resized to {w}x{h}", (w, h));
        }
    }

    private static void Back(GameRun game, string popup)
    {
        int from = game.Program.LineCount;
        // Held across a frame: raylib polls the keyboard once a frame.
        game.Program.RunOnDisplay("xdotool", "keydown", "Escape");
        Thread.Sleep(80);
        game.Program.RunOnDisplay("xdotool", "keyup", "Escape");
        game.Expect($"popup: {popup} closed", from);
    }

    private static void Settle() => Thread.Sleep(700);

    /// <summary>
    /// The dim (or the ad's backdrop) leaves only dark, dull pixels along the window's left, right and top
    /// edges; a panel, button or text that ran off shows bright there. The banner strip at the bottom is the
    /// ad network's own. The middle must show the popup, so the check is not made on an empty screen.
    /// </summary>
    private Screenshot AssertInside(GameRun game, string what, (int W, int H)? size = null)
    {
        var shot = game.Snapshot();
        var (width, height) = size ?? (game.WindowWidth, game.WindowHeight);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        int banner = (int)(height * 160f / 1920f);
        var bright = new List<(int, int)>();
        for (int y = 0; y < shot.Height - banner; y++)
            for (int d = 0; d < 3; d++)
            {
                if (Bright(shot[d, y])) bright.Add((d, y));
                if (Bright(shot[shot.Width - 1 - d, y])) bright.Add((shot.Width - 1 - d, y));
            }
        for (int x = 0; x < shot.Width; x++)
            for (int d = 0; d < 3; d++)
                if (Bright(shot[x, d])) bright.Add((x, d));
        int middle = 0;
        for (int y = shot.Height / 4; y < shot.Height * 3 / 4; y++)
            for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x++)
                if (Bright(shot[x, y])) middle++;
        Output.WriteLine($"{what} at {width}x{height}: {bright.Count} bright edge pixels, {middle} bright in the middle");
        Assert.True(middle > 500, $"{what}: nothing bright in the middle of the window: is it open?");
        Assert.True(bright.Count == 0, $"{what} runs off the window at {width}x{height}: bright at "
            + string.Join(", ", bright.Take(10)));
        return shot;
    }

    /// <summary>A panel face, a button or a text: far lighter than anything under the dim.</summary>
    private static bool Bright(uint rgba)
    {
        int r = (int)(rgba >> 24), g = (int)(rgba >> 16 & 0xFF), b = (int)(rgba >> 8 & 0xFF);
        return Math.Max(r, Math.Max(g, b)) >= 170;
    }
}
