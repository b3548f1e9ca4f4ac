using Xunit;

namespace Numbloom.Game.Tests.Board;

/// <summary>A seed and the same taps give the same game, however long the player pauses between taps.</summary>
public sealed class SeedReplayTests
{
    /// <summary>The first cell in scan order whose raised number joins at least two equal neighbours.</summary>
    private static (int row, int col) MergingTap(GameController c)
    {
        const int n = GameController.BOARD_SIZE_X;
        for (int r = 0; r < n; r++)
        for (int col = 0; col < n; col++)
        {
            int raised = c.cellMatrix[r, col]!.number + 1;
            var seen = new bool[n, n];
            var queue = new Queue<(int, int)>();
            queue.Enqueue((r, col));
            seen[r, col] = true;
            int size = 0;
            while (queue.Count > 0)
            {
                var (qr, qc) = queue.Dequeue();
                size++;
                foreach (var (dr, dc) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                {
                    int rr = qr + dr, cc = qc + dc;
                    if (rr < 0 || cc < 0 || rr >= n || cc >= n || seen[rr, cc]) continue;
                    if (c.cellMatrix[rr, cc]!.number != raised) continue;
                    seen[rr, cc] = true;
                    queue.Enqueue((rr, cc));
                }
            }
            if (size >= 3) return (r, col);
        }
        return (0, 0);
    }

    private static string Play(double pauseSeconds)
    {
        var f = new BoardFixture(seed: 99).LoadIdle();
        var c = f.Controller;
        for (int move = 0; move < 8 && c.life > 0; move++)
        {
            var (row, col) = MergingTap(c);
            f.TapCell(row, col);
            Assert.True(f.RunUntilIdle(60) || c.life <= 0);
            // Long pauses let hints shake tiles and effects play out, which must not move the game's dice.
            f.Advance(pauseSeconds);
        }
        var numbers = new System.Text.StringBuilder();
        for (int r = 0; r < GameController.BOARD_SIZE_Y; r++)
        for (int col = 0; col < GameController.BOARD_SIZE_X; col++)
            numbers.Append(c.cellMatrix[r, col]?.number).Append(' ');
        return $"{numbers} score {c.score} lives {c.life}";
    }

    [Fact]
    public void Pauses_and_hints_do_not_change_the_game()
    {
        string quick = Play(0.1);
        string slow = Play(7.0);
        Assert.Equal(quick, slow);
    }
}
