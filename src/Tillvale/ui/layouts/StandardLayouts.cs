using System.Numerics;
using Tillvale.Basic.Interaction;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Pictures;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI.Layouts;

/// <summary>
/// The layouts of the framework's own screens, built in code on the 750 x 1334 canvas and registered
/// under their asset keys: the alert dialog, the award and random-event popups, and the loading screen.
/// </summary>
public static class StandardLayouts
{
    public const string Atlas = "CommonUI";
    public const string LoadingScreenKey = "LoadingScreen";
    public static readonly string AlertDialogKey = WindowManagerPro.WindowPathBase + WindowName.AlertDialog;
    public static readonly string AwardPopupKey = WindowManagerPro.WindowPathBase + WindowName.AwardPopup;
    public static readonly string RandomEventKey = WindowManagerPro.WindowPathBase + WindowName.RandomEvent;

    // The pictures of these screens: key, shape, background, foreground, glyph, label.
    private const string Recipes = """
        key	shape	background	foreground	glyph	label
        CommonUI[notice]	Badge	#FFB74D	#FFFDF5	!	
        CommonUI[ribbon]	Rounded	#E57373	#FFFDF5	★	
        CommonUI[award_rays]	Star	#FFE082	#FFF8E1	✦	
        CommonUI[event]	Diamond	#4FC3F7	#FFFDF5	?	
        CommonUI[logo]	House	#81C784	#FFFDF5	田	
        CommonUI[sprout]	Leaf	#66BB6A	#FFFDF5	苗	
        CommonUI[tips]	Circle	#9575CD	#FFFDF5	i	
        CommonUI[coin]	Coin	#FFCA28	#8D6E63	¥	
        """;

    private static readonly object _recipesLock = new();
    private static bool _recipesAdded;

    private static readonly Color Ink = new(0.33f, 0.22f, 0.12f);
    private static readonly Color Paper = new(1f, 0.96f, 0.86f);
    private static readonly Color Edge = new(0.62f, 0.42f, 0.22f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Confirm = new(0.42f, 0.74f, 0.34f);
    private static readonly Color Neutral = new(0.36f, 0.62f, 0.86f);
    private static readonly Color Cancel = new(0.72f, 0.66f, 0.6f);

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>Registers the four layouts and their pictures.</summary>
    public static void RegisterAll(AssetSystem assets)
    {
        AddRecipes();
        assets.RegisterLayout(AlertDialogKey, BuildAlertDialog);
        assets.RegisterLayout(AwardPopupKey, BuildAwardPopup);
        assets.RegisterLayout(RandomEventKey, BuildRandomEvent);
        assets.RegisterLayout(LoadingScreenKey, BuildLoadingScreen);
    }

    private static void AddRecipes()
    {
        lock (_recipesLock)
        {
            if (_recipesAdded) return;
            _recipesAdded = true;
            var book = PictureBook.Parse(string.Join('\n', Recipes.Split('\n').Select(l => l.Trim(' '))), "standard layouts");
            foreach (var id in new[] { "notice", "ribbon", "award_rays", "event", "logo", "sprout", "tips", "coin" })
                PictureBook.Default.Add(book.Resolve(Sprite(id)));
        }
    }

    public static SceneObject BuildAlertDialog(SceneObject? parent)
    {
        var root = Root("AlertDialog", parent);
        var backdrop = Backdrop(root);
        var panel = PanelNode("Panel", root, new Vector2(620, 460), Vector2.Zero);
        ImageNode("Notice", panel, Sprite("notice"), new Vector2(96, 96), new Vector2(0, 230));
        var title = TextNode("Title", panel, 38, new Vector2(560, 60), new Vector2(0, 140));
        var message = TextNode("Message", panel, 28, new Vector2(540, 170), new Vector2(0, 20));
        var buttons = Node("Buttons", panel, new Vector2(580, 90), new Vector2(0, -160));
        var cancel = ButtonNode("Cancel", buttons, Cancel, "", new Vector2(-195, 0), new Vector2(180, 80));
        var neutral = ButtonNode("Neutral", buttons, Neutral, "", new Vector2(0, 0), new Vector2(180, 80));
        var confirm = ButtonNode("Confirm", buttons, Confirm, "", new Vector2(195, 0), new Vector2(180, 80));
        var window = root.AddComponent<AlertDialogWindow>();
        window.Backdrop = backdrop;
        window.TitleText = title;
        window.MessageText = message;
        window.ConfirmButton = confirm;
        window.NeutralButton = neutral;
        window.CancelButton = cancel;
        return root;
    }

    public static SceneObject BuildAwardPopup(SceneObject? parent)
    {
        var root = Root("AwardPopup", parent);
        var backdrop = Backdrop(root);
        var panel = PanelNode("Panel", root, new Vector2(580, 600), Vector2.Zero);
        ImageNode("Ribbon", panel, Sprite("ribbon"), new Vector2(120, 120), new Vector2(0, 300));
        TextNode("Title", panel, 40, new Vector2(520, 60), new Vector2(0, 220)).Value = "恭喜获得";
        ImageNode("Rays", panel, Sprite("award_rays"), new Vector2(300, 300), new Vector2(0, 50));
        var icon = ImageNode("MainIcon", panel, null, new Vector2(180, 180), new Vector2(0, 50));
        var message = TextNode("Message", panel, 30, new Vector2(520, 100), new Vector2(0, -140));
        var ok = ButtonNode("OkButton", panel, Confirm, "收下", new Vector2(0, -240), new Vector2(240, 84));
        var window = root.AddComponent<AwardPopupWindow>();
        window.MainIcon = icon.GetComponent<Image>();
        window.MessageText = message;
        window.CloseButtons = [backdrop, ok];
        return root;
    }

    public static SceneObject BuildRandomEvent(SceneObject? parent)
    {
        var root = Root("RandomEvent", parent);
        Backdrop(root);
        var panel = PanelNode("Panel", root, new Vector2(620, 660), Vector2.Zero);
        ImageNode("Badge", panel, Sprite("event"), new Vector2(110, 110), new Vector2(0, 330));
        var icon = ImageNode("MainIcon", panel, null, new Vector2(170, 170), new Vector2(0, 170));
        var summary = TextNode("Summary", panel, 38, new Vector2(560, 70), new Vector2(0, 30));
        var message = TextNode("Message", panel, 28, new Vector2(540, 180), new Vector2(0, -100));
        var button = ButtonNode("Click", panel, Confirm, "知道了", new Vector2(0, -260), new Vector2(240, 84));
        var window = root.AddComponent<RandomEventWindow>();
        window.MainIcon = icon.GetComponent<Image>();
        window.SummaryText = summary;
        window.MessageText = message;
        window.ClickButton = button;
        return root;
    }

    public static SceneObject BuildLoadingScreen(SceneObject? parent)
    {
        var root = Root("LoadingScreen", parent);
        root.AddComponent<Panel>().Color = new Color(0.55f, 0.78f, 0.45f);
        ImageNode("Logo", root, Sprite("logo"), new Vector2(260, 260), new Vector2(0, 330));
        TextNode("GameName", root, 64, new Vector2(300, 90), new Vector2(0, 150)).Value = "田园时光";
        ImageNode("Sprout", root, Sprite("sprout"), new Vector2(90, 90), new Vector2(-200, 150));
        ImageNode("Coin", root, Sprite("coin"), new Vector2(90, 90), new Vector2(200, 150));

        var bar = Node("Slider", root, new Vector2(600, 36), new Vector2(0, -330));
        var back = bar.AddComponent<Panel>();
        back.Color = new Color(0.3f, 0.22f, 0.14f, 0.6f);
        back.CornerRadius = 18;
        // The slider stretches the fill between its anchors: no size of its own.
        var fill = Node("Fill", bar, Vector2.Zero, Vector2.Zero);
        var fillPanel = fill.AddComponent<Panel>();
        fillPanel.Color = new Color(1f, 0.8f, 0.25f);
        fillPanel.CornerRadius = 18;
        var slider = bar.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;

        var view = root.AddComponent<LoadingView>();
        view.Slider = slider;
        view.ProgressText = TextNode("ProgressText", root, 30, new Vector2(200, 50), new Vector2(0, -385));
        view.ProgressText.Color = Paper;
        view.MessageText = TextNode("MessageText", root, 28, new Vector2(680, 60), new Vector2(0, -450));
        view.MessageText.Color = Paper;
        var tip = TextNode("Tip", root, 22, new Vector2(700, 40), new Vector2(0, -600));
        tip.Value = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。";
        tip.Color = Paper;
        view.Tip = tip.SceneObject;
        var start = ButtonNode("StartBtn", root, Confirm, "", new Vector2(0, -330), new Vector2(360, 90));
        view.StartBtn = start;
        view.StartText = start.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        view.TipsBtn = ButtonNode("TipsBtn", root, Neutral, "提示", new Vector2(290, 600), new Vector2(120, 64));
        ImageNode("TipsIcon", view.TipsBtn.SceneObject, Sprite("tips"), new Vector2(48, 48), new Vector2(-70, 0));
        var tips = PanelNode("TipsObj", root, new Vector2(620, 520), Vector2.Zero);
        TextNode("TipsTitle", tips, 36, new Vector2(560, 60), new Vector2(0, 200)).Value = "适龄提示";
        TextNode("TipsText", tips, 26, new Vector2(540, 300), new Vector2(0, 20)).Value =
            "本游戏适合8岁以上玩家。\n合理安排时间，享受健康生活。";
        view.TipsObj = tips;
        view.CloseBtn = ButtonNode("CloseBtn", tips, Cancel, "关闭", new Vector2(0, -200), new Vector2(200, 76));
        return root;
    }

    private static SceneObject Root(string name, SceneObject? parent)
    {
        var root = SceneObject.CreateUi(name, parent);
        // Built inactive: the components are wired before any of them wakes.
        root.SetActive(false);
        root.RectTransform!.Stretch();
        return root;
    }

    private static Button Backdrop(SceneObject root)
    {
        var obj = SceneObject.CreateUi("Backdrop", root);
        obj.RectTransform!.Stretch();
        obj.AddComponent<Image>().Color = Shade;
        return obj.AddComponent<Button>();
    }

    private static SceneObject Node(string name, SceneObject parent, Vector2 size, Vector2 position)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.SizeDelta = size;
        obj.RectTransform.AnchoredPosition = position;
        return obj;
    }

    private static SceneObject PanelNode(string name, SceneObject parent, Vector2 size, Vector2 position)
    {
        var obj = Node(name, parent, size, position);
        var panel = obj.AddComponent<Panel>();
        panel.Color = Paper;
        panel.CornerRadius = 28;
        panel.OutlineColor = Edge;
        panel.OutlineThickness = 4;
        return obj;
    }

    private static SceneObject ImageNode(string name, SceneObject parent, string? sprite, Vector2 size, Vector2 position)
    {
        var obj = Node(name, parent, size, position);
        var image = obj.AddComponent<Image>();
        if (sprite is not null) image.SpriteKey = sprite;
        image.RaycastTarget = false;
        return obj;
    }

    private static Text TextNode(string name, SceneObject parent, float fontSize, Vector2 size, Vector2 position)
    {
        var obj = Node(name, parent, size, position);
        var text = obj.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = Ink;
        return text;
    }

    private static Button ButtonNode(string name, SceneObject parent, Color color, string label, Vector2 position, Vector2 size)
    {
        var obj = Node(name, parent, size, position);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 20;
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = TextNode("Label", obj, 30, size - new Vector2(16, 10), Vector2.Zero);
        text.Value = label;
        text.Color = Color.White;
        return button;
    }
}
