using Numbloom.Engine.Audio;
using Xunit;

namespace Numbloom.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.25f, -0.25f)]
    [InlineData(1.7f, 1f)]      // beyond full scale: clipped, not wrapped round
    [InlineData(-3f, -1f)]
    public void A_sample_comes_back_within_one_pcm_step(float given, float expected)
    {
        var clip = new AudioClip("one", new[] { given });
        Assert.InRange(clip.SampleAt(0), expected - 1f / AudioClip.FullScale, expected + 1f / AudioClip.FullScale);
    }

    [Fact]
    public void Quiet_detail_survives_the_sixteen_bits()
    {
        // A fade's last steps, a thousandth of full scale apart, stay distinct and in order.
        var fade = Enumerable.Range(0, 11).Select(i => 0.01f - i * 0.001f).ToArray();
        var clip = new AudioClip("fade", fade);
        for (int i = 1; i < fade.Length; i++) Assert.True(clip.SampleAt(i) < clip.SampleAt(i - 1));
        Assert.Equal(0f, clip.SampleAt(fade.Length - 1), 4);
    }
}
