/*
 * Runs the game on an idle board for 60 slices of about a second each and divides the processor
 * time the process used by the wall time that passed, which gives cores. Run keeps one total
 * across the slices and one entry per slice with its cores and presented frames; slices with at
 * most one presented frame supply the quiet median. The host is disposed before the bare program
 * starts, so the two runs do not overlap, and both results end up in one JSON object with their
 * ratio.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Numbloom.Desktop;

namespace Numbloom.Bench;

/// <summary>
/// Cores the window program uses on an idle board at its own pace (60 frames a second, as a player runs
/// it): averaged over a minute with its hints, and in the seconds in which nothing on screen changed
/// (at most the once-a-second reshow presented). The bare program's cores at 60 frames a second follow,
/// measured right after in the same display.
/// </summary>
public sealed class IdleCpuMeasurement : IMeasurement
{
    public const int Seconds = 60;
    public const double BareSeconds = 10;

    public string Name => "idle_board_cpu";
    public bool NeedsDisplay => true;

    public JsonObject Run()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "numbloom-bench-" + Environment.ProcessId);
        double average, quiet;
        int quietSeconds;
        int? threads;
        long presented = 0, frames = 0;
        var redrawnShares = new List<double>(Seconds * 60);
        using (var host = new DesktopHost(new HostOptions { DataDir = dataDir, Window = (540, 960) }))
        {
            host.Open();
            GameSession.StartOn(host.Runtime, () => host.StepFrame());
            // The measuring loop has no wait of its own, so its frame rate rests on this setting.
            host.PacesFrames = true;
            var process = Process.GetCurrentProcess();
            var perSecond = new List<(double cores, int presented)>(Seconds);
            // Process caches what it has read, so Refresh comes before each reading of the
            // processor time.
            process.Refresh();
            var cpuStart = process.TotalProcessorTime;
            long wallStart = Stopwatch.GetTimestamp();
            for (int second = 0; second < Seconds; second++)
            {
                process.Refresh();
                var cpuBefore = process.TotalProcessorTime;
                long before = Stopwatch.GetTimestamp();
                int shown = 0;
                // A slice ends with the first frame that finishes after one second, so it runs
                // slightly long. That is why the cores are divided by the measured wall time:
                // 0.050 s of processor time over 1.016 s gives 0.049.
                while (Stopwatch.GetElapsedTime(before).TotalSeconds < 1.0)
                {
                    host.StepFrame();
                    frames++;
                    if (host.LastFrame.Presented)
                    {
                        shown++;
                        // The window has 518,400 pixels, so 51,840 redrawn ones count as 0.1.
                        // Frames that presented nothing add no entry.
                        redrawnShares.Add(host.LastRedrawnPixels / (540.0 * 960.0));
                    }
                }
                process.Refresh();
                double wall = Stopwatch.GetElapsedTime(before).TotalSeconds;
                perSecond.Add(((process.TotalProcessorTime - cpuBefore).TotalSeconds / wall, shown));
                presented += shown;
            }
            process.Refresh();
            average = (process.TotalProcessorTime - cpuStart).TotalSeconds / Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
            // Sorting lets the middle entry serve as the median; with an even count it is the
            // upper of the two, such as index 2 of 4. With no quiet second the figure is NaN,
            // which is reported as null.
            var still = perSecond.Where(s => s.presented <= 1).Select(s => s.cores).OrderBy(c => c).ToList();
            quietSeconds = still.Count;
            quiet = still.Count > 0 ? still[still.Count / 2] : double.NaN;
            // Counted before the host is disposed, while its renderer is still up.
            threads = RasteriserThreads.Running();
        }
        // The floor is 1,800 frames, an average of 30 a second; a slower loop would make the
        // processor figure look too low.
        if (frames < Seconds * 30) throw new InvalidOperationException($"only {frames} frames in {Seconds} s: the loop did not run at its pace");
        var bare = BareProgram.Run("cpu", BareSeconds);
        double bareCores = bare["cores"]!.GetValue<double>();
        return new JsonObject
        {
            ["unit"] = "cores",
            ["average_60s"] = Math.Round(average, 3),
            ["average_goal"] = 0.1,
            ["unchanged_seconds_median"] = double.IsNaN(quiet) ? null : Math.Round(quiet, 3),
            ["unchanged_goal"] = 0.05,
            ["unchanged_seconds"] = quietSeconds,
            ["frames"] = frames,
            ["frames_presented"] = presented,
            ["presented_share_of_window_median"] = redrawnShares.Count > 0 ? Math.Round(redrawnShares.Order().ElementAt(redrawnShares.Count / 2), 3) : null,
            ["presented_share_of_window_p90"] = redrawnShares.Count > 0 ? Math.Round(redrawnShares.Order().ElementAt(redrawnShares.Count * 9 / 10), 3) : null,
            ["bare_program"] = Math.Round(bareCores, 3),
            ["ratio_average_to_bare"] = Math.Round(average / bareCores, 3),
            ["rasteriser_threads"] = threads,
            ["bare_rasteriser_threads"] = bare["rasteriser_threads"]?.DeepClone(),
            ["note"] = $"{Seconds} s of an idle board at 60 frames a second after it settled, hints included; the unchanged " +
                       "figure is the median of the seconds that presented at most one frame; the bare program at 60 frames a second",
        };
    }
}
