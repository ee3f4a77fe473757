using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale;

/// <summary>The word the player gets when the game cannot start: a notice over everything, kept across scene loads.</summary>
public static class StartUpFailureNotice
{
    public const string ObjectName = "StartUpFailure";
    public const string Title = "游戏启动失败";
    public const int SortingOrder = 31000;

    public static Text? Show(string reason, string? logFile)
    {
        if (EngineHost.Current is null) return null;
        var old = SceneObject.FindObjectsOfType<Canvas>(includeInactive: true).FirstOrDefault(c => c.SceneObject.Name == ObjectName);
        old?.SceneObject.Destroy();

        var canvas = Canvas.Create(ObjectName, SortingOrder);
        var root = canvas.SceneObject;
        root.KeepAcrossLoads();
        Kit.Image(root, "Shade", null, size: Vector2.Zero, anchor: Anchor.Fill, color: Palette.Shade, takesTaps: true).Allow(LintAllow.Overlap);
        var card = Kit.Panel(root, "Card", size: new Vector2(660, 0), outline: Palette.Danger)
            .AsColumn(spacing: 24, padding: new Padding(30, 40), fitHeight: true);
        Kit.Label(card, "Title", Title, size: new Vector2(600, 64), font: 44, color: Palette.Danger);
        var message = Kit.Label(card, "Message", reason, size: new Vector2(600, 0), font: 24, fitHeight: true);
        Kit.Label(card, "Hint", logFile is null ? "请重新启动游戏。" : "请重新启动游戏。日志：" + logFile, size: new Vector2(600, 0),
            font: 20, color: Palette.InkSoft, fitHeight: true);
        return message;
    }
}
