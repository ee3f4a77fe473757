/*
 * Checks that a tap aimed at a node succeeds where a player's would, and that the UI dump and
 * input scripts describe and drive the same nodes. Scene builds a small tree, a button at
 * /Canvas/Sell tagged SellButton with a text child, and hands back a list that grows with each
 * click. A HeadlessHost has to exist before Scene runs, because Tag registers itself with
 * EngineHost.Current. A test may then change the scene, step the host and tap by node, tag, path
 * or script.
 */
namespace Tillvale.Tests.Platform;

public sealed class TapTests
{
    /// <summary>Tags a node for lookups, registering at once (as a tutorial tagger of the game would).</summary>
    private sealed class Tag : Behaviour, INodeTag
    {
        /// <summary>
        /// Scene sets this after AddComponent returns, but OnEnable registers the component rather
        /// than the string, so a lookup can still read the name.
        /// </summary>
        public string NodeTag { get; set; } = "";

        protected internal override void OnEnable() => EngineHost.Current!.Tags.Add(this);

        protected internal override void OnDisable() => EngineHost.Current!.Tags.Remove(this);
    }

    private static (Button Button, List<string> Clicks) Scene()
    {
        var canvas = Canvas.Create();
        var obj = SceneObject.CreateUi("Sell", canvas.SceneObject);
        obj.RectTransform!.SizeDelta = new Vector2(200, 80);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        obj.AddComponent<Tag>().NodeTag = "SellButton";
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("sell"));
        var label = SceneObject.CreateUi("Label", obj);
        label.AddComponent<Text>().Value = "卖出";
        return (button, clicks);
    }

    // What stands in the player's way, and the reason the tap gives.
    [Theory]
    [InlineData("nothing", null)]
    [InlineData("a panel over it", "is covered by /Cover/Panel")]
    [InlineData("disabled", "is not interactable")]
    [InlineData("hidden", "is hidden")]
    [InlineData("input blocked", "input is blocked by tutorial")]
    public void ATapReachesANodeOnlyWhereAPlayersWould(string obstacle, string? reason)
    {
        using var host = new HeadlessHost();
        var (button, clicks) = Scene();
        // The obstacle "nothing" matches no label and leaves the scene as built. The cover's
        // canvas has sorting order 5, which puts its panel above the button, and its path shows up
        // in the reason.
        switch (obstacle)
        {
            case "a panel over it":
                var cover = Canvas.Create("Cover", 5);
                SceneObject.CreateUi("Panel", cover.SceneObject).AddComponent<Panel>();
                break;
            case "disabled": button.Interactable = false; break;
            case "hidden": button.SceneObject.SetActive(false); break;
            case "input blocked": host.Ui.Block("tutorial"); break;
        }
        host.Step();

        var reached = host.TryTap(button.SceneObject, out var problem);

        Assert.Equal(reason, problem);
        Assert.Equal(reason is null, reached);
        Assert.Equal(reason is null ? ["sell"] : [], clicks);
        if (reason is not null)
        {
            // Tap and TryTap refuse alike: TryTap returns false with the reason, Tap throws with
            // that reason in its message.
            var e = Assert.Throws<InvalidOperationException>(() => host.Tap(button.SceneObject));
            Assert.Contains(reason, e.Message);
        }
    }

    [Theory]
    [InlineData("SellButton")]
    [InlineData("/Canvas/Sell")]
    [InlineData("/Canvas/Sell/Label")] // a label takes no pointer: the tap goes to its button, as a player's would
    public void NodesAreTappedByTagOrPath(string target)
    {
        using var host = new HeadlessHost();
        var (_, clicks) = Scene();
        host.Step();
        host.Tap(target);
        Assert.Equal(["sell"], clicks);
    }

    [Fact]
    public void AMissingTargetSaysWhatWasLookedFor()
    {
        using var host = new HeadlessHost();
        Scene();
        // A target that starts with a slash is looked up as a path, this one as a tag, and the
        // message says which.
        Assert.Contains("tag MarketEntry", Assert.Throws<ArgumentException>(() => host.Tap("MarketEntry")).Message);
        Assert.Contains("/Canvas/Buy", Assert.Throws<ArgumentException>(() => host.Tap("/Canvas/Buy")).Message);
    }

    // A value that is no number (a slider fed NaN) is written by its name: the dump must not fail on it.
    [Fact]
    public void TheDumpWritesAValueThatIsNoNumber()
    {
        using var host = new HeadlessHost();
        var (button, _) = Scene();
        var slider = SceneObject.CreateUi("Amount", button.SceneObject).AddComponent<Slider>();
        slider.Value = float.NaN;
        host.Step();
        using var doc = JsonDocument.Parse(host.Ui.DumpJson());
        // JSON has no number for NaN, so the dump writes a string; GetString would throw on a
        // number.
        var node = doc.RootElement.GetProperty("nodes").EnumerateArray().Single(n => n.GetProperty("path").GetString() == "/Canvas/Sell/Amount");
        Assert.Equal("NaN", node.GetProperty("value").GetString());
    }

    [Fact]
    public void TheDumpWritesEachNodesTags()
    {
        using var host = new HeadlessHost();
        Scene();
        host.Step();
        using var doc = JsonDocument.Parse(host.Ui.DumpJson());
        var nodes = doc.RootElement.GetProperty("nodes").EnumerateArray().ToDictionary(n => n.GetProperty("path").GetString()!, n => n.Clone());
        Assert.Equal(["SellButton"], nodes["/Canvas/Sell"].GetProperty("tags").EnumerateArray().Select(t => t.GetString()));
        // A node without tags leaves the property out instead of writing an empty array.
        Assert.False(nodes["/Canvas/Sell/Label"].TryGetProperty("tags", out _));
    }

    [Fact]
    public void AnInputScriptTapsNodesByTagOrPathAtTheirFrames()
    {
        using var host = new HeadlessHost();
        var (button, clicks) = Scene();
        // A line is a frame, then either tap and a target or x, y and a pointer action. Nowhere
        // matches no node, and its tap must not make Feed throw.
        var script = InputScript.Parse("# frame tap target\n2 tap SellButton\n4 tap /Canvas/Sell\n6 tap Nowhere\n6 0 0 down\n6 0 0 up\n");
        Assert.Equal([PointerAction.Tap, PointerAction.Tap, PointerAction.Tap, PointerAction.Down, PointerAction.Up], script.Events.Select(e => e.Action));
        Assert.Equal("/Canvas/Sell", script.Events[1].Target);
        for (var frame = 0; frame <= script.LastFrame; frame++)
        {
            // A tap goes to the node where it is at its frame.
            if (frame == 3) button.RectTransform!.AnchoredPosition = new Vector2(0, -300);
            script.Feed(frame, host);
            host.Step();
        }
        // The taps of frames 2 and 4 count, the second although the button moved at frame 3. The
        // press at 0 0 in frame 6 adds no click.
        Assert.Equal(["sell", "sell"], clicks);
    }
}
