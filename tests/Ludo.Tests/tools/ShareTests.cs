/*
 * Checks the interval a Share gives for a count out of a total, to four decimals, including counts
 * of none and all.
 */
using Ludo.Tools;

namespace Ludo.Tests.Tools;

public class ShareTests
{
    [Theory]
    [InlineData(5, 10, 0.2366, 0.7634)]
    [InlineData(0, 10, 0.0, 0.2775)]
    [InlineData(10, 10, 0.7225, 1.0)]
    [InlineData(240, 2000, 0.1065, 0.1350)]
    public void The_interval_is_wilsons(int count, int of, double low, double high)
    {
        var (l, h) = new Share(count, of).Interval;

        Assert.Equal(low, l, 4);
        Assert.Equal(high, h, 4);
    }
}
