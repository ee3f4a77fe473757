/*
 * Checks when a NodeTagger registers and drops its tag, and how NodeSelector's path search differs
 * from a search below a tagged node. The tests share one host field and the Tagged helper, and
 * give each tag a fresh Guid so that no other tagger can answer for it.
 */
using Tillvale.Platform;
using Tillvale.Tutorial;

namespace Tillvale.Tests.Tutorial;

public sealed class NodeTaggerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each theory row runs on its
    /// own host, which Dispose then ends.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static SceneObject Tagged(string name, string tag, NodeTagger.LifeCycleType life, bool active = true)
    {
        var obj = SceneObject.CreateUi(name);
        // The tag and life cycle must be set before the tagger wakes, which the last SetActive
        // brings about when active is true.
        obj.SetActive(false);
        var tagger = obj.AddComponent<NodeTagger>();
        tagger.Tag = tag;
        tagger.LifeCycle = life;
        obj.SetActive(active);
        return obj;
    }

    [Fact]
    public void TheFirstRegisteredOfTwoSameTagsWinsUntilItIsDestroyed()
    {
        var tag = "Plot-" + Guid.NewGuid();
        var first = Tagged("First", tag, NodeTagger.LifeCycleType.AtCreation);
        var second = Tagged("Second", tag, NodeTagger.LifeCycleType.AtCreation);
        Assert.Same(first, NodeTagger.Find(tag));
        // Upper-casing always changes the letters of "Plot-", so the two tags differ even if the
        // Guid had only digits.
        Assert.Null(NodeTagger.Find(tag.ToUpperInvariant()));
        first.Destroy();
        Assert.Same(second, NodeTagger.Find(tag));
        second.Destroy();
        Assert.Null(NodeTagger.Find(tag));
    }

    // When each life cycle is found: made hidden, after its first frame, shown, hidden again.
    [Theory]
    [InlineData(NodeTagger.LifeCycleType.AtCreation, "no no yes yes yes")]
    [InlineData(NodeTagger.LifeCycleType.AtFirstFrame, "no no no yes yes")]
    [InlineData(NodeTagger.LifeCycleType.WhileEnabled, "no no yes yes no")]
    public void EachLifeCycleRegistersAtItsMoment(NodeTagger.LifeCycleType life, string expected)
    {
        var tag = "Tab-" + Guid.NewGuid();
        var seen = new List<string>();
        void Look() => seen.Add(NodeTagger.Find(tag) is null ? "no" : "yes");
        var obj = Tagged("Tab", tag, life, active: false);
        Look();
        // A frame passes while the node is still hidden, and this must not count as its first:
        // AtFirstFrame stays "no" until the step after it is shown.
        _host.Step();
        Look();
        obj.SetActive(true);
        Look();
        _host.Step();
        Look();
        // Only WhileEnabled drops the tag here; the other two keep it until the node is destroyed.
        obj.SetActive(false);
        Look();
        Assert.Equal(expected, string.Join(' ', seen));
        obj.Destroy();
        Assert.Null(NodeTagger.Find(tag));
    }

    [Fact]
    public void APathSelectorFindsOnlyActiveNodesAndATagSelectorReachesBelowItsNode()
    {
        var tag = "Bar-" + Guid.NewGuid();
        var bar = Tagged("Bar", tag, NodeTagger.LifeCycleType.AtCreation);
        // The inner call runs first, giving Bar/Tabs/Market.
        var button = SceneObject.CreateUi("Market", SceneObject.CreateUi("Tabs", bar));
        var byPath = new NodeSelector { Mode = NodeSelector.SearchingMode.Path, Path = "Bar/Tabs/Market" };
        Assert.Same(button, byPath.Find());
        // The path starts below the tagged node, so it leaves out "Bar".
        Assert.Same(button, NodeSelector.FindNodeByPath("Tabs/Market", tag));
        button.SetActive(false);
        Assert.Null(byPath.Find());
        Assert.Null(NodeSelector.FindNodeByPath("Tabs/Nothing", tag));
        bar.Destroy();
    }
}
