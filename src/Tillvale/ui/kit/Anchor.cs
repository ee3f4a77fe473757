using System.Numerics;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI;

/// <summary>
/// Where a node hangs in its parent: the point (or edge) it is placed from, which is also its own pivot. The kit's
/// <c>at:</c> offset moves it from there (y up), and <c>size:</c> is its size; on a stretched axis the size is
/// what is added to the parent's (0 fills it, -40 leaves 20 on each side).
/// </summary>
public enum Anchor
{
    Center,
    Top,
    Bottom,
    Left,
    Right,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    /// <summary>Fills the parent.</summary>
    Fill,
    /// <summary>The parent's full width, hung from its top edge.</summary>
    TopStretch,
    /// <summary>The parent's full width, standing on its bottom edge.</summary>
    BottomStretch,
    /// <summary>The parent's full width, through its middle.</summary>
    MiddleStretch,
}

internal static class AnchorPlacement
{
    public static void Apply(RectTransform rt, Anchor anchor, Vector2 size, Vector2 at)
    {
        var (min, max) = anchor switch
        {
            Anchor.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            Anchor.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            Anchor.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            Anchor.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            Anchor.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            Anchor.TopLeft => (new Vector2(0, 1), new Vector2(0, 1)),
            Anchor.TopRight => (new Vector2(1, 1), new Vector2(1, 1)),
            Anchor.BottomLeft => (Vector2.Zero, Vector2.Zero),
            Anchor.BottomRight => (new Vector2(1, 0), new Vector2(1, 0)),
            Anchor.Fill => (Vector2.Zero, Vector2.One),
            Anchor.TopStretch => (new Vector2(0, 1), Vector2.One),
            Anchor.BottomStretch => (Vector2.Zero, new Vector2(1, 0)),
            Anchor.MiddleStretch => (new Vector2(0, 0.5f), new Vector2(1, 0.5f)),
            _ => throw new ArgumentOutOfRangeException(nameof(anchor), anchor, null),
        };
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        // The pivot is the anchored point itself; stretched axes pivot on their middle.
        rt.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
    }
}
