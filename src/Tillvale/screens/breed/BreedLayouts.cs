using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;
using Tillvale.View.Farm;

namespace Tillvale.View.Breed;

/// <summary>
/// The breeding farm's page: the sky and meadow, the side buttons (double income, fertilizer, the village head),
/// the small field with its two plots and the farmer, and the scrolling list of item rows. The main screen lies
/// over it: its top bar, goal widget and target button above y 420, its tab bar below y -517 with the parcel and
/// slacking-off ribbons up to y -467, and on the breeding farm its map and rank buttons on the left edge between y 130
/// and 430 with the rank badge beside the map button from y 343 up, so the page keeps its buttons and field clear of those.
/// Tags: "Farmland" (the field), "BreedDouble", "BreedFertilize", "BreedVillageHead", "BreedFarmer", and per row
/// "BreedFeed{id}" (the feed button) and "BreedUnlock{id}" (the unlock button).
/// </summary>
public static class BreedLayouts
{
    public const string PageKey = "Pages/Breed";
    /// <summary>The one farmer of the game, the farm's and the breeding farm's.</summary>
    public const string FarmerKey = FarmFigures.FarmerKey;
    public const string VillageHeadKey = "breed_villagehead";
    public const string FieldTag = CodeBuiltTutorials.FarmlandTag;
    public const string DoubleTag = "BreedDouble";
    public const string FertilizeTag = "BreedFertilize";
    public const string VillageHeadTag = "BreedVillageHead";
    public const string FarmerTag = "BreedFarmer";
    public const int StageLooks = 5;

    public static string FeedTag(int itemId) => "BreedFeed" + itemId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string UnlockTag(int itemId) => "BreedUnlock" + itemId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Sprite(string id) => AtlasName.SpriteKey(AtlasName.BreedItem, id);

    /// <summary>The page and its figures, with the states the layout lint also looks at; its popups are windows of the game's list.</summary>
    public static void RegisterPage(AssetSystem assets)
    {
        RegisterFigures();
        Kit.Register(assets, PageKey, BuildPage, PageSamples);
    }

    /// <summary>The farmer in a blue shirt and a straw hat; the village head in a brown coat and a dark red cap.</summary>
    public static void RegisterFigures()
    {
        SkeletonLibrary.Shared.RegisterIfMissing(FarmerKey, FigureKind.Person, FarmFigures.Farmer);
        if (!SkeletonLibrary.Shared.Contains(VillageHeadKey))
            SkeletonLibrary.Shared.Register(SkeletonLibrary.Build(VillageHeadKey, FigureKind.Person, new FigurePalette(
                new Vector4(0.93f, 0.76f, 0.6f, 1), new Vector4(0.5f, 0.32f, 0.18f, 1), new Vector4(0.25f, 0.22f, 0.2f, 1),
                new Vector4(0.6f, 0.12f, 0.12f, 1), new Vector4(0.95f, 0.75f, 0.2f, 1))));
    }

    /// <summary>The village head standing on the node's bottom edge, waving.</summary>
    public static SkeletonGraphic VillageHead(SceneObject parent, string name, Vector2 size, float scale, Vector2 at = default,
        Anchor anchor = Anchor.Bottom)
    {
        var node = Kit.Node(parent, name, size: size, at: at, anchor: anchor);
        var figure = node.AddComponent<SkeletonGraphic>();
        figure.SkeletonDataKey = VillageHeadKey;
        figure.FigureScale = new Vector2(scale, scale);
        figure.Play("ts", true);
        return figure;
    }

    public static SceneObject BuildPage(SceneObject? parent)
    {
        var root = Kit.Root("BreedPage", parent);
        var view = root.AddComponent<BreedView>();
        Kit.Image(root, "Sky", null, size: Vector2.Zero, anchor: Anchor.Fill, color: Palette.Sky).SceneObject.Allow(LintAllow.Overlap);
        var ground = Kit.Image(root, "Meadow", null, size: new Vector2(0, 900), anchor: Anchor.BottomStretch, color: Palette.Meadow);
        ground.SceneObject.Allow(LintAllow.Overlap);
        BuildSide(root, view);
        BuildField(root, view);
        BuildList(root, view);
        return root;
    }

    // The page's own buttons, in a column left of the rows: on the breeding farm the main screen's map and rank
    // buttons stand higher up on the left edge, beside the field.
    private static void BuildSide(SceneObject root, BreedView view)
    {
        var side = Kit.Column(root, "Side", size: new Vector2(134, 590), at: new Vector2(-302, -200), spacing: 10);
        {
            var double_ = Kit.Button(side, "Double", "翻倍", size: new Vector2(124, 124), color: Palette.Neutral,
                icon: Sprite("double"), iconSize: 48, font: FontSizes.Small).Tagged(DoubleTag);
            view.AccelerateBuyBtn = double_;
            view.RedObj = Kit.Badge(double_.SceneObject);
            var ribbon = Kit.Panel(double_.SceneObject, "Doubled", size: new Vector2(64, 34), at: new Vector2(12, 12), anchor: Anchor.TopRight,
                color: Palette.Badge, radius: 12);
            Kit.Label(ribbon, "Label", "x2", size: new Vector2(60, 32), font: FontSizes.Small, color: Palette.OnColour);
            ribbon.Floating().Allow(LintAllow.Overlap | LintAllow.OutsidePanel);
            ribbon.GetComponent<Panel>()!.RaycastTarget = false;
            ribbon.SetActive(false);
            view.DoubleObj = ribbon;
            view.DoubleTime = Kit.Label(side, "DoubleTime", "", size: new Vector2(134, 34), font: FontSizes.Small, color: Palette.Forest);

            var fertilize = Kit.Button(side, "Fertilize", "施肥", size: new Vector2(124, 124), color: Palette.Confirm,
                icon: AtlasName.SpriteKey(AtlasName.FarmItem, "fertilizer"), iconSize: 48, font: FontSizes.Small).Tagged(FertilizeTag);
            view.FertilizeButton = fertilize;
            var count = Kit.Panel(fertilize.SceneObject, "Count", size: new Vector2(56, 34), at: new Vector2(10, 10), anchor: Anchor.TopRight,
                color: Palette.Paper, radius: 14);
            view.FertilizerCount = Kit.Label(count, "Text", "0", size: new Vector2(52, 32), font: FontSizes.Small);
            count.Floating().Allow(LintAllow.Overlap | LintAllow.OutsidePanel);
            count.GetComponent<Panel>()!.RaycastTarget = false;

            var head = Kit.Button(side, "VillageHead", "村长来了", size: new Vector2(124, 124), color: Palette.Edge,
                font: FontSizes.Small).Tagged(VillageHeadTag);
            var label = head.SceneObject.Find("Label")!.RectTransform!;
            label.SizeDelta = new Vector2(110, 34);
            label.AnchoredPosition = new Vector2(0, -40);
            VillageHead(head.SceneObject, "Figure", size: new Vector2(100, 80), scale: 0.4f, at: new Vector2(0, 42));
            view.AdRewardButton = head;
            var punch = head.SceneObject.AddComponent<PunchAnimation>();
            punch.Animation!.Scale.Enabled = true;
            punch.Animation.Scale.By = new Vector3(0.18f, 0.18f, 0);
            punch.Animation.Scale.Duration = 0.45f;
            punch.TriggerAction = new UIActionSettings { SoundGroup = "General", SoundName = "s_pop" };
            view.AdRewardPunchAnimation = punch;
        }

        // On every return to the home tab the side buttons drop back into place.
        var drop = side.AddComponent<StateAnimation>();
        drop.Animation!.Move.Enabled = true;
        drop.Animation.Move.By = new Vector3(0, -BreedView.DropHeight, 0);
        drop.Animation.Move.Duration = 0.35f;
        drop.Animation.Move.Ease = Ease.OutBack;
        view.LbAnimation = drop;
    }

    // The farmer's two plots and the farmer himself, right of the side buttons.
    private static void BuildField(SceneObject root, BreedView view)
    {
        var field = Kit.Node(root, "Field", size: new Vector2(600, 330), at: new Vector2(67, 222));
        {
            var lands = Kit.Node(field, "Lands", size: new Vector2(410, 270), at: new Vector2(-90, -20));
            var face = lands.AddComponent<Image>();
            face.Color = Palette.Forest.WithAlpha(0.18f);
            face.CornerRadius = Kit.PanelRadius;
            var button = lands.AddComponent<Button>();
            button.TargetGraphic = face;
            lands.Tagged(FieldTag);
            view.LandsButton = button;
            var plots = Kit.Row(lands, "Plots", size: new Vector2(-20, -20), anchor: Anchor.Fill, spacing: 20);
            var crops = new List<SceneObject>();
            var stages = new List<SceneObject>();
            var sliders = new List<Slider>();
            for (var k = 0; k < Logic.Breed.BreedFarmer.LandsCount; k++)
            {
                var plot = Kit.Node(plots, "Plot" + k, size: new Vector2(185, 250));
                {
                    Kit.Image(plot, "Soil", null, size: new Vector2(185, 120), at: new Vector2(0, 40), anchor: Anchor.Bottom, color: Palette.Soil)
                        .CornerRadius = 26;
                    var look = Kit.Node(plot, "Stages", size: new Vector2(110, 110), at: new Vector2(0, 60), anchor: Anchor.Bottom);
                    look.Allow(LintAllow.Overlap);
                    for (var i = 0; i < StageLooks; i++)
                    {
                        var stage = Kit.Image(look, "Stage" + i, Sprite("stage_" + i), size: new Vector2(96 + 4 * i, 96 + 4 * i)).SceneObject;
                        stage.Allow(LintAllow.Overlap).SetActive(false);
                        if (i < StageLooks - 1) continue;
                        // The ripe look bears the plot's crops on its plant, as a ripe plot of the farm does.
                        var ripe = Kit.Row(stage, "Crops", size: new Vector2(170, 64), at: new Vector2(0, 10), spacing: -4).Allow(LintAllow.Overlap);
                        for (var c = 0; c < Logic.Breed.BreedConstantTable.MaxSeedNum; c++)
                            Kit.Image(ripe, "Crop" + c, null, size: new Vector2(60, 60)).SceneObject.SetActive(false);
                    }
                    stages.Add(look);
                    var row = Kit.Row(plot, "Crops", size: new Vector2(185, 52), at: new Vector2(0, 0), anchor: Anchor.Top, spacing: 6);
                    for (var i = 0; i < Logic.Breed.BreedConstantTable.MaxSeedNum; i++)
                        Kit.Image(row, "Crop" + i, null, size: new Vector2(50, 50)).SceneObject.SetActive(false);
                    crops.Add(row);
                    sliders.Add(Kit.Bar(plot, "Growth", size: new Vector2(160, 16), at: new Vector2(0, 14), anchor: Anchor.Bottom));
                }
            }
            view.Crops = crops.ToArray();
            view.LandsNode = stages.ToArray();
            view.Sliders = sliders.ToArray();

            var farmer = Kit.Node(field, "Farmer", size: new Vector2(170, 250), at: new Vector2(205, -30));
            {
                var faceOfFarmer = farmer.AddComponent<Image>();
                faceOfFarmer.Color = Color.Clear;
                var tap = farmer.AddComponent<Button>();
                tap.TargetGraphic = faceOfFarmer;
                farmer.Tagged(FarmerTag);
                view.CharaterButton = tap;
                var looks = farmer.AddComponent<BreedCharacterAnimator>();
                looks.IdleSkel = Figure(farmer, "Idle", null, 1f);
                looks.TiredSkel = Figure(farmer, "Tired", SkeletonLibrary.GraySkin, 0.35f);
                looks.SeedSkel = Figure(farmer, "Working", null, 1f);
                view.CharaSkeleton = looks;
            }

            var bubble = Kit.Panel(field, "Bubble", size: new Vector2(300, 76), at: new Vector2(150, 156), radius: 30);
            view.BubbleDialogText = Kit.Label(bubble, "Text", "", size: new Vector2(284, 64), font: FontSizes.Small);
            bubble.Allow(LintAllow.Overlap);
            bubble.SetActive(false);
            view.BubbleDialog = bubble;
        }
    }

    private static SkeletonGraphic Figure(SceneObject farmer, string name, string? skin, float timeScale)
    {
        // The figure stands with its feet on the node's bottom edge, its pivot.
        var node = Kit.Node(farmer, name, size: new Vector2(150, 220), anchor: Anchor.Bottom);
        node.Allow(LintAllow.Overlap);
        var figure = node.AddComponent<SkeletonGraphic>();
        figure.SkeletonDataKey = FarmerKey;
        figure.Skin = skin;
        figure.TimeScale = timeScale;
        figure.FigureScale = new Vector2(1.1f, 1.1f);
        return figure;
    }

    // The rows, in a scroll view right of the side buttons and above the main screen's tab bar.
    private static void BuildList(SceneObject root, BreedView view)
    {
        // Between the field and the ribbons that hang above the main screen's tab bar.
        var board = Kit.Panel(root, "Board", size: new Vector2(596, 510), at: new Vector2(70, -212), color: Palette.Edge.WithAlpha(0.9f));
        var list = Kit.ScrollColumn(board, "Items", size: new Vector2(-16, -16), anchor: Anchor.Fill, spacing: 10, padding: new Padding(6, 6, 6, 6));
        view.ItemScroll = list.Scroll;
        view.AddTrans = list.Content;
        var cache = Kit.Node(root, "RowCache", size: Vector2.Zero);
        cache.SetActive(false);
        view.RemoveTrans = cache;
        view.ItemTemplate = BuildRow(cache);
    }

    public const float RowHeight = 150;

    /// <summary>One row: the item's picture, then the layout of its state (owned, for sale, to come).</summary>
    public static SceneObject BuildRow(SceneObject parent)
    {
        var row = Kit.Panel(parent, "Row", size: new Vector2(0, RowHeight), radius: 22);
        var item = row.AddComponent<BreedItemView>();
        {
            var iconFrame = Kit.Node(row, "IconFrame", size: new Vector2(118, 118), at: new Vector2(14, 0), anchor: Anchor.Left);
            item.IconImg = Kit.Image(iconFrame, "Icon", null, size: new Vector2(110, 110));
            var coins = Kit.Node(iconFrame, "Coins", size: new Vector2(10, 10));
            coins.Allow(LintAllow.Overlap);
            var particles = coins.AddComponent<ParticleSystem>();
            particles.Settings = ParticleBurstSettings.Coins();
            item.CoinParticle = particles;

            var target = Kit.Panel(row, "Target", size: new Vector2(74, 32), at: new Vector2(8, 6), anchor: Anchor.TopLeft, color: Palette.Badge, radius: 12);
            Kit.Label(target, "Label", "目标", size: new Vector2(70, 30), font: FontSizes.Small, color: Palette.OnColour);
            target.Allow(LintAllow.Overlap);
            target.GetComponent<Panel>()!.RaycastTarget = false;
            target.SetActive(false);
            item.TargetTag = target;

            var owned = Kit.Fill(row, "Unlock", new Padding(146, 14, 10, 10));
            var unlock = owned.AddComponent<BreedUnlockItemView>();
            {
                var info = Kit.Column(owned, "Info", size: new Vector2(230, 130), anchor: Anchor.Left, spacing: 8, align: TextAnchor.MiddleLeft);
                unlock.NameAndLevel = Kit.Label(info, "NameAndLevel", "", size: new Vector2(230, 42), font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
                unlock.CoinProduce = Kit.Label(info, "Produce", "", size: new Vector2(230, 32), font: FontSizes.Small, color: Palette.InkSoft,
                    align: TextAnchor.MiddleLeft);
                unlock.CoinProgress = Kit.Bar(info, "Progress", size: new Vector2(220, 18));
                var feed = Kit.Column(owned, "Feed", size: new Vector2(200, 130), anchor: Anchor.Right, spacing: 6, align: TextAnchor.MiddleCenter);
                unlock.CoinCost = Kit.Label(feed, "Cost", "", size: new Vector2(200, 34), font: FontSizes.Small);
                unlock.FreedBtn = Kit.Button(feed, "FeedButton", "喂养", size: new Vector2(176, 76), color: Palette.Confirm)
                    .Tagged("", NodeTagger.LifeCycleType.WhileEnabled);
            }
            item.UnlockNode = owned;
            item.UnlockView = unlock;

            var forSale = Kit.Fill(row, "Lock", new Padding(146, 14, 10, 10));
            var locked = forSale.AddComponent<BreedItemLockView>();
            {
                locked.NameText = Kit.Label(forSale, "Name", "", size: new Vector2(190, 60), anchor: Anchor.Left, font: FontSizes.Heading,
                    align: TextAnchor.MiddleLeft);
                locked.LockBtn = Kit.Button(forSale, "UnlockButton", "", size: new Vector2(220, 84), anchor: Anchor.Right, color: Palette.Neutral,
                    font: FontSizes.Small).Tagged("", NodeTagger.LifeCycleType.WhileEnabled);
                locked.NeedText = locked.LockBtn.SceneObject.Find("Label")!.GetComponent<Text>();
            }
            item.LockNode = forSale;
            item.LockView = locked;

            var toCome = Kit.Fill(row, "NotGet", new Padding(146, 14, 10, 10));
            locked.NotGetText = Kit.Label(toCome, "Text", "", size: new Vector2(0, 60), anchor: Anchor.MiddleStretch, color: Palette.InkSoft,
                align: TextAnchor.MiddleLeft);
            item.NotGetNode = toCome;
        }
        // The three layouts take turns: only the row's state's one is shown.
        row.Find("Unlock")!.Allow(LintAllow.Overlap);
        row.Find("Lock")!.Allow(LintAllow.Overlap);
        row.Find("NotGet")!.Allow(LintAllow.Overlap);
        row.Find("IconFrame")!.Allow(LintAllow.Overlap);
        return row;
    }

    /// <summary>The page's rows in their three states, with the longest texts the game shows, and the markers shown.</summary>
    public static readonly LintSample[] PageSamples =
    [
        new("rows in all three states, the head and the buff shown", root =>
        {
            var view = root.GetComponent<BreedView>()!;
            var content = view.AddTrans!;
            Sample(content, view.ItemTemplate!, "Unlock", row =>
            {
                var owned = row.GetComponent<BreedItemView>()!.UnlockView!;
                owned.NameAndLevel!.Value = BreedTexts.NameAndLevel("火星甲虫", 299);
                owned.CoinProduce!.Value = BreedTexts.Produce(123456789012);
                owned.CoinCost!.Value = BreedTexts.FeedPrice(BreedTexts.FeedPriceFormat, 98765432109876);
            });
            Sample(content, view.ItemTemplate!, "Lock", row =>
            {
                var locked = row.GetComponent<BreedItemView>()!.LockView!;
                locked.NameText!.Value = "机械巨人";
                locked.NeedText!.Value = BreedTexts.UnlockPrice(15_000_000_000);
            });
            Sample(content, view.ItemTemplate!, "NotGet", row =>
                row.GetComponent<BreedItemView>()!.LockView!.NotGetText!.Value = BreedTexts.NotGet("神秘星域"));
            view.AdRewardButton!.SceneObject.SetActive(true);
            view.DoubleObj!.SetActive(true);
            view.RedObj!.SetActive(false);
            view.DoubleTime!.Value = BreedTexts.Remaining(86400 + 3725);
            view.BubbleDialog!.SetActive(true);
            view.BubbleDialogText!.Value = BreedTexts.FarmerBubble(Logic.Breed.FarmingState.Tired);
        }),
    ];

    private static void Sample(SceneObject content, SceneObject template, string layout, Action<SceneObject> fill)
    {
        var row = SceneObject.Instantiate(template, content);
        row.SetActive(true);
        foreach (var name in new[] { "Unlock", "Lock", "NotGet" }) row.Find(name)!.SetActive(name == layout);
        fill(row);
    }
}
