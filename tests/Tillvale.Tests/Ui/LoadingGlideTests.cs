/*
 * Checks the arithmetic of the loading bar's glide without a scene: it rises towards its target at
 * a limited speed, drops at once, and its percentage is cut rather than rounded.
 */
namespace Tillvale.Tests.Ui;

public class LoadingGlideTests
{
    [Theory]
    [InlineData(1f / 16)]
    [InlineData(1f / 60)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void BarGlidesToTargetAtSpeedAndNeverPassesIt(float dt)
    {
        var glide = new LoadingGlide();
        glide.HardSet(0);
        glide.Target = 0.5f;
        var time = 0f;
        var labels = new List<string>();
        while (glide.Value < glide.Target)
        {
            glide.Step(dt, speed: 1);
            time += dt;
            Assert.True(glide.Value <= 0.5f);
            // Gliding at one bar width per second: never ahead of the time spent.
            Assert.True(glide.Value <= time + 1e-5f);
            labels.Add(LoadingGlide.PercentText(glide.Value));
        }
        // With steps of 0.3 the bar goes to 0.3 and then stops at 0.5, after 0.6 seconds; the
        // upper bound leaves room for that last partial step.
        Assert.InRange(time, 0.5f - 1e-4f, 0.5f + dt);
        Assert.Equal("50%", labels[^1]);
        // Each step must show a new number: even at 1/60 a step adds about 1.67 percent.
        Assert.Equal(labels.Count, labels.Distinct().Count());
    }

    [Fact]
    public void LoweredTargetIsTakenAtOnce()
    {
        var glide = new LoadingGlide();
        glide.HardSet(0.8f);
        glide.Target = 0.3f;
        // Step tells whether the value changed: true for the drop, false once it rests on the
        // target.
        Assert.True(glide.Step(0.01f, 1));
        Assert.Equal(0.3f, glide.Value);
        Assert.False(glide.Step(0.01f, 1));
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(0.5f, "50%")]
    public void PercentIsCutTowardZero(float value, string text) => Assert.Equal(text, LoadingGlide.PercentText(value));
}
