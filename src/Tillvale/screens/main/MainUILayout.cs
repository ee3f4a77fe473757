using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;
using Tillvale.View.Leaderboard;

namespace Tillvale.View.Main;

/// <summary>
/// The main screen's node tree: on the page the goal widget, the target, the map and rank buttons and the barrage;
/// the layer of the tab windows; the top bar with the counters and settings; the tab bar; the flying crop on top.
/// Tags: "MainTab", "MailTab", "RelaxTab", "MarketEntry" (the market tab), "InvestmentTab", "MailEntry",
/// "RelaxEntry", "TargetEntry", "GoalWidget", "MapEntry", "RankEntry", "SettingEntry", and the rank badge's "RankBadge".
/// </summary>
public static class MainUILayout
{
    public const string Atlas = "MainUI";
    public const float TopBarHeight = 110;
    public const float TabBarHeight = 150;
    public const float TabWidth = 150;

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>The rank badge's place in the lower-left group: beside the rank button on the farm.</summary>
    public static readonly Vector2 BadgeAt = new(126, 23);

    /// <summary>
    /// On the breeding farm the group stands on the left edge beside the field: the badge goes up beside the map
    /// button, above the field's plots and under the goal widget.
    /// </summary>
    public static readonly Vector2 BreedBadgeAt = new(126, 213);

    /// <summary>How far above the tab bar the "快递到了" and "去摸鱼" ribbons hang: clear of the rank badge and of the breeding rows.</summary>
    public const float RibbonLift = 6;

    // Name, label, icon and tag of each tab, in tab order.
    internal static readonly (string Name, string Label, string Icon, string Tag)[] Tabs =
    [
        ("MainTab", "农场", "tab_farm", "MainTab"),
        ("MailTab", "快递", "tab_mail", "MailTab"),
        ("RelaxTab", "摸鱼", "tab_relax", "RelaxTab"),
        ("MarketTab", "集市", "tab_market", "MarketEntry"),
        ("InvestmentTab", "投资", "tab_investment", "InvestmentTab"),
    ];

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(SceneBase.MainUIKey, parent);
        var view = root.AddComponent<MainUIView>();
        // The page is the layer under the bars and the tab windows: its pieces are checked among themselves.
        var page = Kit.Fill(root, "Page").Allow(LintAllow.Overlap);
        {
            BuildBarrage(page, view);
            BuildGoal(page, view);
            BuildLowerLeft(page, view);
        }
        view.TabWindowManager = Kit.Fill(root, "TabWindows").AddComponent<WindowManagerPro>();
        BuildTopBar(root, view);
        BuildTabBar(root, view);
        view.CoinParticle = Kit.Node(root, "CoinParticle", size: new Vector2(10, 10), at: new Vector2(-230, -55), anchor: Anchor.Top)
            .Allow(LintAllow.Overlap).AddComponent<ParticleSystem>();
        var crop = Kit.Image(root, "Crop", null, size: new Vector2(84, 84));
        crop.SceneObject.SetActive(false);
        view.Crop = crop.SceneObject;
        view.BreedSpr = Sprite("tab_breed");
        view.LBSprites = [Sprite("map_breed"), Sprite("rank_breed")];
        // Added after the view: the tab bar's first focus call finds the view's handlers in place.
        view.TabBar = root.AddComponent<TabView>();
        return root;
    }

    private static void BuildBarrage(SceneObject page, MainUIView view)
    {
        // Items fly between 128 and 508 above this node's centre: below the goal widget, over the field.
        var node = Kit.Node(page, "Barrage", size: Vector2.Zero, at: new Vector2(0, -160), anchor: Anchor.Fill);
        view.BulletNode = node;
        var item = Kit.Panel(node, "Bullet", size: new Vector2(0, 56), anchor: Anchor.Left, color: Palette.Paper.WithAlpha(0.85f), radius: 26)
            .AsRow(spacing: 8, padding: new Padding(6, 16, 4, 4), align: TextAnchor.MiddleLeft, fitWidth: true);
        {
            item.GetComponent<Panel>()!.RaycastTarget = false;
            var bullet = item.AddComponent<BulletBehavior>();
            bullet.Icon = Kit.Image(item, "Icon", null, size: new Vector2(48, 48));
            bullet.Message = Kit.Label(item, "Message", "", size: new Vector2(40, 44), font: 26, align: TextAnchor.MiddleLeft);
            bullet.Message.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }
        item.SetActive(false);
        view.Bullet = item;
    }

    private static void BuildGoal(SceneObject page, MainUIView view)
    {
        var widget = Kit.Panel(page, "Goal", size: new Vector2(520, 100), at: new Vector2(20, -TopBarHeight - 18), anchor: Anchor.TopLeft,
            color: Palette.Paper.WithAlpha(0.94f), radius: 22).AsRow(spacing: 12, padding: new Padding(14, 18, 8, 8)).Tagged("GoalWidget");
        {
            var goal = widget.AddComponent<GoalView>();
            goal.OpenButton = widget.AddComponent<Button>();
            goal.OpenButton.TargetGraphic = widget.GetComponent<Panel>();
            view.Goal = goal;
            Kit.Image(widget, "Flag", Sprite("goal_flag"), size: new Vector2(64, 64));
            var text = Kit.Column(widget, "Text", size: new Vector2(410, 84), spacing: 4);
            {
                goal.ChapterIndex = Kit.Label(text, "Title", "", size: new Vector2(410, 40), font: 26, align: TextAnchor.MiddleLeft);
                var line = Kit.Row(text, "Line", size: new Vector2(410, 36), spacing: 10);
                {
                    goal.Progress = Kit.Bar(line, "Progress", size: new Vector2(310, 18), track: Palette.Track.WithAlpha(0.3f));
                    goal.ProgressText = Kit.Label(line, "Percent", "0%", size: new Vector2(90, 34), font: FontSizes.Small);
                }
            }
            widget.AddComponent<PunchAnimation>().Animation = Presets.Punch(0.12f);
        }

        var target = PictureButton(page, "Target", Sprite("target"), "目标", size: new Vector2(116, 116),
            at: new Vector2(-22, -TopBarHeight - 8), anchor: Anchor.TopRight).Tagged("TargetEntry");
        view.TargetEntry = target;
        var grow = target.SceneObject.AddComponent<StateAnimation>();
        grow.Animation = Presets.Grow(new Vector3(1, 1, 0), 0.35f, Ease.OutBack);
        view.TargetAnimation = grow;
        // The punch shakes the picture, the growth the whole button: they never fight over one scale.
        view.TargetPunch = target.SceneObject.Find("Icon")!.AddComponent<PunchAnimation>();
        view.TargetPunch.Animation = Presets.Punch(0.25f);
        view.TargetPunch.TriggerAction = new UIActionSettings { SoundGroup = "Target", SoundName = "s_target" };
    }

    private static void BuildLowerLeft(SceneObject page, MainUIView view)
    {
        var group = Kit.Column(page, "LowerLeft", size: new Vector2(120, 300), at: new Vector2(15, TabBarHeight + 30), anchor: Anchor.BottomLeft,
            spacing: 12, align: TextAnchor.LowerCenter);
        {
            view.MapEntry = PictureButton(group, "Map", Sprite("map"), "地图", size: new Vector2(100, 100)).Tagged("MapEntry");
            view.RankEntry = PictureButton(group, "Rank", Sprite("rank"), "排行", size: new Vector2(100, 100)).Tagged("RankEntry");
        }
        // The rank badge stands beside the rank button and moves with the group.
        view.RankBadge = LeaderboardLayouts.BuildBadge(group, at: BadgeAt, anchor: Anchor.BottomLeft).Floating().Allow(LintAllow.OutsidePanel);
        // It settles where it is put: the group is set back to its place before each play.
        var settle = group.AddComponent<StateAnimation>();
        settle.Animation = Presets.Move(Vector3.Zero, 0.3f, Ease.OutBack);
        view.LBAnimation = settle;
    }

    private static void BuildTopBar(SceneObject root, MainUIView view)
    {
        var bar = Kit.Panel(root, "TopBar", size: new Vector2(0, TopBarHeight), anchor: Anchor.TopStretch, color: Palette.Bar, radius: 0)
            .AsRow(spacing: 24, padding: new Padding(20, 20, 0, 0), align: TextAnchor.MiddleLeft);
        view.MTObj = bar;
        view.GoldCount = Counter(bar, "Gold", Sprite("gold"));
        view.DiamondCount = Counter(bar, "Diamond", Sprite("diamond"));
        var settings = Kit.Node(bar, "SettingNode", size: new Vector2(88, 88), at: new Vector2(-20, 0), anchor: Anchor.Right).Floating();
        view.SettingNode = settings;
        var image = Kit.Image(settings, "Setting", Sprite("setting"), size: new Vector2(80, 80), takesTaps: true);
        view.SettingBtn = image.SceneObject.AddComponent<Button>();
        view.SettingBtn.TargetGraphic = image;
        image.SceneObject.Tagged("SettingEntry");
    }

    private static Text Counter(SceneObject bar, string name, string sprite)
    {
        var box = Kit.Panel(bar, name, size: new Vector2(250, 70), color: Palette.Paper, radius: 35)
            .AsRow(spacing: 8, padding: new Padding(8, 14, 5, 5), align: TextAnchor.MiddleLeft);
        box.GetComponent<Panel>()!.RaycastTarget = false;
        Kit.Image(box, "Icon", sprite, size: new Vector2(60, 60));
        return Kit.Label(box, "Text", "", size: new Vector2(160, 60), font: FontSizes.Heading);
    }

    private static void BuildTabBar(SceneObject root, MainUIView view)
    {
        var bar = Kit.Panel(root, "BottomBar", size: new Vector2(0, TabBarHeight), anchor: Anchor.BottomStretch, color: Palette.Bar, radius: 0)
            .AsRow();
        view.MBObj = bar;
        var boards = new StateAnimation[Tabs.Length];
        var icons = new StateAnimation[Tabs.Length];
        var navigators = new TabViewNavigator[Tabs.Length];
        for (var i = 0; i < Tabs.Length; i++)
        {
            var (name, label, icon, tag) = Tabs[i];
            var tab = Kit.Node(bar, name, size: new Vector2(TabWidth, TabBarHeight)).Tagged(tag);
            {
                var hit = tab.AddComponent<Image>();
                hit.Color = Color.Clear;
                tab.AddComponent<Button>().TargetGraphic = hit;
                navigators[i] = tab.AddComponent<TabViewNavigator>();
                var board = Kit.Panel(tab, "Board", size: new Vector2(136, 128), at: new Vector2(0, -4), color: Palette.Bar.WithAlpha(1), radius: 22)
                    .AsColumn(spacing: 4, padding: new Padding(0, 0, 10, 0));
                {
                    board.GetComponent<Panel>()!.RaycastTarget = false;
                    boards[i] = board.AddComponent<StateAnimation>();
                    boards[i].Animation = Presets.Move(new Vector3(0, 18, 0), 0.15f, Ease.OutQuad);
                    var picture = Kit.Image(board, "Icon", Sprite(icon), size: new Vector2(76, 76));
                    icons[i] = picture.SceneObject.AddComponent<StateAnimation>();
                    icons[i].Animation = Presets.Grow(new Vector3(0.18f, 0.18f, 0), 0.15f, Ease.OutQuad);
                    var caption = Kit.Label(board, "Label", label, size: new Vector2(130, 34), font: 26, color: Palette.PaperText);
                    if (i == 0)
                    {
                        view.MainImg = picture;
                        view.MainText = caption;
                    }
                }
                if (i > 0) Lock(tab, visible: name != "MarketTab");
            }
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
        view.MailProcess = AboveTab(Kit.Bar(mail, "MailBar", size: new Vector2(110, 14), at: new Vector2(0, 8), anchor: Anchor.Top));
        view.MailEntry = AboveTab(Kit.Button(mail, "MailEntry", "快递到了", size: new Vector2(132, 44), at: new Vector2(0, RibbonLift), anchor: Anchor.Top,
            color: Palette.Danger, font: FontSizes.Small)).Tagged("MailEntry");
        var relax = bar.Find("RelaxTab")!;
        view.RelaxSlider = AboveTab(Kit.Bar(relax, "RelaxBar", size: new Vector2(110, 14), at: new Vector2(0, 8), anchor: Anchor.Top, fill: Palette.Neutral));
        view.RelaxEntry = AboveTab(Kit.Button(relax, "RelaxEntry", "去摸鱼", size: new Vector2(132, 44), at: new Vector2(0, RibbonLift), anchor: Anchor.Top,
            color: Palette.Danger, font: FontSizes.Small)).Tagged("RelaxEntry");
    }

    /// <summary>Hangs above its tab, outside the bar; hidden until the screen shows it.</summary>
    private static T AboveTab<T>(T component) where T : Component
    {
        component.SceneObject.RectTransform!.Pivot = new Vector2(0.5f, 0);
        component.Allow(LintAllow.OutsidePanel);
        component.SceneObject.SetActive(false);
        return component;
    }

    private static void Lock(SceneObject tab, bool visible)
    {
        var cover = Kit.Fill(tab, "Lock").Allow(LintAllow.Overlap | LintAllow.Cover);
        var shade = cover.AddComponent<Image>();
        shade.Color = new Color(0.2f, 0.17f, 0.15f, 0.72f);
        cover.AddComponent<Button>().TargetGraphic = shade;
        Kit.Image(cover, "Padlock", Sprite("lock"), size: new Vector2(56, 56), at: new Vector2(0, 16));
        cover.SetActive(visible);
    }

    /// <summary>A button that is a picture ("Icon", its target graphic) with its caption on a plate under it.</summary>
    private static Button PictureButton(SceneObject parent, string name, string sprite, string caption, Vector2 size, Vector2 at = default,
        Anchor anchor = Anchor.Center)
    {
        var node = Kit.Column(parent, name, size: size + new Vector2(8, 38), at: at, anchor: anchor, spacing: 2);
        var image = Kit.Image(node, "Icon", sprite, size: size, takesTaps: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        var plate = Kit.Panel(node, "Caption", size: new Vector2(size.X + 8, 38), color: Palette.Bar, radius: 19);
        plate.GetComponent<Panel>()!.RaycastTarget = false;
        Kit.Label(plate, "Text", caption, size: new Vector2(size.X + 4, 34), font: FontSizes.Small, color: Palette.PaperText);
        return button;
    }

    /// <summary>States the lint also looks at: the farm's look with every button, bar and entry shown.</summary>
    public static readonly LintSample[] Samples =
    [
        new("bars and entries shown", root =>
        {
            foreach (var path in new[] { "BottomBar/MailTab/MailBar", "BottomBar/RelaxTab/RelaxEntry" }) root.Find(path)!.SetActive(true);
            foreach (var path in new[] { "BottomBar/MailTab/Lock", "BottomBar/RelaxTab/Lock", "BottomBar/InvestmentTab/Lock" })
                root.Find(path)!.SetActive(false);
        }),
        new("parcels ready, slacking off waiting", root =>
        {
            foreach (var path in new[] { "BottomBar/MailTab/MailEntry", "BottomBar/RelaxTab/RelaxBar" }) root.Find(path)!.SetActive(true);
        }),
    ];
}
