/*
 * Plays the game through two timed phases, an idle board and then a run of rainbow blasts, and
 * sets their frame times against those of a bare program. The session is given the host's own
 * StepFrame as its step, so the frames it asks for are full window frames rather than logic alone.
 * Once the phases end, the host's counters are copied out and the host is disposed, and only then
 * does the bare program run. Its p99 divides the p99 of each set of frame times.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Numbloom.Desktop;
using Raylib_cs;

namespace Numbloom.Bench;

/// <summary>
/// Whole frames of the game in a 540 x 960 window, frame cap off: an idle board, then rainbow blasts
/// (the busiest moment of play). Each frame is update, draw and present.
/// </summary>
public sealed class BoardDrawMeasurement : IMeasurement
{
    public const double IdleSeconds = 6.0;
    public const int Blasts = 6;

    public string Name => "board_frame_540x960";
    public bool NeedsDisplay => true;

    public JsonObject Run()
    {
        // The process id keeps benchmark runs in separate processes apart. GalleryDrawMeasurement
        // builds the same path, so within one process the two share this folder.
        var dataDir = Path.Combine(Path.GetTempPath(), "numbloom-bench-" + Environment.ProcessId);
        var host = new DesktopHost(new HostOptions { DataDir = dataDir, Window = (540, 960) });
        host.Open();
        Raylib.SetTargetFPS(0);
        var session = GameSession.StartOn(host.Runtime, () => host.StepFrame());

        // Long enough for the idle board's hints to come and go.
        var idle = new List<double>(32768);
        var update = new List<double>(32768);
        var draw = new List<double>(32768);
        var present = new List<double>(32768);
        // Counted around the frame alone: the lists above grow when the frames outnumber their room.
        long idleAllocated = 0;
        double idleEnd = session.Now + IdleSeconds;
        // The phase lasts IdleSeconds on the session's clock, while each frame inside it is timed
        // with the stopwatch, so the number of frames varies with the machine.
        while (session.Now < idleEnd)
        {
            // Counts this thread's allocations only; what other threads allocate during the frame
            // is not included.
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.StepFrame();
            double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            idleAllocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            idle.Add(elapsed);
            var cost = host.LastFrame;
            // A frame that presented nothing stays in the idle times but not in the phase lists,
            // so the phase medians describe redrawn frames alone and update.Count can be lower
            // than idle.Count.
            if (!cost.Presented) continue;
            update.Add(cost.UpdateMs);
            draw.Add(cost.DrawMs);
            present.Add(cost.PresentMs);
        }

        // An untimed blast first, so that first-use costs fall outside the figures. It must come
        // before the CPU and floor baselines below, or its work would be charged to the measured
        // blasts.
        RainbowBlastLogicMeasurement.RunBlast(session, null, null);
        var blast = new List<double>();
        var flying = new List<double>();
        // Cores are shared with other work: the CPU time per frame shows the work done, whatever the wait.
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        int floorsBefore = host.Kept?.FloorsMade ?? 0;
        for (int i = 0; i < Blasts; i++) RainbowBlastLogicMeasurement.RunBlast(session, blast, flying);
        process.Refresh();
        // The CPU span covers the whole RunBlast calls and is shared out over the frames they
        // recorded: 960 ms over 480 frames gives 2 ms.
        double blastCpuMs = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / blast.Count;
        int floors = (host.Kept?.FloorsMade ?? 0) - floorsBefore;

        var atlas = host.Renderer.Atlas;
        var (masks, glyphs, pictures) = (atlas.MaskCount, atlas.GlyphCount, atlas.PictureCount);
        int evictions = atlas.Evictions;
        int? threads = RasteriserThreads.Running();
        // Disposed by hand rather than with using, because the game must stop before the bare
        // program starts; the values read from the host above have to be taken first.
        host.Dispose();
        // The yardstick, in the same display right after.
        var bare = BareProgram.Run("frames", 1200);
        double bareP99 = bare["p99"]!.GetValue<double>();
        // A p99 of 6 ms against a bare p99 of 5 ms gives 1.2. The goal_ratio values are only
        // reported beside the result; nothing here compares them.
        double Ratio(JsonObject figures) => Math.Round(figures["p99"]!.GetValue<double>() / bareP99, 3);
        var idleFigures = Stats.FrameTimes(idle, $"{IdleSeconds} s of an idle board (hints included); includes the engine frame and buffer swap");
        var blastFigures = Stats.FrameTimes(blast, $"{Blasts} rainbow blasts, each on a new board, 4 s from the blast");
        var flyingFigures = Stats.FrameTimes(flying, "the 1.2 s after the board is cleared: 25 cells flying");
        idleFigures["p99_ratio_to_bare"] = Ratio(idleFigures);
        idleFigures["goal_ratio"] = 1.2;
        blastFigures["cpu_ms_per_frame"] = Math.Round(blastCpuMs, 2);
        blastFigures["cpu_note"] = "CPU time of the whole process (rasteriser threads included) per frame of the blasts";
        blastFigures["floors_made"] = floors;
        blastFigures["p99_ratio_to_bare"] = Ratio(blastFigures);
        blastFigures["goal_ratio"] = 1.5;
        flyingFigures["p99_ratio_to_bare"] = Ratio(flyingFigures);
        flyingFigures["goal_ratio"] = 1.5;
        var result = new JsonObject
        {
            ["bare_program"] = bare,
            ["idle_board"] = idleFigures,
            ["rainbow_blast"] = blastFigures,
            ["cells_flying"] = flyingFigures,
            ["idle_presented_frames"] = new JsonObject
            {
                ["frames"] = update.Count,
                ["update_median"] = Median(update),
                ["draw_median"] = Median(draw),
                ["present_median"] = Median(present),
                ["note"] = "the idle frames that changed the screen (the hint's wiggle), by phase, ms",
            },
            ["idle_allocated_bytes_per_frame"] = Math.Round(idleAllocated / (double)idle.Count, 2),
            ["atlas_masks"] = masks,
            ["atlas_glyphs"] = glyphs,
            ["atlas_pictures"] = pictures,
            ["atlas_pages_cleared"] = evictions,
            ["rasteriser_threads"] = threads,
            ["display"] = Environment.GetEnvironmentVariable("DISPLAY"),
        };
        return result;
    }

    /// <summary>
    /// Sorts the caller's list in place, so its frame order is lost. An even count takes the upper
    /// of the two middle values: 1, 2, 3, 4 gives index 2, which is 3.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return Math.Round(values[values.Count / 2], 4);
    }
}
