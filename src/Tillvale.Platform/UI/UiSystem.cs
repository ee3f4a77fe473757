using System.Numerics;
using Tillvale.Platform.Logging;

namespace Tillvale.Platform.UI;

/// <summary>
/// The UI of a host: draws the canvases, hit-tests the pointer (top-most first) and sends the pointer
/// events to the handlers on the hit element or its ancestors.
/// </summary>
public sealed partial class UiSystem
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(UiSystem));
    private readonly EngineHost _host;
    private readonly HashSet<string> _blocks = new(StringComparer.Ordinal);
    private PointerEventData? _press;
    private Vector2 _lastPosition;
    private Vector2 _closedAt;
    private double _closedTime = double.NegativeInfinity;

    internal UiSystem(EngineHost host)
    {
        _host = host;
        View = CanvasView.Fit(Canvas.DefaultReference.X, Canvas.DefaultReference.Y);
    }

    public PointerInput Input { get; } = new();

    /// <summary>Where the canvas sits in the window; the desktop sets it when the window changes size.</summary>
    public CanvasView View { get; set; }

    /// <summary>Distance in canvas units a pressed pointer moves before it starts a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    public bool IsPointerDown => _press is not null;

    /// <summary>
    /// How long after a tap that closed what it was on (a dialog, a window) the next press at the same place is
    /// still that tap's: the second tap of a double tap must not reach what lay under the closed window.
    /// </summary>
    public double CloseGuardSeconds { get; set; } = 0.3;

    /// <summary>How near (canvas units) to the closing tap a press is taken as its second tap.</summary>
    public float CloseGuardDistance { get; set; } = 60;

    /// <summary>Whether the pointer is blocked: while any tag holds a block, presses reach nothing.</summary>
    public bool IsBlocked => _blocks.Count > 0;

    public void Block(string tag) => _blocks.Add(tag);

    public void Unblock(string tag) => _blocks.Remove(tag);

    public IReadOnlyCollection<string> BlockTags => _blocks;

    public void WindowPointerDown(Vector2 px) => Input.FromWindow(PointerInput.Kind.Down, px, View);

    public void WindowPointerMove(Vector2 px) => Input.FromWindow(PointerInput.Kind.Move, px, View);

    public void WindowPointerUp(Vector2 px) => Input.FromWindow(PointerInput.Kind.Up, px, View);

    internal void ProcessInput()
    {
        ApplyLayout();
        while (Input.Pending.Count > 0)
        {
            var e = Input.Pending.Dequeue();
            try
            {
                switch (e.Kind)
                {
                    case PointerInput.Kind.Down: Down(e.Position, e.Screen); break;
                    case PointerInput.Kind.Move: Move(e.Position, e.Screen); break;
                    case PointerInput.Kind.Up: Up(e.Position, e.Screen); break;
                    case PointerInput.Kind.Scroll: Wheel(e.Position, e.Scroll); break;
                }
            }
            catch (Exception ex)
            {
                Log.Error("A pointer handler failed", ex);
            }
        }
    }

    private void Down(Vector2 pos, Vector2 screen)
    {
        if (_press is not null) Up(pos, screen);
        _lastPosition = pos;
        if (IsBlocked) return;
        var hit = Raycast(pos);
        if (_host.Clock.RealtimeSinceStartup - _closedTime < CloseGuardSeconds && Vector2.Distance(pos, _closedAt) <= CloseGuardDistance)
        {
            // Spent on the window the last tap closed, until its release.
            _closedTime = double.NegativeInfinity;
            hit = null;
        }
        var data = new PointerEventData { Position = pos, PressPosition = pos, ScreenPosition = screen, RaycastTarget = hit, PointerEnter = hit };
        _press = data;
        if (hit is null) return;
        var downTarget = FindHandler<IPointerDownHandler>(hit);
        downTarget?.Handler.OnPointerDown(data);
        data.PointerPress = downTarget?.Owner ?? FindHandler<IPointerClickHandler>(hit)?.Owner;
        var drag = FindHandler<IDragHandler>(hit);
        data.PointerDrag = drag?.Owner;
        if (drag is not null)
            foreach (var h in drag.Value.Owner.GetComponents<IInitializePotentialDragHandler>()) h.OnInitializePotentialDrag(data);
    }

    private void Move(Vector2 pos, Vector2 screen)
    {
        var data = _press;
        var delta = pos - _lastPosition;
        _lastPosition = pos;
        if (data is null) return;
        data.Delta = delta;
        data.Position = pos;
        data.ScreenPosition = screen;
        if (data.PointerDrag is not { } dragObj || dragObj.IsDestroyed) return;
        if (!data.IsDragging)
        {
            if (Vector2.Distance(pos, data.PressPosition) < DragThreshold) return;
            data.IsDragging = true;
            foreach (var h in Handlers<IBeginDragHandler>(dragObj)) h.OnBeginDrag(data);
        }
        foreach (var h in Handlers<IDragHandler>(dragObj)) h.OnDrag(data);
    }

    private void Up(Vector2 pos, Vector2 screen)
    {
        if (pos != _lastPosition && _press is not null) Move(pos, screen);
        var data = _press;
        _press = null;
        _lastPosition = pos;
        if (data is null) return;
        data.Position = pos;
        data.ScreenPosition = screen;
        if (data.RaycastTarget is { IsDestroyed: false } pressed)
            FindHandler<IPointerUpHandler>(pressed)?.Handler.OnPointerUp(data);
        if (!data.IsDragging && !IsBlocked && data.RaycastTarget is { IsDestroyed: false } target)
        {
            var click = FindHandler<IPointerClickHandler>(target);
            var now = Raycast(pos);
            if (click is not null && now is not null && FindHandler<IPointerClickHandler>(now)?.Owner == click.Value.Owner && click.Value.Owner.ActiveInHierarchy)
            {
                data.ClickCount = 1;
                click.Value.Handler.OnPointerClick(data);
                if (!target.ActiveInHierarchy)
                {
                    _closedAt = pos;
                    _closedTime = _host.Clock.RealtimeSinceStartup;
                }
            }
        }
        if (data.IsDragging && data.PointerDrag is { IsDestroyed: false } dragObj)
            foreach (var h in Handlers<IEndDragHandler>(dragObj)) h.OnEndDrag(data);
    }

    private void Wheel(Vector2 pos, Vector2 delta)
    {
        if (IsBlocked || Raycast(pos) is not { } hit) return;
        FindHandler<IScrollHandler>(hit)?.Handler.OnScroll(new PointerEventData { Position = pos, PressPosition = pos, RaycastTarget = hit }, delta);
    }

    private static IEnumerable<T> Handlers<T>(SceneObject obj) where T : class =>
        obj.Components.OfType<T>().Where(h => h is not Behaviour b || b.IsActiveAndEnabled).ToArray();

    private static (SceneObject Owner, T Handler)? FindHandler<T>(SceneObject from) where T : class
    {
        for (var o = from; o is not null; o = o.Parent)
            foreach (var c in o.Components)
                if (c is T t && (c is not Behaviour b || b.IsActiveAndEnabled)) return (o, t);
        return null;
    }
}
