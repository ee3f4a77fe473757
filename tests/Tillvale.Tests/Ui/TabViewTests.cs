/*
 * Checks how a TabView moves its focus between TabViewNavigator tabs, and how tabs answer to
 * clicks, to being disabled and to being grouped in a composite. Most tests build a Bar, whose
 * handlers write state changes and clicks to one shared log in the order they happen. The tabs get
 * their first states when the host steps, not in Setup, so a test steps once before it looks at
 * the log or clears it.
 */
namespace Tillvale.Tests.Ui;

public class TabViewTests
{
    private sealed class Bar
    {
        public readonly TabView View;
        public readonly Dictionary<string, TabViewNavigator> Tabs = [];
        public readonly List<string> Log = [];

        public Bar(params string[] tags)
        {
            var root = Kit.Row(Canvas.Create().SceneObject, "TabBar", size: new System.Numerics.Vector2(700, 100), spacing: 10);
            View = root.AddComponent<TabView>();
            foreach (var tag in tags)
            {
                var obj = Kit.Button(root, tag, tag, size: new System.Numerics.Vector2(150, 90)).SceneObject;
                var tab = obj.AddComponent<TabViewNavigator>();
                tab.Tag = tag;
                // The handlers are attached before Setup, so that the first state each tab is sent
                // is logged too.
                tab.StateHandler = focused => Log.Add(tag + ":" + (focused ? "on" : "off"));
                tab.ClickHandle += n => Log.Add("click:" + n.Tag);
                Tabs[tag] = tab;
            }
            View.Setup(Tabs.Values);
        }
    }

    // Words: a tag focuses that tab, -tag removes it; the state changes are logged in order.
    [Theory]
    [InlineData("Market", "Market:on")]
    [InlineData("Market Market", "Market:on")]
    [InlineData("Market Mail", "Market:on Market:off Mail:on")]
    [InlineData("Market -Market Mail", "Market:on Market:off Mail:on")]
    [InlineData("Market -Mail", "Market:on")]
    [InlineData("Nowhere", "")]
    public void FocusMovesFromTabToTab(string script, string expected)
    {
        using var host = new HeadlessHost();
        var bar = new Bar("Main", "Market", "Mail");
        host.Step();
        // Drops the states sent at the start, so that the expected text holds only what the script
        // causes.
        bar.Log.Clear();
        foreach (var word in script.Split(' '))
        {
            // Removing the focused tab sends it "off" and leaves no tab focused: in "Market
            // -Market Mail" the last word adds just Mail:on, with no second Market:off. Removing
            // an unfocused tab or naming an unknown one logs nothing.
            if (word.StartsWith('-')) bar.View.RemoveTab(bar.Tabs[word[1..]]);
            else bar.View.FocusOnTab(word);
        }
        Assert.Equal(expected, string.Join(' ', bar.Log));
    }

    [Fact]
    public void BarStartSendsEveryTabItsStateAndAddingTwiceThrows()
    {
        using var host = new HeadlessHost();
        var bar = new Bar("Main", "Market");
        // Setup accepts tabs the bar already holds, whereas AddTab throws for them. The second
        // argument is the tab focused at the start.
        bar.View.Setup(bar.Tabs.Values, bar.Tabs["Main"]);
        host.Step();
        Assert.Equal("Main:on Market:off", string.Join(' ', bar.Log));
        var ex = Assert.Throws<InvalidOperationException>(() => bar.View.AddTab(bar.Tabs["Market"]));
        Assert.Equal("Duplicated", ex.Message);
        Assert.Same(bar.View, bar.Tabs["Market"].Owner);
    }

    [Fact]
    public void FocusedOrDisabledTabIgnoresClicks()
    {
        using var host = new HeadlessHost();
        var bar = new Bar("Main", "Market");
        host.Step();
        var market = bar.Tabs["Market"];
        var enabledCalls = 0;
        market.EnabledHandler = _ => enabledCalls++;
        // The tab is enabled already, so setting the same value must not call the handler.
        market.Enabled = true;
        Assert.Equal(0, enabledCalls);

        bar.View.FocusOnTab("Market");
        Assert.False(market.SceneObject.GetComponent<Button>()!.Enabled);
        // The focus has to leave Market first: a focused tab's Button is switched off through
        // Enabled, while a disabled tab's is blocked through Interactable, and the two must be
        // told apart.
        bar.View.FocusOnTab("Main");
        market.Enabled = false;
        Assert.Equal(1, enabledCalls);
        Assert.False(market.SceneObject.GetComponent<Button>()!.Interactable);
        Assert.False(host.TryTap(market.SceneObject, out _));
        Assert.DoesNotContain("click:Market", bar.Log);
        market.Enabled = true;
        host.Tap(market.SceneObject);
        Assert.Contains("click:Market", bar.Log);
    }

    [Fact]
    public void CompositeTabAnswersToItsCurrentSubTab()
    {
        using var host = new HeadlessHost();
        var root = SceneObject.CreateUi("Switch");
        var bar = root.AddComponent<TabView>();
        var composite = SceneObject.CreateUi("Deal", root).AddComponent<CompositeTabViewNavigator>();
        var log = new List<string>();
        var subs = new[] { "Buy", "Sell" }.Select(tag =>
        {
            var obj = SceneObject.CreateUi(tag, composite.SceneObject);
            obj.AddComponent<Button>();
            var sub = obj.AddComponent<TabViewNavigator>();
            sub.Tag = tag;
            sub.StateHandler = f => log.Add(tag + ":" + (f ? "on" : "off"));
            return sub;
        }).ToArray();
        composite.Setup(subs);
        bar.AddTab(composite);
        // A composite takes the tag of its current sub-tab, at first the first one given to Setup.
        // The bar therefore finds it under "Sell" once that is selected.
        Assert.Equal("Buy", composite.Tag);
        composite.Focus();
        composite.Select("Sell");
        Assert.Equal("Sell", composite.Tag);
        Assert.Same(composite, bar.FindTab("Sell"));
        Assert.False(subs[0].SceneObject.ActiveSelf);
        Assert.Equal("Sell:on", log[^1]);
        // Two sub-tabs have the indexes 0 and 1, so 2 is the first index out of range. An unknown
        // tag fails with a different exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => composite.Select(2));
        Assert.Throws<KeyNotFoundException>(() => composite.Select("Hold"));
    }
}
