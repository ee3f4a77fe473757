/*
 * Checks that log text is formatted without regard to the current culture and that loggers carry
 * the name they were requested by.
 */
using Tillvale.Platform.Logging;

namespace Tillvale.Tests.Platform.Mvvm;

public class LoggingTests
{
    /// <summary>
    /// The second format lacks its closing brace, which string.Format rejects. The message must
    /// survive anyway, as the raw text followed by the arguments in brackets.
    /// </summary>
    [Theory]
    [InlineData("Setting {0} is {1}", "Setting gamma is 0.75")]
    [InlineData("Broken {0", "Broken {0 [gamma, 0.75]")]
    public void FormatsInTheInvariantCultureAndSurvivesABrokenFormat(string format, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(expected, LogManager.Format(format, ["gamma", 0.75]));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void LoggersAreNamedByTypeOrName()
    {
        Assert.Equal(typeof(LoggingTests).FullName, LogManager.GetLogger(typeof(LoggingTests)).Name);
        Assert.Equal("AssetLoaderForView", LogManager.GetLogger("AssetLoaderForView").Name);
    }
}
