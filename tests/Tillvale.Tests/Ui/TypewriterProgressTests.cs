/*
 * Advances a TypewriterProgress frame by frame and checks that the number of characters shown
 * depends on the time passed, whatever the frame length.
 */
namespace Tillvale.Tests.Ui;

public class TypewriterProgressTests
{
    // 16 characters a second and binary-exact frame times: the count shown must be exactly floor(t * 16).
    [Theory]
    [InlineData(1f / 8)]
    [InlineData(1f / 32)]
    [InlineData(1f / 64)]
    [InlineData(3f / 16)]
    [InlineData(1f)]
    public void CharactersShownDependOnTimeNotOnFrameRate(float dt)
    {
        var text = new string('字', 40);
        var typing = new TypewriterProgress(text, 16);
        var time = 0.0;
        while (!typing.IsDone)
        {
            typing.Advance(dt);
            time += dt;
            Assert.Equal(Math.Min((int)Math.Floor(time * 16), 40), typing.Current);
            Assert.Equal(typing.Current, typing.Visible.Length);
        }
        // Forty characters at 16 a second need 2.5 s, and the overshoot must stay below one frame.
        // With frames of 3/16 s, 13 frames give 39 characters and the 14th ends at 2.625 s.
        Assert.InRange(time, 2.5, 2.5 + dt - 1e-9);
        Assert.Equal(text, typing.Visible);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(7)]
    public void FortyCharactersAtTwentyASecondTakeTwoSeconds(int fps)
    {
        var typing = new TypewriterProgress(new string('a', 40), 20);
        var frames = 0;
        while (!typing.IsDone && frames < 10_000)
        {
            typing.Advance(1f / fps);
            frames++;
        }
        // Since 1f / fps is rounded, the sum may fall just short of two seconds, so one extra
        // frame is allowed: at 7 fps, 14 or 15 frames.
        Assert.InRange(frames / (double)fps, 2.0 - 1e-6, 2.0 + 1.0 / fps + 1e-6);
    }

    [Fact]
    public void EmptyTextIsDoneAtOnce() => Assert.True(new TypewriterProgress("", 20).IsDone);
}
