using System.Numerics;

namespace Tillvale.Platform.UI;

/// <summary>Space kept free inside a layout group's rect, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all)
    {
    }

    public Padding(float horizontal, float vertical) : this(horizontal, horizontal, vertical, vertical)
    {
    }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its object by sibling order; a hidden child leaves no gap. It runs only when
/// something it depends on changed (a child shown, hidden, added, moved or resized, its own size, its settings),
/// in the host's layout pass before input, after the frame's updates and before drawing.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<RectTransform> _children = new();
    private Padding _padding;
    private TextAnchor _alignment = TextAnchor.UpperLeft;

    public Padding Padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    /// <summary>Where the block of children sits when the rect has room to spare.</summary>
    public TextAnchor ChildAlignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>The size the group needs for its children, padding included.</summary>
    public abstract Vector2 PreferredSize { get; }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Asks for the group to place its children again at the next layout pass.</summary>
    public void SetDirty() => Owner?.MarkLayoutDirty();

    protected internal override void OnEnable() => SetDirty();

    /// <summary>The children it places: active, with a rect, not ignoring layout; in sibling order.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        _children.Clear();
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || child.RectTransform is not { } rt) continue;
            if (child.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            _children.Add(rt);
        }
        return _children;
    }

    internal abstract void Arrange();

    /// <summary>Horizontal and vertical alignment fractions: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    protected Vector2 AlignmentFractions => new((int)_alignment % 3 * 0.5f, (int)_alignment / 3 * 0.5f);

    protected Vector2 InnerSize
    {
        get
        {
            var size = RectTransform?.Size ?? Vector2.Zero;
            return new Vector2(size.X - _padding.Horizontal, size.Y - _padding.Vertical);
        }
    }

    /// <summary>
    /// Puts a child's top-left corner at (<paramref name="x"/>, <paramref name="y"/>) from the group's top-left
    /// corner (y downward) with the given size; the child is anchored at that corner from then on.
    /// </summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        var corner = new Vector2(0, 1);
        child.AnchorMin = corner;
        child.AnchorMax = corner;
        child.SizeDelta = new Vector2(width, height);
        var pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + pivot.X * width, -(y + (1 - pivot.Y) * height));
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _children.Clear();
    }
}

/// <summary>Lays its children out in a line, one after another along its axis, <see cref="Spacing"/> apart.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlCross;

    /// <summary>1 to lay out top to bottom, 0 left to right.</summary>
    private protected abstract int Along { get; }

    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>Gives every child the group's inner size across the line.</summary>
    private protected bool ControlCrossSize
    {
        get => _controlCross;
        set => Set(ref _controlCross, value);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var children = LayoutChildren();
            var along = 0f;
            var across = 0f;
            foreach (var c in children)
            {
                var s = c.Size;
                along += s[Along];
                across = Math.Max(across, s[1 - Along]);
            }
            if (children.Count > 1) along += _spacing * (children.Count - 1);
            if (_controlCross) across = InnerSize[1 - Along];
            var size = Along == 1 ? new Vector2(across, along) : new Vector2(along, across);
            return size + new Vector2(Padding.Horizontal, Padding.Vertical);
        }
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var inner = InnerSize;
        var align = AlignmentFractions;
        var start = new Vector2(Padding.Left, Padding.Top);
        var total = _spacing * (children.Count - 1);
        foreach (var c in children) total += c.Size[Along];
        // Positions in the group's top-left frame, y downward: x across for a column, along for a row.
        var at = start[Along] + (inner[Along] - total) * align[Along];
        foreach (var c in children)
        {
            var s = c.Size;
            var cross = _controlCross ? inner[1 - Along] : s[1 - Along];
            var offset = start[1 - Along] + (inner[1 - Along] - cross) * align[1 - Along];
            if (Along == 1) Place(c, offset, at, cross, s.Y);
            else Place(c, at, offset, s.X, cross);
            at += s[Along] + _spacing;
        }
    }
}

/// <summary>Lays its children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    private protected override int Along => 1;

    /// <summary>Gives every child the group's inner width.</summary>
    public bool ControlChildWidth
    {
        get => ControlCrossSize;
        set => ControlCrossSize = value;
    }
}

/// <summary>Lays its children out left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    private protected override int Along => 0;

    /// <summary>Gives every child the group's inner height.</summary>
    public bool ControlChildHeight
    {
        get => ControlCrossSize;
        set => ControlCrossSize = value;
    }
}

/// <summary>Lays its children out in rows of <see cref="Columns"/> cells of one size, left to right, top to bottom.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private int _columns = 1;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public int Columns
    {
        get => _columns;
        set => Set(ref _columns, Math.Max(1, value));
    }

    private Vector2 BlockSize(int count)
    {
        if (count == 0) return Vector2.Zero;
        var cols = Math.Min(_columns, count);
        var rows = (count + _columns - 1) / _columns;
        return new Vector2(cols * _cellSize.X + (cols - 1) * _spacing.X, rows * _cellSize.Y + (rows - 1) * _spacing.Y);
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var block = BlockSize(LayoutChildren().Count);
            return new Vector2(block.X + Padding.Horizontal, block.Y + Padding.Vertical);
        }
    }

    internal override void Arrange()
    {
        var children = LayoutChildren();
        if (children.Count == 0) return;
        var inner = InnerSize;
        var align = AlignmentFractions;
        var block = BlockSize(children.Count);
        var x0 = Padding.Left + (inner.X - block.X) * align.X;
        var y0 = Padding.Top + (inner.Y - block.Y) * align.Y;
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % _columns;
            var row = i / _columns;
            Place(children[i], x0 + col * (_cellSize.X + _spacing.X), y0 + row * (_cellSize.Y + _spacing.Y), _cellSize.X, _cellSize.Y);
        }
    }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>
/// Sizes its own rect to its content: the layout group on the same object (a scroll view's content), else the
/// text on it. Runs in the layout pass before the group places the children.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _horizontal;
    private FitMode _vertical;

    public FitMode HorizontalFit
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _vertical;
        set
        {
            _vertical = value;
            SetDirty();
        }
    }

    public void SetDirty() => Owner?.MarkLayoutDirty();

    protected internal override void OnEnable() => SetDirty();

    internal void Fit()
    {
        if (RectTransform is not { } rt) return;
        if (SceneObject.LayoutGroup is { } group)
        {
            var preferred = group.PreferredSize;
            if (_horizontal == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(Axis.Horizontal, preferred.X);
            if (_vertical == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(Axis.Vertical, preferred.Y);
            return;
        }
        if (GetComponent<Text>() is not { } text) return;
        // Width first: the height depends on where the lines wrap.
        if (_horizontal == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(Axis.Horizontal, MathF.Ceiling(text.PreferredWidth));
        if (_vertical == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(Axis.Vertical, MathF.Ceiling(text.PreferredHeight));
    }
}

/// <summary>Settings of one child for the layout group above it.</summary>
public sealed class LayoutElement : Behaviour
{
    private bool _ignore;

    /// <summary>The group leaves this child where it is and gives it no place (a badge, a backdrop).</summary>
    public bool IgnoreLayout
    {
        get => _ignore;
        set
        {
            if (_ignore == value) return;
            _ignore = value;
            Owner?.Parent?.ChildLayoutChanged();
        }
    }
}
