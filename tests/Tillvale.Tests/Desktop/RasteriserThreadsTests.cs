/*
 * Checks that the thread cap is the core count up to four, and null once the user has set
 * anything.
 */
using Tillvale.Desktop;

namespace Tillvale.Tests.Desktop;

public class RasteriserThreadsTests
{
    [Theory]
    [InlineData(null, 15, "4")]
    [InlineData(null, 2, "2")]
    [InlineData(null, 1, "1")]
    [InlineData("8", 15, null)]
    [InlineData("", 15, null)]
    public void TheCapIsSetOnlyWhereTheUserSetNone(string? user, int cores, string? set) =>
        Assert.Equal(set, RasteriserThreads.Choose(user, cores));
}
