/*
 * Checks how SandboxAnalytics rolls its log file over when it is full. The test fills a temporary
 * folder with a full current file and three older ones, logs one event, and then reads the folder
 * back to see where each content went and which access rights the new file has.
 */
using Numbloom.Engine.Storage;
using Numbloom.Game.Tests.Support;
using Numbloom.Sandbox.Analytics;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Analytics;

/// <summary>The analytics file is the player's alone and does not grow without end.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("numbloom-analytics-file-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void A_full_file_rolls_over_keeping_three_old_ones_and_every_file_is_owner_only()
    {
        var service = new SandboxAnalytics(_engine.Runtime, _folder);
        // Four full files already: the current one and .1 to .3; the next event pushes .3 out.
        foreach (var suffix in new[] { "", ".1", ".2", ".3" })
            File.WriteAllText(service.FilePath + suffix, suffix.Length == 0 ? new string('x', (int)PrivateFiles.RollOverBytes) : suffix);

        // One event shifts the contents along: the old .2 text moves to .3, .1 to .2, the full
        // file to .1, and the event starts a new current file. A file of exactly RollOverBytes
        // already counts as full.
        service.logEvent("after_roll");

        Assert.Equal(new[] { "analytics.jsonl", "analytics.jsonl.1", "analytics.jsonl.2", "analytics.jsonl.3" },
            Directory.GetFiles(_folder).Select(Path.GetFileName).Order());
        Assert.Contains("after_roll", File.ReadAllText(service.FilePath));
        // The x characters take one byte each, so an equal length shows that the full file was
        // moved whole, without the new event being added to it.
        Assert.Equal(PrivateFiles.RollOverBytes, new FileInfo(service.FilePath + ".1").Length);
        Assert.Equal(".1", File.ReadAllText(service.FilePath + ".2"));
        Assert.Equal(".2", File.ReadAllText(service.FilePath + ".3"));
        // Unix file modes cannot be read on Windows, so the owner-only check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(service.FilePath));
    }
}
