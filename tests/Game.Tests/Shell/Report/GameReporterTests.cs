/*
 * Runs the game on a headless host and checks its text report against the live objects: board,
 * lives, merges, moves, popups, buttons and tutorial pages. Taps are aimed with coordinates parsed
 * from the report, so a wrong position shows up as a tap without the expected effect. Most steps
 * follow one pattern: remember the line count, act, let the host run until a line appears past
 * that count, then inspect the new lines. TestRun.Begin comes before the game starts, and
 * TestRun.End after the host is disposed.
 */
using System.Globalization;
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox;
using Numbloom.Sandbox.Ads;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Report;

/// <summary>The whole program on the headless host with its report on: what the report says is what a tap finds.</summary>
public sealed class GameReporterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly StringWriter _report = new();

    public GameReporterTests()
    {
        // The seed decides the starting board, and the first test needs one on which a tap at
        // (0,0) does not merge.
        TestRun.Begin(seed: 7);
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
        TestRun.End();
    }

    /// <summary>
    /// Rebuilt from the full text on each access. Empty lines are dropped, so line counts refer to
    /// report entries and not to raw line breaks.
    /// </summary>
    private string[] Lines => _report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs until a line equal to <paramref name="line"/> appears after the first <paramref name="from"/> lines.</summary>
    private void RunUntilLine(string line, int from, double seconds = 60)
    {
        // The condition reads the report again each time it is evaluated, so lines written while
        // the host runs are seen. On a timeout the message prints the whole report.
        Assert.True(_host.RunUntil(() => Lines.Skip(from).Contains(line), seconds),
            $"no '{line}' after line {from}:\n{string.Join('\n', Lines)}");
    }

    /// <summary>
    /// The newest matching line wins, which matters for values reported repeatedly, such as the
    /// board or a button's place. It throws if nothing matches yet.
    /// </summary>
    private string Last(string prefix) => Lines.Last(l => l.StartsWith(prefix, StringComparison.Ordinal))[prefix.Length..];

    /// <summary>
    /// Parsing with the invariant culture keeps "12.5" readable on a machine whose decimal sign is
    /// a comma.
    /// </summary>
    private static float[] Numbers(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    private Vector2 ReportedCell(int row, int col)
    {
        // Three numbers: x and y of cell (0,0), then the distance between cells. A higher row lies
        // lower on the canvas, so with "0 100 40" cell (2,1) is at (40, 20).
        var grid = Numbers(Last("grid: "));
        return new Vector2(grid[0] + col * grid[2], grid[1] - row * grid[2]);
    }

    private string ControllerBoard()
    {
        var matrix = GameController.instance!.cellMatrix;
        // Builds the same text as the "board: " line, numbers parted by spaces and rows by " / ",
        // so a plain string comparison covers all 25 cells. A null cell would throw, so call it
        // once the board is idle.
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
        int from = Lines.Length;
        _host.Tap(ReportedCell(0, 0));
        RunUntilLine("state: idle", from);
        Assert.Equal(before + 1, controller.cellMatrix[0, 0]!.number);
        Assert.Contains("lives: 4", Lines.Skip(from));
        // No merge line may follow, which confirms that the life was lost to a plain raise.
        Assert.DoesNotContain(Lines.Skip(from), l => l.StartsWith("merge: ", StringComparison.Ordinal));
        Assert.Equal(ControllerBoard(), Last("board: "));

        // The last life goes on a tap that merges nothing: the game-over popup opens with its buttons.
        controller.lifeController.setLife(1);
        from = Lines.Length;
        _host.Tap(ReportedCell(0, 0));
        RunUntilLine("popup: PopupGameOver opened", from);
        Assert.Contains("lives: 0", Lines.Skip(from));
        // Buttons follow once they have come to rest.
        Assert.True(_host.RunUntil(() => Lines.Skip(from).Any(l => l.StartsWith("button: PopupGameOver/ButtonNoThank at ", StringComparison.Ordinal)), 2));
        var noThanks = Numbers(Last("button: PopupGameOver/ButtonNoThank at "));
        Assert.Contains(Lines.Skip(from), l => l.StartsWith("button: PopupGameOver/ButtonX2Reward at ", StringComparison.Ordinal));

        from = Lines.Length;
        _host.Tap(new Vector2(noThanks[0], noThanks[1]));
        RunUntilLine("popup: PopupGameOver closed", from);
        // The count was taken before the button tap, so the "scene: Game" line from startup does
        // not qualify and a new load is required.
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
        // Cell (0,0) becomes 1 with a 2 to its right and a 2 below; the tap raises it to 2 and
        // joins all three.
        controller.cellMatrix[0, 0]!.setData(1, null, 0, 0);
        controller.cellMatrix[0, 1]!.setData(2, null, 0, 1);
        controller.cellMatrix[1, 0]!.setData(2, null, 1, 0);
        int from = Lines.Length;
        _host.Tap(ReportedCell(0, 0));
        RunUntilLine("state: idle", from);
        var after = Lines.Skip(from).ToArray();
        Assert.True(after.Contains("merge: 1"), "no merge reported:\n" + string.Join('\n', Lines));
        // Lives began at 5, so a line with 4 would mean the merging tap had been charged.
        Assert.DoesNotContain("lives: 4", after);
        Assert.True(int.Parse(Last("score: "), CultureInfo.InvariantCulture) > 0);
        Assert.Equal(ControllerBoard(), Last("board: "));
    }

    [Fact]
    public void A_move_is_reported_when_it_starts_and_when_it_ends()
    {
        RunUntilLine("state: idle", 0);
        int from = Lines.Length;
        _host.Tap(ReportedCell(2, 2));
        RunUntilLine("state: idle", from);
        var after = Lines.Skip(from).ToList();
        // IndexOf gives -1 when the line is missing, hence the check for zero or more before the
        // order is compared.
        int move = after.IndexOf("state: move");
        Assert.True(move >= 0, "no move reported:\n" + string.Join('\n', after));
        Assert.True(move < after.IndexOf("state: idle"));
        // One tap gives exactly one move line; a report repeated frame by frame would fail here.
        Assert.Single(after, "state: move");
    }

    [Fact]
    public void Buttons_of_a_sliding_panel_are_reported_where_they_come_to_rest()
    {
        RunUntilLine("state: idle", 0);
        CanvasGlobal.instance!.showPopupMenu();
        RunUntilLine("popup: PopupMenu opened", 0);
        // Lets the menu finish its opening so that the position of the settings button has been
        // reported before it is read.
        _host.Advance(1.5);
        var settings = Numbers(Last("button: PopupMenu/ButtonSettings at "));

        int from = Lines.Length;
        _host.Tap(new Vector2(settings[0], settings[1]));
        _host.Advance(1.5);
        var reported = Lines.Skip(from).Where(l => l.StartsWith("button: PopupMenu/", StringComparison.Ordinal)).ToArray();
        // Also keeps the loop below from passing emptily, since that loop skips buttons without a
        // report line.
        Assert.Contains(reported, l => l.StartsWith("button: PopupMenu/ButtonPrivacy at ", StringComparison.Ordinal));
        // Each is reported once, where it stands now that the slide is over.
        var menu = PopupMenu.instance!;
        var buttons = new List<Numbloom.Engine.UI.Button>();
        menu.panelSettings!.Node.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            string prefix = $"button: PopupMenu/{button.Node.Name} at ";
            var lines = reported.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
            // Not all buttons found under the panel need have been reported; the ones that were
            // are held to a single line and the right place.
            if (lines.Length == 0) continue;
            Assert.Single(lines);
            var at = Numbers(lines[0][prefix.Length..]);
            // Takes the middle of the button's own rectangle and converts it to canvas
            // coordinates, the space in which the report gives positions and taps are made. Less
            // than one unit of difference is allowed on each axis.
            var now = Vector2.Transform(button.Node.LocalRect.Center, Numbloom.Engine.UI.Canvas.LocalToCanvas(button.Node));
            Assert.True(MathF.Abs(at[0] - now.X) < 1f && MathF.Abs(at[1] - now.Y) < 1f, $"{lines[0]} but it is at {now}");
        }
    }

    [Fact]
    public void A_popup_destroyed_on_closing_is_reported_closed()
    {
        RunUntilLine("state: idle", 0);
        var rating = CanvasGlobal.instance!.showPopupRating()!;
        RunUntilLine("popup: PopupRating opened", 0);
        int from = Lines.Length;
        // Sending feedback closes this popup, and the closed line has to appear within 5 seconds
        // even though the popup is destroyed.
        rating.onClickButtonSendFeedback();
        RunUntilLine("popup: PopupRating closed", from, 5);
    }

    [Fact]
    public void Each_tutorial_page_is_reported_once_it_shows_and_its_end_too()
    {
        // Overrides the 1 set in the constructor. It must happen before the host is run, so that
        // the tour finds itself not yet shown.
        Prefs.SetInt(TutorialBoardIntro.KEY_SHOWN, 0);
        // The first game of a new player: the tour over the board.
        RunUntilLine("tutorial: TutorialBoardIntro page 1/" + TutorialBoardIntro.pageTexts.Count, 0);
        // Read while page 1 is up and used again after the page has turned, so the button has to
        // stay in the same place.
        var skip = Numbers(Last("button: TutorialBoardIntro/ButtonSkip at "));
        _host.Advance(1.2);
        int from = Lines.Length;
        // A tap at the origin, away from the skip button, turns the page and does not end the
        // tour.
        _host.Tap(Vector2.Zero);
        RunUntilLine("tutorial: TutorialBoardIntro page 2/" + TutorialBoardIntro.pageTexts.Count, from, 5);
        from = Lines.Length;
        _host.Tap(new Vector2(skip[0], skip[1]));
        RunUntilLine("tutorial: TutorialBoardIntro ended", from, 5);
    }
}
