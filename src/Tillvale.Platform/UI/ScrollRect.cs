using System.Numerics;

namespace Tillvale.Platform.UI;

/// <summary>
/// A scroll view: the content moves inside the viewport when dragged, kept within its bounds.
/// Normalised position: x 0 at the left, y 1 at the top.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rect when null.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Inertia { get; set; } = true;

    /// <summary>How fast a flung content slows: the fraction of speed kept per second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Vector2 Velocity => _velocity;

    private RectTransform? View => Viewport ?? RectTransform;

    private (Rect View, Rect Content)? Bounds()
    {
        if (Content is null || View is not { } view) return null;
        var corners = Content.GetCanvasCorners();
        for (var i = 0; i < corners.Length; i++) corners[i] = view.CanvasToLocal(corners[i]);
        return (view.Rect, RectTransform.Bounds(corners));
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (Bounds() is not var (view, content)) return 0;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        var off = axis == 0 ? view.X - content.X : view.Y - content.Y;
        if (hidden <= 0.001f) return off > 0.001f ? 1 : 0;
        return off / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Bounds() is not var (view, content) || Content is null) return;
        var hidden = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (hidden <= 0) return;
        var wantedMin = (axis == 0 ? view.X : view.Y) - Math.Clamp(value, 0, 1) * hidden;
        var delta = wantedMin - (axis == 0 ? content.X : content.Y);
        if (Math.Abs(delta) < 1e-4f) return;
        Content.AnchoredPosition += axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Moves the content by a view-space amount on the allowed axes, within its bounds.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content is null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        Content.AnchoredPosition += delta;
        Clamp();
        OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>Keeps the content covering the viewport; content smaller than it sits at the top-left.</summary>
    public void Clamp()
    {
        if (Bounds() is not var (view, content) || Content is null) return;
        var shift = Vector2.Zero;
        if (content.Width <= view.Width) shift.X = view.X - content.X;
        else if (content.X > view.X) shift.X = view.X - content.X;
        else if (content.XMax < view.XMax) shift.X = view.XMax - content.XMax;
        if (content.Height <= view.Height) shift.Y = view.YMax - content.YMax;
        else if (content.YMax < view.YMax) shift.Y = view.YMax - content.YMax;
        else if (content.Y > view.Y) shift.Y = view.Y - content.Y;
        if (!Horizontal) shift.X = 0;
        if (!Vertical) shift.Y = 0;
        if (shift != Vector2.Zero) Content.AnchoredPosition += shift;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e) => _dragging = true;

    public void OnDrag(PointerEventData e)
    {
        ScrollBy(e.Delta);
        var dt = Engine.Clock.UnscaledDeltaTime;
        if (dt > 0) _velocity = e.Delta / dt;
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    public void OnScroll(PointerEventData e, Vector2 delta)
    {
        _velocity = Vector2.Zero;
        // Turning the wheel away from the player shows what is above: the content moves down.
        var move = -delta * ScrollSensitivity;
        if (!Vertical && Horizontal && move.X == 0) move = new Vector2(move.Y, 0);
        ScrollBy(move);
    }

    private Vector2 _contentSize;

    protected internal override void LateUpdate()
    {
        // Content that grew or shrank (rows added or hidden) is kept within its bounds.
        if (Content is { } content && content.Size != _contentSize)
        {
            _contentSize = content.Size;
            if (!_dragging) Clamp();
        }
        if (_dragging || !Inertia || _velocity == Vector2.Zero) return;
        var dt = Engine.Clock.UnscaledDeltaTime;
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (_velocity.Length() < 1) _velocity = Vector2.Zero;
        else
        {
            ScrollBy(_velocity * dt);
            FrameMotion.Say(MotionKind.Watched);
        }
    }

    protected internal override void OnCloned(Component source) => OnValueChanged = new UiEvent<Vector2>();
}
