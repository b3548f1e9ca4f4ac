using System.Globalization;
using System.Numerics;
using Numbloom.Engine.Storage;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// The daily sign-in in a real window: the calendar button calls for attention on day 1, real clicks open
/// the popup and sign in, the PayPal card credits the balance, the button calms down; the next run, with
/// the clock a day on, calls again and the second sign-in pays too.
/// </summary>
[Collection("Window")]
public sealed class DailyRewardWindowTests : WindowTestBase
{
    private const int Seed = 7;
    private const string Calendar = "HUD/ButtonCalendar";

    public DailyRewardWindowTests(ITestOutputHelper output) : base(output, "numbloom-daily-") { }

    [Fact]
    public void Signing_in_calms_the_calendar_button_and_a_day_later_it_calls_again()
    {
        if (Skip(out var display)) return;

        var dayOne = SignIn(display, "--short-ads");
        Assert.Equal(1, SignedDays());

        var dayTwo = SignIn(display, "--short-ads", "--clock-offset", "24");
        Assert.Equal(2, SignedDays());
        Output.WriteLine($"day one: {dayOne}; day two: {dayTwo}");
    }

    /// <summary>One run: the button calls, the popup signs in, the button calms. Returns what the report said after.</summary>
    private string SignIn(DisplayKind display, params string[] more)
    {
        using var game = GameRun.Start(display, Folder, Seed, more);
        game.Expect("scene: Game");
        game.Expect("reward: SignPP claimable");
        var at = ButtonAt(game);
        game.WaitForIdleBoard();
        game.Expect(l => l.StartsWith("balance: PayPal ", StringComparison.Ordinal), "balance: PayPal");
        // The badge shows while something is claimable, whatever moment of the wiggle the frame catches.
        Thread.Sleep(400);
        var calling = game.Snapshot();
        int badgeCalling = BadgePixels(calling, at);
        Output.WriteLine($"badge pixels while claimable: {badgeCalling}");
        Assert.True(badgeCalling > 60, $"the calendar button shows no badge while a sign-in is claimable ({badgeCalling} pixels)");

        int from = game.Program.LineCount;
        game.ClickCanvas(at);
        game.Expect("popup: PopupDailyReward opened", from);
        var popup = game.Snapshot();
        Assert.True(popup.DistinctColours() > 300, "the daily rewards popup looks blank");
        double before = PayPal(game);
        game.ClickButton("PopupDailyReward/ButtonSign", from);
        game.Expect("popup: PopupDailyReward closed", from);
        // The sign-in pays through a PayPal card, credited as it opens (its video would double it); closing keeps the credit.
        var card = game.Expect(l => l.StartsWith("card: SignPP ", StringComparison.Ordinal), "card: SignPP", from);
        double amount = double.Parse(card.Split(' ')[^1], CultureInfo.InvariantCulture);
        Assert.True(amount > 0, "the sign-in card pays nothing: " + card);
        game.ClickButton("PopupCardReward/ButtonClose", from);
        game.Expect("popup: PopupCardReward closed", from);
        game.Expect(l => l.StartsWith("balance: PayPal ", StringComparison.Ordinal) && Math.Abs(PayPalOf(l) - (before + amount)) < 0.005,
            $"balance: PayPal {before + amount:0.00}", from);
        string after = game.Expect(l => l.StartsWith("reward: SignPP waiting ", StringComparison.Ordinal), "reward: SignPP waiting", from);
        long waiting = long.Parse(after["reward: SignPP waiting ".Length..], CultureInfo.InvariantCulture);
        Assert.InRange(waiting, 1, 24 * 3600);

        // The animation is killed a tenth of a second after the look; then the button stands still.
        Thread.Sleep(2600);
        var calm = game.Snapshot();
        Thread.Sleep(900);
        var calmLater = game.Snapshot();
        int badgeCalm = BadgePixels(calm, at);
        var box = GameRun.Box(at, 200f);
        int moved = Screenshot.CountDifferences(calm, calmLater, box.X, box.Y, box.W, box.H);
        int calmed = Screenshot.CountDifferences(calling, calm, box.X, box.Y, box.W, box.H);
        Output.WriteLine($"after signing: badge pixels {badgeCalm}, button pixels changed over 0.9 s: {moved}, changed since calling: {calmed}");
        Assert.True(calmed > box.W * box.H / 25, $"the calendar button looks the same calm as calling ({calmed} pixels changed)");
        Assert.True(badgeCalm < 10, $"the badge stayed after the sign-in ({badgeCalm} pixels)");
        Assert.True(moved < 10, $"the calendar button still moves after the sign-in ({moved} pixels changed)");
        return after;
    }

    /// <summary>The PayPal balance of the last balance line, 0 before any.</summary>
    private static double PayPal(GameRun game)
    {
        var last = game.Program.Lines.LastOrDefault(l => l.StartsWith("balance: PayPal ", StringComparison.Ordinal));
        return last == null ? 0 : PayPalOf(last);
    }

    private static double PayPalOf(string line) => double.Parse(line.Split(' ')[2], CultureInfo.InvariantCulture);

    private static Vector2 ButtonAt(GameRun game)
    {
        string prefix = "button: " + Calendar + " at ";
        var line = game.Expect(l => l.StartsWith(prefix, StringComparison.Ordinal), prefix);
        var parts = line[prefix.Length..].Split(' ');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Pixels of the badge's red around its place on the button's upper right corner.</summary>
    private static int BadgePixels(Screenshot shot, Vector2 button)
    {
        var (x0, y0, w, h) = GameRun.Box(button + new Vector2(40f, 46f), 50f);
        int count = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x0 + w); x++)
            {
                uint p = shot[x, y];
                uint r = p >> 24, g = p >> 16 & 0xFF, b = p >> 8 & 0xFF;
                if (r > 180 && g < 80 && b < 100) count++;
            }
        return count;
    }

    private int SignedDays() => new PreferenceStore(Path.Combine(Folder, "data")).GetInt("signed_day", 0);
}
