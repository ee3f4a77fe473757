using System.Collections;
using System.Reflection;
using Tillvale.Platform.Logging;
using Tillvale.Platform.UI;

namespace Tillvale.Platform;

/// <summary>
/// A node of the scene tree: a name, a parent, ordered children, an active flag and components.
/// A root object belongs to the scene that was active in the current host when it was made.
/// </summary>
public sealed class SceneObject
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

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException(type.Name + " is not a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException("The object is destroyed: " + Name);
        if (component is RectTransform rt)
        {
            if (_rect is not null) return _rect;
            _rect = rt;
        }
        component.Attach(this);
        _components.Add(component);
        NoteLayoutComponent(component);
        if (component is Behaviour b && ActiveInHierarchy) b.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => _components.OfType<T>().ToArray();

    /// <summary>The first T on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t) list.Add(t);
        foreach (var child in _children)
            if (includeInactive || child._activeSelf) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>A descendant by a relative path such as "Panel/Button/Label", inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in node._children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>The first descendant (or this) with the given name, depth first.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var child in _children)
        {
            var found = child.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineHost.Current?.Scenes.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineHost.Current?.Scenes.FindObjectsOfType<T>(includeInactive).ToArray() ?? [];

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

    /// <summary>A copy of <paramref name="template"/> and its descendants under <paramref name="parent"/>.</summary>
    /// <remarks>References between the copied components are pointed at the copies; UI events start empty.</remarks>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var objects = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var components = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CopyStructure(template, objects, components);
        foreach (var (source, clone) in components) CloneFields.Remap(source, clone, objects, components);
        foreach (var (source, clone) in components) clone.OnCloned(source);
        if (parent is not null) copy.SetParent(parent);
        else
        {
            var scene = EngineHost.Current?.Scenes.ActiveScene;
            if (scene is not null)
            {
                scene.AddRoot(copy);
                if (copy.ActiveInHierarchy) copy.PropagateActivation(true);
            }
        }
        return copy;
    }

    public static T Instantiate<T>(T template, SceneObject? parent = null) where T : Component
    {
        var index = template.SceneObject._components.IndexOf(template);
        var copy = Instantiate(template.SceneObject, parent);
        return (T)copy._components[index];
    }

    private static SceneObject CopyStructure(SceneObject source, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        var copy = new SceneObject(source.Name, detached: true) { Tag = source.Tag, _activeSelf = source._activeSelf };
        objects[source] = copy;
        foreach (var c in source._components)
        {
            var clone = c.CloneRaw();
            clone.Attach(copy);
            if (clone is RectTransform rt) copy._rect = rt;
            copy._components.Add(clone);
            copy.NoteLayoutComponent(clone);
            components[c] = clone;
        }
        foreach (var child in source._children)
        {
            var childCopy = CopyStructure(child, objects, components);
            childCopy._parent = copy;
            copy._children.Add(childCopy);
        }
        return copy;
    }

    public override string ToString() => Path;

    private void NoteLayoutComponent(Component component)
    {
        if (component is LayoutGroup group) _layoutGroup ??= group;
        else if (component is ContentSizeFitter fitter) _fitter ??= fitter;
    }

    /// <summary>The layout group that places this object's children, if any.</summary>
    internal LayoutGroup? LayoutGroup => _layoutGroup;

    internal ContentSizeFitter? Fitter => _fitter;

    /// <summary>Queued for the next layout pass of its host.</summary>
    internal bool LayoutQueued { get; set; }

    /// <summary>Its own layout runs now: what that layout changes here does not queue it again.</summary>
    internal bool LayoutRunning { get; set; }

    /// <summary>Asks for this object's layout (its size fitter, then its group) to run again.</summary>
    internal void MarkLayoutDirty()
    {
        if (LayoutQueued || LayoutRunning || IsDestroyed) return;
        if (_layoutGroup is null && _fitter is null) return;
        if (EngineHost.Current?.Ui is not { } ui) return;
        LayoutQueued = true;
        ui.QueueLayout(this);
    }

    /// <summary>A child came, went, moved, was shown, hidden or resized: a layout group here places them again.</summary>
    internal void ChildLayoutChanged()
    {
        if (_layoutGroup is not null) MarkLayoutDirty();
    }

    /// <summary>The object's rect has a new size: its own layout and every stretched rect below follow.</summary>
    internal static void SizeChanged(SceneObject obj)
    {
        obj.MarkLayoutDirty();
        var children = obj._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i]._rect is { IsStretched: true }) SizeChanged(children[i]);
    }

    internal static void LogCallbackFailure(Component c, string callback, Exception e) =>
        Log.Error("Failure in " + callback + " of " + c.GetType().Name + " on " + c.SceneObject.Path, e);

    /// <summary>Fixes up the fields of a copied component so that they point into the copy.</summary>
    private static class CloneFields
    {
        private static readonly Dictionary<Type, FieldInfo[]> Cache = new();

        public static void Remap(Component source, Component clone, Dictionary<SceneObject, SceneObject> objects,
            Dictionary<Component, Component> components)
        {
            foreach (var field in FieldsOf(clone.GetType()))
            {
                var value = field.GetValue(clone);
                if (value is null) continue;
                var mapped = Map(value, field.FieldType, objects, components);
                if (!ReferenceEquals(mapped, value)) field.SetValue(clone, mapped);
            }
        }

        private static object? Map(object value, Type declared, Dictionary<SceneObject, SceneObject> objects,
            Dictionary<Component, Component> components)
        {
            switch (value)
            {
                case SceneObject o: return objects.TryGetValue(o, out var no) ? no : o;
                case Component c: return components.TryGetValue(c, out var nc) ? nc : c;
                case UiEventBase e: return e.CloneEmpty();
                case Array array when IsRemappable(array.GetType().GetElementType()!):
                {
                    var copy = (Array)array.Clone();
                    for (var i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } item) copy.SetValue(Map(item, item.GetType(), objects, components), i);
                    return copy;
                }
                case IList list when value.GetType().IsGenericType &&
                                     value.GetType().GetGenericTypeDefinition() == typeof(List<>) &&
                                     IsRemappable(value.GetType().GetGenericArguments()[0]):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) copy.Add(item is null ? null : Map(item, item.GetType(), objects, components));
                    return copy;
                }
                default: return value;
            }
        }

        private static bool IsRemappable(Type t) =>
            typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) ||
            typeof(UiEventBase).IsAssignableFrom(t) || t.IsInterface || t == typeof(object);

        private static FieldInfo[] FieldsOf(Type type)
        {
            lock (Cache)
            {
                if (Cache.TryGetValue(type, out var cached)) return cached;
                var fields = new List<FieldInfo>();
                for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (f.IsInitOnly && !f.FieldType.IsClass) continue;
                        var ft = f.FieldType;
                        var candidate = IsRemappable(ft) ||
                                        (ft.IsArray && IsRemappable(ft.GetElementType()!)) ||
                                        (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) &&
                                         IsRemappable(ft.GetGenericArguments()[0]));
                        if (candidate) fields.Add(f);
                    }
                var result = fields.ToArray();
                Cache[type] = result;
                return result;
            }
        }
    }
}
