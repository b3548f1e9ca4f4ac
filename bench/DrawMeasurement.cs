/*
 * Times 600 gallery frames one by one in a real window and reports them with the bytes allocated
 * per frame. The host is opened first, then the gallery scene is registered on it and loaded by
 * name.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Numbloom.Desktop;
using Numbloom.Desktop.Gallery;
using Numbloom.Engine;
using Raylib_cs;

namespace Numbloom.Bench;

/// <summary>Whole frames of the gallery in a 540 x 960 window, frame cap off: update, draw and present.</summary>
public sealed class GalleryDrawMeasurement : IMeasurement
{
    public string Name => "gallery_frame_540x960";
    public bool NeedsDisplay => true;

    public JsonObject Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "numbloom-bench-" + Environment.ProcessId);
        using var host = new DesktopHost(new HostOptions { DataDir = dataDir, Window = (540, 960), Gallery = true });
        host.Open();
        Raylib.SetTargetFPS(0);
        GalleryScene.Register(host);
        host.Runtime.LoadSceneImmediately(GalleryScene.SceneName);
        // Untimed frames let loading and first-use work settle before the figures begin.
        for (int i = 0; i < 120; i++) host.StepFrame();
        // Room for all 600 times up front: the allocation count spans the whole loop, so a growing
        // list would be charged to the frames.
        var times = new List<double>(600);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.StepFrame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var result = Stats.FrameTimes(times, "gallery scene; includes the engine frame and buffer swap");
        result["allocated_bytes_per_frame"] = Math.Round(allocated / (double)times.Count, 2);
        result["display"] = Environment.GetEnvironmentVariable("DISPLAY");
        return result;
    }
}
