using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.View.Goal;

/// <summary>The bar across the top of the goal chain's full-screen windows: their title and a close button.</summary>
internal static class WindowHeader
{
    public const float Height = 110;

    /// <summary>The bar with its title label (returned) and a "关闭" button tagged <paramref name="closeTag"/>.</summary>
    public static Text Build(SceneObject root, string title, string closeTag)
    {
        var bar = Kit.Panel(root, "Header", size: new Vector2(0, Height), anchor: Anchor.TopStretch, color: Palette.Bar, radius: 0);
        var label = Kit.Label(bar, "Title", title, size: new Vector2(540, 70), at: new Vector2(-60, 0), font: FontSizes.Title,
            color: Palette.PaperText);
        var close = Kit.Button(bar, "Close", "关闭", size: new Vector2(124, 72), at: new Vector2(-20, 0), anchor: Anchor.Right,
            color: Palette.Cancel, font: FontSizes.Body).Tagged(closeTag);
        close.SceneObject.AddComponent<DismissWindowButton>();
        return label;
    }

    /// <summary>
    /// A full-screen page of the chain named <paramref name="name"/>: its ground, its window, the bar with the close
    /// button tagged name + "Close", and the column that lies <paramref name="gap"/> under the bar.
    /// </summary>
    public static (SceneObject Root, TWindow Window, Text Title, SceneObject Body) Page<TWindow>(string name, SceneObject? parent,
        Color ground, float gap, float spacing) where TWindow : Component, new()
    {
        var root = Kit.Root(name, parent);
        root.AddComponent<Panel>().Color = ground;
        var window = root.AddComponent<TWindow>();
        var title = Build(root, "", name + "Close");
        var body = Kit.Column(root, "Body", size: new Vector2(700, 1190), at: new Vector2(0, -Height - gap), anchor: Anchor.Top, spacing: spacing);
        return (root, window, title, body);
    }
}
