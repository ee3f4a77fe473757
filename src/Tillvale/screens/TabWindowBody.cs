using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View;

/// <summary>
/// The part of a tab window the player sees: the main screen's top bar lies over the window's top, its tab bar and
/// the badges that stand above the tabs over its bottom.
/// </summary>
public static class TabWindowBody
{
    /// <summary>Room for the "快递到了" and "去摸鱼" badges above the tab bar.</summary>
    public const float BadgeRoom = 90;

    public static readonly Padding Insets = new(0, 0, MainUILayout.TopBarHeight, MainUILayout.TabBarHeight + BadgeRoom);

    public static SceneObject Fill(SceneObject root) => Kit.Fill(root, "Body", Insets);
}
