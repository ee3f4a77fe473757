using System.Numerics;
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
        var shade = SceneObject.CreateUi("Shade", root);
        shade.RectTransform!.Stretch();
        shade.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var card = SceneObject.CreateUi("Card", root);
        card.RectTransform!.SizeDelta = new Vector2(660, 560);
        var panel = card.AddComponent<Panel>();
        panel.Color = new Color(1f, 0.96f, 0.88f);
        panel.CornerRadius = 28;
        panel.OutlineColor = new Color(0.75f, 0.2f, 0.2f);
        panel.OutlineThickness = 4;

        Label(card, "Title", Title, 44, new Vector2(600, 70), new Vector2(0, 210), new Color(0.75f, 0.15f, 0.15f));
        var message = Label(card, "Message", reason, 24, new Vector2(600, 300), new Vector2(0, 10), new Color(0.3f, 0.2f, 0.12f));
        Label(card, "Hint", logFile is null ? "请重新启动游戏。" : "请重新启动游戏。日志：" + logFile, 20,
            new Vector2(600, 90), new Vector2(0, -210), new Color(0.45f, 0.35f, 0.25f));
        return message;
    }

    private static Text Label(SceneObject parent, string name, string value, float size, Vector2 box, Vector2 position, Color color)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.SizeDelta = box;
        obj.RectTransform.AnchoredPosition = position;
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        return text;
    }
}
