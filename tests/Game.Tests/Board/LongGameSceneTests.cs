/*
 * Plays 160 random moves per seed, over as many games as that takes, to find states in which the
 * board hangs or loses track of its cells. Each move taps a cell or uses a booster, pokes at the
 * busy board, then waits for it to settle or for the game to be lost. AssertBoardSound checks the
 * board before each move and after each one that did not end the game, and any error logged on the
 * way fails the test.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Game.Tests.Support;
using Xunit;

namespace Numbloom.Game.Tests.Board;

public sealed class LongGameSceneTests
{
    /// <summary>
    /// This is game time on the manual clock, not time the test takes.
    /// </summary>
    private const double MaxMoveSeconds = 60;

    /// <summary>
    /// States what must hold between moves: 25 different, visible cells that know their own slot,
    /// and 0 to 5 lives. A cell that is also in the pool could be handed out again while still in
    /// play.
    /// </summary>
    private static void AssertBoardSound(GameController controller, string when)
    {
        var seen = new HashSet<Cell>();
        for (int row = 0; row < 5; row++)
        for (int col = 0; col < 5; col++)
        {
            var cell = controller.cellMatrix[row, col];
            Assert.True(cell != null, $"{when}: slot ({row},{col}) is empty");
            Assert.True(seen.Add(cell!), $"{when}: a cell sits in two slots");
            Assert.True(cell!.Node.ActiveSelf, $"{when}: slot ({row},{col}) holds a hidden cell");
            Assert.Equal((row, col), (cell.row, cell.col));
            Assert.DoesNotContain(cell, controller.cellPool);
        }
        Assert.InRange(controller.life, 0, 5);
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(2024, true)]
    public void Random_taps_and_boosters_never_leave_the_board_stuck(int seed, bool cashFeatures)
    {
        var errors = new List<string>();
        Action<LogLevel, string> sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        Log.AddSink(sink);
        // The log is static, so the sink is removed even when an assertion throws; otherwise it
        // would go on collecting during later tests.
        try { PlayLongGame(seed, cashFeatures); }
        finally { Log.RemoveSink(sink); }
        Assert.Empty(errors);
    }

    private static void PlayLongGame(int seed, bool cashFeatures)
    {
        var fixture = new BoardFixture(seed);
        if (cashFeatures) GameServices.rewardService = new FakeRewardService();
        fixture.LoadIdle();
        var random = new Random(seed);
        int moves = 0, games = 1, bestScore = 0;
        while (moves < 160)
        {
            var controller = fixture.Controller;
            AssertBoardSound(controller, $"before move {moves}");
            // Values 0 to 2 out of 20 ask for a booster, about 15 percent of the moves.
            int choice = random.Next(20);
            int row = random.Next(5), col = random.Next(5);
            var at = fixture.CellPosition(row, col);
            if (choice == 0) controller.useBooster(BoosterType.Hammer);
            else if (choice == 1) controller.useBooster(BoosterType.Rearrange);
            else if (choice == 2) controller.useBooster(BoosterType.NumberUp);
            // Asks the controller, not the choice, whether a booster is active, since a request
            // may have no effect. Two out of three active boosters are carried out, the rest
            // cancelled.
            if (controller.isUsingBooster() && random.Next(3) > 0)
            {
                if (controller.usingBoosterType == BoosterType.NumberUp) fixture.Host.Tap(at);
                else controller.onClickIconBoosterConfirm(controller.usingBoosterType);
            }
            else if (controller.isUsingBooster()) controller.onCancelBooster();
            else fixture.Host.Tap(at);

            // Input during the move is refused and must not wedge it.
            for (int poke = 0; poke < 3; poke++)
            {
                fixture.Advance(0.15);
                // Aims at the slot, not at a cell, because the slot may be empty in the middle of
                // a move.
                fixture.Host.Tap(fixture.SlotPosition(random.Next(5), random.Next(5)) + new Vector2(3, 3));
                controller.useBooster(BoosterType.Hammer);
                controller.onClickIconBoosterConfirm(BoosterType.Hammer);
                fixture.Host.PressBack();
            }

            // A lost game stays in Move, so waiting for Idle alone would run into the time limit.
            bool settled = fixture.Host.RunUntil(
                () => controller.cellState == CellState.Idle || controller.life <= 0, MaxMoveSeconds);
            Assert.True(settled, $"move {moves} of game {games} did not end");
            fixture.Advance(0.6);
            // If the move was over before the last poke, that poke may have opened a booster,
            // which must not carry over into the next move.
            if (controller.isUsingBooster()) controller.onCancelBooster();
            moves++;
            bestScore = Math.Max(bestScore, controller.score);
            if (controller.life <= 0)
            {
                Assert.Equal(CellState.Move, controller.cellState);
                fixture.LoadIdle();
                games++;
                continue;
            }
            AssertBoardSound(controller, $"after move {moves}");
        }
        // Guards against a run that passes only because nothing ever happened on the board.
        Assert.True(bestScore > 0, "no move ever merged");
    }

}
