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
using Tillvale.Tutorial.View;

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

    private static readonly Color Ink = new(0.33f, 0.22f, 0.12f);
    private static readonly Color Paper = new(1f, 0.96f, 0.86f);

    public static void Register(AssetSystem assets, StartUpAssetSettings? settings = null)
    {
        settings ??= new StartUpAssetSettings();
        StandardLayouts.RegisterAll(assets);
        assets.RegisterLayout(StartUp.AssetKey, parent => BuildStartUp(parent, settings));
        if (!assets.Contains(TutorialSettings.AssetKey))
            assets.Register(TutorialSettings.AssetKey, TutorialSettingsLoader.LoadShipped);
        if (!assets.Contains(SceneBase.MainUIKey)) assets.RegisterLayout(SceneBase.MainUIKey, BuildMainUI);
        assets.RegisterScene(EntryScene.SceneKey, _ => BuildEntry(assets));
        assets.RegisterScene(EntryScene.FarmingSceneKey, _ => BuildFarming());
        assets.RegisterScene(EntryScene.BreedSceneKey, _ => BuildBreeding());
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
        Stretched("Windows", canvasObj).AddComponent<GlobalWindowManagerPro>();
        // The input mask sits between the windows and the dialogs: an alert that a blocking step waits on stays usable.
        var maskObj = Stretched("Mask", canvasObj);
        var mask = maskObj.AddComponent<MaskService>();
        var maskImage = Stretched("MaskImage", maskObj);
        mask.MaskImage = maskImage.AddComponent<Image>();
        mask.MaskImage.Color = new Color(0, 0, 0, 0.5f);
        maskImage.SetActive(false);
        Stretched("Dialogs", canvasObj).AddComponent<DialogWindowManager>();
        BuildFloatingWords(canvasObj);
        TutorialViewLayout.Build(canvasObj);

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
        var obj = SceneObject.CreateUi("FloatingWord", parent);
        obj.RectTransform!.SizeDelta = new Vector2(600, 80);
        obj.RectTransform.AnchoredPosition = new Vector2(0, 200);
        var service = obj.AddComponent<FloatingWordService>();
        var label = SceneObject.CreateUi("Label", obj);
        label.RectTransform!.SizeDelta = new Vector2(560, 70);
        service.FloatingImg = label.AddComponent<Image>();
        service.FloatingImg.Color = new Color(0.2f, 0.15f, 0.1f, 0.8f);
        service.FloatingImg.RaycastTarget = false;
        service.FloatingImg.Enabled = false;
        var icon = SceneObject.CreateUi("Icon", label);
        icon.RectTransform!.SizeDelta = new Vector2(48, 48);
        icon.RectTransform.AnchoredPosition = new Vector2(-240, 0);
        service.IconImg = icon.AddComponent<Image>();
        service.IconImg.SpriteKey = StandardLayouts.Sprite("coin");
        service.IconImg.RaycastTarget = false;
        service.IconImg.Enabled = false;
        var text = SceneObject.CreateUi("Text", label);
        text.RectTransform!.SizeDelta = new Vector2(460, 60);
        service.FloatingText = text.AddComponent<Text>();
        service.FloatingText.FontSize = 30;
        service.FloatingText.Color = Paper;
        service.FloatingObj = obj;
    }

    /// <summary>The main screen until its own screen comes: a top bar with the gold and diamond counters.</summary>
    public static SceneObject BuildMainUI(SceneObject? parent)
    {
        var root = SceneObject.CreateUi(SceneBase.MainUIKey, parent);
        root.SetActive(false);
        root.RectTransform!.Stretch();
        var bar = SceneObject.CreateUi("TopBar", root);
        var rt = bar.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, 110);
        var barPanel = bar.AddComponent<Panel>();
        barPanel.Color = new Color(0.36f, 0.25f, 0.15f, 0.85f);
        barPanel.RaycastTarget = false;

        var counters = root.AddComponent<MainUICounters>();
        counters.GoldText = Counter(bar, "Gold", StandardLayouts.Sprite("coin"), -185);
        counters.DiamondText = Counter(bar, "Diamond", StandardLayouts.Sprite("diamond"), 185);
        return root;
    }

    private static Text Counter(SceneObject bar, string name, string sprite, float x)
    {
        var box = SceneObject.CreateUi(name, bar);
        box.RectTransform!.SizeDelta = new Vector2(320, 76);
        box.RectTransform.AnchoredPosition = new Vector2(x, 0);
        var panel = box.AddComponent<Panel>();
        panel.Color = Paper;
        panel.CornerRadius = 38;
        panel.RaycastTarget = false;
        var icon = SceneObject.CreateUi("Icon", box);
        icon.RectTransform!.SizeDelta = new Vector2(60, 60);
        icon.RectTransform.AnchoredPosition = new Vector2(-120, 0);
        var image = icon.AddComponent<Image>();
        image.SpriteKey = sprite;
        image.RaycastTarget = false;
        var label = SceneObject.CreateUi("Text", box);
        label.RectTransform!.SizeDelta = new Vector2(220, 64);
        label.RectTransform.AnchoredPosition = new Vector2(30, 0);
        var text = label.AddComponent<Text>();
        text.FontSize = 34;
        text.Color = Ink;
        return text;
    }

    private static SceneObject BuildFarming() => BuildGameScene<FarmingScene>("FarmingScene", "农场",
        new Color(0.74f, 0.9f, 0.97f), new Color(0.55f, 0.76f, 0.36f), new Color(0.47f, 0.35f, 0.2f));

    private static SceneObject BuildBreeding() => BuildGameScene<BreedScene>("BreedScene", "养殖场",
        new Color(0.98f, 0.9f, 0.75f), new Color(0.62f, 0.8f, 0.42f), new Color(0.85f, 0.6f, 0.3f));

    /// <summary>A game scene's ground until its own page comes: sky, field, furrows and its name.</summary>
    private static SceneObject BuildGameScene<TScene>(string name, string title, Color sky, Color field, Color furrow)
        where TScene : SceneBase, new()
    {
        var canvas = Canvas.Create(name, GameSceneSortingOrder);
        var root = canvas.SceneObject;
        root.SetActive(false);
        var skyObj = Stretched("Sky", root);
        skyObj.AddComponent<Image>().Color = sky;
        skyObj.GetComponent<Image>()!.RaycastTarget = false;
        var ground = SceneObject.CreateUi("Field", root);
        ground.RectTransform!.AnchorMin = Vector2.Zero;
        ground.RectTransform.AnchorMax = new Vector2(1, 0.62f);
        ground.RectTransform.SizeDelta = Vector2.Zero;
        var groundPanel = ground.AddComponent<Panel>();
        groundPanel.Color = field;
        groundPanel.RaycastTarget = false;
        for (var i = 0; i < 6; i++)
        {
            var row = SceneObject.CreateUi("Furrow" + i, ground);
            row.RectTransform!.AnchorMin = new Vector2(0.06f, 0.1f + i * 0.14f);
            row.RectTransform.AnchorMax = new Vector2(0.94f, 0.1f + i * 0.14f);
            row.RectTransform.SizeDelta = new Vector2(0, 22);
            var p = row.AddComponent<Panel>();
            p.Color = furrow;
            p.CornerRadius = 11;
            p.RaycastTarget = false;
        }
        var label = SceneObject.CreateUi("Title", root);
        label.RectTransform!.SizeDelta = new Vector2(500, 80);
        label.RectTransform.AnchoredPosition = new Vector2(0, 420);
        var text = label.AddComponent<Text>();
        text.Value = title;
        text.FontSize = 56;
        text.Color = Ink;
        root.AddComponent<TScene>();
        root.SetActive(true);
        return root;
    }

    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.Stretch();
        return obj;
    }
}
