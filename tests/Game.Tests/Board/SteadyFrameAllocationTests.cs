using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Rewards.Cash;
using Xunit;

namespace Numbloom.Game.Tests.Board;

/// <summary>Once pools and buffers have grown, ordinary play makes no garbage: every frame allocates 0 bytes.</summary>
public sealed class SteadyFrameAllocationTests
{
    // Tapping (4,0) raises it by one and merges the run it joins: three 3s, four 3s, six 3s round the corner, or
    // three 39s in the last layout. Only the tapped cell is searched, so nothing else on these boards merges first.
    internal static readonly int[,] ThreeInARow =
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

    internal static readonly int[,] SixRoundTheCorner =
    {
        { 1, 2, 1, 2, 1 },
        { 2, 1, 2, 1, 2 },
        { 1, 2, 1, 2, 1 },
        { 5, 6, 5, 6, 3 },
        { 2, 3, 3, 3, 3 },
    };

    /// <summary>The highest number the blast tests play with: refills come from far above the small numbers.</summary>
    internal const int Reached = 40;

    // Merging to the highest number reached makes a magic blast three times in ten. The lone 1 it strikes is in the
    // top row, so nothing falls but a refill.
    internal static readonly int[,] ThreeToTheHighest =
    {
        { 1, 3, 2, 3, 2 },
        { 3, 2, 3, 2, 3 },
        { 2, 3, 2, 3, 2 },
        { 5, 6, 5, 6, 5 },
        { Reached - 2, Reached - 1, Reached - 1, 5, 6 },
    };

    private readonly List<string> _allocations = new();
    private bool _measuring;
    private bool _sawMagicBlast, _sawRainbowBlast;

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
        for (int i = 0; i < frames; i++) Frame(f, $"{move}, frame {i}");
    }

    private void Frame(BoardFixture f, string label)
    {
        Measure(label, () => f.Host.Step());
        _sawMagicBlast |= f.Controller.listMagicBlast.Count > 0;
        _sawRainbowBlast |= f.Controller.listRainbowBlast.Count > 0;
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

    private void PlayMove(BoardFixture f, string move, int[,] layout, int row, int col, double seconds = 2.5)
    {
        StartMove(f, move, layout, row, col);
        Frames(f, move, seconds);
        Assert.True(f.Controller.cellState == CellState.Idle, $"{move} left the board moving");
    }

    // A blast's refills may chain: the move runs until the board is idle, then long enough for the blast to be spent.
    private void PlayBlastMove(BoardFixture f, string move, int[,] layout, int row, int col)
    {
        StartMove(f, move, layout, row, col);
        var c = f.Controller;
        for (int i = 0; i < 20 * 60 && c.cellState != CellState.Idle; i++) Frame(f, $"{move}, frame {i}");
        Assert.True(c.cellState == CellState.Idle, $"{move} left the board moving");
        Frames(f, move + ", settling", 1);
    }

    private void StartMove(BoardFixture f, string move, int[,] layout, int row, int col)
    {
        _sawMagicBlast = _sawRainbowBlast = false;
        // Refills come from far above the board's numbers, so they neither chain with it nor strike blasts.
        f.Controller.currentSpawnRange = 20;
        f.SetNumbers(layout);
        Tap(f, move, row, col);
    }

    private void PlayPlainMove(BoardFixture f, string move, int[,] layout, int row, int col)
    {
        PlayMove(f, move, layout, row, col);
        Assert.False(_sawMagicBlast || _sawRainbowBlast, $"{move} made a blast");
    }

    // A group of six always makes a rainbow blast once enough taps have passed since the last one.
    private void PlayRainbowMove(BoardFixture f, string move)
    {
        var c = f.Controller;
        c.swapCountToCreateRainbowBlast = 0;
        // Two rainbows in a game would ask for a rating; the popup is not this test's business.
        c.rainbowBlastCount = 0;
        PlayBlastMove(f, move, SixRoundTheCorner, 4, 0);
        Assert.True(_sawRainbowBlast && !_sawMagicBlast, $"{move} made no rainbow blast");
    }

    // The move is played until its merge makes a magic blast.
    private void PlayMagicMove(BoardFixture f, string move)
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            PlayBlastMove(f, $"{move}, attempt {attempt}", ThreeToTheHighest, 4, 0);
            if (_sawMagicBlast) return;
        }
        Assert.Fail($"{move} never made a magic blast");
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
            PlayPlainMove(f, $"round {round}: three merge", ThreeInARow, 4, 0);
            PlayPlainMove(f, $"round {round}: four merge", FourInARow, 4, 0);
            PlayPlainMove(f, $"round {round}: no merge", ThreeInARow, 4, 4);
            Measure($"round {round}: new highest number", () => c.processReached(c.currentReached + 1));
            // Long enough idle for the comment to play out and the hint to shake a tile.
            Frames(f, $"round {round}: idle", 6);
        }

        Assert.Empty(_allocations);
        Assert.Equal(5, c.life);
        Assert.True(c.score > 0);
        Assert.Equal(c.score, f.Hud.lastScore);
    }

    /// <summary>
    /// The game with its cash features on, the sandbox reward service deciding and the log going to a file, as
    /// in play. The free first cards count as paid, so only the moments of the moves are asked for.
    /// </summary>
    private static CashFixture CashBoard(string logFolder)
    {
        var f = new CashFixture(beforeLoad: cash =>
        {
            GameServices.rewardService = cash.Popups.RewardService;
            foreach (var key in new[]
                     {
                         CurrencyHelper.KEY_FREE_CARD_PP, CurrencyHelper.KEY_FREE_CARD_AM,
                         CurrencyHelper.KEY_FREE_CARD_PP_CREDITED, CurrencyHelper.KEY_FREE_CARD_AM_CREDITED,
                     })
                Prefs.SetInt(key, 1);
        });
        Assert.True(f.Controller.isRdmEnabled, "the cash features are off");
        Assert.True(Log.OpenFile(logFolder));
        return f;
    }

    private static void CloseCards(CashFixture f)
    {
        if (!f.CardShown) return;
        f.Card!.Close();
        f.Advance(1);
    }

    [Fact]
    public void Moves_whose_cash_moments_are_refused_allocate_nothing_per_frame_once_warmed_up()
    {
        var logFolder = Directory.CreateTempSubdirectory("steady-frame-log-");
        const string coolDown = "fail to pop.reason is:cool down";
        int refusals = 0;
        Action<LogLevel, string> sink = (_, text) => { if (text == coolDown) refusals++; };
        Log.AddSink(sink);
        try
        {
            using var f = CashBoard(logFolder.FullName);
            var c = f.Controller;
            c.currentReached = 40;
            // The fixture keeps every log line: room for them all, or its list grows in the middle of a move.
            f.Messages.Capacity = 1000;
            // Round 0 shows the merge card, whose cool-down then refuses every later four merge: the measured
            // rounds end well inside it, so no card opens while they run.
            for (int round = 0; round < 6; round++)
            {
                _measuring = round >= 2;
                int before = refusals;
                c.swapCountToDropCellPP = GameController.MAX_SWAPCOUNT_TO_DROP_CELL_PP;
                PlayPlainMove(f.Board, $"round {round}: four merge", FourInARow, 4, 0);
                if (round == 0) Assert.True(f.CardShown, "the first four merge shows no card");
                else Assert.Equal(before + 1, refusals);
                CloseCards(f);
                c.swapCountToDropCellPP = GameController.MAX_SWAPCOUNT_TO_DROP_CELL_PP;
                PlayPlainMove(f.Board, $"round {round}: three merge", ThreeInARow, 4, 0);
                Frames(f.Board, $"round {round}: idle", 1);
            }
            Assert.Empty(_allocations);
            Assert.Contains(coolDown, File.ReadAllText(Path.Combine(logFolder.FullName, Log.FileName)));
        }
        finally
        {
            Log.RemoveSink(sink);
            Log.CloseFile();
            logFolder.Delete(recursive: true);
        }
    }

    private static bool GiftFlying()
    {
        var canvas = CanvasGlobal.instanceTransform!;
        for (int i = 0; i < canvas.ChildCount; i++)
            if (canvas.Children[i] is { Name: FlyingGift.NODE_NAME, IsDestroyed: false, ActiveSelf: true }) return true;
        return false;
    }

    [Fact]
    public void The_flying_gift_flies_again_without_allocating()
    {
        var logFolder = Directory.CreateTempSubdirectory("steady-frame-log-");
        try
        {
            using var f = CashBoard(logFolder.FullName);
            f.StartAds();
            // A gift comes every 30 s and is gone 20 s later: after 52 s the first one has come and gone.
            f.Advance(52);
            Assert.False(GiftFlying(), "the first gift is still flying");
            _measuring = true;
            for (int i = 0; i < 15 * 60 && !GiftFlying(); i++) Frame(f.Board, $"waiting for the next gift, frame {i}");
            Assert.True(GiftFlying(), "no second gift came");
            Frames(f.Board, "the gift's next flight", 1);
            Assert.Empty(_allocations);
        }
        finally
        {
            Log.CloseFile();
            logFolder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Moves_that_strike_magic_and_rainbow_blasts_allocate_nothing_per_frame_once_warmed_up()
    {
        var f = new BoardFixture(5).LoadIdle();
        var c = f.Controller;
        c.currentReached = Reached;
        for (int round = 0; round < 12; round++)
        {
            _measuring = round >= 6;
            PlayMagicMove(f, $"round {round}: magic blast");
            PlayRainbowMove(f, $"round {round}: rainbow blast");
            Frames(f, $"round {round}: idle", 2);
        }

        Assert.Empty(_allocations);
        Assert.Equal(c.score, f.Hud.lastScore);
    }
}
