/*
 * Measures the real game, played through a GameSession, for frame time, allocation and memory
 * growth. The logic, move and popup measurements each start a headless session, warm it up and
 * then count, while the memory measurement opens a desktop host and plays on its frames. Play is
 * paced by the frame loop's clock and frame cost is timed with Stopwatch, so a slow machine
 * changes the figures but not the length of a blast. Allocation is the difference between two
 * readings of the calling thread's counter, so whatever stands between them is counted.
 */
using Numbloom.Desktop;
using Numbloom.Desktop.Rendering;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace Numbloom.Bench;

/// <summary>
/// Game logic (everything but drawing) per frame through rainbow blasts: the blast flies, the whole board
/// is cleared (25 cells flying with their particles and labels), the board refills and settles.
/// </summary>
public sealed class RainbowBlastLogicMeasurement : IMeasurement
{
    public const int Blasts = 12;
    public const double BlastSeconds = 4, FlyingSeconds = 1.2;

    public string Name => "game_logic_rainbow_blast";
    public bool NeedsDisplay => false;

    public JsonObject Run()
    {
        var (session, host) = GameSession.StartHeadless();
        // One blast to warm up the code paths and the pools.
        RunBlast(session, null, null);
        // At 60 steps a second a blast gives about 240 frames, 72 of them flying, so these
        // capacities leave room and the lists need not grow during the run.
        var all = new List<double>(Blasts * 300);
        var flying = new List<double>(Blasts * 80);
        int maxTweens = 0;
        for (int i = 0; i < Blasts; i++)
            maxTweens = Math.Max(maxTweens, RunBlast(session, all, flying, () => host.Runtime.Tweens.ActiveCount));
        var result = Stats.FrameTimes(all, $"{Blasts} rainbow blasts, each on a new board, 4 s from the blast; headless, no drawing");
        result["cells_flying"] = Stats.FrameTimes(flying, "the 1.2 s from the board being cleared: 25 cells flying, particles, labels");
        result["max_active_tweens"] = maxTweens;
        return result;
    }

    /// <summary>
    /// Times every frame of one blast on a fresh board, from the blast to 4 s later (the refilled board
    /// then cascades for a while); the frames of the 1.2 s after the board is cleared also go to
    /// <paramref name="flying"/>. Returns the most tweens seen at once.
    /// </summary>
    internal static int RunBlast(GameSession session, List<double>? all, List<double>? flying, Func<int>? tweens = null)
    {
        session.NewGame();
        session.ForceRainbowBlast();
        // NaN stands for "not cleared yet".
        double end = session.Now + BlastSeconds, clearedAt = double.NaN;
        int maxTweens = 0;
        while (session.Now < end)
        {
            long start = Stopwatch.GetTimestamp();
            session.Step();
            // Read before the bookkeeping below, so the list adds and the tween count stay out of
            // the frame's time.
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            all?.Add(ms);
            // Set once only, so a board found empty again later in the blast does not restart the
            // flying window.
            if (double.IsNaN(clearedAt) && session.BoardCleared) clearedAt = session.Now;
            // Any comparison with NaN is false, so frames before the clearing are left out without
            // a test of their own. If the board clears at 10.5 s, frames up to 11.7 s are kept,
            // the clearing frame included.
            if (session.Now - clearedAt <= FlyingSeconds) flying?.Add(ms);
            if (tweens != null) maxTweens = Math.Max(maxTweens, tweens());
        }
        if (double.IsNaN(clearedAt)) throw new InvalidOperationException("the rainbow blast did not clear the board");
        return maxTweens;
    }
}

/// <summary>Managed bytes per frame while the player taps: moves that merge and moves that don't, after warm-up.</summary>
public sealed class MoveAllocationMeasurement : IMeasurement
{
    public const int WarmUpMoves = 40, Moves = 60;

    public string Name => "allocated_bytes_per_frame_moves";
    public bool NeedsDisplay => false;

    public JsonObject Run()
    {
        var (session, _) = GameSession.StartHeadless();
        var idle = new MoveCounter();
        var merging = new MoveCounter();
        var plain = new MoveCounter();
        // Uses the same alternating indexes as the measured loop, so both kinds of move are warmed
        // up; the null counter drops the figures.
        for (int i = 0; i < WarmUpMoves; i++) Move(session, i, null);
        // An idle board too: the hint timer and the backdrop's loops keep running.
        long idleBefore = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(300);
        // The whole idle stretch goes in as one entry, so its "moves" is 1 and its
        // "worst_move_bytes" is the total of all 300 frames.
        idle.Add(GC.GetAllocatedBytesForCurrentThread() - idleBefore, 300);
        for (int i = 0; i < Moves; i++) Move(session, i, (i & 1) == 0 ? merging : plain);
        return new JsonObject
        {
            ["unit"] = "bytes",
            ["idle_board"] = idle.ToJson("300 frames of an idle board"),
            ["merging_moves"] = merging.ToJson("taps next to their number plus one, until the board settles"),
            ["plain_moves"] = plain.ToJson("taps that merge nothing (a life lost, refilled between moves)"),
            ["note"] = $"headless, after {WarmUpMoves} warm-up moves; bytes include the frame of the tap",
        };
    }

    private static void Move(GameSession session, int index, MoveCounter? counter)
    {
        // Popups and lives are dealt with before the first reading, so their bytes and the frames
        // spent closing are not charged to the move.
        session.CloseOpenPopups();
        session.RefillLives();
        // The same parity test picks the counter in Run; change both together.
        bool wantMerge = (index & 1) == 0;
        // Falls back to the other kind of tap when the board has none of the wanted kind. With
        // neither, the move is skipped and nothing is counted.
        var cell = session.FindTap(wantMerge) ?? session.FindTap(!wantMerge);
        if (cell == null) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        session.Tap(cell);
        // Tap has already stepped two frames, the press and the release. The limit of 600 keeps a
        // board that never settles from hanging the run. A board that settles after 40 more steps
        // counts 2 + 40 + 10 = 52 frames.
        int frames = 2;
        while (!session.BoardIdle && frames < 600)
        {
            session.Step();
            frames++;
        }
        // A few frames of the idle board after the move.
        session.Frames(10);
        frames += 10;
        counter?.Add(GC.GetAllocatedBytesForCurrentThread() - before, frames);
    }

    /// <summary>
    /// Adds up the moves of one kind. The average is total bytes over total frames, so long moves
    /// weigh more: 1,000 bytes in 50 frames and 4,000 in 150 give 5,000 / 200 = 25.
    /// </summary>
    private sealed class MoveCounter
    {
        private long _bytes, _frames, _moves, _worstMove;

        public void Add(long bytes, int frames)
        {
            _bytes += bytes;
            _frames += frames;
            _moves++;
            _worstMove = Math.Max(_worstMove, bytes);
        }

        /// <summary>
        /// With no frames the average is reported as 0, since 0 / 0 would give NaN, which JSON
        /// cannot hold.
        /// </summary>
        public JsonObject ToJson(string note) => new()
        {
            ["moves"] = _moves,
            ["frames"] = _frames,
            ["per_frame"] = _frames == 0 ? 0 : Math.Round(_bytes / (double)_frames, 2),
            ["worst_move_bytes"] = _worstMove,
            ["note"] = note,
        };
    }
}

/// <summary>Managed bytes per frame while the menu and game-over popups open and close, after warm-up.</summary>
public sealed class PopupAllocationMeasurement : IMeasurement
{
    public const int Cycles = 20, OpenFrames = 45, CloseFrames = 45;

    public string Name => "allocated_bytes_per_frame_popups";
    public bool NeedsDisplay => false;

    public JsonObject Run()
    {
        var (session, _) = GameSession.StartHeadless();
        var result = new JsonObject { ["unit"] = "bytes" };
        // The key must name the GOCache entry of the popup that the action opens, because Cycle
        // looks the popup up by it to close it.
        result["PopupMenu"] = Measure(session, () => CanvasGlobal.instance!.showPopupMenu(), "PopupMenu");
        result["PopupGameOver"] = Measure(session, () => CanvasGlobal.instance!.showPopupGameOver(), "PopupGameOver");
        result["note"] = $"headless game scene; {Cycles} open-close cycles after 3 warm-up ones, " +
                         $"{OpenFrames} frames open and {CloseFrames} closing; the open and close calls counted apart";
        return result;
    }

    private static JsonObject Measure(GameSession session, Action open, string cacheKey)
    {
        // Warm-up cycles on the same popup; their counts are discarded so that first-use
        // allocations stay out of the averages.
        for (int i = 0; i < 3; i++) Cycle(session, open, cacheKey, out _, out _);
        long frameBytes = 0, callBytes = 0;
        for (int i = 0; i < Cycles; i++)
        {
            Cycle(session, open, cacheKey, out long frames, out long calls);
            frameBytes += frames;
            callBytes += calls;
        }
        return new JsonObject
        {
            ["frames"] = Cycles * (OpenFrames + CloseFrames),
            ["per_frame"] = Math.Round(frameBytes / (double)(Cycles * (OpenFrames + CloseFrames)), 2),
            ["open_and_close_calls_per_cycle"] = Math.Round(callBytes / (double)Cycles, 2),
        };
    }

    /// <summary>
    /// Splits one cycle with five readings, a to e: the open call, the open frames, the close call,
    /// the closing frames. With steps of 200, 900, 100 and 600 bytes, frameBytes is 1,500 and
    /// callBytes is 300.
    /// </summary>
    private static void Cycle(GameSession session, Action open, string cacheKey, out long frameBytes, out long callBytes)
    {
        long a = GC.GetAllocatedBytesForCurrentThread();
        open();
        long b = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(OpenFrames);
        long c = GC.GetAllocatedBytesForCurrentThread();
        // Looked up only after the popup has been opened, as it must be in the cache by now. The
        // lookup falls between c and d, so its bytes count with the close call.
        var popup = CanvasGlobal.instance!.GOCache[cacheKey].GetComponent<Popup>()!;
        popup.Close();
        long d = GC.GetAllocatedBytesForCurrentThread();
        session.Frames(CloseFrames);
        long e = GC.GetAllocatedBytesForCurrentThread();
        frameBytes = (c - b) + (e - d);
        callBytes = (b - a) + (d - c);
    }
}

/// <summary>Resident memory and managed heap across 100 games in a row (the game scene reloaded), headless.</summary>
public sealed class MemoryAcrossGamesMeasurement : IMeasurement
{
    /// <summary>
    /// Growth is taken from game FirstCounted to the last game, so what the first ten games load or
    /// cache does not read as growth.
    /// </summary>
    public const int Games = 100, MovesPerGame = 3, FirstCounted = 10;

    public string Name => "memory_100_games";
    public bool NeedsDisplay => true;

    public JsonObject Run()
    {
        // The process id keeps runs going on at the same time out of each other's data.
        var dataDir = Path.Combine(Path.GetTempPath(), "numbloom-bench-" + Environment.ProcessId);
        // A fixed step: every frame is 1/60 s of play however fast it is drawn, so 100 games take minutes, not half an hour.
        var host = new DesktopHost(new HostOptions { DataDir = dataDir, Window = (540, 960), FixedStep = true });
        // Must come before the session starts, because starting it already steps frames through
        // this host.
        host.Open();
        // The session waits for the sounds (when a device plays them): arriving mid-run they would read as growth.
        var session = GameSession.StartOn(host.Runtime, () => host.StepFrame());
        Snapshot atFirst = default;
        long peakRss = 0;
        int moves = 0, played = 0;
        for (int game = 1; game <= Games; game++)
        {
            moves += Play(session);
            played++;
            // Sampled once after each game, and before the full collection that a snapshot forces.
            peakRss = Math.Max(peakRss, Environment.WorkingSet);
            if (game == FirstCounted) atFirst = Snapshot.Take();
        }
        var atLast = Snapshot.Take();
        var atlas = host.Renderer.Atlas;
        // The renderer's figures are copied out while the host is still alive; it is disposed just
        // below.
        int evictions = atlas.Evictions;
        long fontBytes = host.Renderer.Fonts.TextureBytes, pictureBytes = host.Renderer.OwnPictureBytes;
        long floorBytes = host.Kept?.FloorBytes ?? 0;
        host.Dispose();
        // Every game must have been played, or the figures say nothing about play.
        if (moves < Games * MovesPerGame / 2)
            throw new InvalidOperationException($"only {moves} moves changed the board in {played} games");
        // Run after the host is disposed, to give the baseline that is taken off the game's
        // resident memory: 140.0 MB against 95.5 MB reports 44.5.
        var bare = BareProgram.Run("cpu", 3);
        double bareRss = bare["rss_mb"]!.GetValue<double>();
        return new JsonObject
        {
            ["unit"] = "MB",
            ["games"] = Games,
            ["moves_that_changed_the_board"] = moves,
            ["rss_at_game_10"] = Mb(atFirst.rss),
            ["rss_at_game_100"] = Mb(atLast.rss),
            ["rss_growth_10_to_100"] = Mb(atLast.rss - atFirst.rss),
            ["goal_growth"] = 5,
            ["rss_peak"] = Mb(peakRss),
            ["bare_program_rss"] = bareRss,
            ["rss_over_bare"] = Math.Round(Mb(atLast.rss) - bareRss, 1),
            ["goal_over_bare"] = 30,
            ["managed_at_game_10"] = Mb(atFirst.managed),
            ["managed_at_game_100"] = Mb(atLast.managed),
            ["managed_committed_at_game_100"] = Mb(atLast.committed),
            ["native_heap_at_game_10"] = atFirst.native < 0 ? null : Mb(atFirst.native),
            ["native_heap_at_game_100"] = atLast.native < 0 ? null : Mb(atLast.native),
            ["textures_at_game_100"] = new JsonObject
            {
                ["shared_texture"] = Mb(4L * TextureAtlas.Width * TextureAtlas.Height),
                ["font_atlases"] = Mb(fontBytes),
                ["pictures_of_their_own"] = Mb(pictureBytes),
                ["floor"] = Mb(floorBytes),
            },
            ["atlas_pages_cleared"] = evictions,
            ["note"] = "the window program at 540 x 960 with --fixed-step, frame cap off; each game is a reload of the game scene and " +
                       $"{MovesPerGame} taps that change the board; managed heap after a full collection (committed: what the collector holds from the system); " +
                       "native heap: malloc's blocks in use (glibc), textures of a software rasteriser included; the bare program after 3 s",
        };
    }

    /// <summary>A new game and a few taps; returns how many of them changed the board.</summary>
    private static int Play(GameSession session)
    {
        session.NewGame();
        int changed = 0;
        for (int move = 0; move < MovesPerGame; move++)
        {
            session.CloseOpenPopups();
            session.RefillLives();
            // A merging tap is preferred; any other playable cell will do. With neither, the game
            // ends early and adds fewer moves to the total that Run checks.
            var cell = session.FindTap(true) ?? session.FindTap(false);
            if (cell == null) break;
            long before = session.BoardSignature();
            int lives = session.Controller.life;
            session.Tap(cell);
            // Waits at most 10 s of play. Running out of time does not throw; the comparison below
            // then uses the board as it stands.
            session.RunUntil(() => session.BoardIdle, 10);
            // The lives are compared too, because a tap that merges nothing may show only as a
            // lost life.
            if (session.BoardSignature() != before || session.Controller.life != lives) changed++;
        }
        return changed;
    }

    private readonly record struct Snapshot(long rss, long managed, long committed, long native)
    {
        public static Snapshot Take()
        {
            // The collection has to come first: GetGCMemoryInfo describes the latest collection,
            // and the resident and native figures are then read in the same state at both
            // snapshots.
            long managed = GC.GetTotalMemory(forceFullCollection: true);
            return new Snapshot(Environment.WorkingSet, managed, GC.GetGCMemoryInfo().TotalCommittedBytes, NativeHeapInUse());
        }
    }

    /// <summary>
    /// Mirrors the C struct that mallinfo2 returns by value: ten size_t fields in this order.
    /// Removing, reordering or resizing one would make the others read wrong memory.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    /// <summary>
    /// Bound at the first call, not at load. A C library without this function raises
    /// EntryPointNotFoundException, which NativeHeapInUse turns into -1.
    /// </summary>
    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo mallinfo2();

    /// <summary>Bytes malloc has handed out and not had back (heap and mapped blocks), or -1 without glibc.</summary>
    private static long NativeHeapInUse()
    {
        // Callers test for a negative result and write null to the JSON instead of a size.
        if (!OperatingSystem.IsLinux()) return -1;
        try
        {
            var info = mallinfo2();
            // The two counts do not overlap: uordblks covers blocks in use inside the arenas,
            // hblkhd blocks mapped on their own. With 30 MB and 12 MB the result is 42 MB.
            return (long)(info.uordblks + info.hblkhd);
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Uses units of 1,048,576 bytes and keeps one decimal, so 1,572,864 bytes gives 1.5. A
    /// negative difference stays negative, which is how shrinking memory shows.
    /// </summary>
    private static double Mb(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 1);
}
