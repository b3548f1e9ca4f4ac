/*
 * Starts the complete game on a headless host, lets it write its report into a StringWriter, and
 * drives it with taps whose coordinates are read from that same report. A test waits for a report
 * line, notes how many lines there are, taps, waits again, and compares the new lines with the
 * live GameController. The text only grows, so a line count taken before an action separates its
 * results from older ones. The constructor sets up static state such as the log, templates and
 * random seed before the game starts, and Dispose disposes the host and then resets GameServices.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Sandbox;
using Numbloom.Sandbox.Ads;
using Xunit;

namespace Numbloom.Game.Tests.Shell;

/// <summary>The whole program on the headless host with its report on: what the report says is what a tap finds.</summary>
public sealed class GameReporterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StringWriter _report = new();

    public GameReporterTests()
    {
        Log.WriteToConsole = false;
        Templates.Current = new TemplateRegistry();
        // The fixed seed makes the run repeatable; the first test depends on a board where raising
        // cell (0,0) merges nothing.
        GameRandom.Reseed(7);
        GameApp.Start(_host.Runtime, new SandboxSettings
        {
            RewardService = RewardServiceStartMode.Closed,
            Ads = SandboxAdOptions.Short,
            Report = _report,
        });
        Prefs.SetInt(TutorialBoardIntro.KEY_SHOWN, 1); // a returning player: no first-run tour over the board
    }

    public void Dispose()
    {
        _host.Dispose();
        GameServices.reset();
    }

    /// <summary>
    /// Splits the whole text afresh on each access, so an index stays valid while the report grows.
    /// Trimming also removes the carriage return of a Windows line end, which would defeat the
    /// exact comparisons.
    /// </summary>
    private string[] Lines => _report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs until a line equal to <paramref name="line"/> appears after the first <paramref name="from"/> lines.</summary>
    private void RunUntilLine(string line, int from, double seconds = 60)
    {
        // With from = 12 the lines at indexes 0 to 11 are ignored; without the skip, a "state:
        // idle" from before the tap would end the wait at once.
        Assert.True(_host.RunUntil(() => Lines.Skip(from).Contains(line), seconds),
            $"no '{line}' after line {from}:\n{string.Join('\n', Lines)}");
    }

    /// <summary>
    /// Returns what follows the prefix in the newest matching line, so "lives: 5" gives "5". Throws
    /// when no line has the prefix, so wait for the line first.
    /// </summary>
    private string Last(string prefix) => Lines.Last(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];

    private static float[] Numbers(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    private Vector2 ReportedCell(int row, int col)
    {
        // The grid line holds the x and y of cell (0,0) and then the cell spacing. Rows count
        // downwards while y grows upwards: for "10 200 50", row 1, column 2 lies at (110, 150).
        var grid = Numbers(Last("grid: "));
        return new Vector2(grid[0] + col * grid[2], grid[1] - row * grid[2]);
    }

    private string ControllerBoard()
    {
        var matrix = GameController.instance!.cellMatrix;
        return string.Join(" / ", Enumerable.Range(0, 5).Select(r => string.Join(' ', Enumerable.Range(0, 5).Select(c => matrix[r, c]!.number))));
    }

    [Fact]
    public void The_report_follows_the_board_and_places_buttons_where_a_tap_presses_them()
    {
        RunUntilLine("state: idle", 0);
        Assert.Equal(new[] { "scene: Loading", "scene: Game" }, Lines.Where(l => l.StartsWith("scene: ", StringComparison.Ordinal)));
        Assert.Equal(ControllerBoard(), Last("board: "));
        Assert.Equal("5", Last("lives: "));

        // A tap where the grid line says cell (0,0) is raises that number and costs a life.
        var controller = GameController.instance!;
        int before = controller.cellMatrix[0, 0]!.number;
        // Must be taken before the tap, or lines the tap causes could fall into the skipped part.
        int from = Lines.Length;
        _host.Tap(ReportedCell(0, 0));
        RunUntilLine("state: idle", from);
        Assert.Equal(before + 1, controller.cellMatrix[0, 0]!.number);
        Assert.Contains("lives: 4", Lines.Skip(from));
        Assert.DoesNotContain(Lines.Skip(from), l => l.StartsWith("merge: ", StringComparison.Ordinal));
        Assert.Equal(ControllerBoard(), Last("board: "));

        // The last life goes on a tap that merges nothing: the game-over popup opens with its buttons.
        controller.lifeController.setLife(1);
        from = Lines.Length;
        _host.Tap(ReportedCell(0, 0));
        RunUntilLine("popup: PopupGameOver opened", from);
        Assert.Contains("lives: 0", Lines.Skip(from));
        var noThanks = Numbers(Last("button: PopupGameOver/ButtonNoThank at "));
        Assert.Contains(Lines.Skip(from), l => l.StartsWith("button: PopupGameOver/ButtonX2Reward at ", StringComparison.Ordinal));

        from = Lines.Length;
        _host.Tap(new Vector2(noThanks[0], noThanks[1]));
        RunUntilLine("popup: PopupGameOver closed", from);
        // The scene was already reported at startup, so only a second load after the button tap
        // can satisfy this wait.
        RunUntilLine("scene: Game", from);
        RunUntilLine("state: idle", from);
        Assert.Contains("lives: 5", Lines.Skip(from));
    }

    [Fact]
    public void A_merge_is_reported_when_three_equal_numbers_meet()
    {
        RunUntilLine("state: idle", 0);
        // A 1 between two 2s: its tap makes three 2s.
        var controller = GameController.instance!;
        // The two 2s touch the corner cell from the right and from below, so the raised corner
        // connects them.
        controller.cellMatrix[0, 0]!.setData(1, null, 0, 0);
        controller.cellMatrix[0, 1]!.setData(2, null, 0, 1);
        controller.cellMatrix[1, 0]!.setData(2, null, 1, 0);
        int from = Lines.Length;
        _host.Tap(ReportedCell(0, 0));
        RunUntilLine("state: idle", from);
        var after = Lines.Skip(from).ToArray();
        Assert.True(after.Contains("merge: 1"), "no merge reported:\n" + string.Join('\n', Lines));
        // A merging tap costs no life: the count started at 5, so a drop would have been reported
        // as 4.
        Assert.DoesNotContain("lives: 4", after);
        Assert.True(int.Parse(Last("score: "), CultureInfo.InvariantCulture) > 0);
        Assert.Equal(ControllerBoard(), Last("board: "));
    }
}
