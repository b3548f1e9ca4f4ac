using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// The 24-hour cash-out in a real window with the sandbox reward service, played by real clicks: from the
/// first free card through the introduction to the whole-balance request, after which the PayPal list
/// opens on the event's row; and its popups inside narrow and wide windows.
/// </summary>
[Collection("Window")]
public sealed class Event24hWindowTests : WindowTestBase
{
    private const int Seed = 7;
    private const string Account = "player@example.com";
    private static readonly string[] CashOn = { "--reward-service", "open", "--short-ads" };

    public Event24hWindowTests(ITestOutputHelper output) : base(output, "numbloom-24h-") { }

    // An account stored and the event's window opened two days ago: ready as soon as there is cash.
    private static void ReadyButPenniless(Numbloom.Engine.Storage.PreferenceStore p)
    {
        p.SetString("24h_redeem_email", Account);
        p.SetString("date_start24h_redeemed",
            DateTime.Now.AddDays(-2).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void After_a_whole_balance_cash_out_the_PayPal_list_shows_the_24_hour_row()
    {
        if (Skip(out var display)) return;
        using var game = GameRun.Start(display, Path.Combine(Folder, "flow"), Seed, CashOn, prefs: ReadyButPenniless);
        game.WaitForIdleBoard();

        // The first tap of the game pays the free card; its tutorial opens the PayPal list.
        int from = game.Program.LineCount;
        game.ClickCell(0, 0);
        game.ClickButton("PopupCardReward/ButtonCollect", from);
        game.ClickButton("TutorialFreePP/ButtonPP", from);
        game.Expect("popup: PopupCashOut opened", from);
        game.ClickButton("PopupCashOut/ButtonClose", from);

        // Closing it brings the one-time introduction, which leads to the offer; with cash and the window
        // run out, the offer makes way for the confirm popup at once.
        game.Expect("popup: Tutorial24hMenu opened", from);
        game.ClickButton("Tutorial24hMenu/ButtonGo", from);
        game.Expect("popup: Popup24hCashOut opened", from);
        int request = game.Program.LineCount;
        game.ClickButton("Popup24hCashOut/ButtonCashOut", request);
        game.Expect("popup: Popup24hCashOut closed", request);

        // Accepted: the list opens again, the event's row first with its pending stage's watch button.
        game.Expect("popup: PopupCashOut opened", request);
        game.Expect(l => l.StartsWith("button: PopupCashOut/ButtonWatch at ", StringComparison.Ordinal), "the 24-hour row", request);
        Thread.Sleep(700);
        var shot = game.Snapshot();
        Output.WriteLine("list after the request: " + shot.DistinctColours() + " colours");
        Assert.DoesNotContain(game.Program.Lines, l => l.Contains(Account, StringComparison.Ordinal));
    }

    public static readonly TheoryData<int, int> Shapes = new() { { 360, 900 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_offer_and_the_account_popup_lie_inside_the_window(int width, int height)
    {
        if (Skip(out var display)) return;
        using var game = GameRun.Start(display, Path.Combine(Folder, $"fit{width}"), Seed, width, height, CashOn);
        game.WaitForIdleBoard();

        int from = game.Program.LineCount;
        game.ClickButton("HUD/Button24hEvent", from);
        game.Expect("popup: PopupRedeem24h opened", from);
        Thread.Sleep(700);
        AssertInside(game, "the 24-hour offer");
        game.ClickButton("PopupRedeem24h/ButtonFillAccount", from);
        game.Expect("popup: PopupInputEmail24h opened", from);
        Thread.Sleep(700);
        AssertInside(game, "the account popup");
    }

    /// <summary>Only dark, dull pixels along the left, right and top edges (the dim); something bright in the middle.</summary>
    private void AssertInside(GameRun game, string what)
    {
        var shot = game.Snapshot();
        int banner = (int)(game.WindowHeight * 160f / 1920f);
        int edge = 0, middle = 0;
        for (int y = 0; y < shot.Height - banner; y++)
            for (int d = 0; d < 3; d++)
            {
                if (Bright(shot[d, y])) edge++;
                if (Bright(shot[shot.Width - 1 - d, y])) edge++;
            }
        for (int x = 0; x < shot.Width; x++)
            for (int d = 0; d < 3; d++)
                if (Bright(shot[x, d])) edge++;
        for (int y = shot.Height / 4; y < shot.Height * 3 / 4; y++)
            for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x++)
                if (Bright(shot[x, y])) middle++;
        Output.WriteLine($"{what} at {game.WindowWidth}x{game.WindowHeight}: {edge} bright edge pixels, {middle} bright in the middle");
        Assert.True(middle > 500, $"{what}: nothing bright in the middle of the window");
        Assert.Equal(0, edge);
    }

    private static bool Bright(uint rgba)
    {
        int r = (int)(rgba >> 24), g = (int)(rgba >> 16 & 0xFF), b = (int)(rgba >> 8 & 0xFF);
        return Math.Max(r, Math.Max(g, b)) >= 170;
    }
}
