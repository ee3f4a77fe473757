using System.Numerics;

namespace Tillvale.Platform.UI;

public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Placement of a UI object inside its parent's rect: anchors (fractions of the parent rect), a pivot
/// (fraction of the own rect), the pivot's offset from the anchors, and the size beyond the anchors' span.
/// Canvas space has its origin in the middle of the reference canvas, x to the right, y up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            if (_anchorMin == value) return;
            _anchorMin = value;
            Resized();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            if (_anchorMax == value) return;
            _anchorMax = value;
            Resized();
        }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            if (_pivot == value) return;
            _pivot = value;
            // The size stays; only a layout group placing this rect by its pivot must place it again.
            Owner?.Parent?.ChildLayoutChanged();
        }
    }

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            _sizeDelta = value;
            Resized();
        }
    }

    /// <summary>Whether the rect's size follows its parent's on some axis.</summary>
    public bool IsStretched => _anchorMin.X != _anchorMax.X || _anchorMin.Y != _anchorMax.Y;

    // A new size concerns the parent's layout group, this rect's own layout and every stretched rect below.
    private void Resized()
    {
        if (Owner is not { } owner) return;
        owner.Parent?.ChildLayoutChanged();
        SceneObject.SizeChanged(owner);
    }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the screen's normal, degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float LocalZ { get; set; }

    public RectTransform? ParentRect => SceneObject.Parent?.RectTransform;

    /// <summary>The parent's rect in its own space; a root measures against a point at the canvas origin.</summary>
    public Rect GetParentRect() => ParentRect?.Rect ?? default;

    /// <summary>The own rect, relative to the own pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var p = GetParentRect();
            return new Vector2((AnchorMax.X - AnchorMin.X) * p.Width + SizeDelta.X, (AnchorMax.Y - AnchorMin.Y) * p.Height + SizeDelta.Y);
        }
    }

    private Vector2 AnchorReference(Rect p)
    {
        var min = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
        var max = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
        return min + (max - min) * Pivot;
    }

    /// <summary>The pivot's position in the parent's space.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var a = AnchorReference(GetParentRect()) + AnchoredPosition;
            return new Vector3(a, LocalZ);
        }
        set
        {
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(GetParentRect());
            LocalZ = value.Z;
        }
    }

    /// <summary>The pivot's position in canvas space.</summary>
    public Vector3 Position
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, LocalToCanvas);
            return new Vector3(p, LocalZ);
        }
        set
        {
            var parent = ParentRect;
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            Matrix3x2.Invert(parent.LocalToCanvas, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var p = GetParentRect();
        var d = SizeDelta;
        if (axis == Axis.Horizontal) d.X = size - (AnchorMax.X - AnchorMin.X) * p.Width;
        else d.Y = size - (AnchorMax.Y - AnchorMin.Y) * p.Height;
        SizeDelta = d;
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    public Matrix3x2 LocalToParent
    {
        get
        {
            var pos = LocalPosition;
            var m = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y);
            if (Rotation != 0) m *= Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f);
            m *= Matrix3x2.CreateTranslation(pos.X, pos.Y);
            return m;
        }
    }

    public Matrix3x2 LocalToCanvas
    {
        get
        {
            var m = LocalToParent;
            for (var p = ParentRect; p is not null; p = p.ParentRect) m *= p.LocalToParent;
            return m;
        }
    }

    /// <summary>The four corners in canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector2[] GetCanvasCorners()
    {
        var r = Rect;
        var m = LocalToCanvas;
        return
        [
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        ];
    }

    /// <summary>The bounds of the rect in canvas space.</summary>
    public Rect GetCanvasRect() => Bounds(GetCanvasCorners());

    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        Matrix3x2.Invert(LocalToCanvas, out var inv);
        return Vector2.Transform(canvasPoint, inv);
    }

    public bool ContainsCanvasPoint(Vector2 canvasPoint) => Rect.Contains(CanvasToLocal(canvasPoint));

    internal static Rect Bounds(ReadOnlySpan<Vector2> pts)
    {
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }
}
