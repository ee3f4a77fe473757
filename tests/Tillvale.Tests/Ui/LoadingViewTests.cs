/*
 * Drives the shipped loading screen frame by frame and checks what a player sees: the gliding bar,
 * the tips, the countdown after hiding and the buttons. Each test first creates a headless host,
 * then builds the view, shows it and steps time by hand. Tips start only with InitWordsList, which
 * comes after Show. Hide does not close the screen at once but offers a start button and counts
 * down.
 */
using Tillvale.Basic.UI.Layouts;

namespace Tillvale.Tests.Ui;

public class LoadingViewTests
{
    /// <summary>The shipped loading screen on a canvas of its own, inactive until shown.</summary>
    private static LoadingView Build(params string[] words)
    {
        // Uses the current host, so a test must create its HeadlessHost before calling Build.
        var host = EngineHost.Current!;
        StandardLayouts.RegisterAll(host.Assets);
        var canvas = Canvas.Create("LoadingCanvas", 1000);
        var view = host.Assets.Instantiate(StandardLayouts.LoadingScreenKey, canvas.SceneObject).GetComponent<LoadingView>()!;
        view.WordsSource = () => words;
        return view;
    }

    [Fact]
    public void BarGlidesToHalfInHalfASecondAndCountsUp()
    {
        using var host = new HeadlessHost();
        var view = Build();
        view.Show();
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal("正在开启加载...", view.Message);
        Assert.False(view.StartBtn!.SceneObject.ActiveSelf);
        view.Progress = 0.5f;
        var seen = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            // Frames of 1/64 second add up exactly in floating point, so the bar reaches 0.5 on
            // frame 32 without a rounding remainder.
            host.Step(1f / 64);
            Assert.True(view.VisualProgress <= 0.5f);
            seen.Add(view.ProgressText!.Value);
        }
        Assert.Equal(0.5f, view.VisualProgress);
        Assert.Equal("50%", seen[31]); // 32 frames of 1/64 s
        // One frame earlier the bar is at 31/64, about 0.484, which reads 48%.
        Assert.NotEqual("50%", seen[30]);
        Assert.Equal(0.5f, view.Slider!.Value);
    }

    [Fact]
    public void TipsShowOnceEachThenTheLastStays()
    {
        using var host = new HeadlessHost();
        var view = Build("多施肥", "早睡早起", "卖在高价");
        view.Show();
        view.InitWordsList();
        var shown = new List<string> { view.Message };
        for (var i = 0; i < 5; i++)
        {
            // 64 frames of 1/64 make one second, long enough for the next tip to appear.
            host.Step(64, 1f / 64);
            shown.Add(view.Message);
        }
        // The first tip shows at once and the others after one and two seconds. The test compares
        // for difference only and does not rely on the order of the tips.
        Assert.Equal(3, shown.Take(3).Distinct().Count());
        Assert.All(shown.Skip(2), s => Assert.Equal(shown[2], s));
        Assert.Empty(view.Words);
    }

    [Fact]
    public void TipsComeFromTheLoadingWordsTableByDefault()
    {
        using var host = new HeadlessHost();
        var set = new Configs.ConfigTableSet();
        set.LoadingWordsTable.Load(false, "Id\tWords\nint\tI18NLang\n1\t多施肥\n2\t早睡早起\n3\t卖在高价\n");
        using var tables = Configs.ConfigManager.Use(set);
        var view = Build();
        // Build sets a fixed word source; clearing it makes the view fall back to the table loaded
        // above.
        view.WordsSource = null;
        view.Show();
        view.InitWordsList();
        var shown = new HashSet<string> { view.Message };
        host.Step(64 * 3, 1f / 64);
        shown.Add(view.Message);
        // Checks that the shown tips all come from the table, without fixing which ones came
        // first.
        Assert.Subset(new HashSet<string> { "多施肥", "早睡早起", "卖在高价" }, shown);
        Assert.Empty(view.Words);
    }

    [Fact]
    public void EmptyTipsLeaveTheOpeningText()
    {
        using var host = new HeadlessHost();
        var view = Build();
        view.Show();
        view.InitWordsList();
        host.Step(120);
        Assert.Equal("正在开启加载...", view.Message);
    }

    [Fact]
    public void HideShowsFullBarThenCountsDownAndCloses()
    {
        using var host = new HeadlessHost();
        var view = Build();
        view.Show();
        host.Step();
        view.Hide();
        Assert.Equal("100%", view.ProgressText!.Value);
        Assert.False(view.Tip!.ActiveSelf);
        Assert.True(view.StartBtn!.SceneObject.ActiveSelf);
        // The rectangles compared next are valid only after layout has run, and no frame is
        // stepped since Hide made the button visible.
        host.Ui.ApplyLayout();
        // The start button comes below the bar and its percentage, never over them.
        Assert.True(view.StartBtn.RectTransform!.GetCanvasRect().YMax < view.ProgressText.RectTransform!.GetCanvasRect().Y);
        Assert.Equal("(2秒后)开始游戏", view.StartText!.Value);
        // 33 frames of 1/32 second end just past one second; the 32 further ones below end at
        // 65/32, just past two, when the screen closes.
        host.Step(33, 1f / 32);
        Assert.Equal("(1秒后)开始游戏", view.StartText.Value);
        Assert.True(view.SceneObject.ActiveSelf);
        host.Step(32, 1f / 32);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TappingStartClosesAtOnce()
    {
        using var host = new HeadlessHost();
        var view = Build();
        view.Show();
        host.Step();
        // The start button appears only on Hide, so it has to come before the tap; no frame passes
        // after the tap, so the closing cannot come from the countdown.
        view.Hide();
        host.Tap("LoadingStart");
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheTipsPanelOpensAndClosesByItsButtons()
    {
        using var host = new HeadlessHost();
        var view = Build();
        view.Show();
        host.Step();
        Assert.False(view.TipsObj!.ActiveSelf);
        host.Tap("LoadingTips");
        Assert.True(view.TipsObj.ActiveSelf);
        host.Tap("LoadingTipsClose");
        Assert.False(view.TipsObj.ActiveSelf);
    }
}
