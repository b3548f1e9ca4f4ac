using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Numbloom.Bench;

/// <summary>
/// The yardstick for every window figure: a bare raylib program in a 540 x 960 window drawing 25 rounded
/// rectangles and 25 labels a frame, all of it every frame. It runs as a process of its own
/// (<c>Numbloom.Bench --bare MODE</c>) beside the game in the same display, so each ratio compares two
/// programs on the same machine at the same moment.
/// </summary>
public static class BareProgram
{
    public const string ReadyMarker = "bare: ready";
    public const int Width = 540, Height = 960;

    /// <summary>
    /// Modes: "frames N" times N uncapped frames; "cpu SECONDS" runs at 60 frames a second and reports the
    /// cores used; "ready" prints <see cref="ReadyMarker"/> after the first frame and runs until killed.
    /// </summary>
    public static int RunMode(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "ready";
        double amount = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "bare");
        JsonObject? result = null;
        switch (mode)
        {
            case "frames":
                Raylib.SetTargetFPS(0);
                result = TimeFrames((int)amount);
                break;
            case "cpu":
                Raylib.SetTargetFPS(60);
                result = MeasureCpu(amount);
                break;
            default:
                Raylib.SetTargetFPS(60);
                DrawFrame(0);
                Console.Out.WriteLine(ReadyMarker);
                Console.Out.Flush();
                for (long frame = 1; !Raylib.WindowShouldClose(); frame++) DrawFrame(frame);
                break;
        }
        if (result != null) result["rasteriser_threads"] = RasteriserThreads.Running();
        Raylib.CloseWindow();
        if (result != null) Console.Out.WriteLine(result.ToJsonString());
        return 0;
    }

    private static JsonObject TimeFrames(int frames)
    {
        for (int i = 0; i < 60; i++) DrawFrame(i);
        var times = new List<double>(frames);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            DrawFrame(i);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        process.Refresh();
        var figures = Stats.FrameTimes(times, $"{frames} frames of the bare program, frame cap off");
        figures["cpu_ms_per_frame"] = Math.Round((process.TotalProcessorTime - cpuBefore).TotalMilliseconds / frames, 2);
        return figures;
    }

    private static JsonObject MeasureCpu(double seconds)
    {
        for (int i = 0; i < 60; i++) DrawFrame(i);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        long frame = 0;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds) DrawFrame(frame++);
        process.Refresh();
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return new JsonObject
        {
            ["cores"] = Math.Round((process.TotalProcessorTime - cpuBefore).TotalSeconds / wall, 3),
            ["frames"] = frame,
            ["seconds"] = Math.Round(wall, 2),
            ["rss_mb"] = Math.Round(Environment.WorkingSet / (1024.0 * 1024.0), 1),
        };
    }

    private static void DrawFrame(long frame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(27, 21, 48, 255));
        const int cell = 96, gap = 8, left = (Width - 5 * cell - 4 * gap) / 2, top = 260;
        for (int row = 0; row < 5; row++)
        for (int col = 0; col < 5; col++)
        {
            int i = row * 5 + col;
            var box = new Rectangle(left + col * (cell + gap), top + row * (cell + gap), cell, cell);
            Raylib.DrawRectangleRounded(box, 0.25f, 12, new Color((byte)(80 + i * 7), (byte)(120 + i * 4), (byte)(200 - i * 3), (byte)255));
            Raylib.DrawText(Labels[(i + frame / 60) % Labels.Length], (int)box.X + 34, (int)box.Y + 30, 40, Color.White);
        }
        Raylib.EndDrawing();
    }

    private static readonly string[] Labels = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12" };

    /// <summary>Starts the bare program in <paramref name="mode"/> beside the caller (same display) and returns its JSON.</summary>
    public static JsonObject Run(string mode, double amount)
    {
        using var child = Process.Start(StartInfo(mode, amount.ToString(System.Globalization.CultureInfo.InvariantCulture)))!;
        _ = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        int begin = output.LastIndexOf("\n{", StringComparison.Ordinal);
        string json = output.StartsWith('{') ? output : begin >= 0 ? output[(begin + 1)..] : "";
        return JsonNode.Parse(json.Trim())?.AsObject()
               ?? throw new InvalidOperationException($"the bare program printed no figures (exit {child.ExitCode})");
    }

    public static ProcessStartInfo StartInfo(params string[] arguments)
    {
        var start = new ProcessStartInfo(StartupMeasurement.DotnetPath())
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add("--runtimeconfig");
        start.ArgumentList.Add(BareRuntimeConfig.Value);
        start.ArgumentList.Add(typeof(BareProgram).Assembly.Location);
        start.ArgumentList.Add("--bare");
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>
    /// The benchmark's runtime settings less the one a bare program would not have: it keeps the culture
    /// database (ICU), as a raylib program does by default, which the game leaves out.
    /// </summary>
    private static readonly Lazy<string> BareRuntimeConfig = new(WriteRuntimeConfig);

    private static string WriteRuntimeConfig()
    {
        string benchConfig = Path.ChangeExtension(typeof(BareProgram).Assembly.Location, ".runtimeconfig.json");
        string bareConfig = Path.Combine(AppContext.BaseDirectory, "Numbloom.Bench.bare.runtimeconfig.json");
        var config = JsonNode.Parse(File.ReadAllText(benchConfig))!.AsObject();
        (config["runtimeOptions"]?["configProperties"] as JsonObject)?.Remove(InvariantGlobalizationSwitch);
        File.WriteAllText(bareConfig, config.ToJsonString());
        return bareConfig;
    }

    private const string InvariantGlobalizationSwitch = "System.Globalization.Invariant";
}
