using System.Numerics;

namespace Tillvale.Platform.UI;

/// <summary>
/// A component that names its node with a tag, so that the node can be found without coordinates: by the
/// tutorial, by tests, by the desktop program's input script; the UI dump writes the tags of every node.
/// </summary>
public interface INodeTag
{
    /// <summary>The tag; empty when it has none.</summary>
    string NodeTag { get; }
}

/// <summary>
/// The tagged nodes of one host that asked to be found, in the order they registered; the first one
/// registered under a tag wins. Duplicates are not refused.
/// </summary>
public sealed class NodeTagRegistry
{
    private readonly List<Component> _entries = new();

    /// <summary>The registered taggers, in registration order.</summary>
    public IReadOnlyList<Component> Entries => _entries;

    public void Add<T>(T tagger) where T : Component, INodeTag => _entries.Add(tagger);

    /// <summary>Removes the tagger's first occurrence; false when it was not registered.</summary>
    public bool Remove<T>(T tagger) where T : Component, INodeTag => _entries.Remove(tagger);

    /// <summary>The node of the first registered tagger whose tag equals <paramref name="tag"/> (exact, case-sensitive).</summary>
    public SceneObject? Find(string? tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        foreach (var c in _entries)
            if (string.Equals(((INodeTag)c).NodeTag, tag, StringComparison.Ordinal) && c.Owner is { } node)
                return node;
        return null;
    }
}

/// <summary>Whether a tap on a node reaches it, and where the tap lands.</summary>
/// <param name="Point">The centre of the node's rect, in canvas units.</param>
/// <param name="Problem">Why a player's tap there would not reach the node; null when it would.</param>
public readonly record struct TapCheck(Vector2 Point, string? Problem)
{
    public bool Reaches => Problem is null;
}
