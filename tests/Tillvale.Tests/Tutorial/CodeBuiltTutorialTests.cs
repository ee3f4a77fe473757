/*
 * Checks the tutorials that CodeBuiltTutorials starts for the market and the farm. Each shows an
 * alert, then guides a tap to a tagged element, and ends after that tap. TutorialFixture supplies
 * the windows, the taps and the navigator.
 */
namespace Tillvale.Tests.Tutorial;

public sealed class CodeBuiltTutorialTests : IDisposable
{
    private readonly TutorialFixture _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A missing tutorial system must make both starts return false and show nothing, not throw.
    /// </summary>
    [Fact]
    public void WithoutATutorialSystemTheScreensTutorialsAreSkipped()
    {
        Assert.False(CodeBuiltTutorials.StartEnterMarketTips());
        Assert.False(CodeBuiltTutorials.StartFarmingTutorial());
        _game.Step(3);
        Assert.Null(_game.Alert);
    }

    // Which screen's tutorial; the alert's text and button; the tag it points at; whether its masks dim.
    [Theory]
    [InlineData("market", "种了那么东西去市场逛逛吧", "确认", CodeBuiltTutorials.MarketEntryTag, false)]
    [InlineData("farming", "这田好肥，来种田吧", "种！", CodeBuiltTutorials.FarmlandTag, true)]
    public void AScreensTutorialAlertsThenGuidesATapOnItsTaggedElement(string which, string message, string button, string tag, bool dims)
    {
        var system = _game.System();
        // The start methods find the system through the context's container, so it must be
        // registered before they are called.
        _game.Context.Container.Register(system);
        system.Start();
        _game.RegisterWindow(WindowName.Market);
        var element = _game.AddButton(tag, new Vector2(-250, -560), tag: tag);
        // Both cases open the market on the guided tap, so the last check proves that the tap
        // reached the button itself.
        element.OnClick.AddListener(() => _game.Windows.Open(WindowName.Market, null));

        Assert.True(which == "market" ? CodeBuiltTutorials.StartEnterMarketTips() : CodeBuiltTutorials.StartFarmingTutorial());
        Assert.True(system.IsInTutorial);
        Assert.False(system.ActiveState!.IsPause);
        _game.Step(2);
        var alert = _game.Alert!;
        Assert.Equal((message, button), (alert.MessageText!.Value, alert.ConfirmButton!.SceneObject.GetComponentInChildren<Tillvale.Platform.UI.Text>()!.Value));
        Assert.False(alert.TitleText!.SceneObject.ActiveInHierarchy && alert.TitleText.Value.Length > 0, "the alert has no title");

        _game.Tap(alert.ConfirmButton);
        _game.Step();
        Assert.Same(element.RectTransform, _game.Navigator.Target);
        Assert.Equal(dims ? 1f : 0f, _game.Navigator.Mask!.Alpha);
        _game.Tap(element);
        Assert.True(_game.Host.StepUntil(() => !system.IsInTutorial, 10));
        // The tutorial has ended, yet it leaves no entry among the finished ones.
        Assert.Empty(system.FinishedTutorials);
        Assert.NotNull(_game.Windows.Find(WindowName.Market));
    }
}
