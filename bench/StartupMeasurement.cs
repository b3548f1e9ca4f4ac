/*
 * Starts the game and the bare program in turn as child processes and measures how long each takes
 * to print its ready line. Launch does the whole cycle for either one: start, wait for the marker,
 * read the memory a second later, kill, and clear the data folder. Run drops the first pair, then
 * reports the times, the ratio of the medians and the difference in memory.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Numbloom.Desktop;

namespace Numbloom.Bench;

/// <summary>
/// Launches the real program (Release, next to this benchmark) and times process start to its ready
/// marker, printed after the first frame; the resident memory is read once the loading scene runs.
/// </summary>
public sealed class StartupMeasurement : IMeasurement
{
    /// <summary>
    /// Counted launches of each program; the loop makes eight, because round 0 is dropped.
    /// </summary>
    public const int Runs = 7;

    public string Name => "startup_to_first_frame";
    public bool NeedsDisplay => true;

    public JsonObject Run()
    {
        string program = Path.Combine(AppContext.BaseDirectory, "numbloom.dll");
        if (!File.Exists(program)) return Stats.Skipped("numbloom.dll is not next to the benchmark");
        var times = new List<double>(Runs);
        var bareTimes = new List<double>(Runs);
        long rss = 0, bareRss = 0;
        // The first launches fill the disk cache; they are not counted. Game and bare program take turns.
        for (int i = 0; i <= Runs; i++)
        {
            var (ms, residentBytes) = Launch(GameStart(program), DesktopHost.ReadyMarker);
            var (bareMs, bareBytes) = Launch(BareProgram.StartInfo("ready"), BareProgram.ReadyMarker);
            if (i == 0) continue;
            times.Add(ms);
            bareTimes.Add(bareMs);
            // The largest value over the counted launches is kept, so the memory difference below
            // compares two maxima and not two launches of one round.
            rss = Math.Max(rss, residentBytes);
            bareRss = Math.Max(bareRss, bareBytes);
        }
        var result = Stats.FrameTimes(times, $"{Runs} launches of `dotnet numbloom.dll`, process start to \"{DesktopHost.ReadyMarker}\"");
        var bare = Stats.FrameTimes(bareTimes, $"{Runs} launches of the bare program, process start to its first frame");
        result["bare_program"] = bare;
        result["median_ratio_to_bare"] = Math.Round(result["median"]!.GetValue<double>() / bare["median"]!.GetValue<double>(), 3);
        result["goal_ratio"] = 1.5;
        result["rss_mb_after_first_second"] = Math.Round(rss / (1024.0 * 1024.0), 1);
        result["bare_rss_mb_after_first_second"] = Math.Round(bareRss / (1024.0 * 1024.0), 1);
        result["rss_mb_over_bare"] = Math.Round((rss - bareRss) / (1024.0 * 1024.0), 1);
        result["goal_mb_over_bare"] = 30;
        return result;
    }

    /// <summary>
    /// The path is the same throughout this process, so the folder given to the game is the one
    /// Launch deletes, and each launch starts without the last one's data.
    /// </summary>
    private static string DataDir => Path.Combine(Path.GetTempPath(), "numbloom-startup-" + Environment.ProcessId);

    private static ProcessStartInfo GameStart(string program)
    {
        var start = new ProcessStartInfo(DotnetPath())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { program, "--data-dir", DataDir, "--window", "540x960", "--seed", "1" })
            start.ArgumentList.Add(a);
        // Adds the thread count to the child's environment only if one was requested.
        RasteriserThreads.ApplyTo(start);
        return start;
    }

    private static (double ms, long rss) Launch(ProcessStartInfo start, string marker)
    {
        string dataDir = DataDir;
        // Taken before Process.Start, so creating the process is part of the measured time.
        long begin = Stopwatch.GetTimestamp();
        using var child = Process.Start(start)!;
        // Standard error is redirected, so it has to be drained; otherwise a child that fills the
        // pipe would block and never reach its marker.
        _ = child.StandardError.ReadToEndAsync();
        double readyMs = double.NaN;
        string? line;
        // ReadLine gives null when the child closes its output. The time then stays NaN, which is
        // how a missing marker is recognised at the end.
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (line.Trim() != marker) continue;
            readyMs = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            break;
        }
        // The child runs on for a second after its marker before its memory is read.
        Thread.Sleep(1000);
        long rss = 0;
        // A child that has already exited has no working set to read, and its figure stays 0.
        try
        {
            child.Refresh();
            rss = child.WorkingSet64;
        }
        catch (InvalidOperationException)
        {
        }
        if (!child.HasExited) child.Kill(entireProcessTree: true);
        child.WaitForExit();
        // A folder that does not exist raises DirectoryNotFoundException, which is an IOException
        // and is ignored too.
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
        // Thrown only after the kill and the clean-up, so a failed launch leaves no process
        // running.
        if (double.IsNaN(readyMs)) throw new InvalidOperationException("the program never printed its ready marker");
        return (readyMs, rss);
    }

    /// <summary>
    /// Tries DOTNET_ROOT first, if it really holds a dotnet file, then the host this process runs
    /// under, and last the plain name, which is looked up on the PATH.
    /// </summary>
    public static string DotnetPath()
    {
        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
    }
}
