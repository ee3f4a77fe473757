/*
 * Adds components to a scene object and finds components and objects through the tree. Every
 * public way of adding ends in the private AddComponent, which attaches, lists and then activates
 * the component. The lookups walk the component and child lists in order, depth first when they go
 * down, so list order decides which match wins. Searches by type below an object skip inactive
 * branches unless told otherwise, while GetComponentInParent, Find and FindDeep ignore the active
 * flags. The static searches cover the scenes of the current host.
 */
using Tillvale.Platform.UI;

namespace Tillvale.Platform;

// The object's components, and the lookups of components and descendants through the tree.
public sealed partial class SceneObject
{
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Needs a type that derives from Component and has a public parameterless constructor, because
    /// the instance is made by reflection.
    /// </summary>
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
            // An object has at most one RectTransform: a second request returns the existing one
            // and drops the new instance before it is attached.
            if (_rect is not null) return _rect;
            _rect = rt;
        }
        component.Attach(this);
        _components.Add(component);
        NoteLayoutComponent(component);
        // Activation comes last, so code it runs already finds the component attached, listed and
        // known to layout. On an inactive object it waits until PropagateActivation reaches the
        // component.
        if (component is Behaviour b && ActiveInHierarchy) b.Activate();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>
    /// On false the out value is null, even though its declared type does not say so.
    /// </summary>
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
            // Skips a switched-off child by its own flag, without entering its branch.
            if (!includeInactive && !child._activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // The full walk up the ancestors is needed only once, here; below this object
        // CollectInChildren can rely on each child's own flag.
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

    /// <summary>
    /// The search starts at this object itself, so its own component wins over an ancestor's.
    /// </summary>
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
            // The first child with the name is taken and there is no backtracking: with two
            // children named "Panel", "Panel/Button" looks only in the first. An empty path
            // returns this object.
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
        // The children are copied only when the caller moves on from this node, so the caller may
        // add or remove children while handling it.
        foreach (var child in _children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    /// <summary>
    /// Kept objects are searched last, and without a current host the result is null; the array
    /// version then returns an empty array.
    /// </summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        EngineHost.Current?.Scenes.FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        EngineHost.Current?.Scenes.FindObjectsOfType<T>(includeInactive).ToArray() ?? [];
}
