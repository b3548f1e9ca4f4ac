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
        var dataDir = Path.Combine(Path.GetTempPath(), "numbloom-bench-" + Environment.ProcessId);
        using var host = new DesktopHost(new HostOptions { DataDir = dataDir, Window = (540, 960) });
        host.Open();
        Raylib.SetTargetFPS(0);
        var session = GameSession.StartOn(host.Runtime, () => host.StepFrame());

        // Long enough for the idle board's hints to come and go.
        var idle = new List<double>(32768);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        double idleEnd = session.Now + IdleSeconds;
        while (session.Now < idleEnd)
        {
            long start = Stopwatch.GetTimestamp();
            host.StepFrame();
            idle.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        long idleAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        RainbowBlastLogicMeasurement.RunBlast(session, null, null);
        var blast = new List<double>();
        var flying = new List<double>();
        for (int i = 0; i < Blasts; i++) RainbowBlastLogicMeasurement.RunBlast(session, blast, flying);

        var result = new JsonObject
        {
            ["idle_board"] = Stats.FrameTimes(idle, $"{IdleSeconds} s of an idle board (hints included); includes the engine frame and buffer swap"),
            ["rainbow_blast"] = Stats.FrameTimes(blast, $"{Blasts} rainbow blasts, each on a new board, 4 s from the blast"),
            ["cells_flying"] = Stats.FrameTimes(flying, "the 1.2 s after the board is cleared: 25 cells flying"),
            ["idle_allocated_bytes_per_frame"] = Math.Round(idleAllocated / (double)idle.Count, 2),
            ["atlas_masks"] = host.Renderer.Atlas.MaskCount,
            ["atlas_glyphs"] = host.Renderer.Atlas.GlyphCount,
            ["atlas_pictures"] = host.Renderer.Atlas.PictureCount,
            ["atlas_refills"] = host.Renderer.Atlas.Refills,
            ["display"] = Environment.GetEnvironmentVariable("DISPLAY"),
        };
        return result;
    }
}
