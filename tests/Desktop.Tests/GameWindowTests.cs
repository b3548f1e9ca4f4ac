using System.Numerics;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Desktop.Tests;

/// <summary>
/// The whole game in a real window, played by real mouse clicks: the report (--report) says what the board
/// holds and where the buttons are, screenshots show that the screen followed, and a PulseAudio null sink
/// hears the merge. Runs on the current display or under Xvfb; says SKIPPED when neither can be had.
/// </summary>
[Collection("Window")]
public sealed class GameWindowTests : WindowTestBase
{
    // Seed 7 opens on a board with a merging tap; seed 3 earns a few diamonds in a few quick moves. The cash
    // service stays closed so only numbers drop.
    private const int Seed = 7;
    private const int FlowSeed = 3;
    private static readonly string[] PlainBoard = { "--reward-service", "closed", "--short-ads" };

    public GameWindowTests(ITestOutputHelper output) : base(output, "numbloom-game-") { }

    [Fact]
    public void Clicked_cells_change_the_board_on_screen_and_three_equal_numbers_merge()
    {
        if (Skip(out var display)) return;
        using var game = GameRun.Start(display, Folder, Seed, PlainBoard);

        game.Expect("scene: Game");
        var board = game.WaitForIdleBoard();
        var (merging, quiet) = MergeRule.Split(board);
        Output.WriteLine("board " + MergeRule.Show(board));
        Assert.True(merging.Count > 0, "the seeded board has no merging tap: " + MergeRule.Show(board));
        Assert.Equal(5, game.Last("lives: "));
        Settle();
        var start = game.Snapshot();
        AssertLooksLikeTheGame(game, start);

        // A tap that merges nothing: that number goes up by one, nothing else moves, a life goes.
        var (qr, qc) = quiet[0];
        int from = game.Program.LineCount;
        game.ClickCell(qr, qc);
        var afterQuiet = game.WaitForIdleBoard(from);
        var expected = (int[,])board.Clone();
        expected[qr, qc]++;
        Assert.Equal(MergeRule.Show(expected), MergeRule.Show(afterQuiet));
        game.Expect("lives: 4", from);
        Assert.DoesNotContain(game.Program.Lines.Skip(from), l => l.StartsWith("merge: ", StringComparison.Ordinal));
        Settle();
        var quietShot = game.Snapshot();
        AssertChanged(start, quietShot, GameRun.Box(game.CellCentre(qr, qc), 150f), "the tapped cell");
        // One heart of the five goes dark: a small part of the band.
        AssertChanged(start, quietShot, HudBand(game), "the HUD (a life gone)", least: 400);
        var (fr, fc) = FarFrom(qr, qc, quiet);
        AssertUnchanged(start, quietShot, GameRun.Box(game.CellCentre(fr, fc), 150f), $"an untouched cell ({fr},{fc})");

        // A tap that merges: the report says so, the score rises and the board changes.
        var (merging2, _) = MergeRule.Split(afterQuiet);
        Assert.True(merging2.Count > 0, "no merging tap left: " + MergeRule.Show(afterQuiet));
        var (mr, mc) = merging2[0];
        from = game.Program.LineCount;
        game.ClickCell(mr, mc);
        game.Expect(l => l.StartsWith("merge: ", StringComparison.Ordinal), "merge", from);
        var afterMerge = game.WaitForIdleBoard(from);
        Output.WriteLine($"merge tap ({mr},{mc}) -> {MergeRule.Show(afterMerge)}");
        Assert.True(game.Last("score: ") > 0, "the merge scored nothing\n" + game.Tail());
        Assert.NotEqual(MergeRule.Show(afterQuiet), MergeRule.Show(afterMerge));
        Settle();
        var mergeShot = game.Snapshot();
        // The merged group leaves, its number moves up and the columns refill: the board looks different.
        AssertChanged(quietShot, mergeShot, GameRun.Box(game.CellCentre(2, 2), 5 * game.GridStep), "the board");
        AssertChanged(quietShot, mergeShot, HudBand(game), "the HUD (the score)", least: 200);
        AssertLooksLikeTheGame(game, mergeShot);
        AssertBannerShown(mergeShot);
    }

    [Fact]
    public void A_merge_is_heard_after_the_click_of_the_tap()
    {
        if (Skip(out var display, needsSound: true)) return;
        using var sound = SoundServer.Start();
        if (sound == null)
        {
            Output.WriteLine("SKIPPED: the PulseAudio server would not start");
            return;
        }
        // Music off, so what is heard comes from the board.
        using var game = GameRun.Start(display, Folder, Seed, PlainBoard, sound.Environment,
            prefs => prefs.SetFloat(GameSetting.KEY_MUSIC, 0f));
        var board = game.WaitForIdleBoard();
        Assert.DoesNotContain(game.Program.Lines, l => l.Contains("running silent"));
        var (_, quiet) = MergeRule.Split(board);

        // A tap that merges nothing sounds its click and then nothing.
        var (qr, qc) = quiet[0];
        var quietTap = RecordMove(game, sound, qr, qc, out board);
        var (merging, _) = MergeRule.Split(board);
        Assert.True(merging.Count > 0, "no merging tap: " + MergeRule.Show(board));
        var (mr, mc) = merging[0];
        var mergeTap = RecordMove(game, sound, mr, mc, out _);
        game.Expect(l => l.StartsWith("merge: ", StringComparison.Ordinal), "merge");

        var (quietClick, quietAfter) = ClickAndAfter(quietTap);
        var (mergeClick, mergeAfter) = ClickAndAfter(mergeTap);
        Output.WriteLine($"quiet tap: click {quietClick}, then {quietAfter}; merge tap: click {mergeClick}, then {mergeAfter}");
        Assert.True(quietClick > 1000 && mergeClick > 1000, "the taps' clicks were not heard");
        Assert.True(quietAfter < 300, $"a tap without a merge went on sounding (peak {quietAfter})");
        Assert.True(mergeAfter > 1000, $"the merge was not heard (peak {mergeAfter} after the click)");
    }

    [Fact]
    public void A_press_and_release_that_arrive_within_one_frame_still_tap_a_cell()
    {
        if (Skip(out var display)) return;
        using var game = GameRun.Start(display, Folder, Seed, PlainBoard);

        game.Expect("scene: Game");
        var board = game.WaitForIdleBoard();
        var (_, quiet) = MergeRule.Split(board);
        var (row, col) = quiet[0];
        int from = game.Program.LineCount;
        var pixel = GameRun.ToPixels(game.CellCentre(row, col));
        game.Program.QuickClick(pixel.X, pixel.Y);

        var after = game.WaitForIdleBoard(from);
        var expected = (int[,])board.Clone();
        expected[row, col]++;
        Assert.Equal(MergeRule.Show(expected), MergeRule.Show(after));
        game.Expect("lives: 4", from);
    }

    [Fact]
    public void A_lost_game_doubles_its_diamonds_for_a_watched_video_and_starts_again()
    {
        if (Skip(out var display)) return;
        using var game = GameRun.Start(display, Folder, FlowSeed, PlainBoard);

        game.Expect("scene: Loading");
        game.Expect(DesktopHost.ReadyMarker);
        var loading = game.Snapshot();
        int gameScene = game.IndexOf("scene: Game");
        var board = game.WaitForIdleBoard(gameScene);
        Settle();
        var firstBoard = game.Snapshot();
        AssertChanged(loading, firstBoard, HudBand(game), "the loading screen giving way to the game");

        // Merge until the score earns diamonds, then tap where nothing merges until the lives are gone.
        int lostAt = -1;
        for (int move = 0; move < 30 && lostAt < 0; move++)
        {
            var (merging, quiet) = MergeRule.Split(board);
            bool wantScore = (game.Last("score: ") ?? 0) < 30;
            // The merge worth most at once (group size times the new number) gets there in the fewest moves.
            var (r, c) = wantScore && merging.Count > 0
                ? merging.OrderByDescending(m => MergeRule.GroupSize(board, m.Row, m.Col) * (board[m.Row, m.Col] + 1)).First()
                : quiet[0];
            int from = game.Program.LineCount;
            game.ClickCell(r, c);
            var ended = game.Expect(l => l == "state: idle" || l == "popup: PopupGameOver opened", "end of the move", from);
            if (ended == "popup: PopupGameOver opened") lostAt = from;
            else board = game.WaitForIdleBoard(from);
            Output.WriteLine($"tap ({r},{c}) {(merging.Contains((r, c)) ? "merging" : "quiet")}, score {game.Last("score: ")}");
        }
        Assert.True(lostAt >= 0, "the game did not end\n" + game.Tail());
        int score = game.Last("score: ")!.Value;
        int reward = Math.Min(score / 30, 1500);
        Output.WriteLine($"lost with score {score}, reward {reward}");
        Assert.True(reward > 0, "the game ended before it earned a diamond\n" + game.Tail());
        game.Expect("lives: 0", lostAt);
        game.Expect($"diamonds: {reward}", lostAt);
        var popupShot = game.Snapshot();
        AssertChanged(firstBoard, popupShot, GameRun.Box(new Vector2(0f, 0f), 600f), "the game-over popup");

        // x2: the rewarded video runs to its close button; closing it pays the second half.
        int x2 = game.Program.LineCount;
        game.ClickButton("PopupGameOver/ButtonX2Reward", lostAt);
        game.Expect("ad: shown", x2);
        game.Expect("popup: SandboxFullScreenAd opened", x2);
        var adShot = game.Snapshot();
        AssertChanged(popupShot, adShot, GameRun.Box(new Vector2(0f, 0f), 600f), "the full-screen ad");
        // The game waits behind the ad; only once it is closed does the doubling count up on screen.
        game.Expect(l => l.StartsWith("button: SandboxFullScreenAd/Close at ", StringComparison.Ordinal), "the ad's close button", x2);
        Thread.Sleep(500);
        Assert.DoesNotContain(game.Program.Lines.Skip(x2), l => l == "ad: finished" || l == $"diamonds: {2 * reward}");
        game.ClickButton("SandboxFullScreenAd/Close", x2);
        game.Expect("popup: SandboxFullScreenAd closed", x2);
        int finished = game.IndexOf("ad: finished", x2);
        game.Expect($"diamonds: {2 * reward}", finished);

        // Then a new game: the scene again, a full board, full lives and no score.
        int again = game.IndexOf("scene: Game", x2);
        game.WaitForIdleBoard(again);
        game.Expect("lives: 5", again);
        game.Expect("score: 0", again);
        game.Expect("popup: PopupGameOver closed", x2);
        Settle();
        var newGame = game.Snapshot();
        AssertChanged(popupShot, newGame, GameRun.Box(new Vector2(0f, 0f), 600f), "the popup giving way to a new board");
        AssertLooksLikeTheGame(game, newGame);
    }

    // --- helpers ---------------------------------------------------------------------------------------

    /// <summary>Tapped numbers scale in for 0.3 s; a frame taken later shows them at rest.</summary>
    [Fact]
    public void The_kept_frame_drawn_from_the_shared_texture_matches_the_whole_window_drawn_item_by_item()
    {
        if (Skip(out var display)) return;
        // The same seeded board before and after a merge: the kept frame has by then been redrawn in parts
        // many times over, so any part it failed to redraw would show.
        (Screenshot Before, Screenshot After) Play(string name, params string[] more)
        {
            using var game = GameRun.Start(display, Path.Combine(Folder, name), Seed, PlainBoard.Concat(more));
            game.Expect("scene: Game");
            var board = game.WaitForIdleBoard();
            Settle();
            var before = game.Snapshot();
            var (merging, _) = MergeRule.Split(board);
            Assert.True(merging.Count > 0, "the seeded board has no merging tap: " + MergeRule.Show(board));
            int from = game.Program.LineCount;
            game.ClickCell(merging[0].Row, merging[0].Col);
            game.WaitForIdleBoard(from);
            Settle();
            return (before, game.Snapshot());
        }
        var kept = Play("kept");
        var plain = Play("plain", "--plain-drawing");
        AssertAlike(kept.Before, plain.Before, "the first board");
        AssertAlike(kept.After, plain.After, "the board after a merge");
    }

    private void AssertAlike(Screenshot kept, Screenshot plain, string what)
    {
        // Masks are made a few percent larger than drawn and glyphs land on the same pixels: edges may differ
        // by a shade, but a misplaced, flipped, miscoloured, missing or stale item changes thousands of pixels.
        int far = Screenshot.PixelsFarApart(kept, plain, 48), total = GameRun.Width * GameRun.Height;
        Output.WriteLine($"{what}: pixels far apart: {far} of {total}");
        Assert.True(far < total / 200, $"{what}: {far} pixels differ clearly between the kept frame and the item-by-item drawing");
    }

    private static void Settle() => Thread.Sleep(600);

    private static short[] RecordMove(GameRun game, SoundServer sound, int row, int col, out int[,] after)
    {
        Assert.True(sound.StartRecording(), "parec recorded nothing from the null sink");
        int from = game.Program.LineCount;
        game.ClickCell(row, col);
        after = game.WaitForIdleBoard(from);
        // What the server mixed reaches the monitor with some latency.
        Thread.Sleep(800);
        return sound.StopRecording();
    }

    /// <summary>The loudness of the tap's click, and the loudest moment from 0.3 s after it on.</summary>
    private static (int click, int after) ClickAndAfter(short[] samples)
    {
        int onset = SoundServer.FirstLoud(samples, 1000);
        if (onset < 0) return (SoundServer.Peak(samples, 0), 0);
        int later = onset + (int)(0.3 * SoundServer.SampleRate);
        return (SoundServer.Peak(samples, 0), SoundServer.Peak(samples, later));
    }

    /// <summary>The band above the board: score, best score and lives.</summary>
    private static (int X, int Y, int W, int H) HudBand(GameRun game)
    {
        var boardTop = GameRun.ToPixels(game.GridOrigin + new Vector2(0f, game.GridStep * 0.6f));
        return (0, 0, GameRun.Width, (int)boardTop.Y);
    }

    private static (int, int) FarFrom(int row, int col, List<(int Row, int Col)> cells) =>
        cells.OrderByDescending(c => Math.Abs(c.Row - row) + Math.Abs(c.Col - col)).First();

    /// <summary>At least <paramref name="least"/> pixels of the box differ (a fiftieth of it when not given).</summary>
    private void AssertChanged(Screenshot before, Screenshot after, (int X, int Y, int W, int H) box, string what, int? least = null)
    {
        int changed = Screenshot.CountDifferences(before, after, box.X, box.Y, box.W, box.H);
        Output.WriteLine($"{what}: {changed} of {box.W * box.H} pixels changed in {box}");
        int needed = least ?? box.W * box.H / 50;
        Assert.True(changed > needed, $"{what} looks the same on screen ({changed} pixels changed in {box}, wanted over {needed})");
    }

    private void AssertUnchanged(Screenshot before, Screenshot after, (int X, int Y, int W, int H) box, string what)
    {
        int changed = Screenshot.CountDifferences(before, after, box.X, box.Y, box.W, box.H);
        Output.WriteLine($"{what}: {changed} of {box.W * box.H} pixels changed in {box}");
        Assert.True(changed < box.W * box.H / 100, $"{what} changed on screen ({changed} pixels in {box})");
    }

    /// <summary>The sandbox network's banner strip (cream, 0xFFF4D6) fills most of the bottom of the window.</summary>
    private void AssertBannerShown(Screenshot shot)
    {
        int strip = GameRun.Height * 150 / 1920, cream = 0, total = 0;
        for (int y = GameRun.Height - strip + 2; y < GameRun.Height - 2; y++)
            for (int x = 0; x < GameRun.Width; x++, total++)
            {
                uint p = shot[x, y];
                if (Near(p >> 24, 0xFF) && Near(p >> 16 & 0xFF, 0xF4) && Near(p >> 8 & 0xFF, 0xD6)) cream++;
            }
        Output.WriteLine($"banner: {cream} of {total} bottom pixels cream");
        Assert.True(cream > total / 2, $"no banner at the bottom ({cream} of {total} pixels cream)");

        static bool Near(uint value, uint wanted) => Math.Abs((int)value - (int)wanted) <= 6;
    }

    /// <summary>A rendered game frame: the right size, many colours, the board's cells and the HUD drawn.</summary>
    private void AssertLooksLikeTheGame(GameRun game, Screenshot shot)
    {
        Assert.Equal((GameRun.Width, GameRun.Height), (shot.Width, shot.Height));
        int colours = shot.DistinctColours();
        Assert.True(colours > 500, $"the frame looks blank ({colours} colours)");
        for (int r = 0; r < GameRun.Size; r++)
            for (int c = 0; c < GameRun.Size; c++)
            {
                var (x, y, w, h) = GameRun.Box(game.CellCentre(r, c), 150f);
                int cellColours = shot.DistinctColours(x, y, w, h);
                Assert.True(cellColours > 20, $"cell ({r},{c}) looks empty ({cellColours} colours)");
            }
        var hud = HudBand(game);
        int hudColours = shot.DistinctColours(hud.X, hud.Y, hud.W, hud.H);
        Assert.True(hudColours > 100, $"the HUD looks empty ({hudColours} colours)");
    }
}
