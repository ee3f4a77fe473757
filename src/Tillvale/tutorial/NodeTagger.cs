using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial;

/// <summary>
/// Names a screen element with a tag ("Farmland", "MarketEntry") so that tutorial steps, tests and the desktop
/// program's input script find it without coordinates. It is findable while registered, as its life cycle says;
/// the registry is the game's one list (the engine host's), in registration order, and the first one wins.
/// </summary>
public class NodeTagger : Behaviour, INodeTag
{
    public enum LifeCycleType
    {
        /// <summary>From the node's first activation until the tagger is destroyed.</summary>
        AtCreation = 0,
        /// <summary>From the tagger's first frame until it is destroyed.</summary>
        AtFirstFrame = 1,
        /// <summary>While the tagger is enabled on an active node.</summary>
        WhileEnabled = 2,
    }

    private static readonly NodeTagRegistry NoHostRegistry = new();
    private bool _added;
    private bool _created;

    public string Tag { get; set; } = "";

    public LifeCycleType LifeCycle { get; set; } = LifeCycleType.AtCreation;

    /// <summary>Whether it is in the registry now.</summary>
    public bool IsRegistered => _added;

    string INodeTag.NodeTag => Tag;

    private static NodeTagRegistry Registry => EngineHost.Current?.Tags ?? NoHostRegistry;

    /// <summary>The node of the first registered tagger whose tag equals <paramref name="tag"/> (exact text), or null.</summary>
    public static SceneObject? Find(string? tag) => Registry.Find(tag);

    // The life cycle is read on enabling, not on waking: a layout wires it before it activates its root.
    protected override void OnEnable()
    {
        var first = !_created;
        _created = true;
        if ((first && LifeCycle == LifeCycleType.AtCreation) || LifeCycle == LifeCycleType.WhileEnabled) Register();
    }

    protected override void Start()
    {
        if (LifeCycle == LifeCycleType.AtFirstFrame) Register();
    }

    protected override void OnDisable()
    {
        if (LifeCycle == LifeCycleType.WhileEnabled) Unregister();
    }

    protected override void OnDestroy() => Unregister();

    private void Register()
    {
        if (_added) return;
        Registry.Add(this);
        _added = true;
    }

    private void Unregister()
    {
        if (!_added) return;
        _added = false;
        Registry.Remove(this);
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _added = false;
        _created = false;
    }
}
