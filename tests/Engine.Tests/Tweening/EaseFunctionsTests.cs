/*
 * Compares EaseFunctions.Evaluate with values worked out by hand. The number passed beside the
 * progress t has two uses: it is the overshoot for the back curves and the count of flashes for
 * the flash curves, while the last number is the period. For flashes, t times the count gives the
 * place in the steps: with 2 flashes, t = 0.75 is 1.5, halfway down the second step, so Flash
 * gives 0.5 and InFlash 0.5 squared, 0.25.
 */
using Numbloom.Engine.Tweening;
using Xunit;

namespace Numbloom.Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    /// <summary>
    /// A constant, because attribute arguments must be known at compile time.
    /// </summary>
    private const float Back = EaseFunctions.DefaultOvershoot;

    /// <summary>
    /// Worked values at t = 0.25: InQuad is 0.25 squared, 0.0625, and OutQuad is 1 - 0.75 squared,
    /// 0.4375. With no overshoot OutBack at 0.5 is 1 - 0.5 cubed, 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, Back, 0f, 0f)]
    [InlineData(Ease.Linear, Back, 0.25f, 0.25f)]
    [InlineData(Ease.Linear, Back, 1f, 1f)]
    [InlineData(Ease.InQuad, Back, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuad, Back, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, Back, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, Back, 0.5f, 0.75f)]
    [InlineData(Ease.Unset, Back, 0.25f, 0.4375f)] // the default is OutQuad
    [InlineData(Ease.InOutQuad, Back, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, Back, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, Back, 0.75f, 0.875f)]
    [InlineData(Ease.InSine, Back, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, Back, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, Back, 0.25f, 0.1464466f)]
    [InlineData(Ease.InOutSine, Back, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, Back, 0.5f, -0.0876975f)] // dips below the start
    [InlineData(Ease.OutBack, Back, 0.5f, 1.0876975f)] // overshoots the end
    [InlineData(Ease.OutBack, 0f, 0.5f, 0.875f)]       // no overshoot: a plain cubic
    [InlineData(Ease.InOutBack, Back, 0.25f, -0.0996818f)]
    [InlineData(Ease.InOutBack, Back, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, Back, 0.75f, 1.0996818f)]
    public void Curves_follow_the_standard_formulas(Ease ease, float overshoot, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t, overshoot, 0f), 5);

    /// <summary>
    /// The flash curves are left out because their end depends on the count: an even one finishes
    /// at 0. The short form of Evaluate is used, so its default settings are checked too.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InSine)]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    public void Every_curve_runs_from_zero_to_one(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
    }

    // Two flashes: up over the first half, back down over the second.
    [Theory]
    [InlineData(Ease.Flash, 2f, 0.25f, 0.5f)]
    [InlineData(Ease.Flash, 2f, 0.5f, 1f)]
    [InlineData(Ease.Flash, 2f, 0.75f, 0.5f)]
    [InlineData(Ease.Flash, 2f, 1f, 0f)]
    [InlineData(Ease.InFlash, 2f, 0.25f, 0.25f)]
    [InlineData(Ease.InFlash, 2f, 0.75f, 0.25f)]
    [InlineData(Ease.OutFlash, 2f, 0.25f, 0.75f)]
    [InlineData(Ease.InOutFlash, 2f, 0.125f, 0.125f)]
    [InlineData(Ease.InOutFlash, 2f, 0.25f, 0.5f)]
    [InlineData(Ease.Flash, 12f, 1f / 24f, 0.5f)]
    [InlineData(Ease.Flash, 12f, 1f / 12f, 1f)]
    [InlineData(Ease.Flash, 12f, 1f, 0f)]  // an even count ends where it started
    [InlineData(Ease.Flash, 3f, 1f, 1f)]   // an odd count ends at the end value
    [InlineData(Ease.Flash, 3f, 0f, 0f)]
    public void Flash_counts_its_steps(Ease ease, float flashes, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t, flashes, 0f), 4);

    /// <summary>
    /// Four flashes make each step a quarter long, so t = 0.25 and t = 0.75 are the peaks of the
    /// first and third steps. With a period of 0 a peak reaches 1; with 1 the first must stay below
    /// that and the third lower still.
    /// </summary>
    [Fact]
    public void Flash_period_shrinks_later_flashes()
    {
        float first = EaseFunctions.Evaluate(Ease.Flash, 0.25f, 4f, 1f);
        float third = EaseFunctions.Evaluate(Ease.Flash, 0.75f, 4f, 1f);
        Assert.True(first < 1f && third < first, $"first {first}, third {third}");
    }
}
