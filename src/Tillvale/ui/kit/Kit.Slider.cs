using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI;

public static partial class Kit
{
    /// <summary>
    /// A slider the player drags: a rounded track that takes the taps, its fill (child "Fill") and a round knob
    /// (child "Handle") that sits at the value; the value runs from 0 to 1.
    /// </summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 size, Vector2 at = default, Anchor anchor = Anchor.Center,
        Color? track = null, Color? fill = null, Color? knob = null)
    {
        var node = Node(parent, name, size, at, anchor);
        var ground = node.AddComponent<Image>();
        ground.Color = track ?? Palette.Track;
        ground.CornerRadius = size.Y / 2;
        var fillNode = Node(node, "Fill", size: Vector2.Zero);
        var fillPanel = fillNode.AddComponent<Panel>();
        fillPanel.Color = fill ?? Palette.Gold;
        fillPanel.CornerRadius = size.Y / 2;
        fillPanel.RaycastTarget = false;
        // The knob is stretched to the track's height by the slider's anchors: its size adds to that.
        var knobSize = size.Y + 24;
        var handle = Node(node, "Handle", size: new Vector2(knobSize, 24)).Allow(LintAllow.Overlap | LintAllow.OutsidePanel);
        var face = handle.AddComponent<Panel>();
        face.Color = knob ?? Palette.Paper;
        face.OutlineColor = Palette.Edge;
        face.OutlineThickness = 4;
        face.CornerRadius = knobSize / 2;
        face.RaycastTarget = false;
        var slider = node.AddComponent<Slider>();
        slider.TargetGraphic = ground;
        slider.FillRect = fillNode.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return slider;
    }
}
