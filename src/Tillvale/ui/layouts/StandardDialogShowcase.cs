using Tillvale.Basic.Interaction;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Demo;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI.Layouts;

/// <summary>
/// Shows one of the framework's standard screens over the demo scene, for looking at them in the window:
/// the desktop program started with the environment variable TILLVALE_SHOWCASE set to alert, award,
/// event, loading (also loading-done and loading-failed), lists (the kit's scroll views) or pictures (the sheet of every
/// picture) runs this entry instead
/// of the game's (see <see cref="TillvaleGame.CreateEntry"/>).
/// </summary>
public sealed class StandardDialogShowcase(string what) : IGameEntry
{
    public const string Variable = "TILLVALE_SHOWCASE";

    private static readonly Tillvale.Platform.Logging.ILog Log = Tillvale.Platform.Logging.LogManager.GetLogger(typeof(StandardDialogShowcase));

    public void Start(GameStartContext context) => Show(context.Host, what);

    // The sheet names its pictures from the content tables of the sources, when the program runs beside them.
    private static Configs.ConfigTableSet? ShippedTables()
    {
        try
        {
            return Configs.ConfigTableSet.Shipped;
        }
        catch (Exception e) when (e is Ovix.ConfigTool.ConfigLoadException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Installed without the sources: the sheet names its pictures by their keys.
            Log.WarnFormat("The picture sheet names its pictures by their keys: the content tables are not at hand ({0})", e.Message);
            return null;
        }
    }

    /// <summary>Builds the demo scene, the window managers over it, and opens the asked screen.</summary>
    public static void Show(EngineHost host, string what)
    {
        DemoScene.Register(host);
        host.Assets.LoadScene(DemoScene.Key);
        var app = ApplicationContext.Current ?? new ApplicationContext();
        ApplicationContext.SetCurrent(app);
        var container = app.Container;
        if (container.Resolve<IMessenger>() is null) container.Register<IMessenger>(new Messenger());
        container.Register<IUIViewLocator>(new KeyedUIViewLocator());
        container.Register<IAssetLocator>(new KeyedAssetLocator());
        container.Register(new InteractionRequestQueueManager());
        StandardLayouts.RegisterAll(host.Assets);
        KitGallery.Register(host.Assets);

        var overlay = Canvas.Create("Overlay", 10).SceneObject;
        SceneObject.CreateUi("Windows", overlay).AddComponent<GlobalWindowManagerPro>().RectTransform!.Stretch();
        SceneObject.CreateUi("Dialogs", overlay).AddComponent<DialogWindowManager>().RectTransform!.Stretch();

        switch (what)
        {
            case "alert":
                new OpenDialogAction().Action(new OpenDialogContext("卖出", "确定要卖出全部白菜吗？", "好的", "取消", false), null);
                break;
            case "award":
                new OpenAwardPopupAction().Action(new OpenAwardPopupContext("FarmItemSpriteAtlas[crop_1002]", "获得 白菜 x10"), null);
                break;
            case "event":
                new OpenRandomEventAction().Action(
                    new OpenRandomEventContext("FarmItemSpriteAtlas[crop_1001]", "萝卜紧缺", "今日萝卜收购价上涨五成"), null);
                break;
            case "loading" or "loading-done" or "loading-failed":
                var screen = host.Assets.Instantiate(StandardLayouts.LoadingScreenKey, overlay);
                var view = screen.GetComponent<LoadingView>()!;
                view.WordsSource = () => ["多施肥，作物长得快", "价格高时再卖出"];
                view.Show();
                if (what == "loading-done") view.Hide();
                else if (what == "loading-failed")
                    view.Message = string.Format(System.Globalization.CultureInfo.InvariantCulture, Tillvale.Scenes.EntryScene.FailureFormat,
                        "配置表 LoadingWords 读取失败：第 3 行的列数不对，请重新安装游戏");
                else
                {
                    view.InitWordsList();
                    view.Progress = 0.6f;
                }
                break;
            case "lists":
                host.Assets.Instantiate(KitGallery.Key, overlay).SetActive(true);
                break;
            case "pictures":
                PictureSheet.Build(overlay, PictureSheet.Names(ShippedTables()));
                break;
            default:
                throw new ArgumentException("Nothing to show as \"" + what + "\"; try alert, award, event, loading, loading-done, loading-failed, lists or pictures");
        }
    }
}
