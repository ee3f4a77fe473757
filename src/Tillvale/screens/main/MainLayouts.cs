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
    public const string StandInNotice = "这里还在修建中，敬请期待～";

    private static readonly (string Window, string Title)[] StandIns =
    [
        (WindowName.Mail, "快递"),
        (WindowName.Relax, "摸鱼"),
        (WindowName.Investment, "投资"),
    ];

    public static void Register(AssetSystem assets)
    {
        if (!assets.Contains(SceneBase.MainUIKey)) Kit.Register(assets, SceneBase.MainUIKey, MainUILayout.Build, MainUILayout.Samples);
        foreach (var (window, title) in StandIns)
        {
            var key = WindowManagerPro.WindowPathBase + window;
            if (!assets.Contains(key)) Kit.Register(assets, key, parent => BuildStandIn(parent, window, title));
        }
    }

    /// <summary>A tab window with nothing in it yet: its name and a notice.</summary>
    public static SceneObject BuildStandIn(SceneObject? parent, string window, string title)
    {
        var root = Kit.Root(window, parent);
        root.AddComponent<Image>().Color = new Color(0.93f, 0.9f, 0.82f);
        root.AddComponent<StandInTabWindow>();
        var header = Kit.Panel(root, "Header", size: new Vector2(0, 92), at: new Vector2(0, -MainUILayout.TopBarHeight), anchor: Anchor.TopStretch,
            color: Palette.Bar.WithAlpha(1), radius: 0);
        Kit.Label(header, "Title", title, size: new Vector2(300, 70), font: FontSizes.Title, color: Palette.PaperText);
        Kit.Label(root, "Notice", StandInNotice, size: new Vector2(600, 80), at: new Vector2(0, 40), font: FontSizes.Heading);
        return root;
    }
}

/// <summary>A full window that only shows its name until its screen comes.</summary>
public sealed class StandInTabWindow : Window
{
    public StandInTabWindow() => WindowType = WindowType.FULL;
}
