/*
 * Checks what RequireXvfb makes of its two arguments, the path to xvfb-run and the CI flag. A path
 * is handed back unchanged with or without the flag, and without a path the flag decides between a
 * skip and a failure.
 */
using FailException = Xunit.Sdk.FailException;

namespace Tillvale.Tests.InWindow;

/// <summary>A window test without a virtual display is never counted as passed.</summary>
public sealed class WindowTestDisplayTests
{
    [Theory]
    [InlineData(null, null)]
    [InlineData("", "false")]
    [InlineData(null, "")]
    public void WithoutXvfbOutsideCiTheTestIsSkipped(string? xvfb, string? ci) =>
        Assert.Throws<Xunit.SkipException>(() => DesktopProgram.RequireXvfb(xvfb, ci));

    /// <summary>
    /// Both spellings must fail, so the flag's letter case cannot turn a failure into a skip.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("TRUE")]
    public void WithoutXvfbUnderCiTheTestFails(string ci) =>
        Assert.Throws<FailException>(() => DesktopProgram.RequireXvfb(null, ci));

    [Theory]
    [InlineData(null)]
    [InlineData("true")]
    public void WithXvfbTheTestRuns(string? ci) => Assert.Equal("/usr/bin/xvfb-run", DesktopProgram.RequireXvfb("/usr/bin/xvfb-run", ci));
}
