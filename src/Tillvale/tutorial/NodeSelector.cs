using System.Collections;
using Tillvale.Platform;

namespace Tillvale.Tutorial;

/// <summary>How a tutorial step names its target: by a tagger's tag or by a scene path.</summary>
public class NodeSelector
{
    public enum SearchingMode
    {
        Path = 0,
        Tagger = 1,
    }

    public SearchingMode Mode;
    public string? Path;
    public string? Tag;

    /// <summary>The node the last search found; never stored with the definition.</summary>
    public SceneObject? Result { get; private set; }

    public SceneObject? Find() => Mode switch
    {
        SearchingMode.Tagger => FindNodeByTag(Tag ?? ""),
        SearchingMode.Path => FindNodeByPath(Path ?? "", null),
        _ => null,
    };

    public static SceneObject? FindNodeByTag(string tag) => NodeTagger.Find(tag);

    /// <summary>
    /// Without a tag: an active node by its name or its path from a root. With a tag: the child at the relative
    /// path below the tagged node.
    /// </summary>
    public static SceneObject? FindNodeByPath(string path, string? tag)
    {
        if (!string.IsNullOrEmpty(tag))
        {
            var tagged = FindNodeByTag(tag);
            return tagged is null ? null : string.IsNullOrEmpty(path) ? tagged : tagged.Find(path);
        }
        if (string.IsNullOrEmpty(path) || EngineHost.Current is not { } host) return null;
        if (path.Contains('/'))
            return host.Scenes.Find(path) is { ActiveInHierarchy: true } found ? found : null;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                foreach (var node in root.SelfAndDescendants())
                    if (node.Name == path && node.ActiveInHierarchy) return node;
        return null;
    }

    /// <summary>Searches once a frame, keeping each result, until a node is found.</summary>
    public IEnumerator FindInCo()
    {
        while ((Result = Find()) is null) yield return null;
    }

    public override string ToString() => Mode == SearchingMode.Tagger ? "tag " + Tag : "path " + Path;
}
