using Tillvale.Platform;

namespace Tillvale.Tutorial;

/// <summary>
/// Puts a tag on a screen element so that tutorial steps can find it. Taggers register in one registry shared
/// by the whole game, at the moment their life cycle says; the first registered tagger of a tag wins.
/// </summary>
public class NodeTagger : Behaviour
{
    public enum LifeCycleType
    {
        AtCreation = 0,
        AtFirstFrame = 1,
        WhileEnabled = 2,
    }

    private static readonly List<NodeTagger> Registry = [];
    private bool _added;

    public string Tag { get; set; } = "";

    public LifeCycleType LifeCycle { get; set; } = LifeCycleType.AtCreation;

    /// <summary>The node of the first registered tagger with exactly this tag, or null.</summary>
    public static SceneObject? Find(string tag)
    {
        foreach (var tagger in Registry)
            if (string.Equals(tagger.Tag, tag, StringComparison.Ordinal)) return tagger.SceneObject;
        return null;
    }

    protected override void Awake()
    {
        if (LifeCycle == LifeCycleType.AtCreation) Add();
    }

    protected override void Start()
    {
        if (LifeCycle == LifeCycleType.AtFirstFrame) Add();
    }

    protected override void OnEnable()
    {
        if (LifeCycle == LifeCycleType.WhileEnabled) Add();
    }

    protected override void OnDisable()
    {
        if (LifeCycle == LifeCycleType.WhileEnabled) Remove();
    }

    protected override void OnDestroy() => Remove();

    private void Add()
    {
        if (_added) return;
        _added = true;
        Registry.Add(this);
    }

    private void Remove()
    {
        if (!_added) return;
        _added = false;
        Registry.Remove(this);
    }
}
