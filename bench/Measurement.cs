using System.Text.Json.Nodes;

namespace Numbloom.Bench;

/// <summary>One named figure the benchmark reports; add a new one to <see cref="Program.Measurements"/>.</summary>
public interface IMeasurement
{
    string Name { get; }

    /// <summary>Whether the measurement needs a window (it then runs under Xvfb when no display is set).</summary>
    bool NeedsDisplay { get; }

    JsonObject Run();
}

public static class Stats
{
    /// <summary>Median and 99th percentile of per-frame times, in milliseconds.</summary>
    public static JsonObject FrameTimes(List<double> milliseconds, string note)
    {
        milliseconds.Sort();
        return new JsonObject
        {
            ["unit"] = "ms",
            ["frames"] = milliseconds.Count,
            ["median"] = Math.Round(Percentile(milliseconds, 0.5), 4),
            ["p99"] = Math.Round(Percentile(milliseconds, 0.99), 4),
            ["max"] = Math.Round(milliseconds[^1], 4),
            ["note"] = note,
        };
    }

    private static double Percentile(List<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        double rank = p * (sorted.Count - 1);
        int low = (int)Math.Floor(rank), high = (int)Math.Ceiling(rank);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }

    public static JsonObject Skipped(string note) => new() { ["skipped"] = true, ["note"] = note };
}
