using System.Numerics;
using Configs;
using Tillvale.Basic.Logging;
using Tillvale.Basic.UI;
using Tillvale.Basic.UI.Layouts;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.UI;
using Tillvale.Scenes;
using Tillvale.Scripts;
using Tillvale.Tutorial;
using Tillvale.View.LittleGame.Moyu;
using Tillvale.View.Mail;
using Tillvale.View.Setting;
using Tillvale.View.Video;
using Tillvale.Tutorial.View;
using Tillvale.View.Investment;
using Tillvale.View.Leaderboard;
using Tillvale.View.Main;
using Tillvale.View.Farm;
using Tillvale.View.Market;
using Tillvale.View.Breed;

namespace Tillvale;

/// <summary>What the "StartUp" asset carries: the logging set-up and the table loader's settings.</summary>
public sealed class StartUpAssetSettings
{
    /// <summary>Makes the logging set-up of a start-up object; the defaults when not given.</summary>
    public Func<LogTool> LogTool { get; init; } = () => new LogTool();

    /// <summary>The table loader's settings; the file shipped next to the game when null.</summary>
    public ConfigLoaderSettings? ConfigLoaderSettings { get; init; }

    public IConfigAssetSource? ConfigAssetSource { get; init; }
}

/// <summary>
/// The game's assets by key: the start-up object, the scenes ("Entry", "Scenes/Farming", "Scenes/Breeding"),
/// the main screen "MainUI", the tutorial settings and the framework's standard layouts.
/// </summary>
public static class GameAssets
{
    public const int GameSceneSortingOrder = 0;
    public const int EntrySortingOrder = 10;
    public const int LoadingSortingOrder = 1000;

    public static void Register(AssetSystem assets, StartUpAssetSettings? settings = null)
    {
        settings ??= new StartUpAssetSettings();
        GameWindows.Register(assets);
        StandardLayouts.RegisterLoadingScreen(assets);
        assets.RegisterLayout(StartUp.AssetKey, parent => BuildStartUp(parent, settings));
        if (!assets.Contains(TutorialSettings.AssetKey))
            assets.Register(TutorialSettings.AssetKey, TutorialSettingsLoader.LoadShipped);
        MainLayouts.Register(assets);
        FarmLayouts.RegisterPage(assets);
        Kit.Register(assets, TutorialViewLayout.Key, TutorialViewLayout.Build, TutorialViewLayout.Samples);
        assets.RegisterScene(EntryScene.SceneKey, _ => BuildEntry(assets));
        assets.RegisterScene(EntryScene.FarmingSceneKey, _ => BuildFarming(assets));
        BreedLayouts.RegisterPage(assets);
        assets.RegisterScene(EntryScene.BreedSceneKey, _ => BuildBreeding(assets));
    }

    private static SceneObject BuildStartUp(SceneObject? parent, StartUpAssetSettings settings)
    {
        var root = new SceneObject(StartUp.AssetKey, parent);
        // Inactive: its creation step runs when the instance is woken.
        root.SetActive(false);
        var startUp = root.AddComponent<StartUp>();
        startUp.LogTool = settings.LogTool();
        startUp.ConfigLoaderSettings = settings.ConfigLoaderSettings;
        startUp.ConfigAssetSource = settings.ConfigAssetSource;
        return root;
    }

    public static SceneObject BuildEntry(AssetSystem assets)
    {
        var root = new SceneObject("Entry");
        root.SetActive(false);

        var canvasObj = SceneObject.CreateUi("Canvas", root);
        canvasObj.AddComponent<Canvas>().SortingOrder = EntrySortingOrder;
        Kit.Fill(canvasObj, "Windows").AddComponent<GlobalWindowManagerPro>();
        // The input mask sits between the windows and the dialogs: an alert that a blocking step waits on stays usable.
        var maskObj = Kit.Fill(canvasObj, "Mask");
        var mask = maskObj.AddComponent<MaskService>();
        var maskImage = Kit.Fill(maskObj, "MaskImage");
        mask.MaskImage = maskImage.AddComponent<Image>();
        mask.MaskImage.Color = new Color(0, 0, 0, 0.5f);
        maskImage.SetActive(false);
        Kit.Fill(canvasObj, "Dialogs").AddComponent<DialogWindowManager>();
        BuildFloatingWords(canvasObj);
        assets.Instantiate(TutorialViewLayout.Key, canvasObj).SetActive(true);

        var loadingCanvas = SceneObject.CreateUi("LoadingCanvas", root);
        loadingCanvas.AddComponent<Canvas>().SortingOrder = LoadingSortingOrder;
        var loadingObj = assets.Instantiate(StandardLayouts.LoadingScreenKey, loadingCanvas);
        var loading = loadingObj.GetComponent<LoadingView>()!;
        loading.WordsSource = () => ConfigManager.LoadingWordsTable.Values.Select(w => w.Words.Value);

        var entry = root.AddComponent<EntryScene>();
        entry.LoadingView = loading;
        root.SetActive(true);
        return root;
    }

    private static void BuildFloatingWords(SceneObject parent)
    {
        var obj = Kit.Node(parent, "FloatingWord", size: new Vector2(600, 80), at: new Vector2(0, 200));
        var service = obj.AddComponent<FloatingWordService>();
        service.FloatingObj = obj;
        var label = Kit.Row(obj, "Label", size: new Vector2(560, 70), spacing: 10);
        {
            service.FloatingImg = label.AddComponent<Image>();
            service.FloatingImg.Color = new Color(0.2f, 0.15f, 0.1f, 0.8f);
            service.FloatingImg.CornerRadius = 20;
            service.FloatingImg.RaycastTarget = false;
            service.FloatingImg.Enabled = false;
            service.IconImg = Kit.Image(label, "Icon", StandardLayouts.Sprite("coin"), size: new Vector2(48, 48));
            service.IconImg.Enabled = false;
            service.FloatingText = Kit.Label(label, "Text", "", size: new Vector2(460, 60), font: FontSizes.Button, color: Palette.PaperText);
        }
    }

    private static SceneObject BuildFarming(AssetSystem assets) => BuildPageScene<FarmingScene>(assets, "FarmingScene", FarmingLayout.PageKey);

    private static SceneObject BuildBreeding(AssetSystem assets) => BuildPageScene<BreedScene>(assets, "BreedScene", BreedLayouts.PageKey);

    /// <summary>A game scene: its page on a canvas of its own, under the main screen.</summary>
    private static SceneObject BuildPageScene<TScene>(AssetSystem assets, string name, string pageKey) where TScene : SceneBase, new()
    {
        var canvas = Canvas.Create(name, GameSceneSortingOrder);
        var root = canvas.SceneObject;
        root.SetActive(false);
        // The scene's entry first: its start brings up the scene's services the page's start needs.
        root.AddComponent<TScene>();
        assets.Instantiate(pageKey, root).SetActive(true);
        root.SetActive(true);
        return root;
    }
}
