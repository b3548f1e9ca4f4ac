using System.Numerics;
using Xunit;

namespace Numbloom.Game.Tests.Board;

/// <summary>Once pools and buffers have grown, ordinary play makes no garbage: every frame allocates 0 bytes.</summary>
public sealed class SteadyFrameAllocationTests
{
    // No three alike touch. Tapping (4,0) makes its run a group: three 3s, or four 3s in the second layout.
    private static readonly int[,] ThreeInARow =
    {
        { 1, 2, 1, 2, 1 },
        { 2, 1, 2, 1, 2 },
        { 1, 2, 1, 2, 1 },
        { 5, 6, 5, 6, 5 },
        { 2, 3, 3, 5, 6 },
    };

    private static readonly int[,] FourInARow =
    {
        { 1, 2, 1, 2, 1 },
        { 2, 1, 2, 1, 2 },
        { 1, 2, 1, 2, 1 },
        { 5, 6, 5, 6, 5 },
        { 2, 3, 3, 3, 6 },
    };

    private readonly List<string> _allocations = new();
    private bool _measuring;

    private void Measure(string what, Action act)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        act();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (_measuring && bytes > 0) _allocations.Add($"{what}: {bytes} bytes");
    }

    private void Frames(BoardFixture f, string move, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60);
        for (int i = 0; i < frames; i++) Measure($"{move}, frame {i}", () => f.Host.Step());
    }

    private void Tap(BoardFixture f, string move, int row, int col)
    {
        var at = f.CellPosition(row, col);
        var input = f.Runtime.Input;
        input.SetPointer(at, true);
        Measure(move + ", press", () => f.Host.Step());
        input.SetPointer(at, false);
        Measure(move + ", release", () => f.Host.Step());
    }

    private void PlayMove(BoardFixture f, string move, int[,] layout, int row, int col)
    {
        var c = f.Controller;
        // Refills come from far above the board's numbers, so they neither chain with it nor strike blasts.
        c.currentSpawnRange = 20;
        f.SetNumbers(layout);
        Tap(f, move, row, col);
        Frames(f, move, 2.5);
        Assert.Equal(CellState.Idle, c.cellState);
        Assert.True(c.listMagicBlast.Count == 0 && c.listRainbowBlast.Count == 0, $"{move} struck a blast");
    }

    [Fact]
    public void Ordinary_moves_allocate_nothing_per_frame_once_warmed_up()
    {
        var f = new BoardFixture(5).LoadIdle();
        var c = f.Controller;
        c.currentReached = 40;
        for (int round = 0; round < 30; round++)
        {
            _measuring = round >= 20;
            PlayMove(f, $"round {round}: three merge", ThreeInARow, 4, 0);
            PlayMove(f, $"round {round}: four merge", FourInARow, 4, 0);
            PlayMove(f, $"round {round}: no merge", ThreeInARow, 4, 4);
            Measure($"round {round}: new highest number", () => c.processReached(c.currentReached + 1));
            // Long enough idle for the comment to play out and the hint to shake a tile.
            Frames(f, $"round {round}: idle", 6);
        }

        Assert.Empty(_allocations);
        Assert.Equal(5, c.life);
        Assert.True(c.score > 0);
        Assert.Equal(c.score, f.Hud.lastScore);
    }
}
