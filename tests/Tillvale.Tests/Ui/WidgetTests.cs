/*
 * Checks two UI components, the AnimationText typewriter and the LongPressButton, against a
 * simulated clock. Each test creates a HeadlessHost first, builds the scene objects under it, and
 * moves time only through host.Step(frames, seconds per frame). Results are therefore exact
 * character counts and click times that do not depend on the machine's speed.
 */
namespace Tillvale.Tests.Ui;

public class WidgetTests
{
    /// <summary>
    /// Text and AnimationText sit on the same scene object, and the typer writes into that Text. A
    /// HeadlessHost must exist before this is called.
    /// </summary>
    private static (AnimationText typer, Text text) Typewriter(float speed = 16)
    {
        var obj = SceneObject.CreateUi("Dialogue");
        var text = obj.AddComponent<Text>();
        var typer = obj.AddComponent<AnimationText>();
        typer.ContentAnimationSpeed = speed;
        return (typer, text);
    }

    [Fact]
    public void TypewriterWritesByFrameTimeAndStopsOrFinishesOnRequest()
    {
        using var host = new HeadlessHost();
        var (typer, text) = Typewriter();
        typer.Animate("春天来了，播种的季节到了");
        Assert.True(typer.IsAnimating);
        Assert.Equal("", text.Value);
        host.Step(4, 1f / 16); // 16 characters a second: one per frame
        Assert.Equal("春天来了", text.Value);

        typer.Animate("新的一天");
        // Starting a new text clears the old one at once, before any frame has passed.
        Assert.Equal("", text.Value);
        // Three frames at one character each leave the last of the four characters unwritten, so
        // Stop is tested in mid-text.
        host.Step(3, 1f / 16);
        Assert.Equal("新的一", text.Value);
        typer.Stop();
        host.Step(10, 1f / 16);
        Assert.Equal("新的一", text.Value);
        Assert.False(typer.IsAnimating);

        typer.Finish(); // idle: nothing to finish, the text stays
        Assert.Equal("新的一", text.Value);

        typer.Animate("收获");
        typer.Finish();
        Assert.Equal("收获", text.Value);
        Assert.False(typer.IsAnimating);
        typer.SetText("好");
        Assert.Equal("好", text.Value);
    }

    [Fact]
    public void EmptyTextEndsAtOnce()
    {
        using var host = new HeadlessHost();
        var (typer, text) = Typewriter();
        typer.Animate("");
        // No frame has been stepped, so an empty text has to end inside Animate itself.
        Assert.False(typer.IsAnimating);
        Assert.Equal("", text.Value);
    }

    // Held for a while at 1/64 s frames: the repeats come at 1.0 s, then every 0.1 s, until release.
    [Theory]
    [InlineData(0.9, "")]
    [InlineData(1.35, "1.00 1.10 1.20 1.30")]
    public void LongPressRepeatsWhileHeld(double heldFor, string expected)
    {
        using var host = new HeadlessHost();
        var obj = SceneObject.CreateUi("Plus");
        var button = obj.AddComponent<Button>();
        var press = obj.AddComponent<LongPressButton>();
        var clicks = new List<double>();
        // Times are taken relative to this moment, as the clock need not start at zero.
        var start = host.Clock.Time;
        button.OnClick.AddListener(() => clicks.Add(host.Clock.Time - start));
        press.OnPointerDown(new PointerEventData());
        while (host.Clock.Time - start < heldFor) host.Step(1f / 64);
        press.OnPointerUp(new PointerEventData());
        // About 1.56 s more without the pointer held; a repeat that survived the release would add
        // clicks here.
        host.Step(100, 1f / 64);
        // Clicks land on frame boundaries, so times are floored to steps of 0.05 s. The repeat due
        // at 1.1 s comes at frame 71, which is 1.109375 s; times 20 and floored that is 22, giving
        // 1.10.
        Assert.Equal(expected, string.Join(' ', clicks.Select(t => (Math.Floor(t * 20) / 20).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void LongPressEndsWhenTheButtonStopsBeingInteractable()
    {
        using var host = new HeadlessHost();
        var obj = SceneObject.CreateUi("Plus");
        var button = obj.AddComponent<Button>();
        var press = obj.AddComponent<LongPressButton>();
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            if (++clicks == 2) button.Interactable = false;
        });
        press.OnPointerDown(new PointerEventData());
        // This is 3.125 s of holding, enough for over twenty repeats, so a count of 2 shows that
        // the press ended with the button's interactable state.
        host.Step(200, 1f / 64);
        Assert.Equal(2, clicks);
    }
}
