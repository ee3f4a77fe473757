using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI;

public static partial class Kit
{
    /// <summary>
    /// A progress bar: a rounded track with a fill (child "Fill") that the slider stretches between its anchors; the
    /// player cannot drag it.
    /// </summary>
    public static Slider Bar(SceneObject parent, string name, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center,
        Color? track = null, Color? fill = null)
    {
        var bar = Node(parent, name, size, at, anchor);
        var ground = bar.AddComponent<Panel>();
        ground.Color = track ?? Palette.Track;
        ground.CornerRadius = size.Y / 2;
        ground.RaycastTarget = false;
        // The slider stretches the fill between its anchors: no size of its own.
        var fillNode = Node(bar, "Fill", size: Vector2.Zero);
        var fillPanel = fillNode.AddComponent<Panel>();
        fillPanel.Color = fill ?? Palette.Gold;
        fillPanel.CornerRadius = size.Y / 2;
        fillPanel.RaycastTarget = false;
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fillNode.RectTransform;
        slider.Interactable = false;
        return slider;
    }
}
