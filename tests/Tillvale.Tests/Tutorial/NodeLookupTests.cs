/*
 * Checks how scene nodes are looked up by tag or by path, through NodeTagger.Find, NodeSelector's
 * static lookups, its Find and its FindInCo routine. Each test opens a HeadlessHost before it
 * builds nodes, and frames pass only when the test calls Step, so it can tell what happens at once
 * from what needs a frame. Tagged builds the tagged nodes, and the tests then hide, show, disable
 * or destroy them and look again.
 */
using LifeCycle = Tillvale.Tutorial.NodeTagger.LifeCycleType;

namespace Tillvale.Tests.Tutorial;

public sealed class NodeLookupTests
{
    /// <summary>
    /// Has no behaviour of its own; it gives the selector's routine a component to be started on.
    /// </summary>
    private sealed class Runner : Behaviour;

    /// <summary>A tagged node under a canvas, wired before it wakes, as a layout builds it.</summary>
    private static SceneObject Tagged(string name, string tag, LifeCycle lifeCycle, SceneObject? parent = null, bool active = true)
    {
        // Without a parent each call makes a canvas of its own, so two such nodes are not
        // siblings.
        var node = SceneObject.CreateUi(name, parent ?? Canvas.Create("Canvas").SceneObject);
        // Hidden before the tagger is added, so that the SetActive below wakes it with both fields
        // set. With active false it stays asleep.
        node.SetActive(false);
        var tagger = node.AddComponent<NodeTagger>();
        tagger.Tag = tag;
        tagger.LifeCycle = lifeCycle;
        node.SetActive(active);
        return node;
    }

    [Fact]
    public void TheFirstRegisteredTaggerWinsUntilItIsDestroyed()
    {
        using var host = new HeadlessHost();
        var first = Tagged("Plot1", "Farmland", LifeCycle.AtCreation);
        var second = Tagged("Plot2", "Farmland", LifeCycle.AtCreation);
        Assert.Same(first, NodeTagger.Find("Farmland"));
        Assert.Null(NodeTagger.Find("farmland")); // exact, case-sensitive
        first.Destroy();
        // The second tagger registered while the first still held the tag, so it takes over with
        // no frame or new registration in between.
        Assert.Same(second, NodeSelector.FindNodeByTag("Farmland"));
        second.Destroy();
        Assert.Null(NodeTagger.Find("Farmland"));
        // A null lookup alone would not show that the destroyed taggers left no entries behind.
        Assert.Empty(host.Tags.Entries);
    }

    // The life cycle, the steps taken, and whether the tag finds the node after each.
    [Theory]
    [InlineData(LifeCycle.AtCreation, "hide step", "yes yes yes")]
    [InlineData(LifeCycle.AtFirstFrame, "step hide", "no yes yes")]
    [InlineData(LifeCycle.WhileEnabled, "hide show disable enable", "yes no yes no yes")]
    public void ATaggerIsFoundWhileItsLifeCycleSays(LifeCycle lifeCycle, string steps, string found)
    {
        using var host = new HeadlessHost();
        var node = Tagged("MarketTab", "MarketEntry", lifeCycle);
        // Looked up once before the first step, so the expected text has one word more than the
        // steps: "step hide" goes with "no yes yes".
        var seen = new List<string> { NodeTagger.Find("MarketEntry") is null ? "no" : "yes" };
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "step": host.Step(); break;
                case "hide": node.SetActive(false); break;
                case "show": node.SetActive(true); break;
                // Switches off the component only and leaves the node active, so WhileEnabled is
                // seen to follow the tagger's own state as well as the node's.
                case "disable": node.GetComponent<NodeTagger>()!.Enabled = false; break;
                case "enable": node.GetComponent<NodeTagger>()!.Enabled = true; break;
            }
            seen.Add(NodeTagger.Find("MarketEntry") is null ? "no" : "yes");
        }
        Assert.Equal(found, string.Join(' ', seen));
    }

    [Fact]
    public void ATaggerOnAHiddenElementIsNotFoundUntilItIsShown()
    {
        using var host = new HeadlessHost();
        var node = Tagged("Plot", "Farmland", LifeCycle.WhileEnabled, active: false);
        Assert.Null(NodeTagger.Find("Farmland"));
        node.SetActive(true);
        Assert.Same(node, NodeTagger.Find("Farmland"));
    }

    [Fact]
    public void FindInCoSearchesEveryFrameAndEndsInTheFrameTheTargetRegisters()
    {
        using var host = new HeadlessHost();
        var selector = new NodeSelector { Mode = NodeSelector.SearchingMode.Tagger, Tag = "MarketEntry" };
        var routine = new SceneObject("Runner").AddComponent<Runner>().StartRoutine(selector.FindInCo());
        // Three frames without a match must neither end the routine nor set a result.
        host.Step(3);
        Assert.False(routine.IsDone);
        Assert.Null(selector.Result);

        var node = Tagged("MarketTab", "MarketEntry", LifeCycle.AtCreation);
        // AtCreation registers inside Tagged, before this frame, so a single step is enough for
        // the routine to look again and finish.
        host.Step();
        Assert.True(routine.IsDone);
        Assert.Same(node, selector.Result);
    }

    [Fact]
    public void APathToAnInactiveNodeFindsNothingSoTheSearchWaits()
    {
        using var host = new HeadlessHost();
        var canvas = Canvas.Create("MainCanvas").SceneObject;
        var panel = SceneObject.CreateUi("Panel", canvas);
        var button = SceneObject.CreateUi("Close", panel);
        // Only the parent is hidden; the button's own flag is untouched, so the path search must
        // take the parents' state into account.
        panel.SetActive(false);
        var selector = new NodeSelector { Mode = NodeSelector.SearchingMode.Path, Path = "/MainCanvas/Panel/Close" };
        var routine = new SceneObject("Runner").AddComponent<Runner>().StartRoutine(selector.FindInCo());
        host.Step(2);
        Assert.False(routine.IsDone);
        panel.SetActive(true);
        host.Step();
        Assert.True(routine.IsDone);
        Assert.Same(button, selector.Result);
    }

    // A path, a tag, and the node it should find ("" for none).
    [Theory]
    [InlineData("/MainCanvas/Bar/Market", null, "/MainCanvas/Bar/Market")]
    [InlineData("Market", null, "/MainCanvas/Bar/Market")] // by name
    [InlineData("Bar/Market", null, "/MainCanvas/Bar/Market")] // a path anywhere in the tree
    [InlineData("Hidden", null, "")]
    [InlineData("Label", "MarketEntry", "/MainCanvas/Bar/Market/Label")] // below the tagged node
    [InlineData("Hidden", "MarketEntry", "/MainCanvas/Bar/Market/Hidden")]
    [InlineData("Nothing", "MarketEntry", "")]
    [InlineData("Label", "NoSuchTag", "")]
    public void PathsAreFoundFromTheScenesOrBelowATaggedNode(string path, string? tag, string expected)
    {
        using var host = new HeadlessHost();
        var bar = SceneObject.CreateUi("Bar", Canvas.Create("MainCanvas").SceneObject);
        var market = Tagged("Market", "MarketEntry", LifeCycle.AtCreation, bar);
        SceneObject.CreateUi("Label", market);
        // The hidden child tells the two searches apart: "Hidden" alone finds nothing, while
        // "Hidden" below the tag MarketEntry is found although inactive.
        SceneObject.CreateUi("Hidden", market).SetActive(false);
        var found = NodeSelector.FindNodeByPath(path, tag);
        // No match is turned into "" to compare with the rows. "Label" with "NoSuchTag" gives ""
        // although a Label exists, so an unknown tag does not fall back to the whole scene.
        Assert.Equal(expected, found?.Path ?? "");
    }

    [Fact]
    public void ASelectorOfAnUnknownModeFindsNothing()
    {
        using var host = new HeadlessHost();
        Tagged("Market", "MarketEntry", LifeCycle.AtCreation);
        // Shows that the tag can be found, so the null below comes from the mode and not from a
        // missing node.
        Assert.NotNull(new NodeSelector { Mode = NodeSelector.SearchingMode.Tagger, Tag = "MarketEntry" }.Find());
        // Both the tag and the path would match in a known mode; the cast value 7 must lead to
        // neither search and must not throw.
        Assert.Null(new NodeSelector { Mode = (NodeSelector.SearchingMode)7, Tag = "MarketEntry", Path = "Market" }.Find());
    }
}
