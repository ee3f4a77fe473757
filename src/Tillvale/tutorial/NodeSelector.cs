using System.Collections;
using Tillvale.Platform;

namespace Tillvale.Tutorial;

/// <summary>
/// How a tutorial step names its target: by the tag of a <see cref="NodeTagger"/>, or by a scene path. The node
/// is looked up when the step runs; <see cref="FindInCo"/> keeps looking every frame until it is there.
/// </summary>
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

    /// <summary>The node found by the last search; not part of the definition.</summary>
    public SceneObject? Result { get; private set; }

    public SceneObject? Find() => Mode switch
    {
        SearchingMode.Tagger => FindNodeByTag(Tag),
        SearchingMode.Path => FindNodeByPath(Path, null),
        _ => null,
    };

    public static SceneObject? FindNodeByTag(string? tag) => NodeTagger.Find(tag);

    /// <summary>
    /// Without a tag: an active node by name or by hierarchy path (names joined by "/"). With a tag: the child at
    /// the relative <paramref name="path"/> below the tagged node; null when either is missing.
    /// </summary>
    public static SceneObject? FindNodeByPath(string? path, string? tag)
    {
        if (string.IsNullOrEmpty(tag))
            return string.IsNullOrEmpty(path) ? null : EngineHost.Current?.Scenes.FindActive(path);
        var tagged = FindNodeByTag(tag);
        if (tagged is null) return null;
        return string.IsNullOrEmpty(path) ? tagged : tagged.Find(path);
    }

    /// <summary>A routine that searches once per frame, keeping each result, and ends in the frame it finds the node.</summary>
    public IEnumerator FindInCo()
    {
        while (true)
        {
            Result = Find();
            if (Result is not null) yield break;
            yield return null;
        }
    }

    public override string ToString() => Mode == SearchingMode.Tagger ? "tag " + Tag : "path " + Path;
}
