/*
 * Checks the game's number rules against hand-worked values: scoring, lives, high scores, spawn
 * ranges, blast odds, and the choice of hint and blast cells. Scoring tests lay out a BareBoard
 * from rows of text, search it for merges and then call updateScore, which scores what the search
 * found, so the search has to come first. Other tests call a single rule method directly. Prefs,
 * GameRandom and EventManager hold static state, so tests replace, reseed or unregister what they
 * use there.
 */
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Board;

public sealed class ScoringTests
{
    /// <summary>
    /// Each group gets the number 10 plus its start row, so groups match neither each other nor the
    /// filler, whose alternating 1s and 2s never touch an equal. Sizes 4 and 3 give four 10s on row
    /// 0 and three 12s on row 2.
    /// </summary>
    private static BareBoard BoardWithGroups(params int[] sizes)
    {
        // Groups of 3s laid out in separate rows/columns-free stripes of a filler board.
        var rows = new[] { "1 2 1 2 1", "2 1 2 1 2", "1 2 1 2 1", "2 1 2 1 2", "1 2 1 2 1" };
        var board = new BareBoard(rows);
        int row = 0;
        foreach (int size in sizes)
        {
            for (int i = 0; i < size; i++)
            {
                int r = row + i / 5, c = i % 5;
                board[r, c].number = 10 + row;
            }
            // Rounds the group up to whole rows and leaves one filler row below it: size 3 moves
            // row from 0 to 2. With sizes up to five, the board holds at most three groups.
            row += (size + 4) / 5 + 1;
        }
        board.Controller.searchWholeBoard();
        return board;
    }

    /// <summary>
    /// The increase is one per group, less one on the first step after a tap, plus one for each
    /// member beyond three. Sizes 4 and 3 on a later step give 2 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, true, 0)]
    [InlineData(new[] { 4 }, true, 1)]
    [InlineData(new[] { 3, 3 }, true, 1)]
    [InlineData(new[] { 3 }, false, 1)]
    [InlineData(new[] { 5 }, true, 2)]
    [InlineData(new[] { 4, 3 }, false, 3)]
    public void Multiplier_rises_by_groups_and_extra_members(int[] sizes, bool firstStepSinceTap, int increase)
    {
        var board = BoardWithGroups(sizes);
        Assert.Equal(sizes.Length, board.Controller.listMergingCells.Count);
        board.Controller.chainMergeCount = firstStepSinceTap ? 0 : 1;
        board.Controller.updateScore();
        Assert.Equal(1 + increase, board.Controller.scoreMultiplier);
        // A raise arms the reset countdown with 2; a step without a raise leaves it at 0.
        Assert.Equal(increase > 0 ? 2 : 0, board.Controller.swapCountToResetMultiplier);
    }

    /// <summary>
    /// The first step scores 3 × 5 at multiplier 1, giving 15. The second is a later chain step, so
    /// its single group lifts the multiplier to 2 before scoring: 3 × 6 × 2 = 36 on top of the 15.
    /// </summary>
    [Fact]
    public void Worked_example_three_fives_then_three_sixes()
    {
        var board = new BareBoard("5 5 1 2 3", "5 2 3 4 1", "1 3 4 1 2", "2 4 1 2 3", "3 1 2 3 4");
        var controller = board.Controller;
        board.SearchFrom(0, 0);
        controller.updateScore();
        Assert.Equal((1, 15), (controller.scoreMultiplier, controller.score));

        board = new BareBoard("6 6 1 2 3", "6 2 3 4 1", "1 3 4 1 2", "2 4 1 2 3", "3 1 2 3 4");
        board.Controller.chainMergeCount = 1;
        board.Controller.score = 15;
        board.SearchFrom(0, 0);
        board.Controller.updateScore();
        Assert.Equal((2, 15 + 36), (board.Controller.scoreMultiplier, board.Controller.score));
    }

    /// <summary>
    /// The cash cell joins the two 5s as the third member, so the sum is 5 + 5 - 11 = -1 and the
    /// score goes below zero.
    /// </summary>
    [Fact]
    public void A_cash_member_counts_minus_eleven()
    {
        var board = new BareBoard("5 5 $ 2 3", "1 2 3 4 1", "2 3 4 1 2", "3 4 1 2 3", "4 1 2 3 4");
        board.SearchFrom(0, 0);
        board.Controller.updateScore();
        Assert.Equal(-1, board.Controller.score);
    }

    /// <summary>
    /// The group of four sets the multiplier to 2 and the countdown to 2. The first decrease leaves
    /// 1 and changes nothing, the second reaches 0 and resets the multiplier, and a further one
    /// must not push it below 1.
    /// </summary>
    [Fact]
    public void A_raised_multiplier_survives_one_more_move_then_falls_back()
    {
        var controller = BoardWithGroups(4).Controller;
        controller.updateScore();
        Assert.Equal(2, controller.scoreMultiplier);
        controller.decreaseSwapCountToResetScoreMultiplier(); // end of the raising move
        Assert.Equal(2, controller.scoreMultiplier);
        controller.decreaseSwapCountToResetScoreMultiplier(); // next move, no raise
        Assert.Equal(1, controller.scoreMultiplier);
        controller.decreaseSwapCountToResetScoreMultiplier();
        Assert.Equal(1, controller.scoreMultiplier);
    }

    /// <summary>
    /// Repeated updateScore calls stand for the steps of one chain. Each step past the fifth takes
    /// 0.05 off the factor, so step 7 gives 0.9; step 20 would give 0.25 but stops at the floor of
    /// 0.6.
    /// </summary>
    [Theory]
    [InlineData(5, 1f)]
    [InlineData(6, 0.95f)]
    [InlineData(7, 0.9f)]
    [InlineData(20, 0.6f)]
    public void Long_chains_speed_animations_up_to_sixty_percent(int steps, float factor)
    {
        var controller = BoardWithGroups(3).Controller;
        for (int i = 0; i < steps; i++) controller.updateScore();
        Assert.Equal(factor, controller.durationMultiply, 3);
    }

    /// <summary>
    /// Reaching 7 again changes nothing, since 7 is already the highest. Only 8 sends the event,
    /// lifts lives from 3 to 4 and widens the range from 4 to 5.
    /// </summary>
    [Fact]
    public void Reaching_a_new_number_gains_a_life_widens_the_range_and_sends_the_event()
    {
        var controller = new BareBoard("1 2 1 2 1", "2 1 2 1 2", "1 2 1 2 1", "2 1 2 1 2", "1 2 1 2 1").Controller;
        controller.lifeController = new LifeController();
        controller.lifeController.setLife(3);
        controller.currentReached = 7;
        controller.currentSpawnRange = 4;
        var listener = new ReachedListener();
        EventManager.AddListener(listener);
        try
        {
            controller.processReached(7);
            controller.processReached(8);
        }
        finally { EventManager.RemoveListener(listener); }
        Assert.Equal(new[] { 8 }, listener.numbers);
        Assert.Equal((4, 8, 5), (controller.life, controller.currentReached, controller.currentSpawnRange));
    }

    private sealed class ReachedListener : EventListener<NumberReachedEvent>
    {
        public readonly List<int> numbers = new();
        public void OnEvent(NumberReachedEvent e) => numbers.Add(e.number);
    }
}

public sealed class LivesAndProgressTests
{
    [Theory]
    [InlineData(5, 1, 5)]
    [InlineData(3, 1, 4)]
    [InlineData(1, -1, 0)]
    [InlineData(0, -1, -1)]
    public void Lives_are_capped_at_five_with_no_lower_bound(int start, int change, int expected)
    {
        var lives = new LifeController();
        lives.setLife(start);
        lives.updateLife(change);
        Assert.Equal(expected, lives.getLife());
    }

    /// <summary>
    /// A full list drops its last entry when a better score enters: 350 lands third and pushes out
    /// 100, while 50 ranks below all five and is lost.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 100, new[] { 100 })]
    [InlineData(new[] { 300, 200 }, 100, new[] { 300, 200, 100 })]
    [InlineData(new[] { 300, 200 }, 250, new[] { 300, 250, 200 })]
    [InlineData(new[] { 300, 200 }, 200, new[] { 300, 200, 200 })]
    [InlineData(new[] { 500, 400, 300, 200, 100 }, 350, new[] { 500, 400, 350, 300, 200 })]
    [InlineData(new[] { 500, 400, 300, 200, 100 }, 50, new[] { 500, 400, 300, 200, 100 })]
    [InlineData(new[] { 500, 400, 300, 200, 100 }, 100, new[] { 500, 400, 300, 200, 100 })]
    public void Top_five_keeps_order_ties_after_equals_and_appends_while_short(int[] stored, int score, int[] expected)
    {
        Prefs.Current = PreferenceStore.CreateInMemory();
        // The list must be stored before init, which loads it from Prefs.
        Prefs.SetIntArray(GameProgress.KEY_LIST_HIGHSCORE, stored);
        GameProgress.init();
        GameProgress.updateToHighscore(score);
        Assert.Equal(expected, GameProgress.listHighscore);
        Assert.Equal(expected, Prefs.GetIntArray(GameProgress.KEY_LIST_HIGHSCORE));
        // Loading again shows that the best score comes from the saved list, not just from memory.
        GameProgress.init();
        Assert.Equal(expected.Length > 0 ? expected[0] : 0, GameProgress.getBestScore());
    }

    /// <summary>
    /// The rows fit 4 + reached / 8 in whole numbers: 15 gives 5 and 16 gives 6.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(8, 5)]
    [InlineData(15, 5)]
    [InlineData(16, 6)]
    [InlineData(24, 7)]
    public void Spawn_range_widens_every_eight_numbers(int reached, int range) =>
        Assert.Equal(range, Difficulty.getSpawnRange(reached));

    /// <summary>
    /// Refills run from reached - range, but at least 1, up to reached - 1: 10 with range 5 gives 5
    /// to 9. Fresh board cells may also hold the highest number itself.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 1, 3)]
    [InlineData(10, 5, 5, 9)]
    [InlineData(3, 4, 1, 2)]
    public void Refills_never_bring_the_highest_number(int reached, int range, int min, int max)
    {
        var controller = new GameController { currentReached = reached, currentSpawnRange = range };
        GameRandom.Reseed(5);
        var seen = Enumerable.Range(0, 400).Select(_ => controller.getRandomDropNumber()).ToHashSet();
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.OrderBy(n => n));
        var fresh = Enumerable.Range(0, 400).Select(_ => controller.getRandomCellNumber()).ToHashSet();
        Assert.Contains(reached, fresh);
    }
}

public sealed class BlastChanceTests
{
    /// <summary>
    /// Over 20000 rolls the standard deviation is at most about 0.0035, so the callers' margin of
    /// 0.015 is wide, and the fixed seed makes the count repeatable.
    /// </summary>
    private static double Rate(Func<bool> roll)
    {
        GameRandom.Reseed(99);
        int hits = 0;
        for (int i = 0; i < 20000; i++) if (roll()) hits++;
        return hits / 20000.0;
    }

    [Theory]
    [InlineData(1, 0.4)]
    [InlineData(0, 0.3)]
    [InlineData(-1, 0.2)]
    [InlineData(-2, 0.1)]
    [InlineData(-3, 0.0)]
    public void Magic_blast_chance_by_distance_to_the_highest_number(int offset, double rate) =>
        Assert.InRange(Rate(() => GameController.rollMagicBlast(10 + offset, 10)), rate - 0.015, rate + 0.015);

    /// <summary>
    /// A streak of 7 or a group of six is certain and a group of four here never succeeds; for a
    /// group of five the odds depend on the number reached.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 4, 1.0)]
    [InlineData(1, 6, 4, 1.0)]
    [InlineData(1, 4, 4, 0.0)]
    [InlineData(1, 5, 5, 0.9)]
    [InlineData(1, 5, 10, 0.8)]
    [InlineData(1, 5, 13, 1.0)]
    public void Rainbow_flag_by_streak_group_size_and_reach(int streak, int size, int reached, double rate) =>
        Assert.InRange(Rate(() => GameController.rollRainbowFlag(streak, size, reached)), rate - 0.015, rate + 0.015);

    /// <summary>
    /// The cash cell at (2, 1) goes first. Of the five 1s, the scan starts from the bottom row, so
    /// (4, 1) precedes (3, 2); passing the taken list back in rules out repeats.
    /// </summary>
    [Fact]
    public void Magic_targets_take_cash_cells_first_then_the_lowest_in_scan_order_never_twice()
    {
        var board = new BareBoard("1 2 3 4 5", "2 3 4 5 1", "3 $ 5 1 2", "4 5 1 2 3", "5 1 2 3 4");
        var taken = new List<Cell>();
        for (int i = 0; i < 3; i++) taken.Add(board.Controller.findLowestCell(taken)!);
        Assert.Equal(new[] { (2, 1), (4, 1), (3, 2) }, taken.Select(c => (c.row, c.col)));
    }
}

public sealed class HintSearchTests
{
    /// <summary>
    /// The scan runs from the bottom row up and right to left. In the second board (4, 0) would
    /// merge too, but (4, 2) is met first. In the third, the cash cell touches the 7 rather than
    /// the 6, so partners count through connected cells.
    /// </summary>
    [Theory]
    // A 4 touching two 5s: the lowest, then rightmost candidate shakes.
    [InlineData(new[] { "1 2 1 2 1", "2 1 2 1 2", "1 2 1 2 1", "2 5 1 2 1", "5 4 2 4 5" }, 4, 1)]
    [InlineData(new[] { "1 2 1 2 1", "2 1 2 1 2", "1 2 1 2 1", "2 1 7 2 1", "1 2 6 7 1" }, 4, 2)]
    // A cash cell counts as a partner: 6 -> 7 with a 7 and a cash cell beside it.
    [InlineData(new[] { "1 2 1 2 1", "2 1 2 1 2", "1 2 1 2 1", "2 1 2 1 2", "1 6 7 $ 2" }, 4, 1)]
    public void Hint_picks_the_first_cell_whose_tap_would_merge(string[] rows, int row, int col)
    {
        var board = new BareBoard(rows);
        GameRandom.Reseed(1);
        var tip = board.Controller.findTipCell();
        Assert.NotNull(tip);
        Assert.Equal((row, col), (tip!.row, tip.col));
    }

    /// <summary>
    /// All numbers are odd, so a raised one is even and finds no equal; with the cash cell it makes
    /// only two. The cash cell touches two 5s and still must not be offered.
    /// </summary>
    [Fact]
    public void No_hint_on_a_board_where_no_tap_merges_and_never_a_cash_cell()
    {
        var board = new BareBoard("1 3 5 7 9", "3 5 7 9 1", "5 7 9 1 3", "7 9 1 3 5", "9 1 3 5 $");
        Assert.Null(board.Controller.findTipCell());
    }
}
