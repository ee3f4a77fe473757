using Tillvale.Platform.Logging;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Assets;

public enum AssetStatus
{
    Loading,
    Succeeded,
    Failed,
    Cancelled,
}

public sealed class AssetNotFoundException(string key, string? detail = null)
    : Exception("No asset is registered under the key \"" + key + "\"" + (detail is null ? "" : ": " + detail))
{
    public string Key { get; } = key;
}

/// <summary>
/// One load: completes on a later frame (or at once through <see cref="WaitForCompletion"/>).
/// A routine can yield it. Release gives back what it loaded; a released handle is no longer valid.
/// </summary>
public abstract class AssetHandle : IRoutineWait
{
    protected static readonly ILog Log = LogManager.GetLogger(typeof(AssetHandle));

    internal AssetHandle(string key) => Key = key;

    public string Key { get; }

    public AssetStatus Status { get; protected set; } = AssetStatus.Loading;

    public bool IsDone => Status != AssetStatus.Loading;

    public bool IsValid { get; protected set; } = true;

    public Exception? OperationException { get; protected set; }

    public float PercentComplete { get; internal set; }

    public bool KeepWaiting => !IsDone;

    public abstract object? ResultObject { get; }

    internal abstract void Finish();

    internal abstract void NotifyFailedLater();

    internal int FramesLeft { get; set; }

    /// <summary>Marks the load cancelled: its completion callbacks run once, with the cancelled status.</summary>
    public abstract void Cancel();

    public abstract void Release();
}

public sealed class AssetHandle<T> : AssetHandle
{
    private readonly Func<T>? _load;
    private readonly Action<T>? _release;
    private Action<AssetHandle<T>>? _completed;
    private T? _result;

    internal AssetHandle(string key, Func<T>? load, Action<T>? release) : base(key)
    {
        _load = load;
        _release = release;
        if (load is null) Fail(new AssetNotFoundException(key));
    }

    public T? Result => _result;

    public override object? ResultObject => _result;

    /// <summary>Called once on completion, success or not; added after completion, it runs at once.</summary>
    public event Action<AssetHandle<T>> Completed
    {
        add
        {
            if (IsDone) Run(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes the load now and gives its result (default when it failed or was cancelled).</summary>
    public T? WaitForCompletion()
    {
        if (!IsDone) Finish();
        return _result;
    }

    internal override void Finish()
    {
        if (IsDone) return;
        try
        {
            _result = _load!();
            PercentComplete = 1;
            Status = AssetStatus.Succeeded;
        }
        catch (Exception e)
        {
            Log.Error("Loading the asset \"" + Key + "\" failed", e);
            OperationException = e;
            Status = AssetStatus.Failed;
        }
        Notify();
    }

    private void Fail(Exception e)
    {
        Log.Error(e.Message);
        OperationException = e;
        Status = AssetStatus.Failed;
    }

    internal override void NotifyFailedLater() => Notify();

    public override void Cancel()
    {
        if (IsDone) return;
        Status = AssetStatus.Cancelled;
        OperationException = new OperationCanceledException("The load of \"" + Key + "\" was cancelled");
        Notify();
    }

    public override void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        if (Status == AssetStatus.Succeeded && _result is not null)
        {
            try
            {
                _release?.Invoke(_result);
            }
            catch (Exception e)
            {
                Log.Error("Releasing the asset \"" + Key + "\" failed", e);
            }
        }
        _result = default;
        _completed = null;
    }

    private void Notify()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList()) Run((Action<AssetHandle<T>>)h);
    }

    private void Run(Action<AssetHandle<T>> h)
    {
        try
        {
            h(this);
        }
        catch (Exception e)
        {
            Log.Error("A completion handler of \"" + Key + "\" failed", e);
        }
    }
}

/// <summary>
/// Assets by key: layouts (builders of object trees), text assets, any object made by a factory, scenes,
/// and sprites "Atlas[pictureId]" (always found: the picture is painted from its recipe). Loads complete
/// after <see cref="LoadFrames"/> frames; a missing key fails its handle, it never throws into the frame loop.
/// </summary>
public sealed class AssetSystem
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(AssetSystem));
    private readonly EngineHost _host;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<Scene>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly List<AssetHandle> _pending = new();

    private sealed record Entry(Type Type, Func<object> Factory, string[] Labels, bool IsLayout);

    internal AssetSystem(EngineHost host) => _host = host;

    /// <summary>Frames an asynchronous load takes; 0 completes it at the next pump of the current frame.</summary>
    public int LoadFrames { get; set; } = 1;

    /// <summary>
    /// Registers a layout: <paramref name="build"/> makes the object tree under the given parent. Every build is
    /// checked for its <see cref="WiredAttribute"/> members: one left unset fails the build, naming it.
    /// </summary>
    public void RegisterLayout(string key, Func<SceneObject?, SceneObject> build, params string[] labels)
    {
        SceneObject Checked(SceneObject? parent)
        {
            var root = build(parent);
            try
            {
                Wiring.Verify(root, key);
            }
            catch (WiringException)
            {
                root.Destroy();
                throw;
            }
            return root;
        }

        _entries[key] = new Entry(typeof(SceneObject), () => Checked(null), labels, true);
        _layoutBuilders[key] = Checked;
        _layoutData.Remove(key);
        _templates.Remove(key);
    }

    private readonly Dictionary<string, object> _layoutData = new(StringComparer.Ordinal);

    /// <summary>
    /// Keeps <paramref name="data"/> beside the layout registered under <paramref name="key"/> (the UI kit keeps the
    /// states its lint looks at there); registering the layout anew drops it, as it belonged to the old builder.
    /// </summary>
    public void SetLayoutData(string key, object data)
    {
        if (!_layoutBuilders.ContainsKey(key)) throw new AssetNotFoundException(key, "it is no layout");
        _layoutData[key] = data;
    }

    /// <summary>What <see cref="SetLayoutData"/> keeps beside the layout, when it is a <typeparamref name="T"/>.</summary>
    public T? GetLayoutData<T>(string key) where T : class => _layoutData.GetValueOrDefault(key) as T;

    /// <summary>Every registered layout key, in key order: what a lint over all screens walks.</summary>
    public IEnumerable<string> LayoutKeys => _layoutBuilders.Keys.OrderBy(k => k, StringComparer.Ordinal);

    private readonly Dictionary<string, Func<SceneObject?, SceneObject>> _layoutBuilders = new(StringComparer.Ordinal);

    public void RegisterText(string key, string text, params string[] labels) =>
        _entries[key] = new Entry(typeof(TextAsset), () => new TextAsset(key, text), labels, false);

    public void Register<T>(string key, Func<T> factory, params string[] labels) where T : class =>
        _entries[key] = new Entry(typeof(T), factory, labels, false);

    public void RegisterScene(string key, Action<Scene> build) => _scenes[key] = build;

    public bool Contains(string key) => _entries.ContainsKey(key) || _scenes.ContainsKey(key) || IsSpriteKey(key);

    public IEnumerable<string> KeysWithLabel(string label) =>
        _entries.Where(e => e.Value.Labels.Contains(label, StringComparer.Ordinal)).Select(e => e.Key).OrderBy(k => k, StringComparer.Ordinal);

    private static bool IsSpriteKey(string key) => key.Length > 3 && key.IndexOf('[') > 0 && key.EndsWith(']');

    /// <summary>Loads now; throws <see cref="AssetNotFoundException"/> for an unknown key or a wrong type.</summary>
    public T Load<T>(string key) where T : class
    {
        var factory = Resolve<T>(key, out var error);
        if (factory is null) throw error!;
        return factory();
    }

    public AssetHandle<T> LoadAsync<T>(string key) where T : class
    {
        var factory = Resolve<T>(key, out var error);
        AssetHandle<T> handle;
        if (factory is null)
        {
            handle = new AssetHandle<T>(key, null, null);
            handle.FramesLeft = 0;
            _pending.Add(handle);
            if (error is not AssetNotFoundException) Log.Error(error!.Message);
            return handle;
        }
        handle = new AssetHandle<T>(key, factory, typeof(T) == typeof(SceneObject) ? o => ((SceneObject)(object)o).Destroy() : null);
        return Queue(handle);
    }

    /// <summary>Makes a new copy of a layout under the parent, now.</summary>
    public SceneObject Instantiate(string key, SceneObject? parent = null)
    {
        if (!_layoutBuilders.TryGetValue(key, out var build)) throw new AssetNotFoundException(key, "not a layout");
        return build(parent);
    }

    /// <summary>Makes a copy of a layout on a later frame; releasing the handle destroys the copy.</summary>
    public AssetHandle<SceneObject> InstantiateAsync(string key, SceneObject? parent = null)
    {
        if (!_layoutBuilders.TryGetValue(key, out var build))
        {
            var failed = new AssetHandle<SceneObject>(key, null, null);
            _pending.Add(failed);
            return failed;
        }
        return Queue(new AssetHandle<SceneObject>(key, () => build(parent), o => o.Destroy()));
    }

    /// <summary>The layout's template: built once, inactive, outside every scene; copy it with Instantiate.</summary>
    public SceneObject? LoadTemplate(string key)
    {
        if (_templates.TryGetValue(key, out var cached) && !cached.IsDestroyed) return cached;
        if (!_layoutBuilders.TryGetValue(key, out var build)) return null;
        var obj = build(null);
        obj.Scene?.RemoveRoot(obj);
        _templates[key] = obj;
        return obj;
    }

    /// <summary>Loads every asset carrying the label, in key order; <paramref name="each"/> sees each one.</summary>
    public AssetHandle<IList<T>> LoadByLabelAsync<T>(string label, Action<T>? each = null) where T : class
    {
        var keys = KeysWithLabel(label).Where(k => typeof(T).IsAssignableFrom(_entries[k].Type)).ToList();
        var handle = new AssetHandle<IList<T>>(label, () =>
        {
            var list = new List<T>();
            foreach (var k in keys)
            {
                var item = (T)_entries[k].Factory();
                each?.Invoke(item);
                list.Add(item);
            }
            return list;
        }, null);
        return Queue(handle);
    }

    public Scene LoadScene(string key, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_scenes.TryGetValue(key, out var build)) throw new AssetNotFoundException(key, "not a scene");
        return _host.Scenes.Load(key, build, mode);
    }

    public AssetHandle<Scene> LoadSceneAsync(string key, LoadSceneMode mode = LoadSceneMode.Single, bool activateOnLoad = true, int priority = 100)
    {
        if (!_scenes.TryGetValue(key, out var build))
        {
            var failed = new AssetHandle<Scene>(key, null, null);
            _pending.Add(failed);
            return failed;
        }
        return Queue(new AssetHandle<Scene>(key, () => _host.Scenes.Load(key, build, mode), s => _host.Scenes.Unload(s)));
    }

    private AssetHandle<T> Queue<T>(AssetHandle<T> handle)
    {
        handle.FramesLeft = LoadFrames;
        _pending.Add(handle);
        return handle;
    }

    private Func<T>? Resolve<T>(string key, out Exception? error) where T : class
    {
        error = null;
        if (_entries.TryGetValue(key, out var entry))
        {
            if (entry.IsLayout && typeof(T) == typeof(SceneObject)) return () => (T)entry.Factory();
            if (typeof(T).IsAssignableFrom(entry.Type)) return () => (T)entry.Factory();
            error = new AssetNotFoundException(key, "it holds a " + entry.Type.Name + ", not a " + typeof(T).Name);
            return null;
        }
        if (IsSpriteKey(key) && typeof(T).IsAssignableFrom(typeof(Sprite)))
        {
            return () => (T)(object)Sprite.FromKey(key);
        }
        error = new AssetNotFoundException(key);
        return null;
    }

    /// <summary>Completes the loads whose frames are up; the host calls it once per frame.</summary>
    internal void Pump()
    {
        if (_pending.Count == 0) return;
        foreach (var h in _pending.ToArray())
        {
            if (h.IsDone && h.Status != AssetStatus.Failed)
            {
                _pending.Remove(h);
                continue;
            }
            if (h.FramesLeft > 0) h.FramesLeft--;
            if (h.FramesLeft > 0)
            {
                h.PercentComplete = 1 - (float)h.FramesLeft / LoadFrames;
                continue;
            }
            _pending.Remove(h);
            if (h.Status == AssetStatus.Failed) h.NotifyFailedLater();
            else h.Finish();
        }
    }
}

/// <summary>A text asset: a name and its contents.</summary>
public sealed record TextAsset(string Name, string Text)
{
    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);
}
