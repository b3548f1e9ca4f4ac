using Numbloom.Game.Tests.Shell.Audio;
using Xunit;

namespace Numbloom.Game.Tests.Board;

/// <summary>A merge step sounds when its cells blink, then once per explosion step of its longest path.</summary>
public sealed class MergeSoundTests : AudioTestBase
{
    [Theory]
    [InlineData("three", 2)]
    [InlineData("six", 5)]
    public void A_merge_sounds_once_more_than_its_longest_path(string layout, int longestPath)
    {
        var f = new BoardFixture(Host, 5).LoadIdle();
        CreateSoundManager();
        f.Controller.currentReached = SteadyFrameAllocationTests.Reached;
        f.Controller.currentSpawnRange = 20;
        f.SetNumbers(layout == "three" ? SteadyFrameAllocationTests.ThreeInARow : SteadyFrameAllocationTests.SixRoundTheCorner);
        Backend.Clear();
        f.TapCell(4, 0);
        double tappedAt = Host.Runtime.Time.Time;
        Host.Advance(1.5);

        var times = OneShots.Where(r => r.ClipName.StartsWith("mergeStreak")).Select(r => r.GameTime).ToList();
        Assert.Equal(longestPath + 1, times.Count);
        // The step starts 0.1 s after the tap; the blink takes 0.4 s. One frame of slack for each.
        Assert.InRange(times[0] - tappedAt, 0.5 - 1.0 / 60, 0.5 + 2.0 / 60);
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.05 - 1.0 / 60, 0.05 + 1.0 / 60);
    }
}
