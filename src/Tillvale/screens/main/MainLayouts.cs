using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Main;

/// <summary>
/// The main screen's layouts: "MainUI", and an empty full window for each tab whose own window is not registered
/// (mail, slacking off, investment), so that its tab opens something the player can read.
/// </summary>
public static class MainLayouts
{
    private static readonly (string Window, string Title)[] StandIns =
    [
        (WindowName.Mail, "快递"),
        (WindowName.Relax, "摸鱼"),
        (WindowName.Investment, "投资"),
    ];

    public static void Register(AssetSystem assets)
    {
        if (!assets.Contains(SceneBase.MainUIKey)) assets.RegisterLayout(SceneBase.MainUIKey, MainUILayout.Build);
        foreach (var (window, title) in StandIns)
        {
            var key = WindowManagerPro.WindowPathBase + window;
            if (!assets.Contains(key)) assets.RegisterLayout(key, parent => BuildStandIn(parent, window, title));
        }
    }

    /// <summary>A tab window with nothing in it yet: its name and a notice.</summary>
    public static SceneObject BuildStandIn(SceneObject? parent, string window, string title)
    {
        var root = Kit.Root(window, parent);
        root.AddComponent<Image>().Color = new Color(0.93f, 0.9f, 0.82f);
        root.AddComponent<StandInTabWindow>();
        var header = Kit.Panel("Header", root, new Vector2(750, 92), new Vector2(0, 508), Palette.Wood, blocks: false);
        Kit.Label("Title", header.SceneObject, title, 42, new Vector2(300, 70), Vector2.Zero, Palette.Paper);
        Kit.Label("Notice", root, "这里还在修建中，敬请期待～", 34, new Vector2(600, 80), new Vector2(0, 40));
        return root;
    }
}

/// <summary>A full window that only shows its name until its screen comes.</summary>
public sealed class StandInTabWindow : Window
{
    public StandInTabWindow() => WindowType = WindowType.FULL;
}
