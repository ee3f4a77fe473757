using Tillvale.Platform.Assets;
using Tillvale.Platform.Logging;

namespace Tillvale.Platform;

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene(string name)
{
    private readonly List<SceneObject> _roots = new();

    public string Name { get; } = name;

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.OwnScene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        _roots.Remove(obj);
        obj.OwnScene = null;
    }

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}

/// <summary>The loaded scenes of a host. Loading in single mode replaces every scene but the kept objects.</summary>
public sealed class SceneManager
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(SceneManager));
    private readonly List<Scene> _scenes = new();

    internal SceneManager()
    {
        Kept = new Scene("KeptAcrossLoads");
        ActiveScene = new Scene("Untitled");
        _scenes.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>The objects that survive single-mode loads.</summary>
    public Scene Kept { get; }

    /// <summary>Every loaded scene, the kept objects' last.</summary>
    public IEnumerable<Scene> LoadedScenes => _scenes.Append(Kept);

    public event Action<Scene>? SceneLoaded;

    internal void AdoptRoot(SceneObject obj) => ActiveScene.AddRoot(obj);

    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Root;
        if (root.Scene == Kept) return;
        root.Scene?.RemoveRoot(root);
        Kept.AddRoot(root);
    }

    /// <summary>Makes a new empty scene and builds it with <paramref name="build"/> while it is the active one.</summary>
    public Scene Load(string name, Action<Scene>? build, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var old in _scenes.ToArray()) Unload(old);
        }
        var scene = new Scene(name);
        _scenes.Add(scene);
        ActiveScene = scene;
        try
        {
            build?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Error("Building the scene " + name + " failed", e);
            throw;
        }
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public void Unload(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray()) root.Destroy();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _scenes.LastOrDefault() ?? NewEmpty();
    }

    private Scene NewEmpty()
    {
        var s = new Scene("Untitled");
        _scenes.Add(s);
        return s;
    }

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in LoadedScenes.ToArray())
            foreach (var root in scene.RootObjects.ToArray())
                foreach (var c in root.GetComponentsInChildren<T>(includeInactive))
                    yield return c;
    }

    /// <summary>
    /// An active object by name ("Button": the first found, depth first), by path from a root ("/Canvas/Panel"),
    /// or by a path anywhere in the tree ("Panel/Button": a "Button" under a "Panel"); null when none is active.
    /// </summary>
    public SceneObject? FindActive(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.StartsWith('/')) return Find(nameOrPath) is { ActiveInHierarchy: true } found ? found : null;
        var names = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (names.Length == 0) return null;
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (FindActiveIn(root, names) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindActiveIn(SceneObject node, string[] names)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return null;
        if (node.Name == names[^1] && EndsWithPath(node, names)) return node;
        foreach (var child in node.Children)
            if (FindActiveIn(child, names) is { } hit) return hit;
        return null;
    }

    private static bool EndsWithPath(SceneObject node, string[] names)
    {
        var o = node;
        for (var i = names.Length - 1; i >= 0; i--, o = o.Parent)
            if (o is null || o.Name != names[i]) return false;
        return true;
    }

    /// <summary>An object by its path from a root ("/Canvas/Panel/Button").</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.Name == parts[0])
                {
                    var found = parts.Length == 1 ? root : root.Find(parts[1]);
                    if (found is not null) return found;
                }
        return null;
    }
}
