/*
 * Builds the node trees of the two windows in code and hands each node that changes at run time to
 * a wired property of MoYuView or BlackHouseWindow, which bind and animate them later. The
 * builders hold no game state: texts start empty or with a resting line, and the views fill them
 * once their view models exist. Figures are named by key only, so RegisterFigures has to put the
 * same keys into the shared skeleton library for the graphics to find them. Node order matters, as
 * later nodes lie over earlier ones. The samples at the end put a built tree into a crowded state
 * for the layout lint.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;
using Tillvale.View.Relax;

namespace Tillvale.View.LittleGame.Moyu;

/// <summary>
/// The node trees of the slacking-off tab ("Windows/Relax": the office, whose whole scene is the touch area
/// "RelaxTouch", the pool of finds and the reward panel with "RelaxSell") and of the black house
/// ("Windows/BlackHouse": "BlackHouseEnter" on the notice, "BlackHouseAd" and "BlackHouseGet" in the dark room).
/// </summary>
public static class RelaxLayouts
{
    /// <summary>
    /// Holds the scenery and button icons named through Sprite; the pictures of finds come from
    /// AtlasName.RelaxItem instead, by way of MoYoViewModel.
    /// </summary>
    public const string Atlas = "RelaxUI";
    /// <summary>
    /// This key and the two below are used twice, once to register a figure and once as a
    /// SkeletonDataKey, so both uses must go through the constant.
    /// </summary>
    public const string WorkerKey = "npc_worker";
    public const string SparkleKey = "fx_find";
    public const string BossKey = "npc_boss";
    public static readonly string Key = WindowDescriptor.KeyOf(WindowName.Relax);
    public static readonly string BlackHouseKey = WindowDescriptor.KeyOf(WindowName.BlackHouse);

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>The slacking-off tab and the black house as the game's list of windows describes them.</summary>
    public static void Register(AssetSystem assets) => GameWindows.Register(assets, WindowName.Relax, WindowName.BlackHouse);

    /// <summary>The worker, the boss and the sparkle of a find.</summary>
    public static void RegisterFigures()
    {
        // Worker and boss share one kind of figure and differ only in palette. Each registration
        // is skipped when its key is present, so the method can be called again without replacing
        // anything.
        var figures = SkeletonLibrary.Shared;
        figures.RegisterIfMissing(WorkerKey, FigureKind.Person, new FigurePalette(
            new Vector4(0.98f, 0.82f, 0.66f, 1), new Vector4(0.95f, 0.95f, 0.97f, 1), new Vector4(0.22f, 0.25f, 0.35f, 1),
            new Vector4(0.25f, 0.2f, 0.15f, 1), new Vector4(0.2f, 0.4f, 0.85f, 1)));
        figures.RegisterIfMissing(BossKey, FigureKind.Person, new FigurePalette(
            new Vector4(0.96f, 0.78f, 0.62f, 1), new Vector4(0.2f, 0.22f, 0.3f, 1), new Vector4(0.15f, 0.15f, 0.2f, 1),
            new Vector4(0.12f, 0.1f, 0.1f, 1), new Vector4(0.85f, 0.15f, 0.15f, 1)));
        // The check comes before the call to Sparkle, so the burst's bones and shapes are not
        // built again just to be thrown away.
        if (!SkeletonLibrary.Shared.Contains(SparkleKey)) SkeletonLibrary.Shared.Register(Sparkle());
    }

    /// <summary>
    /// Returns the root with RelaxWindow and MoYuView on it. Every wired property has to be filled
    /// here, since MoYuView.Start uses them with null-forgiving operators and would fail on a gap.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.Relax, parent);
        root.AddComponent<Image>().Color = Palette.Office;
        var window = root.AddComponent<RelaxWindow>();
        var view = root.AddComponent<MoYuView>();
        window.MoYu = view;
        var body = TabWindowBody.Fill(root);
        {
            BuildOffice(body, view);
            // The office starts 20 below the top and is 620 high, so it ends at 640; the status
            // line at 654 leaves a gap of 14. Changing the office's height means moving this line
            // too.
            view.Des = Kit.Label(body, "Status", MoYoViewModel.ReadyText, size: new Vector2(660, 56), at: new Vector2(0, -654),
                anchor: Anchor.Top, font: FontSizes.Title, color: Palette.Ink);
            BuildPool(body, view);
        }
        // Built last and on the root rather than the body, so the backdrop lies over the office,
        // the status line and the pool together.
        BuildRewardPanel(root, view);
        return root;
    }

    /// <summary>The office: wall, window, desk and the character; the whole picture is one button.</summary>
    private static void BuildOffice(SceneObject body, MoYuView view)
    {
        var office = Kit.Node(body, "Office", size: new Vector2(710, 620), at: new Vector2(0, -20), anchor: Anchor.Top);
        var face = office.AddComponent<Image>();
        face.Color = new Color(0.93f, 0.9f, 0.82f);
        face.CornerRadius = Kit.PanelRadius;
        // The button sits on the office node itself, so the whole 710 by 620 picture starts a
        // break; the image above is both its face and its tap area.
        view.TouchArea = office.AddComponent<Button>();
        view.TouchArea.TargetGraphic = face;
        office.Tagged("RelaxTouch");
        {
            var window = Kit.Panel(office, "Window", size: new Vector2(230, 190), at: new Vector2(-40, -40), anchor: Anchor.TopRight,
                color: new Color(0.62f, 0.82f, 0.97f), outline: Palette.PaperText, radius: 10);
            // The panel is decoration on top of the touch area. With raycasts left on, it would
            // catch the taps meant for the office button.
            window.GetComponent<Panel>()!.RaycastTarget = false;
            window.Allow(LintAllow.Overlap);
            Kit.Image(window, "Cloud", Sprite("cloud"), size: new Vector2(90, 90), at: new Vector2(-20, 10));
            Kit.Image(office, "Clock", Sprite("clock"), size: new Vector2(100, 100), at: new Vector2(60, -50), anchor: Anchor.TopLeft);
            Kit.Image(office, "Plant", Sprite("plant"), size: new Vector2(120, 120), at: new Vector2(30, 190), anchor: Anchor.BottomLeft)
                .Allow(LintAllow.Overlap);
            var figure = Kit.Node(office, "Worker", size: new Vector2(200, 320), at: new Vector2(-20, 110), anchor: Anchor.Bottom);
            figure.Allow(LintAllow.Overlap);
            var skeleton = figure.AddComponent<SkeletonGraphic>();
            // MoYuView.OnTouch plays "ts" once on this figure and then "idle"; the outcome shows
            // when "ts" ends. A figure without "ts" skips the wait and shows the outcome at once.
            skeleton.SkeletonDataKey = WorkerKey;
            skeleton.FigureScale = new Vector2(1.5f, 1.5f);
            view.SkeletonGraphic = skeleton;
            // The desk reaches from 30 to 220 above the office floor and the worker stands at 110,
            // so the lower 110 of the figure is hidden behind it.
            var desk = Kit.Panel(office, "Desk", size: new Vector2(560, 190), at: new Vector2(0, 30), anchor: Anchor.Bottom,
                color: Palette.Desk, radius: 16);
            desk.GetComponent<Panel>()!.RaycastTarget = false;
            // The desk stands in front of the worker and the plant.
            desk.Allow(LintAllow.Overlap | LintAllow.Cover);
            {
                // The centre is 60 above the desk's and the picture is 150 high, so its top is at
                // 135 while the desk ends at 95: it sticks out by 40, which the lint is told to
                // accept.
                Kit.Image(desk, "Computer", Sprite("computer"), size: new Vector2(150, 150), at: new Vector2(170, 60))
                    .Allow(LintAllow.OutsidePanel | LintAllow.Overlap);
                Kit.Image(desk, "Cup", Sprite("cup"), size: new Vector2(80, 80), at: new Vector2(-200, 40))
                    .Allow(LintAllow.OutsidePanel | LintAllow.Overlap);
            }
            Kit.Label(office, "Hint", "偷偷摸鱼，别被老板发现！", size: new Vector2(460, 44), at: new Vector2(0, -16), anchor: Anchor.Top,
                font: FontSizes.Body, color: Palette.InkSoft);
        }
    }

    /// <summary>What the office can give: a row of pictures with their labels.</summary>
    private static void BuildPool(SceneObject body, MoYuView view)
    {
        var pool = Kit.Panel(body, "Pool", size: new Vector2(710, 214), at: new Vector2(0, 8), anchor: Anchor.Bottom);
        var animation = pool.AddComponent<StateAnimation>();
        // Only describes the growth. MoYuView.PopIn sets the scale to zero before playing, and the
        // animation adds 1 to x and y from there, ending at full size.
        PopInSettings(animation);
        view.RewardPoolAnimation = animation;
        {
            Kit.Label(pool, "Title", "可能摸到的宝贝", size: new Vector2(400, 44), at: new Vector2(0, -10), anchor: Anchor.Top,
                font: FontSizes.Heading);
            // Six entries need 6 x 96 + 5 x 14 = 646 of the 680 units; a seventh would need 756.
            // Check this sum when the table of finds grows.
            var items = Kit.Row(pool, "Items", size: new Vector2(680, 136), at: new Vector2(0, 12), anchor: Anchor.Bottom, spacing: 14);
            var item = Kit.Node(items, "Item", size: new Vector2(96, 128));
            var itemView = item.AddComponent<MoYuItemView>();
            {
                // No sprite yet: MoYuItemView.Show loads one for each copy and hides the label
                // panel when the find has no label.
                itemView.Icon = Kit.Image(item, "Icon", null, size: new Vector2(86, 86), at: new Vector2(0, 0), anchor: Anchor.Top);
                var tap = Kit.Panel(item, "Tap", size: new Vector2(84, 36), at: new Vector2(0, 0), anchor: Anchor.Bottom,
                    color: Palette.Danger, radius: 18);
                tap.GetComponent<Panel>()!.RaycastTarget = false;
                itemView.TapText = Kit.Label(tap, "Text", "", size: new Vector2(76, 32), font: FontSizes.Small, color: Palette.OnColour);
                itemView.TapObj = tap;
            }
            // The template stays hidden in the row. MoYuView.Start copies it into the same parent
            // once per find and has to activate each copy, because a copy starts out inactive as
            // well.
            item.SetActive(false);
            view.ItemTemplate = item;
        }
    }

    /// <summary>The find on its panel, over a backdrop that keeps every other tap off the tab until it is sold.</summary>
    private static void BuildRewardPanel(SceneObject root, MoYuView view)
    {
        var reward = Kit.Fill(root, "Reward");
        reward.Allow(LintAllow.Overlap | LintAllow.Cover);
        Kit.Backdrop(reward);
        // The height of 0 is only a start: the column fits itself to its contents.
        var panel = Kit.Panel(reward, "Panel", size: new Vector2(560, 0), at: new Vector2(0, 60))
            .AsColumn(spacing: 14, padding: new Padding(30, 30, 36, 36), fitHeight: true);
        var animation = panel.AddComponent<StateAnimation>();
        PopInSettings(animation);
        view.RewardAnimation = animation;
        {
            view.Title = Kit.Label(panel, "Title", "", size: new Vector2(500, 54), font: FontSizes.Title);
            // A fixed-size node inside the column, so that sparkle, picture and label can lie over
            // each other instead of being stacked.
            var art = Kit.Node(panel, "Art", size: new Vector2(240, 220));
            {
                // The burst bone stands 110 above the skeleton's root, so the node is set 100
                // lower to bring the rays back behind the picture. Move one and the other has to
                // follow.
                var sparkle = Kit.Node(art, "Sparkle", size: new Vector2(240, 220), at: new Vector2(0, -100));
                sparkle.Allow(LintAllow.Overlap);
                var effect = sparkle.AddComponent<SkeletonGraphic>();
                effect.SkeletonDataKey = SparkleKey;
                view.RewardSkeleton = effect;
                // PlayRewardAnimation switches it on for each find and off again when the burst
                // completes.
                sparkle.SetActive(false);
                view.Icon = Kit.Image(art, "Icon", null, size: new Vector2(170, 170));
                var tap = Kit.Panel(art, "Tap", size: new Vector2(96, 40), at: new Vector2(0, 0), anchor: Anchor.TopRight,
                    color: Palette.Danger, radius: 20);
                tap.GetComponent<Panel>()!.RaycastTarget = false;
                tap.Allow(LintAllow.Overlap);
                view.TapText = Kit.Label(tap, "Text", "", size: new Vector2(88, 36), font: FontSizes.Small, color: Palette.OnColour);
                view.TapObj = tap;
            }
            view.Reward = Kit.Label(panel, "Worth", "", size: new Vector2(500, 48), font: FontSizes.Heading, color: Palette.InkSoft);
            view.Btn = Kit.Button(panel, "Sell", "", size: new Vector2(280, 88)).Tagged("RelaxSell");
            // The caption changes between gold and diamonds, so the view needs the text node
            // itself. It is looked up by the name "Label" that the button's child carries; under
            // another name the lookup would give null and the build would throw.
            view.BtnText = view.Btn.SceneObject.Find("Label")!.GetComponent<Text>();
        }
        // Stays hidden until IsFindShown turns true and MoYuView.ShowPanel activates it, which
        // also starts the sparkle and the growth.
        reward.SetActive(false);
        view.NormalReward = reward;
    }

    /// <summary>
    /// Leaves both the room and the notice active, with the notice on top; BlackHouseWindow.Start
    /// then hides the room until the notice's button is tapped.
    /// </summary>
    public static SceneObject BuildBlackHouse(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.BlackHouse, parent);
        var ground = root.AddComponent<Image>();
        ground.Color = Palette.DarkRoom;
        var window = root.AddComponent<BlackHouseWindow>();

        var room = Kit.Fill(root, "Room");
        {
            // Empty until the window's first countdown tick. The text has two lines, the reason
            // and the time left, hence the height of 120.
            window.Tittle = Kit.Label(room, "Title", "", size: new Vector2(660, 120), at: new Vector2(0, -150), anchor: Anchor.Top,
                font: FontSizes.Title, color: Palette.PaperText);
            // Eyes and messages wander over this part of the room, between the title and the buttons.
            var dark = Kit.Node(room, "Dark", size: new Vector2(750, 700), at: new Vector2(0, -60));
            dark.Allow(LintAllow.Overlap);
            // Both eyes hang on one node because BlackHouseWindow.Update moves and hides them as a
            // pair: a new random place every 4 seconds, visible for about the first 2.
            var eyes = Kit.Node(dark, "Eyes", size: new Vector2(150, 60));
            eyes.Allow(LintAllow.Overlap);
            {
                foreach (var (name, x) in new[] { ("EyeL", -40f), ("EyeR", 40f) })
                {
                    // A corner radius of 18 is half the height of 36, which makes the ends round.
                    // Both pupils sit 6 to the right, so the eyes look the same way.
                    var eye = Kit.Image(eyes, name, null, size: new Vector2(52, 36), at: new Vector2(x, 0), color: Palette.PaperText);
                    eye.CornerRadius = 18;
                    var pupil = Kit.Image(eye.SceneObject, "Pupil", null, size: new Vector2(20, 24), at: new Vector2(6, 0), color: Palette.DarkRoom);
                    pupil.CornerRadius = 10;
                }
            }
            window.EyesObj = eyes;
            // This x is where every message starts, as BlackHouseWindow.Start remembers it. At 760
            // the left edge is at 410, past the dark area's half width of 375; at the end, -1100,
            // the right edge is at -750. The run covers 1860 units in 10 seconds, 186 a second.
            var line = Kit.Panel(dark, "Bullet", size: new Vector2(700, 60), at: new Vector2(760, 0), color: Palette.Shade, radius: 30);
            line.GetComponent<Panel>()!.RaycastTarget = false;
            line.Allow(LintAllow.Overlap | LintAllow.OutsidePanel);
            window.BulletText = Kit.Label(line, "Message", "", size: new Vector2(680, 50), font: FontSizes.Body, color: Palette.Gold);
            window.BulletLine = line;
            // BlackHouseWindow.ChangeBtnPos may swap the anchored positions of the two buttons, so
            // they need the same parent and the same anchor. At -170 and 170, with widths of 320
            // and 300, the gap between them is 30 in either order.
            var buttons = Kit.Node(room, "Buttons", size: new Vector2(700, 120), at: new Vector2(0, 140), anchor: Anchor.Bottom);
            {
                window.AdBtn = Kit.Button(buttons, "Ad", "看视频马上出去", size: new Vector2(320, 100), at: new Vector2(-170, 0),
                    color: Palette.Neutral, icon: Sprite("video")).Tagged("BlackHouseAd");
                window.GetBtn = Kit.Button(buttons, "Get", "领钻石出去", size: new Vector2(300, 100), at: new Vector2(170, 0),
                    color: Palette.Confirm, icon: Sprite("diamond")).Tagged("BlackHouseGet");
            }
        }
        window.BlackObj = room;

        var notice = Kit.Fill(root, "Notice");
        notice.Allow(LintAllow.Overlap | LintAllow.Cover);
        Kit.Backdrop(notice);
        // Again a column that takes its height from its contents; the window grows it from zero
        // scale in Start.
        var card = Kit.Panel(notice, "Panel", size: new Vector2(580, 0))
            .AsColumn(spacing: 16, padding: new Padding(30, 30, 40, 36), fitHeight: true);
        var pop = card.AddComponent<StateAnimation>();
        PopInSettings(pop);
        window.NoRewardAnimation = pop;
        {
            Kit.Label(card, "Title", "糟糕，被老板抓住了！", size: new Vector2(520, 56), font: FontSizes.Title, color: Palette.Danger);
            var boss = Kit.Node(card, "Boss", size: new Vector2(180, 260));
            {
                var figure = Kit.Node(boss, "Figure", size: new Vector2(150, 250), anchor: Anchor.Bottom);
                var skeleton = figure.AddComponent<SkeletonGraphic>();
                skeleton.SkeletonDataKey = BossKey;
                skeleton.FigureScale = new Vector2(1.25f, 1.25f);
                skeleton.Play("dk", true);
            }
            // The minute is fixed text. The countdown comes from the relax service's exit time, so
            // a different length of stay there would not change this line.
            Kit.Label(card, "Message", "你摸鱼被抓个正着，\n要在小黑屋里反省一分钟。", size: new Vector2(520, 0), font: FontSizes.Heading, fitHeight: true);
            window.NoRewardBtn = Kit.Button(card, "Enter", "进小黑屋", size: new Vector2(260, 88), color: Palette.Cancel).Tagged("BlackHouseEnter");
        }
        window.NoReward = notice;
        return root;
    }

    /// <summary>A part of a screen that grows out of nothing when shown (the pool, the reward panel, the notice).</summary>
    private static void PopInSettings(StateAnimation animation) =>
        animation.Animation!.Scale = new UIVectorPart { Enabled = true, By = new Vector3(1, 1, 0), Duration = 0.3f, Ease = Ease.OutBack };

    /// <summary>A burst of rays that grows and turns, then fades out.</summary>
    private static SkeletonData Sparkle()
    {
        var gold = new Vector4(1f, 0.84f, 0.3f, 1f);
        var colors = new Dictionary<string, Vector4> { ["ray"] = gold, ["core"] = new(1f, 0.97f, 0.75f, 0.9f) };
        // The shapes hang on "burst" rather than on the root, so scaling and turning that bone
        // works around the burst's own centre.
        var bones = new List<BoneData> { new("root", null, 0, 0), new("burst", "root", 0, 110) };
        var shapes = new List<ShapeData> { new("core", "burst", ShapeKind.Ellipse, 0, 0, 90, 90, "core") };
        for (var i = 0; i < 8; i++)
        {
            var angle = i * 45f;
            // Sine and cosine take radians, while the shape itself is given its angle in degrees.
            // Ray 0 lies at (0, 80), straight up; ray 2, at 90 degrees, lies at (-80, 0). Each
            // triangle is turned by the same angle as its place on the ring.
            var rad = angle * MathF.PI / 180f;
            shapes.Add(new ShapeData("ray" + i, "burst", ShapeKind.Triangle, MathF.Sin(rad) * -80, MathF.Cos(rad) * 80, 26, 70, "ray", angle));
        }
        // "ts" is the name MoYuView asks for. It swells from 0.2 to 1.25 in 0.35 seconds and
        // settles at full size by 0.9; the colours do not change, and the view hides the node on
        // completion.
        SkeletonAnimation[] animations =
        [
            new("idle", 1f, [new BoneTimeline("burst", BoneProperty.Rotate, [(0f, 0f), (1f, 20f)])]),
            new("ts", 0.9f,
            [
                new BoneTimeline("burst", BoneProperty.Scale, [(0f, 0.2f), (0.35f, 1.25f), (0.9f, 1f)]),
                new BoneTimeline("burst", BoneProperty.Rotate, [(0f, 0f), (0.9f, 60f)]),
            ]),
        ];
        // Keeps the colour names, since the shapes refer to "ray" and "core" in either skin, and
        // keeps each alpha, so the core stays at 0.9.
        var gray = colors.ToDictionary(p => p.Key, p => new Vector4(0.8f, 0.8f, 0.8f, p.Value.W));
        return new SkeletonData(SparkleKey, bones, shapes,
            [new SkinData(SkeletonLibrary.ColoredSkin, colors), new SkinData(SkeletonLibrary.GraySkin, gray)], animations);
    }

    /// <summary>
    /// Writes straight into the wired nodes of a tree made by Build, with no view model or service,
    /// so a renamed or unwired property breaks the sample too.
    /// </summary>
    public static readonly LintSample[] Samples =
    [
        new("a find on its panel", root =>
        {
            var view = root.GetComponent<MoYuView>()!;
            view.Title!.Value = "你摸到了【老板的私房钱】";
            view.Reward!.Value = "价值9999.99万";
            view.BtnText!.Value = "卖掉换钻石";
            view.TapText!.Value = "传说";
            view.Des!.Value = "02:59后可再次摸鱼";
            view.NormalReward!.SetActive(true);
            // Copies the template as MoYuView.Start does. Six is the number the row has room for,
            // and each copy shows its label.
            for (var i = 0; i < 6; i++)
            {
                var item = SceneObject.Instantiate(view.ItemTemplate!, view.ItemTemplate!.Parent);
                item.Name = "relax_" + i;
                item.SetActive(true);
                item.GetComponent<MoYuItemView>()!.TapText!.Value = "传说";
            }
        }),
    ];

    public static readonly LintSample[] BlackHouseSamples =
    [
        new("the dark room", root =>
        {
            var window = root.GetComponent<BlackHouseWindow>()!;
            // The same two switches as BlackHouseWindow.EnterRoom, so the room is checked without
            // the notice covering it.
            window.NoReward!.SetActive(false);
            window.BlackObj!.SetActive(true);
            window.Tittle!.Value = "你因为涉嫌摸鱼，被关进了小黑屋\n00:59后释放";
            // Nine diamonds is above the limit of five, so the message takes the first of its two
            // wordings.
            window.BulletText!.Value = BlackHouseViewModel.BulletMessage("褚秀英", 9);
        }),
    ];
}
