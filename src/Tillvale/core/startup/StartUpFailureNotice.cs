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

        /// <summary>
        /// The savegame's store cannot be opened: another copy of the game has it, the data folder is read-only or not
        /// ours to write, or it is not usable otherwise; each is said as such.
        /// </summary>
        public static string Store(string? dataFolder, Exception? error = null)
        {
            var where = dataFolder is null ? "" : "：" + dataFolder;
            return StoreProblemOf(error) switch
            {
                StoreProblem.InUse => "存档正被另一个游戏窗口使用" + where + "（请先关掉另一个游戏窗口）",
                StoreProblem.ReadOnly => "存档文件夹是只读的，游戏写不进去" + where + "（请换一个可以写入的文件夹）",
                StoreProblem.NoPermission => "没有写入存档文件夹的权限" + where,
                _ => dataFolder is null ? "存档无法打开" : "存档无法打开，请检查存档文件夹：" + dataFolder,
            };
        }

        private enum StoreProblem
        {
            Other,
            InUse,
            ReadOnly,
            NoPermission,
        }

        // errno values as .NET reports them in an IOException's HResult on the systems the game runs on.
        private const int ReadOnlyFileSystem = 30;
        private const int AccessDenied = 13;

        private static StoreProblem StoreProblemOf(Exception? error)
        {
            for (var e = error; e is not null; e = e.InnerException)
            {
                switch (e)
                {
                    case Tillvale.Platform.Storage.StoreInUseException:
                        return StoreProblem.InUse;
                    case IOException { HResult: ReadOnlyFileSystem }:
                        return StoreProblem.ReadOnly;
                    case UnauthorizedAccessException { InnerException: IOException { HResult: ReadOnlyFileSystem } }:
                        return StoreProblem.ReadOnly;
                    case UnauthorizedAccessException or IOException { HResult: AccessDenied }:
                        return StoreProblem.NoPermission;
                }
            }
            return StoreProblem.Other;
        }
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
        Kit.Image(root, "Shade", null, size: Vector2.Zero, anchor: Anchor.Fill, color: Palette.Shade, takesTaps: true).Allow(LintAllow.Overlap);
        var card = Kit.Panel(root, "Card", size: new Vector2(660, 0), outline: Palette.Danger)
            .AsColumn(spacing: 24, padding: new Padding(30, 40), fitHeight: true);
        Kit.Label(card, "Title", Title, size: new Vector2(600, 64), font: 44, color: Palette.Danger);
        var message = Kit.Label(card, "Message", reason, size: new Vector2(600, 0), font: 28, fitHeight: true);
        if (detail is not null)
            Kit.Label(card, "Detail", "（" + detail + "）", size: new Vector2(600, 0), font: FontSizes.Small, color: Palette.InkSoft, fitHeight: true);
        Kit.Label(card, "Hint", logFile is null ? Hint : Hint + "日志：" + logFile, size: new Vector2(600, 0),
            font: FontSizes.Small, color: Palette.InkSoft, fitHeight: true);
        return message;
    }
}
