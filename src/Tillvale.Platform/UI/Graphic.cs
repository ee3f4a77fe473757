using System.Numerics;
using Tillvale.Platform.Rendering;

namespace Tillvale.Platform.UI;

/// <summary>What a drawable component gets: the renderer, where its rect is, and the alpha of its groups.</summary>
public sealed class DrawContext
{
    internal DrawContext(IRenderer renderer, Vector2 canvasSize)
    {
        Renderer = renderer;
        CanvasSize = canvasSize;
        Clip = new Rect(0, 0, canvasSize.X, canvasSize.Y);
    }

    public IRenderer Renderer { get; }

    public Vector2 CanvasSize { get; }

    /// <summary>The product of the alphas of the canvas groups above.</summary>
    public float Alpha { get; internal set; } = 1;

    /// <summary>Canvas space (origin centre, y up) to draw space (origin top-left, y down).</summary>
    public Vector2 ToDrawSpace(Vector2 canvas) => new(canvas.X + CanvasSize.X / 2, CanvasSize.Y / 2 - canvas.Y);

    /// <summary>The element's rect in draw space (its bounds when rotated).</summary>
    public Rect DrawRect(RectTransform rt) => ToDrawSpace(rt.GetCanvasRect());

    public Rect ToDrawSpace(Rect canvasRect) =>
        new(canvasRect.X + CanvasSize.X / 2, CanvasSize.Y / 2 - canvasRect.YMax, canvasRect.Width, canvasRect.Height);

    /// <summary>The element's four corners in draw space.</summary>
    public Vector2[] DrawCorners(RectTransform rt)
    {
        var c = rt.GetCanvasCorners();
        for (var i = 0; i < c.Length; i++) c[i] = ToDrawSpace(c[i]);
        return c;
    }

    public Color Fade(Color c) => Alpha >= 1 ? c : c with { A = c.A * Alpha };

    /// <summary>The area drawing can reach: the canvas, narrowed by the masks above (draw space).</summary>
    public Rect Clip { get; internal set; }

    /// <summary>Whether anything drawn in the rect could be seen; components skip their drawing when not.</summary>
    public bool IsVisible(Rect drawRect) => drawRect.Overlaps(Clip);
}

/// <summary>Something that draws itself when the canvas is drawn; any component on a UI object may be one.</summary>
public interface IDrawable
{
    void Draw(DrawContext context);
}

/// <summary>A UI element that draws in its rect and can be hit by the pointer.</summary>
public abstract class Graphic : Behaviour, IDrawable
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element; hits go to the handlers on it or above it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra tint from a selectable's transition.</summary>
    internal Color TransitionTint { get; set; } = Color.White;

    public void Draw(DrawContext context)
    {
        var rt = RectTransform;
        if (rt is null) return;
        var rect = context.DrawRect(rt);
        if (CullOutsideRect && !rect.Overlaps(context.Clip)) return;
        OnDraw(context, rect, context.Fade(Color * TransitionTint));
    }

    /// <summary>Whether the element draws only inside its rect, so that it can be skipped when the rect is out of sight.</summary>
    protected virtual bool CullOutsideRect => true;

    /// <summary>Draws into <paramref name="rect"/> (draw space) with the faded, tinted colour.</summary>
    protected abstract void OnDraw(DrawContext context, Rect rect, Color color);

    /// <summary>Whether a canvas-space point hits this graphic; images with no fill or clear colour still hit.</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => RectTransform?.ContainsCanvasPoint(canvasPoint) ?? false;

    public void SetNativeSize()
    {
        if (RectTransform is { } rt && NativeSize is { } size)
        {
            rt.AnchorMax = rt.AnchorMin;
            rt.SizeDelta = size;
        }
    }

    protected virtual Vector2? NativeSize => null;
}

/// <summary>The root of a UI tree: a reference-size rect drawn in sorting order with the other canvases.</summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReference = new(750, 1334);

    private Vector2 _reference = DefaultReference;

    /// <summary>Higher orders draw later, on top, and are hit first.</summary>
    public int SortingOrder { get; set; }

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            _reference = value;
            Fit();
        }
    }

    protected internal override void Awake() => Fit();

    private void Fit()
    {
        if (RectTransform is not { } rt || rt.ParentRect is not null) return;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = _reference;
    }

    /// <summary>A root UI object with a canvas of the reference size.</summary>
    public static Canvas Create(string name = "Canvas", int sortingOrder = 0)
    {
        var obj = SceneObject.CreateUi(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.Fit();
        return canvas;
    }
}

/// <summary>Fades its subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0, 1);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips the drawing and the pointer hits of its subtree to its rect.</summary>
public sealed class RectMask : Behaviour;

/// <summary>A plain filled rectangle, optionally rounded: panels and bars.</summary>
public sealed class Panel : Graphic
{
    public float CornerRadius { get; set; }

    public Color? OutlineColor { get; set; }

    public float OutlineThickness { get; set; } = 2;

    protected override void OnDraw(DrawContext context, Rect rect, Color color)
    {
        if (CornerRadius > 0) context.Renderer.FillRoundedRect(rect, CornerRadius, color);
        else context.Renderer.FillRect(rect, color);
        if (OutlineColor is { } o)
        {
            if (CornerRadius > 0) context.Renderer.StrokeRoundedRect(rect, CornerRadius, OutlineThickness, context.Fade(o));
            else context.Renderer.StrokeRect(rect, OutlineThickness, context.Fade(o));
        }
    }
}
