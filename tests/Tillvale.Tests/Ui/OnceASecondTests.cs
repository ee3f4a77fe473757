namespace Tillvale.Tests.Ui;

public class OnceASecondTests
{
    private static List<int> Beats(OnceASecond beat, IReadOnlyList<float> frames)
    {
        var due = new List<int>();
        for (var i = 0; i < frames.Count; i++)
            if (beat.Tick(frames[i])) due.Add(i);
        return due;
    }

    // Frame lengths that add up exactly in binary, the frames that write their text.
    [Theory]
    // The first frame writes; a frame that only reaches a whole second waits for the next one.
    [InlineData(new[] { 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f }, new[] { 0, 5, 10 })]
    // A long frame gives one beat, not the three seconds it skipped; the next beat is a second after it.
    [InlineData(new[] { 0.5f, 3.5f, 0.5f, 0.5f, 0.5f }, new[] { 0, 1, 4 })]
    // A stopped clock never makes a frame due, not even the first.
    [InlineData(new[] { 0f, 0f, 0f }, new int[0])]
    public void ABeatFallsOnTheFirstFrameThenOnTheFrameThatPassesAWholeSecond(float[] frames, int[] expected)
    {
        Assert.Equal(expected, Beats(new OnceASecond(), frames));
    }

    [Fact]
    public void ARestartMakesTheNextFrameDueAndTheBeatGoesOnFromThere()
    {
        var beat = new OnceASecond();
        Assert.True(beat.Tick(0.25f));
        Assert.False(beat.Tick(0.25f));
        beat.Restart();
        Assert.Equal([0, 5], Beats(beat, [0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f]));
    }
}
