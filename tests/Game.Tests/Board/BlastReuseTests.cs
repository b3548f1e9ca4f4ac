/*
 * Plays moves on the headless board until a pooled blast has waited and struck, and checks that
 * blast against its own earlier flight or against the tile under it. PlayMove steps the game and
 * calls back after each frame, which lets a test catch a blast while it still waits in the
 * controller's list. Fingerprint turns the blast's node tree into text, so state left over from an
 * earlier flight shows up as a differing line. CheckWaiting looks at the same waiting moment, but
 * compares canvas rectangles built by Box.
 */
using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.Particles;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Board;

/// <summary>A spent blast flies again: it must look and act exactly as a new one, and a new game starts with none.</summary>
public sealed class BlastReuseTests
{
    private readonly BoardFixture _f = new BoardFixture(5).LoadIdle();
    private GameController C => _f.Controller;

    public BlastReuseTests() => C.currentReached = SteadyFrameAllocationTests.Reached;

    /// <summary>Taps (4,0) on the layout and runs until the board is idle and a struck blast has been spent.</summary>
    private void PlayMove(int[,] layout, Action afterEachFrame)
    {
        C.currentSpawnRange = 20;
        _f.SetNumbers(layout);
        _f.TapCell(4, 0);
        // At least two frames run whatever the state, so a board that still reads Idle just after
        // the tap does not end the loop at once. The limit is 1200 frames, and the assertion below
        // turns a timeout into a failure.
        for (int i = 0; i < 20 * 60 && (i < 2 || C.cellState != CellState.Idle); i++)
        {
            _f.Host.Step();
            afterEachFrame();
        }
        Assert.Equal(CellState.Idle, C.cellState);
        // This extra second runs without the callback, so the per-frame checks see nothing of it.
        _f.Advance(1);
    }

    // Every node of the blast (and the cash burst it lends out) with its transform, visibility and what runs on it.
    private List<string> Fingerprint(PooledBlast blast, Node? lentOut = null)
    {
        var lines = new List<string> { $"at {blast.Node.WorldPosition} in {blast.Node.Parent?.Name}" };
        void Walk(Node node, int depth)
        {
            // Each line carries depth, transform and parent name, and children follow in sibling
            // order, so a node that comes back under another parent or in another order changes
            // the list too.
            lines.Add($"{depth} {node.Name} {node.LocalPosition} {node.LocalScale} {node.LocalRotation} " +
                      $"active {node.ActiveSelf} tweening {_f.Runtime.Tweens.IsTweening(node)} under {node.Parent?.Name}");
            // Components outside the four listed kinds add only their type name: adding or losing
            // one is noticed, a change in their state is not.
            foreach (var component in node.Components)
                lines.Add(component switch
                {
                    ParticleEffect fx => $"  particles {fx.AliveCount} emitting {fx.IsEmitting} speed {fx.SimulationSpeed}",
                    TrailEmitter trail => $"  trail {trail.emitting}",
                    Spinner spinner => $"  spin {spinner.spinZ}",
                    ParticleMover mover => $"  mover {mover.speed}",
                    _ => "  " + component.GetType().Name,
                });
            foreach (var child in node.Children) Walk(child, depth + 1);
        }
        Walk(blast.Node, 0);
        // A lent node that still hangs directly under the blast was covered by the first walk. One
        // parked elsewhere is walked on its own, from depth -1, which keeps its root line apart
        // from the blast's at depth 0.
        if (lentOut != null && lentOut.Parent != blast.Node) Walk(lentOut, -1);
        return lines;
    }

    /// <summary>
    /// Two flights run in one scene, and the second must use the same object as the first and show
    /// the same fingerprint on its first waiting frame.
    /// </summary>
    [Fact]
    public void A_reused_rainbow_blast_starts_as_a_new_one_and_clears_the_board_again()
    {
        var pool = C.blastPoolOf(GameController.RAINBOW_BLAST_TEMPLATE);
        var flown = new List<RainbowBlast>();
        var fingerprints = new List<List<string>>();
        for (int flight = 0; flight < 2; flight++)
        {
            // Both counters return to 0 before each flight, so the second flight does not inherit
            // what the first one counted.
            C.swapCountToCreateRainbowBlast = 0;
            C.rainbowBlastCount = 0;
            int multiplierBefore = 0;
            bool cleared = false;
            PlayMove(SteadyFrameAllocationTests.SixRoundTheCorner, () =>
            {
                // Holds on just one frame per flight: in flight 1 the list already has one entry,
                // so 1 == 1 lets the blast in, and after the Add it is 2 == 1.
                if (C.listRainbowBlast.Count > 0 && flown.Count == flight)
                {
                    var blast = C.listRainbowBlast[0];
                    flown.Add(blast);
                    fingerprints.Add(Fingerprint(blast, blast.fxCash.Node));
                    multiplierBefore = C.scoreMultiplier;
                }
                // The board is empty only until new cells drop, so the result is latched. Frames
                // before this flight's blast was seen do not count.
                cleared |= flown.Count > flight && BoardIsEmpty();
            });

            Assert.True(flown.Count > flight, $"flight {flight}: no rainbow blast was made");
            Assert.True(cleared, $"flight {flight}: the board was never cleared");
            Assert.True(C.scoreMultiplier > multiplierBefore, $"flight {flight}: the multiplier did not rise");
            Assert.Empty(C.listRainbowBlast);
            Assert.False(flown[flight].Node.ActiveSelf);
            // The pool opens with one blast, so a count of 1 after each flight means it came back
            // and no second one joined it.
            Assert.Equal(1, pool.spentCount);
        }

        Assert.Same(flown[0], flown[1]);
        Assert.Equal(fingerprints[0], fingerprints[1]);

        // A new game has pools of its own, each with one blast built as the scene opens; the old scene's went with it.
        _f.LoadIdle();
        // C looks up the controller again after the load, so this is the new game's pool; the
        // local pool variable still refers to the old one.
        Assert.Equal(1, C.blastPoolOf(GameController.RAINBOW_BLAST_TEMPLATE).spentCount);
        Assert.True(flown[0].IsDestroyed);
    }

    /// <summary>
    /// Not every move has to yield a magic blast, so up to 60 moves are played until two have
    /// flown. Moves without one add neither a blast nor a fingerprint.
    /// </summary>
    [Fact]
    public void A_reused_magic_blast_starts_as_a_new_one_and_strikes_its_target()
    {
        var layout = SteadyFrameAllocationTests.ThreeToTheHighest;
        var flown = new List<MagicBlast>();
        var fingerprints = new List<List<string>>();
        for (int attempt = 0; attempt < 60 && flown.Count < 2; attempt++)
        {
            MagicBlast? waiting = null;
            Vector2? targetAt = null;
            PlayMove(layout, () =>
            {
                if (C.listMagicBlast.Count > 0 && waiting == null)
                {
                    waiting = C.listMagicBlast[0];
                    fingerprints.Add(Fingerprint(waiting));
                }
                // A blast leaves the list when its strike begins. The target is read on that very
                // frame, because later the struck cells are gone and the lowest cell would be
                // another one.
                if (waiting != null && targetAt == null && C.listMagicBlast.Count == 0)
                {
                    // The strike began this frame; the board has not changed since the blast chose its cell.
                    var target = C.findLowestCell(new List<Cell>())!;
                    Assert.Equal(1, target.number);
                    targetAt = target.Node.WorldPosition;
                }
            });
            if (waiting == null) continue;

            flown.Add(waiting);
            Assert.NotNull(targetAt);
            // The spent blast is hidden but its node keeps the position where the flight ended, so
            // it can still be compared with the target here.
            Assert.True(Vector2.Distance(targetAt.Value, waiting.Node.WorldPosition) < 0.01f,
                $"blast {flown.Count} ended at {waiting.Node.WorldPosition}, its target was at {targetAt}");
            // The board has refilled by now, so this covers the newly dropped cells as well as
            // those that survived the strike.
            for (int row = 0; row < 5; row++)
            for (int col = 0; col < 5; col++)
                Assert.NotEqual(1, _f.CellAt(row, col).number);
            Assert.False(waiting.Node.ActiveSelf);
        }

        Assert.Equal(2, flown.Count);
        Assert.Same(flown[0], flown[1]);
        Assert.Equal(fingerprints[0], fingerprints[1]);
    }

    [Fact]
    public void A_waiting_magic_or_rainbow_blast_leaves_the_number_of_its_tile_in_sight()
    {
        var seen = new List<string>();
        for (int attempt = 0; attempt < 60 && !seen.Any(s => s.StartsWith("Magic")); attempt++)
            PlayMove(SteadyFrameAllocationTests.ThreeToTheHighest, () => CheckWaiting(C.listMagicBlast, "Magic", "Orb", seen));
        C.swapCountToCreateRainbowBlast = 0;
        C.rainbowBlastCount = 0;
        PlayMove(SteadyFrameAllocationTests.SixRoundTheCorner, () => CheckWaiting(C.listRainbowBlast, "Rainbow", "Petal", seen));
        Assert.Contains(seen, s => s.StartsWith("Magic"));
        Assert.Contains(seen, s => s.StartsWith("Rainbow"));
    }

    /// <summary>On the frame a blast starts waiting: its solid shapes keep off the digits of the tile it stands on.</summary>
    private void CheckWaiting<T>(List<T> waiting, string kind, string solid, List<string> seen) where T : PooledBlast
    {
        // The key is the kind plus the object's hash, so a blast is checked on its first waiting
        // frame only, and a reused one is not checked again. The callers look for the kind at the
        // start of these keys.
        if (waiting.Count == 0 || seen.Contains(kind + waiting[0].GetHashCode())) return;
        var blast = waiting[0];
        seen.Add(kind + blast.GetHashCode());
        var at = blast.Node.WorldPosition;
        // The tile is found as the cell nearest to the blast; empty slots are skipped.
        Cell? under = null;
        for (int row = 0; row < 5; row++)
        for (int col = 0; col < 5; col++)
        {
            var cell = C.cellMatrix[row, col];
            if (cell != null && (under == null || Vector2.Distance(cell.Node.WorldPosition, at) < Vector2.Distance(under.Node.WorldPosition, at)))
                under = cell;
        }
        Assert.NotNull(under);
        var digit = under.textNumber;
        var toCanvas = Canvas.LocalToCanvas(digit.Node);
        // Both values are half sizes, measured from the centre of the text: a font size of 100
        // gives 36.5 above and 36.5 below.
        float half = digit.PreferredSize.X / 2f, tall = digit.FontSize * 0.73f / 2f;
        var digits = Box(toCanvas, new Vector2(-half, -tall), new Vector2(half, tall));
        var images = new List<Image>();
        blast.Node.GetComponentsInChildren(images);
        foreach (var image in images)
        {
            // Only active images whose name starts with the given word must keep clear; the
            // blast's other images may cover the digits.
            if (!image.Node.Name.StartsWith(solid, StringComparison.Ordinal) || !image.Node.ActiveInHierarchy) continue;
            var r = image.Node.LocalRect;
            var shape = Box(Canvas.LocalToCanvas(image.Node), new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax));
            // Two boxes overlap only if they cross on both axes. The comparisons are strict, so
            // edges that merely touch pass.
            bool overlaps = shape.min.X < digits.max.X && digits.min.X < shape.max.X && shape.min.Y < digits.max.Y && digits.min.Y < shape.max.Y;
            Assert.False(overlaps, $"the waiting {kind} blast's {image.Node.Name} covers the {digit.PlainText} it stands on");
        }
    }

    /// <summary>
    /// Gives the upright box around a transformed rectangle. All four corners are needed because a
    /// rotation can make any of them the outermost: the square from (-1,-1) to (1,1) turned by 45
    /// degrees reaches about 1.41 each way, while a and b alone would give a box of no width.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(Matrix3x2 m, Vector2 a, Vector2 b)
    {
        var p = Vector2.Transform(a, m);
        var q = Vector2.Transform(b, m);
        var c = Vector2.Transform(new Vector2(a.X, b.Y), m);
        var d = Vector2.Transform(new Vector2(b.X, a.Y), m);
        return (Vector2.Min(Vector2.Min(p, q), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(p, q), Vector2.Max(c, d)));
    }

    private bool BoardIsEmpty()
    {
        for (int row = 0; row < 5; row++)
        for (int col = 0; col < 5; col++)
            if (C.cellMatrix[row, col] != null) return false;
        return true;
    }
}
