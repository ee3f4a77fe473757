namespace Tillvale.Platform.UI;

// The layout pass: the layouts that changed since the last pass, run deepest first until they settle.
public sealed partial class UiSystem
{
    private readonly List<SceneObject> _layoutQueue = new();
    private readonly List<(int Depth, SceneObject Node)> _layoutBatch = new();

    /// <summary>How many rounds one layout pass may take before it gives up on a layout that never settles.</summary>
    public const int MaxLayoutRounds = 16;

    internal void QueueLayout(SceneObject node) => _layoutQueue.Add(node);

    /// <summary>Whether some layout waits for the next pass.</summary>
    public bool HasPendingLayout => _layoutQueue.Count > 0;

    /// <summary>
    /// Runs the layouts that changed: deepest first, so that a content-sized child has its size before its
    /// parent's group places it; a layout that changes another one's input queues it for the next round.
    /// Nothing to do costs nothing: the frame loop, input, drawing and the dump all call this.
    /// </summary>
    public void ApplyLayout()
    {
        var generation = _host.TextMeasurer.Generation;
        if (generation != _measuredGeneration)
        {
            // The font measures differently now (its glyphs arrived): texts that size their boxes size them again.
            _measuredGeneration = generation;
            foreach (var scene in _host.Scenes.LoadedScenes)
                foreach (var root in scene.RootObjects)
                    RefitTexts(root);
        }
        for (var round = 0; _layoutQueue.Count > 0; round++)
        {
            if (round == MaxLayoutRounds)
            {
                Log.Warn("The layout did not settle after " + MaxLayoutRounds + " rounds; still changing: " +
                         string.Join(", ", _layoutQueue.Take(5).Select(n => n.Path)));
                foreach (var n in _layoutQueue) n.LayoutQueued = false;
                _layoutQueue.Clear();
                return;
            }
            _layoutBatch.Clear();
            foreach (var node in _layoutQueue) _layoutBatch.Add((Depth(node), node));
            _layoutQueue.Clear();
            _layoutBatch.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            foreach (var (_, node) in _layoutBatch)
            {
                node.LayoutQueued = false;
                if (node.IsDestroyed || !node.ActiveInHierarchy) continue;
                node.LayoutRunning = true;
                try
                {
                    node.Fitter?.Fit();
                    if (node.LayoutGroup is { } group && group.IsActiveAndEnabled) group.Arrange();
                }
                catch (Exception e)
                {
                    Log.Error("The layout of " + node.Path + " failed", e);
                }
                finally
                {
                    node.LayoutRunning = false;
                }
            }
        }
    }

    private int _measuredGeneration;

    private static void RefitTexts(SceneObject node)
    {
        if (node.Fitter is not null && node.GetComponent<Text>() is not null) node.MarkLayoutDirty();
        foreach (var child in node.Children) RefitTexts(child);
    }

    private static int Depth(SceneObject node)
    {
        var depth = 0;
        for (var p = node.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }
}
