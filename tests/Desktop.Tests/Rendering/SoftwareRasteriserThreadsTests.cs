using Numbloom.Desktop.Rendering;
using Xunit;

namespace Numbloom.Desktop.Tests.Rendering;

public sealed class SoftwareRasteriserThreadsTests
{
    [Theory]
    [InlineData(15, null, 10)]
    [InlineData(64, null, 10)]
    [InlineData(10, null, null)]   // the driver's own count is no larger than the cap
    [InlineData(2, null, null)]
    [InlineData(15, "15", null)]  // the player's own setting stands, larger or smaller
    [InlineData(15, "0", null)]
    [InlineData(15, "", null)]
    public void Caps_only_many_processors_and_keeps_a_count_already_set(int processors, string? alreadySet, int? expected)
    {
        Assert.Equal(expected, SoftwareRasteriserThreads.CountFor(processors, alreadySet));
    }
}
