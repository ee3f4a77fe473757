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
    public const string Hint = "请解决上面的问题后重新启动游戏。";

    /// <summary>Why the game did not start, as the player is told.</summary>
    public static class Reasons
    {
        public const string TableSettings = "游戏数据的设置文件无法读取";
        public const string Tables = "游戏数据加载失败，安装的文件可能已损坏";
        public const string Services = "游戏服务启动失败";
        public const string StartUpObject = "游戏启动组件加载失败";
        public const string TutorialSettings = "新手引导设置加载失败";
        public const string Tutorial = "新手引导启动失败";
        public const string MainScreen = "主界面加载失败";
        public const string Assets = "游戏资源无法加载";
        public const string Scene = "农场场景加载失败";
        public const string Unknown = "游戏未能正常启动";

        /// <summary>The savegame's store cannot be opened: the data folder is not usable, or another copy of the game has it.</summary>
        public static string Store(string? dataFolder) =>
            dataFolder is null ? "存档无法打开" : "存档无法打开，请检查存档文件夹：" + dataFolder + "（也可能另一个游戏窗口正在使用它）";
    }

    /// <summary>Shows the notice: the reason in the player's words, the technical detail below it in small type, the log file.</summary>
    public static Text? Show(string reason, string? detail, string? logFile)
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
        var message = Label(card, "Message", reason, 28, new Vector2(600, 150), new Vector2(0, 90), new Color(0.3f, 0.2f, 0.12f));
        if (detail is not null)
            Label(card, "Detail", "（" + detail + "）", 18, new Vector2(600, 150), new Vector2(0, -70), new Color(0.5f, 0.42f, 0.34f));
        Label(card, "Hint", logFile is null ? Hint : Hint + "日志：" + logFile, 20,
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
