/*
 * Checks how command-line arguments become DesktopOptions, and which entry the program starts
 * with. Each case passes an option and its value to Parse and reads the resulting property, or
 * expects an ArgumentException; for sizes and clips the message must also tell the user what would
 * be accepted.
 */
using Tillvale.Basic.UI.Layouts;
using Tillvale.Desktop;

namespace Tillvale.Tests.Desktop;

public class DesktopOptionsTests
{
    /// <summary>
    /// Both limits belong to the range: 100 and 4096 pass, while 99 and 4097 are refused below.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("100x4096", 100, 4096)]
    [InlineData("4096x4096", 4096, 4096)]
    public void AWindowSizeWithinBoundsIsTaken(string size, int width, int height)
    {
        var options = DesktopOptions.Parse(["--size", size]);
        Assert.Equal((width, height), (options.Width, options.Height));
    }

    // A display refuses a window past its own bounds (an X error), and a huge one takes gigabytes of buffers.
    [Theory]
    [InlineData("100000x100000")]
    [InlineData("20000x20000")]
    [InlineData("4097x960")]
    [InlineData("540x99")]
    [InlineData("540")]
    [InlineData("-540x960")]
    [InlineData("axb")]
    public void AWindowSizeOutOfBoundsIsRefusedWithTheBounds(string size)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--size", size]));
        Assert.Contains("each side from 100 to 4096", e.Message);
        Assert.Contains(size, e.Message);
    }

    [Theory]
    [InlineData("5", 5.0)]
    [InlineData("0.5", 0.5)]
    public void TheIdleMeasurementTakesItsSeconds(string value, double seconds) =>
        Assert.Equal(seconds, DesktopOptions.Parse(["--idle-cpu", value]).IdleCpuSeconds);

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("soon")]
    public void TheIdleMeasurementRefusesWhatIsNoTime(string value) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--idle-cpu", value]));

    /// <summary>
    /// The number "1" is taken as well as the exact name, and PlayVideo keeps the text as typed.
    /// Zero, "None", 10 and a name in other letter case are refused.
    /// </summary>
    [Theory]
    [InlineData("IntoCapital", true)]
    [InlineData("1", true)]
    [InlineData("NoSuchClip", false)]
    [InlineData("None", false)]
    [InlineData("0", false)]
    [InlineData("10", false)]
    [InlineData("intocapital", false)]
    public void AStoryClipToPlayIsTakenOnlyByItsName(string clip, bool taken)
    {
        if (taken) Assert.Equal((10, clip), DesktopOptions.Parse(["--play-video", "10", clip]).PlayVideo);
        else Assert.Contains("IntoCapital", Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--play-video", "10", clip])).Message);
    }

    /// <summary>
    /// The lookup is handed in as a function, so the test sets no environment variable: it answers
    /// showcase for one name and null for others. Null and empty text both start the game.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(TillvaleGame))]
    [InlineData("", typeof(TillvaleGame))]
    [InlineData("alert", typeof(StandardDialogShowcase))]
    public void TheProgramRunsTheGameUnlessTheShowcaseIsAskedFor(string? showcase, Type entry) =>
        Assert.IsType(entry, TillvaleGame.CreateEntry(name => name == StandardDialogShowcase.Variable ? showcase : null));
}
