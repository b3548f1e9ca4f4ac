/*
 * Opens a sandbox reward service in a fresh temporary folder, driven by manual clocks, and times
 * thousands of real credits against the disk. Run steps the runtime until the service reports
 * open, then asks for a decision and credits it in each round, keeping the two times in separate
 * lists. DescribeDisk names the file system beneath the folder, because the figures depend on it.
 * The folder is deleted on the way out, whether the run succeeds, skips or throws.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Numbloom.Engine;
using Numbloom.Sandbox;

namespace Numbloom.Bench;

/// <summary>
/// One <c>collectCash</c> round trip of the reward service, durable commit included, on this machine's disk:
/// a free card's decision is asked for (not timed) and credited (timed), a few thousand times, in a folder
/// under the system's temporary directory.
/// </summary>
public sealed class CollectCashMeasurement : IMeasurement
{
    /// <summary>
    /// The loop makes 3,100 rounds, and the first 100 are left out of both lists.
    /// </summary>
    public const int WarmUp = 100, Credits = 3000;

    public string Name => "reward_collect_cash_round_trip";
    public bool NeedsDisplay => false;

    public JsonObject Run()
    {
        Log.WriteToConsole = false;
        // The process id keeps benchmarks running at the same time in separate folders.
        string folder = Path.Combine(Path.GetTempPath(), "numbloom-bench-rewards-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            var clock = new ManualClock();
            var runtime = new Runtime(clock, new ManualWallClock(new DateTime(2026, 12, 1, 12, 0, 0)));
            var service = new SandboxRewardService(runtime, new RewardServiceOptions { DataFolder = folder, Seed = 1, StartDelaySeconds = 0 });
            service.initRewardService(new RewardServiceStartInfo("Numbloom", "desktop", "", "1", "", "", ""), null, null);
            // Nothing moves the manual clock by itself, so opening is driven from here: at most
            // five frames of 0.02 s, 0.1 s of game time in all.
            for (int i = 0; i < 5 && service.status != RewardServiceStatus.Open; i++)
            {
                clock.Advance(0.02);
                runtime.Frame();
            }
            if (service.status != RewardServiceStatus.Open) return Stats.Skipped("the service did not open: " + service.failure);
            var collect = new List<double>(Credits);
            var ask = new List<double>(Credits);
            for (int i = 0; i < WarmUp + Credits; i++)
            {
                long start = Stopwatch.GetTimestamp();
                var decision = service.askCollectDecision("PayPal", "FreePP");
                double askMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // The stopwatch restarts so that the cost of the decision stays out of the
                // credit's time.
                start = Stopwatch.GetTimestamp();
                bool credited = service.collectCash(decision);
                double collectMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Checked before the warm-up test, so a refused credit ends the run in any round,
                // and refused credits never enter the figures.
                if (!credited) throw new InvalidOperationException("a free card was not credited");
                if (i < WarmUp) continue;
                collect.Add(collectMs);
                ask.Add(askMs);
            }
            string disk = DescribeDisk(folder);
            var result = Stats.FrameTimes(collect, $"{Credits} credits of one decision each, WAL with a full sync per commit, on {disk}");
            result["ask_collect_decision"] = Stats.FrameTimes(ask, "the decision before each credit (it is stored too: one commit)");
            // Disposed before the finally block deletes the folder the service works in.
            service.Dispose();
            return result;
        }
        finally
        {
            // A folder that cannot be deleted is left behind, so that the clean-up does not
            // replace the result or an earlier exception.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>The file system the folder is on, from the mount table.</summary>
    private static string DescribeDisk(string folder)
    {
        try
        {
            string best = "", type = "", device = "";
            foreach (var line in File.ReadLines("/proc/mounts"))
            {
                var parts = line.Split(' ');
                // Of the mount points that begin the folder's path, the longest wins: for /tmp/x,
                // "/" is taken first and "/tmp" then replaces it. Between equally long ones the
                // later line wins.
                if (parts.Length < 3 || !folder.StartsWith(parts[1], StringComparison.Ordinal) || parts[1].Length < best.Length) continue;
                (best, device, type) = (parts[1], parts[0], parts[2]);
            }
            return best.Length > 0 ? $"{type} ({device})" : "an unknown file system";
        }
        catch (IOException)
        {
            return "an unknown file system";
        }
    }
}
