using Xunit;

namespace Numbloom.Desktop.Tests;

public sealed class NativeHeapTests
{
    private const float Busy = NativeHeap.AfterBusyFrames.BusyShare, Light = 0.1f;

    /// <summary>Frames by their redrawn share; the frames (1-based) that trim.</summary>
    public static TheoryData<float[], int[]> Sequences() => new()
    {
        { new[] { Light, Light, 0f, 0f }, Array.Empty<int>() },            // never busy: nothing to give back
        { new[] { Busy, 1f, 1f, Light, Light }, new[] { 4 } },            // the first lighter frame after a busy run
        { new[] { Busy, 0f, Light }, new[] { 2 } },                        // a frame that presents nothing is lighter too
        { new[] { 1f, 1f, 1f }, Array.Empty<int>() },                      // never while it stays busy
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Trims_once_on_the_first_lighter_frame_after_busy_ones(float[] shares, int[] trimming)
    {
        var rule = new NativeHeap.AfterBusyFrames();
        var trimmed = new List<int>();
        for (int i = 0; i < shares.Length; i++)
            if (rule.Frame(shares[i])) trimmed.Add(i + 1);
        Assert.Equal(trimming, trimmed);
    }

    [Fact]
    public void Trims_at_most_once_a_second_however_often_the_frames_turn_busy()
    {
        var rule = new NativeHeap.AfterBusyFrames();
        var trimmed = new List<int>();
        for (int frame = 1; frame <= 200; frame++)
            if (rule.Frame(frame % 2 == 1 ? 1f : Light)) trimmed.Add(frame);
        // A busy burst just after a trim waits; the first lighter frame once the second is up takes it.
        Assert.Equal(new[] { 2, 62, 122, 182 }, trimmed);
    }
}
