using Tillvale.Platform.Logging;
using Tillvale.Platform.UI;

namespace Tillvale.Platform;

/// <summary>
/// A node of the scene tree: a name, a parent, ordered children, an active flag and components.
/// A root object belongs to the scene that was active in the current host when it was made.
/// </summary>
public sealed partial class SceneObject
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(SceneObject));
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private RectTransform? _rect;
    private LayoutGroup? _layoutGroup;
    private ContentSizeFitter? _fitter;

    public SceneObject(string name = "SceneObject", SceneObject? parent = null)
    {
        Name = name;
        if (parent is not null) SetParent(parent);
        else EngineHost.Current?.Scenes.AdoptRoot(this);
    }

    /// <summary>A detached object: in no scene until given a parent or a scene.</summary>
    internal SceneObject(string name, bool detached)
    {
        Name = name;
    }

    /// <summary>A UI object: carries a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUi(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene of the root of this object, or null while detached.</summary>
    public Scene? Scene => Root.OwnScene;

    internal Scene? OwnScene { get; set; }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent is not null) o = o._parent;
            return o;
        }
    }

    public bool IsDestroyed { get; private set; }

    public RectTransform? RectTransform => _rect;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o._parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    /// <summary>The slash-separated path from the root, starting with '/'.</summary>
    public string Path => _parent is null ? "/" + Name : _parent.Path + "/" + Name;

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? OwnScene?.IndexOfRoot(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            OwnScene?.MoveRoot(this, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.ChildLayoutChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        // A hidden child leaves its place in a layout group.
        _parent?.ChildLayoutChanged();
        var after = ActiveInHierarchy;
        if (before != after) PropagateActivation(after);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: a root of the current scene).</summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (IsDestroyed || ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("An object cannot become its own descendant: " + Name);
        var before = ActiveInHierarchy;
        var worldPos = worldPositionStays && _rect is not null ? _rect.Position : default;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.ChildLayoutChanged();
        }
        else OwnScene?.RemoveRoot(this);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            parent.ChildLayoutChanged();
        }
        else (EngineHost.Current?.Scenes.ActiveScene)?.AddRoot(this);
        // A rect that follows its parent's size has a new size now.
        if (_rect is { IsStretched: true }) SizeChanged(this);
        if (worldPositionStays && _rect is not null) _rect.Position = worldPos;
        var after = ActiveInHierarchy;
        if (before != after) PropagateActivation(after);
        else if (after) AwakeSubtree();
    }

    /// <summary>Keeps this root object alive when a scene is loaded in single mode.</summary>
    public void KeepAcrossLoads() => EngineHost.Current?.Scenes.KeepAcrossLoads(this);

    /// <summary>Destroys this object and its descendants: disable, then destroy callbacks, then detached.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent.ChildLayoutChanged();
        }
        else OwnScene?.RemoveRoot(this);
        DestroyTree(wasActive);
        _parent = null;
    }

    public static void Destroy(SceneObject? obj) => obj?.Destroy();

    public static void Destroy(Component? component)
    {
        if (component is null) return;
        var owner = component.SceneObject;
        if (component is RectTransform) throw new InvalidOperationException("A RectTransform stays with its object");
        if (!owner._components.Remove(component)) return;
        if (ReferenceEquals(component, owner._layoutGroup)) owner._layoutGroup = null;
        if (ReferenceEquals(component, owner._fitter)) owner._fitter = null;
        if (component is Behaviour b) b.Deactivate(destroying: true, owner.ActiveInHierarchy);
        component.MarkDestroyed();
    }

    private void DestroyTree(bool active)
    {
        foreach (var child in _children.ToArray()) child.DestroyTree(active && child._activeSelf);
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b) b.Deactivate(destroying: true, active);
            c.MarkDestroyed();
        }
        IsDestroyed = true;
        OwnScene = null;
    }

    private void PropagateActivation(bool active)
    {
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b) continue;
            if (active) b.Activate();
            else b.Deactivate(destroying: false, wasActive: true);
        }
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.PropagateActivation(active);
    }

    private void AwakeSubtree()
    {
        foreach (var c in _components.ToArray())
            if (c is Behaviour b) b.Activate();
        foreach (var child in _children.ToArray())
            if (child._activeSelf) child.AwakeSubtree();
    }

    public override string ToString() => Path;

    internal static void LogCallbackFailure(Component c, string callback, Exception e) =>
        Log.Error("Failure in " + callback + " of " + c.GetType().Name + " on " + c.SceneObject.Path, e);
}
