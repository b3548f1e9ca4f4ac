/*
 * Times single steps of the headless game and sorts the times into buckets by how much was going
 * on. The first half of Run taps merging cells and files a whole move's frames under its chain
 * length; the second half forces rainbow blasts and files each frame under the number of cells
 * flying after it. Both halves share one session, and BucketOf and Label read the same arrays of
 * lower bounds, so names and contents agree.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Numbloom.Bench;

/// <summary>
/// How the game's logic per frame (headless, no drawing) grows with the work on the board: frames of
/// merging moves by the length of the move's chain (merge groups one after another), and frames of
/// rainbow blasts by how many cells are flying at that moment.
/// </summary>
public sealed class LogicScalingMeasurement : IMeasurement
{
    public const int Moves = 60, Blasts = 4;
    /// <summary>
    /// Ascending lower bounds, each bucket reaching up to the next one: 1, 2, 3, 4-5 and 6+.
    /// </summary>
    private static readonly int[] ChainBuckets = { 1, 2, 3, 4, 6 };
    /// <summary>
    /// These give 0, 1-8, 9-16 and 17+.
    /// </summary>
    private static readonly int[] FlyingBuckets = { 0, 1, 9, 17 };

    public string Name => "game_logic_scaling";
    public bool NeedsDisplay => false;

    public JsonObject Run()
    {
        var (session, _) = GameSession.StartHeadless(seed: 99);
        var byChain = Buckets(ChainBuckets.Length);
        int moves = 0;
        var frames = new List<double>(600);
        for (int i = 0; i < Moves; i++)
        {
            session.CloseOpenPopups();
            session.RefillLives();
            var cell = session.FindTap(true);
            if (cell == null)
            {
                // A board without a tap to offer is replaced, and this still uses up one of the
                // attempts.
                session.NewGame();
                continue;
            }
            frames.Clear();
            long start = Stopwatch.GetTimestamp();
            session.Tap(cell);
            frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds / 2);
            // The guard ends a move that has not settled after 1,800 steps, so the loop cannot run
            // forever.
            for (int guard = 0; !session.BoardIdle && guard < 1800; guard++)
            {
                start = Stopwatch.GetTimestamp();
                session.Step();
                frames.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            // The chain length is read once the move has played out, so its frames wait in the
            // list until now and go into one bucket together. AddRange copies the values, which
            // lets the list be cleared for the next move.
            int chain = session.Controller.chainMergeCount;
            if (chain <= 0) continue;
            byChain[BucketOf(ChainBuckets, chain)].AddRange(frames);
            moves++;
        }
        // At least 15 of the 60 attempts must have merged, or the buckets would rest on too few
        // moves.
        if (moves < Moves / 4) throw new InvalidOperationException($"only {moves} of {Moves} taps merged anything");

        var byFlying = Buckets(FlyingBuckets.Length);
        // One blast runs ahead of the timed ones, and its result is not used.
        RainbowBlastLogicMeasurement.RunBlast(session, null, null);
        for (int i = 0; i < Blasts; i++)
        {
            session.NewGame();
            session.ForceRainbowBlast();
            // The end is set on the session's own clock, so a slow machine does not shorten the
            // blast.
            double end = session.Now + RainbowBlastLogicMeasurement.BlastSeconds;
            while (session.Now < end)
            {
                long start = Stopwatch.GetTimestamp();
                session.Step();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // The cells are counted after the time is taken, so counting does not add to the
                // frame.
                byFlying[BucketOf(FlyingBuckets, session.CellsFlying())].Add(ms);
            }
        }
        if (byFlying[^1].Count == 0) throw new InvalidOperationException("no frame of the blasts had 17 or more cells flying");

        var chains = new JsonObject();
        for (int b = 0; b < ChainBuckets.Length; b++)
            chains[Label(ChainBuckets, b)] = Figures(byChain[b]);
        var flying = new JsonObject();
        for (int b = 0; b < FlyingBuckets.Length; b++)
            flying[Label(FlyingBuckets, b)] = Figures(byFlying[b]);
        return new JsonObject
        {
            ["unit"] = "ms",
            ["by_chain_length"] = chains,
            ["by_cells_flying"] = flying,
            ["merging_moves"] = moves,
            ["note"] = "headless logic per frame; chain length = merge groups in the move (tap to idle board); " +
                       $"cells flying = cells off their slots during {Blasts} rainbow blasts",
        };
    }

    private static List<double>[] Buckets(int count)
    {
        var buckets = new List<double>[count];
        for (int i = 0; i < count; i++) buckets[i] = new List<double>();
        return buckets;
    }

    /// <summary>
    /// Takes the last bound that the value reaches, so the bounds must ascend. For bounds 1, 2, 3,
    /// 4, 6 a value of 5 gives index 3; a value below the first bound lands in bucket 0.
    /// </summary>
    private static int BucketOf(int[] lowerBounds, int value)
    {
        int bucket = 0;
        for (int i = 0; i < lowerBounds.Length; i++)
            if (value >= lowerBounds[i]) bucket = i;
        return bucket;
    }

    /// <summary>
    /// The upper end is one below the next bound: 4 followed by 6 reads "4-5", 2 followed by 3
    /// reads just "2", and the last reads "6+".
    /// </summary>
    private static string Label(int[] lowerBounds, int bucket)
    {
        int low = lowerBounds[bucket];
        if (bucket == lowerBounds.Length - 1) return $"{low}+";
        int high = lowerBounds[bucket + 1] - 1;
        return low == high ? $"{low}" : $"{low}-{high}";
    }

    /// <summary>
    /// FrameTimes reads the last element of its list, so an empty bucket must be answered here with
    /// a bare count of 0.
    /// </summary>
    private static JsonNode Figures(List<double> frames) =>
        frames.Count == 0 ? new JsonObject { ["frames"] = 0 } : Stats.FrameTimes(frames, "");
}
