using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.Main;

/// <summary>
/// The main screen's node tree: the page's goal widget, target and lower-left buttons, the barrage, the window layer
/// of the tab windows, the top bar and the tab bar, and the flying crop on top.
/// </summary>
public static class MainUILayout
{
    public const string Atlas = "MainUI";
    public const float TopBarHeight = 110;
    public const float TabBarHeight = 150;
    public const float TabWidth = 150;

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    private static readonly (string Name, string Label, string Icon)[] Tabs =
    [
        ("MainTab", "农场", "tab_farm"),
        ("MailTab", "快递", "tab_mail"),
        ("RelaxTab", "摸鱼", "tab_relax"),
        ("MarketTab", "市场", "tab_market"),
        ("InvestmentTab", "投资", "tab_investment"),
    ];

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(Tillvale.SceneBase.MainUIKey, parent);
        var view = root.AddComponent<MainUIView>();

        var page = Kit.Stretched("Page", root);
        BuildBarrage(page, view);
        BuildGoal(page, view);
        BuildLowerLeft(page, view);

        view.TabWindowManager = Kit.Stretched("TabWindows", root).AddComponent<WindowManagerPro>();
        BuildTopBar(root, view);
        BuildTabBar(root, view);

        var coins = Kit.Node("CoinParticle", root, new Vector2(10, 10), new Vector2(-230, 612));
        view.CoinParticle = coins.AddComponent<ParticleSystem>();
        var crop = Kit.Picture("Crop", root, null, new Vector2(84, 84), Vector2.Zero);
        crop.SceneObject.SetActive(false);
        view.Crop = crop.SceneObject;
        view.BreedSpr = Sprite("tab_breed");
        view.LBSprites = [Sprite("map_breed"), Sprite("rank_breed")];
        // The tab bar starts after the view: its first focus call finds the handlers in place.
        view.TabBar = root.AddComponent<TabView>();
        return root;
    }

    private static void BuildBarrage(SceneObject page, MainUIView view)
    {
        var node = Kit.Stretched("Barrage", page);
        // Items fly between 128 and 508 above this node's centre: below the goal widget, over the field.
        node.RectTransform!.AnchoredPosition = new Vector2(0, -160);
        view.BulletNode = node;
        var item = Kit.Node("Bullet", node, new Vector2(80, 56), Vector2.Zero);
        item.RectTransform!.Pivot = new Vector2(0, 0.5f);
        var ground = Kit.Panel("Ground", item, Vector2.Zero, Vector2.Zero, new Color(1, 1, 1, 0.78f), 26, blocks: false);
        var groundRect = ground.RectTransform!;
        groundRect.AnchorMin = new Vector2(0, 0);
        groundRect.AnchorMax = new Vector2(0, 1);
        groundRect.Pivot = new Vector2(0, 0.5f);
        groundRect.SizeDelta = new Vector2(80, 0);
        var bullet = item.AddComponent<BulletBehavior>();
        bullet.Icon = Kit.Picture("Icon", item, null, new Vector2(48, 48), new Vector2(30, 0));
        bullet.Icon.RectTransform!.AnchorMin = bullet.Icon.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        var text = Kit.Label("Message", item, "", 26, new Vector2(40, 44), new Vector2(60, 0), Palette.Ink, TextAnchor.MiddleLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var rt = text.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        bullet.Message = text;
        bullet.Ground = ground.RectTransform;
        item.SetActive(false);
        view.Bullet = item;
    }

    private static void BuildGoal(SceneObject page, MainUIView view)
    {
        var widget = Kit.Node("Goal", page, new Vector2(520, 100), new Vector2(-95, 482));
        var ground = widget.AddComponent<Image>();
        ground.Color = Palette.Paper with { A = 0.94f };
        ground.CornerRadius = 22;
        var button = widget.AddComponent<Button>();
        button.TargetGraphic = ground;
        var goal = widget.AddComponent<GoalView>();
        goal.OpenButton = button;
        view.Goal = goal;
        Kit.Picture("Flag", widget, Sprite("goal_flag"), new Vector2(64, 64), new Vector2(-218, 0));
        goal.ChapterIndex = Kit.Label("Title", widget, "", 26, new Vector2(420, 40), new Vector2(30, 22), Palette.Ink, TextAnchor.MiddleLeft);
        goal.Progress = Kit.Bar("Progress", widget, new Vector2(320, 18), new Vector2(-20, -22), new Color(0.82f, 0.74f, 0.6f), Palette.Fill);
        goal.ProgressText = Kit.Label("Percent", widget, "0%", 24, new Vector2(80, 32), new Vector2(195, -22), Palette.Ink);
        widget.AddComponent<PunchAnimation>().Animation = Punch(0.12f);

        var target = Kit.PictureButton("Target", page, Sprite("target"), "目标", new Vector2(116, 116), new Vector2(282, 482));
        view.TargetEntry = target;
        var grow = target.SceneObject.AddComponent<StateAnimation>();
        grow.Animation = Grow(new Vector3(1, 1, 0), 0.35f, Ease.OutBack);
        view.TargetAnimation = grow;
        // The punch shakes the picture, the growth the whole button: they never fight over one scale.
        view.TargetPunch = target.SceneObject.Find("Icon")!.AddComponent<PunchAnimation>();
        view.TargetPunch.Animation = Punch(0.25f);
        view.TargetPunch.TriggerAction = new UIActionSettings { SoundGroup = "Target", SoundName = "s_target" };
    }

    private static void BuildLowerLeft(SceneObject page, MainUIView view)
    {
        var group = Kit.Node("LowerLeft", page, new Vector2(120, 260), new Vector2(75, 300));
        var rt = group.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        view.MapEntry = Kit.PictureButton("Map", group, Sprite("map"), "地图", new Vector2(100, 100), new Vector2(0, 62));
        view.RankEntry = Kit.PictureButton("Rank", group, Sprite("rank"), "排行", new Vector2(100, 100), new Vector2(0, -66));
        var slideIn = group.AddComponent<StateAnimation>();
        // It settles where it is put: the group is set back to its place before each play.
        slideIn.Animation = Move(Vector3.Zero, 0.3f, Ease.OutBack);
        view.LBAnimation = slideIn;
    }

    private static void BuildTopBar(SceneObject root, MainUIView view)
    {
        var bar = Kit.Edge("TopBar", root, TopBarHeight, top: true);
        bar.AddComponent<Panel>().Color = Palette.Bar;
        view.MTObj = bar;
        view.GoldCount = Counter(bar, "Gold", Sprite("gold"), -230);
        view.DiamondCount = Counter(bar, "Diamond", Sprite("diamond"), 50);
        var settings = Kit.Node("SettingNode", bar, new Vector2(96, 96), new Vector2(310, -TopBarHeight / 2));
        settings.RectTransform!.AnchorMin = settings.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        view.SettingNode = settings;
        var setting = Kit.Node("Setting", settings, new Vector2(80, 80), Vector2.Zero);
        var image = setting.AddComponent<Image>();
        image.SpriteKey = Sprite("setting");
        view.SettingBtn = setting.AddComponent<Button>();
        view.SettingBtn.TargetGraphic = image;
    }

    private static Text Counter(SceneObject bar, string name, string sprite, float x)
    {
        var box = Kit.Panel(name, bar, new Vector2(250, 70), new Vector2(x, -TopBarHeight / 2), Palette.Paper, 35, blocks: false);
        box.RectTransform!.AnchorMin = box.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        Kit.Picture("Icon", box.SceneObject, sprite, new Vector2(60, 60), new Vector2(-92, 0));
        return Kit.Label("Text", box.SceneObject, "", 32, new Vector2(170, 60), new Vector2(25, 0));
    }

    private static void BuildTabBar(SceneObject root, MainUIView view)
    {
        var bar = Kit.Edge("BottomBar", root, TabBarHeight, top: false);
        bar.AddComponent<Panel>().Color = Palette.Bar;
        view.MBObj = bar;
        var boards = new StateAnimation[Tabs.Length];
        var icons = new StateAnimation[Tabs.Length];
        var navigators = new TabViewNavigator[Tabs.Length];
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (name, label, icon) = Tabs[i];
            var tab = Kit.Node(name, bar, new Vector2(TabWidth, TabBarHeight), new Vector2((i - 2) * TabWidth, 0));
            var hit = tab.AddComponent<Image>();
            hit.Color = new Color(0, 0, 0, 0);
            tab.AddComponent<Button>().TargetGraphic = hit;
            navigators[i] = tab.AddComponent<TabViewNavigator>();

            var board = Kit.Panel("Board", tab, new Vector2(136, 128), new Vector2(0, -4), Palette.Wood, 22, blocks: false);
            boards[i] = board.SceneObject.AddComponent<StateAnimation>();
            boards[i].Animation = Move(new Vector3(0, 18, 0), 0.15f, Ease.OutQuad);
            var picture = Kit.Picture("Icon", board.SceneObject, Sprite(icon), new Vector2(76, 76), new Vector2(0, 14));
            icons[i] = picture.SceneObject.AddComponent<StateAnimation>();
            icons[i].Animation = Grow(new Vector3(0.18f, 0.18f, 0), 0.15f, Ease.OutQuad);
            var caption = Kit.Label("Label", board.SceneObject, label, 26, new Vector2(130, 34), new Vector2(0, -44), Palette.Paper);
            if (i == 0)
            {
                view.MainImg = picture;
                view.MainText = caption;
            }
            if (i > 0) BuildLock(tab, name);
        }
        view.MainNavigator = navigators[0];
        view.MailNavigator = navigators[1];
        view.RelaxNavigator = navigators[2];
        view.MarketNavigator = navigators[3];
        view.InvestmentNavigator = navigators[4];
        view.MarketEntry = navigators[3].SceneObject.GetComponent<Button>();
        view.MailDisable = bar.Find("MailTab/Lock");
        view.RelaxDisable = bar.Find("RelaxTab/Lock");
        view.MarketDisable = bar.Find("MarketTab/Lock");
        view.InvestmentDisable = bar.Find("InvestmentTab/Lock");
        view.Animations = boards;
        view.IconAnimations = icons;

        var mail = bar.Find("MailTab")!;
        view.MailProcess = Kit.Bar("MailBar", mail, new Vector2(110, 14), new Vector2(0, 80), Palette.Shade, Palette.Fill);
        view.MailEntry = Kit.Button("MailEntry", mail, "快递到了", new Vector2(132, 44), new Vector2(0, 100), Palette.Warm, 22);
        var relax = bar.Find("RelaxTab")!;
        view.RelaxSlider = Kit.Bar("RelaxBar", relax, new Vector2(110, 14), new Vector2(0, 80), Palette.Shade, Palette.Neutral);
        view.RelaxEntry = Kit.Button("RelaxEntry", relax, "去摸鱼", new Vector2(132, 44), new Vector2(0, 100), Palette.Warm, 22);
    }

    private static void BuildLock(SceneObject tab, string name)
    {
        var cover = Kit.Node("Lock", tab, new Vector2(TabWidth, TabBarHeight), Vector2.Zero);
        var shade = cover.AddComponent<Image>();
        shade.Color = Palette.Locked;
        cover.AddComponent<Button>().TargetGraphic = shade;
        Kit.Picture("Padlock", cover, Sprite("lock"), new Vector2(56, 56), new Vector2(0, 16));
        cover.SetActive(name != "MarketTab");
    }

    private static UIAnimationSettings Move(Vector3 by, float duration, Ease ease)
    {
        var settings = new UIAnimationSettings(UIAnimationKind.State);
        settings.Move.Enabled = true;
        settings.Move.By = by;
        settings.Move.Duration = duration;
        settings.Move.Ease = ease;
        return settings;
    }

    private static UIAnimationSettings Grow(Vector3 by, float duration, Ease ease)
    {
        var settings = new UIAnimationSettings(UIAnimationKind.State);
        settings.Scale.Enabled = true;
        settings.Scale.By = by;
        settings.Scale.Duration = duration;
        settings.Scale.Ease = ease;
        return settings;
    }

    private static UIAnimationSettings Punch(float by)
    {
        var settings = new UIAnimationSettings(UIAnimationKind.Punch);
        settings.Scale.Enabled = true;
        settings.Scale.By = new Vector3(by, by, 0);
        settings.Scale.Duration = 0.4f;
        return settings;
    }
}
