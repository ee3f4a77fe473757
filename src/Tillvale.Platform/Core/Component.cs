using System.Collections;
using Tillvale.Platform.UI;

namespace Tillvale.Platform;

/// <summary>A part of a scene object. Made through <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached");

    /// <summary>The object it is on, or null before it is attached.</summary>
    internal SceneObject? Owner => _owner;

    public string Name => SceneObject.Name;

    public RectTransform? RectTransform => _owner?.RectTransform;

    public bool IsDestroyed { get; private set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void MarkDestroyed() => IsDestroyed = true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal virtual Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.IsDestroyed = false;
        return copy;
    }

    /// <summary>Called on a copy made by <see cref="SceneObject.Instantiate(SceneObject, SceneObject?)"/>, after the
    /// references into the copied tree are fixed; deep-copy private mutable state here.</summary>
    protected internal virtual void OnCloned(Component source)
    {
    }
}

/// <summary>
/// A component with the engine's callbacks: Awake when it first becomes active, OnEnable/OnDisable,
/// Start before its first Update, Update and LateUpdate each frame, OnDestroy, pause and quit.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Routine> _routines = new();

    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; private set; }
    internal bool HasRoutines => _routines.Count > 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || IsDestroyed) return;
            if (value && SceneObject.ActiveInHierarchy) CallEnable();
            else if (!value && EnabledCalled) CallDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            Safe(Awake, nameof(Awake));
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !EnabledCalled) CallEnable();
    }

    internal void Deactivate(bool destroying, bool wasActive)
    {
        if (EnabledCalled) CallDisable();
        StopAllRoutines();
        if (destroying && Awoken) Safe(OnDestroy, nameof(OnDestroy));
    }

    private void CallEnable()
    {
        EnabledCalled = true;
        Safe(OnEnable, nameof(OnEnable));
    }

    private void CallDisable()
    {
        EnabledCalled = false;
        Safe(OnDisable, nameof(OnDisable));
    }

    // The frame loop's two calls per behaviour and frame, without a delegate made for each: a screen of some
    // hundred nodes would otherwise leave tens of kilobytes a frame to the collector.
    internal void SafeUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            SceneObject.LogCallbackFailure(this, nameof(Update), e);
        }
    }

    internal void SafeLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            SceneObject.LogCallbackFailure(this, nameof(LateUpdate), e);
        }
    }

    internal void Safe(Action action, string name)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            SceneObject.LogCallbackFailure(this, name, e);
        }
    }

    /// <summary>Starts a frame-stepped routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine, string? name = null)
    {
        var r = new Routine(this, routine, name);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            r.Stop();
            return r;
        }
        _routines.Add(r);
        r.Step(EngineHost.Current?.Clock ?? Engine.Clock);
        if (r.IsDone) _routines.Remove(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null) return;
        routine.Stop();
        _routines.Remove(routine);
    }

    public void StopRoutine(string name)
    {
        foreach (var r in _routines.ToArray())
            if (r.Name == name) StopRoutine(r);
    }

    public void StopRoutine(IEnumerator routine)
    {
        foreach (var r in _routines.ToArray())
            if (r.Body == routine) StopRoutine(r);
    }

    public void StopAllRoutines()
    {
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
    }

    internal void TickRoutines(GameClock clock)
    {
        if (_routines.Count == 0) return;
        foreach (var r in _routines.ToArray())
        {
            if (r.IsDone) continue;
            r.Step(clock);
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        _routines.RemoveAll(r => r.IsDone);
    }

    internal override Component CloneRaw()
    {
        var copy = (Behaviour)base.CloneRaw();
        copy._routines = new List<Routine>();
        copy.Awoken = false;
        copy.Started = false;
        copy.EnabledCalled = false;
        return copy;
    }
}

/// <summary>Something a routine can wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given number of scaled seconds (the game's time, stopped while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> predicate) : IRoutineWait
{
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : IRoutineWait
{
    public bool KeepWaiting => predicate();
}

/// <summary>Waits until the end of the current frame's updates: resumes in the next frame, like null.</summary>
public sealed class WaitForEndOfFrame;

/// <summary>
/// A running routine. Yields: null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// an <see cref="IRoutineWait"/> (asset handles, other routines, WaitUntil/WaitWhile), or a nested IEnumerator
/// that runs to its end before this one goes on.
/// </summary>
public sealed class Routine : IRoutineWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private double _until = double.NaN;
    private bool _realtime;
    private IRoutineWait? _wait;
    private bool _frameWait;
    private bool _stepping;

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public IEnumerator Body { get; }

    public string? Name { get; }

    public bool IsDone { get; private set; }

    public bool KeepWaiting => !IsDone;

    /// <remarks>
    /// The bodies still on the stack are disposed, innermost first, so that their finally blocks run: a routine
    /// stopped from outside (its owner disabled or destroyed) still lets go of what it holds. A routine stopped
    /// while one of its bodies is running is disposed once that body returns.
    /// </remarks>
    internal void Stop()
    {
        IsDone = true;
        if (!_stepping) DisposeStack();
    }

    private void DisposeStack()
    {
        while (_stack.Count > 0)
        {
            var body = _stack.Pop();
            try
            {
                (body as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                SceneObject.LogCallbackFailure(Owner, "disposing routine " + (Name ?? Body.GetType().Name), e);
            }
        }
    }

    internal void Step(GameClock clock)
    {
        if (IsDone) return;
        if (_frameWait)
        {
            _frameWait = false;
        }
        else if (!double.IsNaN(_until))
        {
            var now = _realtime ? clock.RealtimeSinceStartup : clock.Time;
            if (now + 1e-6 < _until) return;
            _until = double.NaN;
        }
        else if (_wait is not null)
        {
            if (_wait.KeepWaiting) return;
            _wait = null;
        }

        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            _stepping = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _stepping = false;
                SceneObject.LogCallbackFailure(Owner, "routine " + (Name ?? Body.GetType().Name), e);
                Stop();
                return;
            }
            _stepping = false;
            if (IsDone)
            {
                DisposeStack();
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) IsDone = true;
                continue;
            }
            switch (top.Current)
            {
                case null:
                case WaitForEndOfFrame:
                    _frameWait = true;
                    return;
                case WaitForSeconds ws:
                    _realtime = false;
                    _until = clock.Time + ws.Seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    _realtime = true;
                    _until = clock.RealtimeSinceStartup + wr.Seconds;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IRoutineWait wait:
                    if (!wait.KeepWaiting) continue;
                    _wait = wait;
                    return;
                default:
                    _frameWait = true;
                    return;
            }
        }
    }
}
