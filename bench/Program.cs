using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Numbloom.Desktop;
using Numbloom.Engine;

namespace Numbloom.Bench;

/// <summary>
/// Prints one JSON document with every measurement. Each measurement runs in a child process; those that
/// need a window run under xvfb-run when no display is set, and are reported as skipped when neither exists.
/// Usage: Numbloom.Bench [--only NAME] [--days N] [--seed N] (those two for the economy bot) [--rasteriser-threads N]
/// (for the measured program only; see <see cref="RasteriserThreads"/>); Numbloom.Bench --bare MODE runs the bare program
/// </summary>
public static class Program
{
    public static readonly IMeasurement[] Measurements =
    {
        new EngineUpdateMeasurement(),
        new AllocationMeasurement(),
        new GalleryDrawMeasurement(),
        new RainbowBlastLogicMeasurement(),
        new LogicScalingMeasurement(),
        new MoveAllocationMeasurement(),
        new PopupAllocationMeasurement(),
        new MemoryAcrossGamesMeasurement(),
        new BoardDrawMeasurement(),
        new IdleCpuMeasurement(),
        new StartupMeasurement(),
        new CashEffectsMeasurement(),
        new CashDrawMeasurement(),
        new CollectCashMeasurement(),
        new EconomyBotMeasurement(),
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bare") return BareProgram.RunMode(args[1..]);
        Log.WriteToConsole = false;
        string? only = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--only": only = args[i + 1]; break;
                case "--days": EconomyBotMeasurement.Days = int.Parse(args[i + 1]); break;
                case "--seed": EconomyBotMeasurement.Seed = int.Parse(args[i + 1]); break;
                case "--rasteriser-threads": RasteriserThreads.Request(int.Parse(args[i + 1])); break;
            }
        }
        var results = new JsonObject();
        foreach (var measurement in Measurements)
        {
            if (only != null && measurement.Name != only) continue;
            bool needsXvfb = measurement.NeedsDisplay && DesktopHost.DisplayProblem() != null;
            // The game keeps run-long objects in statics: each measurement gets a process of its own.
            results[measurement.Name] = only != null ? measurement.Run() : RunInChild(measurement, needsXvfb);
        }
        var document = new JsonObject
        {
            ["configuration"] = Debugger.IsAttached ? "debug" : Configuration,
            ["processors"] = Environment.ProcessorCount,
            ["measurements"] = results,
        };
        Console.WriteLine(document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return 0;
    }

#if DEBUG
    private const string Configuration = "Debug (numbers are not representative; use -c Release)";
#else
    private const string Configuration = "Release";
#endif

    private static JsonNode RunInChild(IMeasurement measurement, bool underXvfb)
    {
        if (underXvfb && !File.Exists("/usr/bin/xvfb-run") && !File.Exists("/bin/xvfb-run"))
            return Stats.Skipped("no display: DISPLAY is not set and xvfb-run is not installed");
        var start = new ProcessStartInfo(underXvfb ? "xvfb-run" : Environment.ProcessPath!)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (underXvfb)
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Environment.ProcessPath! })
                start.ArgumentList.Add(a);
        // Under `dotnet Numbloom.Bench.dll` the process path is dotnet itself and the assembly comes next.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add("--only");
        start.ArgumentList.Add(measurement.Name);
        foreach (var a in new[] { "--days", EconomyBotMeasurement.Days.ToString(), "--seed", EconomyBotMeasurement.Seed.ToString() })
            start.ArgumentList.Add(a);
        if (RasteriserThreads.Requested is { } threads)
            foreach (var a in new[] { "--rasteriser-threads", threads.ToString() })
                start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        try
        {
            // raylib writes its own warnings to standard output ahead of the document.
            int begin = output.IndexOf("\n{", StringComparison.Ordinal);
            var node = JsonNode.Parse(output.StartsWith('{') ? output : output[(begin + 1)..])?["measurements"]?[measurement.Name];
            if (node != null)
            {
                var copy = node.DeepClone();
                if (underXvfb) copy["display"] = "xvfb";
                return copy;
            }
        }
        catch (JsonException)
        {
        }
        return Stats.Skipped($"the run{(underXvfb ? " under xvfb-run" : "")} failed (exit {child.ExitCode}): {errors.Result.Trim().Split('\n').LastOrDefault()}");
    }
}
