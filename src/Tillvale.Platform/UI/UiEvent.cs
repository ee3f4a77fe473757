/*
 * Holds the listener lists that UI code fires and the contracts through which UiSystem reports the
 * pointer. UiSystem creates one PointerEventData per press, updates it on moves and passes the
 * same object to the down, drag, up and click handlers until release. It finds a handler by
 * walking from the hit element up through its parents.
 */
using System.Numerics;
using Tillvale.Platform.Logging;

namespace Tillvale.Platform.UI;

/// <summary>Base of the UI's listener lists; a copied object starts with empty lists.</summary>
public abstract class UiEventBase
{
    protected static readonly ILog Log = LogManager.GetLogger(typeof(UiEventBase));

    internal abstract UiEventBase CloneEmpty();

    public abstract int ListenerCount { get; }
}

/// <summary>A list of listeners called in order on <see cref="Invoke"/>; one failing listener does not stop the rest.</summary>
public sealed class UiEvent : UiEventBase
{
    private readonly List<Action> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    /// <summary>
    /// Duplicates are kept: a listener added twice runs twice per Invoke, and one RemoveListener
    /// call takes out only one of the two.
    /// </summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Iterates over a copy, so a listener may add or remove listeners while it runs; such
        // changes take effect from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Error("A UI listener failed", e);
            }
        }
    }

    internal override UiEventBase CloneEmpty() => new UiEvent();
}

public sealed class UiEvent<T> : UiEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public override int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Error("A UI listener failed", e);
            }
        }
    }

    /// <summary>
    /// Keeps the type argument, so the empty copy accepts the same listeners as its source.
    /// </summary>
    internal override UiEventBase CloneEmpty() => new UiEvent<T>();
}

/// <summary>One pointer's state as the handlers see it. Positions are in canvas space.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The position in window pixels, when the pointer came from a window.</summary>
    public Vector2 ScreenPosition { get; internal set; }
    /// <summary>
    /// Turns true once the pointer is at least DragThreshold from PressPosition: with the default
    /// 10, a move from (0, 0) to (6, 8) starts a drag. It then stays true, and the release sends no
    /// click.
    /// </summary>
    public bool IsDragging { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    /// <summary>
    /// Assigned after OnPointerDown returns, so it is still null inside that handler.
    /// </summary>
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The graphic the press hit.</summary>
    public SceneObject? RaycastTarget { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

public interface IEventHandler;

public interface IPointerDownHandler : IEventHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler : IEventHandler
{
    void OnPointerUp(PointerEventData e);
}

/// <summary>
/// Sent only when the release hits an element that resolves to the same click owner as the press.
/// </summary>
public interface IPointerClickHandler : IEventHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IPointerEnterHandler : IEventHandler
{
    void OnPointerEnter(PointerEventData e);
}

public interface IPointerExitHandler : IEventHandler
{
    void OnPointerExit(PointerEventData e);
}

/// <summary>
/// Sent on press, before any movement, to the object that owns the IDragHandler; a drag need not
/// follow.
/// </summary>
public interface IInitializePotentialDragHandler : IEventHandler
{
    void OnInitializePotentialDrag(PointerEventData e);
}

public interface IBeginDragHandler : IEventHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler : IEventHandler
{
    void OnDrag(PointerEventData e);
}

/// <summary>
/// Comes after OnPointerUp, and only if the drag had begun.
/// </summary>
public interface IEndDragHandler : IEventHandler
{
    void OnEndDrag(PointerEventData e);
}

public interface IScrollHandler : IEventHandler
{
    /// <summary>A wheel turn over the element: <paramref name="delta"/> in canvas units, positive y up.</summary>
    void OnScroll(PointerEventData e, Vector2 delta);
}
