/*
 * Checks that the developer panel and the remote log console stay off unless asked for, and that a
 * console's message is escaped onto one line. Command lines go through GameOptions.Parse, and the
 * result together with a separate setting decides whether a panel is installed.
 */
using Ovix.Basic.DevTools;

namespace Tillvale.Tests.DevTools;

public class DeveloperToolsOptionsTests
{
    /// <summary>
    /// Either source is enough for the panel: the option alone, or a setting of "1" or "true". "0"
    /// and "yes" leave it off, and "--log-console" without an address gives null.
    /// </summary>
    [Theory]
    [InlineData("", null, false, null)]
    [InlineData("--frames 30", "0", false, null)]
    [InlineData("--frames 30", "yes", false, null)]
    [InlineData("--dev-tools", null, true, null)]
    [InlineData("", "1", true, null)]
    [InlineData("", "true", true, null)]
    [InlineData("--log-console ws://127.0.0.1:9/c --assume-network", null, false, "ws://127.0.0.1:9/c")]
    [InlineData("--log-console", null, false, null)]
    public void DeveloperToolsAreOffUnlessAnOptionOrASettingAsksForThem(string line, string? setting, bool panel, string? console)
    {
        using var host = new HeadlessHost();
        // Dropping empty entries turns an empty line into no arguments instead of one empty
        // argument.
        var options = GameOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        var tool = DeveloperTools.InstallPanel(options.DevTools, setting);

        Assert.Equal(panel, tool is not null);
        Assert.Equal(panel, DevTool.Instance is not null);
        Assert.Equal(console, options.LogConsole);
        Assert.False(DeveloperTools.StartLogConsole(null, "dev", host, new GameEnvironment()));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two\nlines\r\tand a tab", "two\\u000alines\\u000d\\u0009and a tab")]
    public void AConsolesMessageIsLoggedOnOneLine(string text, string logged) =>
        Assert.Equal(logged, DeveloperTools.Printable(text, 200));
}
