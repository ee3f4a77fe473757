/*
 * Builds the farm page as a node tree and hands the parts that change later to view components:
 * FarmingView for the page, FarmlandView for a plot, AnimalView for an animal and
 * CharacterAnimator for the farmer. Build works down from the stage through private builders,
 * which return the component they filled or write into the view passed to them. Growth bars,
 * crops, animals and tools are built inactive and stay unseen until they are switched on. The lint
 * samples take a finished tree, prepare it through ShowPlots and then set plot and tool states
 * directly.
 */
using System.Globalization;
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Logic.Farming;
using Tillvale.Platform;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;
using NodeTaggerLife = Tillvale.Tutorial.NodeTagger.LifeCycleType;

namespace Tillvale.View.Farm;

/// <summary>
/// The farm page's node tree, registered under "FarmingPage" and laid into the farming scene: the page canvas with its
/// background, the field with the three plots, the farmer, and on the right the cow panel and the fertilizer button.
/// Each plot shows one of three looks: bare soil with a seed bag (empty), sprouts and a growth bar (growing), the crop
/// itself glowing and bouncing under a red "点击收获" (ripe).
/// Tags: "Farmland" (the first plot shown) and "Farmland0".."Farmland2" on the plots' land, "Animal0".."Animal2" (and
/// "Animal", the first) on the animals, "CowEntry" on the cow button, "FertilizerEntry" on the fertilizer button.
/// </summary>
public static class FarmingLayout
{
    public const string PageKey = "FarmingPage";
    public const string Atlas = "FarmUI";
    public const int PlotCount = 3;
    public const string EmptyText = "点击播种";
    public const string RipeText = "点击收获";
    public const string CowButtonText = "接牛粪";
    public const string FertilizeText = "施肥";
    public static readonly Vector2 PlotSize = new(320, 300);
    /// <summary>
    /// Shared by the tools column, the cow panel and the fertilizer button. The cow panel pads 8 on
    /// each side, so its contents are at most ToolsWidth - 16 = 96 wide.
    /// </summary>
    public const float ToolsWidth = 112;

    /// <summary>How far in from the field picture's top-right corner the tools stand, as a part of its width: past its drawn border.</summary>
    public const float ToolsInset = 0.07f;

    /// <summary>
    /// Every plot carries the shared "Farmland" tag and every animal the shared "Animal" tag, so
    /// the tags are tied to the node being enabled and a hidden plot does not answer for a shown
    /// one.
    /// </summary>
    private const NodeTaggerLife WhileShown = NodeTaggerLife.WhileEnabled;

    /// <summary>
    /// Covers the FarmUI atlas only; the fertilizer icon comes from the FarmItem atlas and builds
    /// its key itself.
    /// </summary>
    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>
    /// The view is attached first and filled as the tree grows, so its wired members are complete
    /// only when this returns.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(PageKey, parent);
        var view = root.AddComponent<FarmingView>();
        var stage = Kit.Node(root, "Stage", size: Canvas.DefaultReference);
        view.Stage = stage;
        {
            // Built without a sprite, as the ground is: the picture has to be set through the
            // view. With PreserveAspect off it stretches to whatever size it is given.
            view.BackgroundImage = Kit.Image(stage, "Background", null, size: Vector2.Zero, anchor: Anchor.Fill).Allow(LintAllow.Overlap);
            view.BackgroundImage.PreserveAspect = false;
            // The field lies under the farmer and the tools: its ground spans the page.
            var field = Kit.Node(stage, "Field", size: Vector2.Zero).Allow(LintAllow.Overlap);
            view.FarmlandRoot = field;
            {
                view.GroundImage = Kit.Image(field, "Ground", null, size: new Vector2(640, 600)).Allow(LintAllow.Overlap);
                view.GroundImage.PreserveAspect = false;
                // Farmlands[i] is the node "Farmland" + i, which the tags rely on. ToArray builds
                // the plots once; a lazy sequence would build new ones at each enumeration.
                view.Farmlands = Enumerable.Range(0, PlotCount).Select(i => BuildPlot(field, i)).ToArray();
            }
            view.CharacterAnimator = BuildFarmer(stage);
            BuildTools(stage, view);
        }
        return root;
    }

    /// <summary>
    /// The looks are built side by side and switched by activity. The seed bag is the only one left
    /// active, so a plot that is shown before it gets a crop looks empty. No position is given, so
    /// the plots share one spot until a stage setting places them.
    /// </summary>
    private static FarmlandView BuildPlot(SceneObject field, int index)
    {
        var name = index.ToString(CultureInfo.InvariantCulture);
        var node = Kit.Node(field, "Farmland" + name, size: PlotSize);
        // The page shows as many plots as its farm has.
        node.SetActive(false);
        var plot = node.AddComponent<FarmlandView>();
        plot.LandImage = Kit.Image(node, "Land", Sprite("land_1"), size: new Vector2(300, 180), at: new Vector2(0, -20), takesTaps: true);
        plot.LandImage.PreserveAspect = false;
        plot.LandButton = plot.LandImage.SceneObject.AddComponent<Button>();
        plot.LandButton.TargetGraphic = plot.LandImage;
        plot.LandImage.SceneObject.Tagged("Farmland", WhileShown).Tagged("Farmland" + name, WhileShown);

        var growth = Kit.Node(node, "Growth", size: new Vector2(230, 26), at: new Vector2(0, -128));
        plot.GrowthNode = growth;
        plot.GrowthSlider = Kit.Bar(growth, "Bar", size: new Vector2(230, 22), track: Palette.Track, fill: Palette.Confirm);
        growth.SetActive(false);

        // The seed bag and the crop stand on their plot: taps go through them to the land.
        var empty = Kit.Column(node, "Empty", size: new Vector2(160, 150), at: new Vector2(0, -6), spacing: 4).Allow(LintAllow.Overlap | LintAllow.Cover);
        plot.EmptyHint = empty;
        {
            Kit.Image(empty, "SeedBag", Sprite("seed_bag"), size: new Vector2(88, 88)).SceneObject.AddComponent<Bobbing>();
            Caption(empty, "Text", EmptyText, new Vector2(150, 42), Palette.Bar.WithAlpha(0.9f));
        }

        var crop = Kit.Node(node, "Crop", size: new Vector2(250, 190), at: new Vector2(0, 20)).Allow(LintAllow.Overlap | LintAllow.Cover);
        plot.CropNode = crop;
        {
            var stages = Kit.Fill(crop, "Stages");
            // The view receives only this container, not the single stages, so it has to reach
            // them through it: keep the children in the order Seedling, Sprout, Plant, Ripe.
            plot.CropStages = stages;
            // Each stage fills the crop's place; its picture stands on the soil, growing taller stage by stage.
            Kit.Image(Kit.Fill(stages, "Seedling"), "Picture", Sprite("seedling"), size: new Vector2(72, 72), at: new Vector2(0, -40));
            // The centre rises as the picture grows so that its foot hardly moves: seedling -40 -
            // 36 = -76, sprout -22 - 56 = -78, plant -4 - 75 = -79.
            Kit.Image(Kit.Fill(stages, "Sprout"), "Picture", Sprite("sprout"), size: new Vector2(112, 112), at: new Vector2(0, -22));
            Kit.Image(Kit.Fill(stages, "Plant"), "Picture", Sprite("plant"), size: new Vector2(150, 150), at: new Vector2(0, -4));
            var ripe = Kit.Fill(stages, "Ripe");
            {
                Kit.Image(ripe, "Glow", Sprite("ripe_glow"), size: new Vector2(210, 210), at: new Vector2(0, -6)).Allow(LintAllow.Overlap);
                var crops = Kit.Row(ripe, "Crops", size: new Vector2(240, 120), at: new Vector2(0, -22));
                // The bobbing sits on the row, so both crops swing together and keep their places
                // within it.
                crops.AddComponent<Bobbing>();
                // Two slots, for a plot that holds up to two crops; at 118 each they take 236 of
                // the row's 240.
                plot.CropImage = [Kit.Image(crops, "Crop0", null, size: new Vector2(118, 118)), Kit.Image(crops, "Crop1", null, size: new Vector2(118, 118))];
                Caption(ripe, "Badge", RipeText, new Vector2(160, 44), Palette.Danger, at: new Vector2(0, -2), anchor: Anchor.Top);
            }
            // Hidden one by one as well as through the crop node below: showing a crop takes both
            // the node and one stage.
            foreach (var child in stages.Children) child.SetActive(false);
        }
        crop.SetActive(false);

        plot.Animal = BuildAnimal(node, name);
        return plot;
    }

    /// <summary>A short text on a rounded plate of its own colour.</summary>
    private static void Caption(SceneObject parent, string name, string text, Vector2 size, Color plate, Vector2 at = default,
        Anchor anchor = Anchor.Center)
    {
        // Half the height as radius gives round ends: a plate 44 high gets 22. The plate ignores
        // taps so that they reach the land beneath.
        var panel = Kit.Panel(parent, name, size: size, at: at, anchor: anchor, color: plate, radius: size.Y / 2);
        panel.GetComponent<Panel>()!.RaycastTarget = false;
        Kit.Label(panel, "Label", text, size: size - new Vector2(8, 4), font: FontSizes.Body, color: Palette.PaperText);
    }

    /// <summary>
    /// Stays inactive until AnimalView has both a row and its loaded figure, and activates the node
    /// itself. Centred at -98 and 140 wide, it reaches to -168, 8 past the plot's left edge.
    /// </summary>
    private static AnimalView BuildAnimal(SceneObject plot, string name)
    {
        var node = Kit.Node(plot, "Animal", size: new Vector2(140, 150), at: new Vector2(-98, 20)).Allow(LintAllow.Overlap | LintAllow.Cover)
            .Tagged("Animal", WhileShown).Tagged("Animal" + name, WhileShown);
        var animal = node.AddComponent<AnimalView>();
        // A clear image gives the button a tap area over the whole 140 by 150 box, whatever the
        // shape of the figure.
        var hit = node.AddComponent<Image>();
        hit.Color = Color.Clear;
        animal.Button = node.AddComponent<Button>();
        animal.Button.TargetGraphic = hit;
        // Starts 40 above the bottom edge, which leaves 4 free over the name plate's 36.
        var figure = Kit.Node(node, "Figure", size: new Vector2(120, 100), at: new Vector2(0, 40), anchor: Anchor.Bottom).Allow(LintAllow.Overlap);
        animal.IconImg = figure.AddComponent<SkeletonGraphic>();
        var plate = Kit.Panel(node, "Name", size: new Vector2(136, 36), anchor: Anchor.Bottom, color: Palette.Paper.WithAlpha(0.92f), radius: 18);
        plate.GetComponent<Panel>()!.RaycastTarget = false;
        animal.NameText = Kit.Label(plate, "Text", "", size: new Vector2(128, 32), font: FontSizes.Small);
        node.SetActive(false);
        return animal;
    }

    /// <summary>
    /// The farmer's node fills the stage because CharacterAnimator converts a target's position
    /// into this node's space before it adds an offset. For a plot at (200, 50), sowing puts him at
    /// (50, -20).
    /// </summary>
    private static CharacterAnimator BuildFarmer(SceneObject stage)
    {
        var node = Kit.Fill(stage, "Farmer").Allow(LintAllow.Overlap | LintAllow.Cover);
        var farmer = node.AddComponent<CharacterAnimator>();
        // Read from the library at build time, so FarmFigures.Register must have run; RegisterPage
        // calls it before it registers this layout.
        var data = SkeletonLibrary.Shared.Get(FarmFigures.FarmerKey);
        farmer.IdleAsset = farmer.KickAsset = farmer.SeedAsset = data;
        farmer.SeedOffset = new Vector3(-150, -70, 0);
        farmer.KickOffset = new Vector3(-40, -70, 0);
        SkeletonGraphic Figure(string name, bool shown)
        {
            var figureNode = Kit.Node(node, name, size: new Vector2(110, 180)).Allow(LintAllow.Overlap);
            // With the pivot at the bottom centre, a figure's position is where its feet stand.
            figureNode.RectTransform!.Pivot = new Vector2(0.5f, 0);
            var figure = figureNode.AddComponent<SkeletonGraphic>();
            figure.SkeletonData = data;
            figureNode.SetActive(shown);
            return figure;
        }
        // Only the idle figure starts visible; a one-shot hides it, shows its own figure and swaps
        // them back when it ends.
        farmer.IdleSkel = Figure("Idle", true);
        farmer.SeedSkel = Figure("Seed", false);
        farmer.KickSkel = Figure("Kick", false);
        return farmer;
    }

    private static void BuildTools(SceneObject stage, FarmingView view)
    {
        // Inside the field's drawn border and right of the middle plot.
        var tools = Kit.Column(stage, "Tools", size: new Vector2(ToolsWidth, 440), at: new Vector2(-64, -290), anchor: Anchor.TopRight, spacing: 16);
        // Placed on the column, so the cow panel and the fertilizer button swell together.
        var punch = tools.AddComponent<PunchAnimation>();
        punch.Animation = new UIAnimationSettings(UIAnimationKind.Punch);
        punch.Animation.Scale.Enabled = true;
        punch.Animation.Scale.By = new Vector3(0.12f, 0.12f, 0);
        punch.Animation.Scale.Duration = 0.4f;
        view.RbAnimation = punch;

        // Height 0 is filled in by fitHeight: 96 + 18 + 60 for the contents, two gaps of 8 and 24
        // of padding make 214.
        var cow = Kit.Panel(tools, "Cow", size: new Vector2(ToolsWidth, 0), color: Palette.Paper.WithAlpha(0.94f), radius: 24)
            .AsColumn(spacing: 8, padding: new Padding(8, 8, 12, 12), fitHeight: true);
        view.Cow = cow;
        {
            var figure = Kit.Node(cow, "Figure", size: new Vector2(ToolsWidth - 16, 96));
            {
                // Scaled inside a wrapper of fixed size, so the column spaces the wrapper and the
                // scale does not disturb it.
                var cowFigure = Kit.Node(figure, "Cow", size: new Vector2(ToolsWidth - 16, 80), at: new Vector2(0, 4), anchor: Anchor.Bottom);
                cowFigure.RectTransform!.LocalScale = new Vector3(0.7f, 0.7f, 1);
                var graphic = cowFigure.AddComponent<SkeletonGraphic>();
                graphic.SkeletonDataKey = FarmFigures.CowKey;
                cowFigure.AddComponent<IdleFigure>();
            }
            view.CowSlider = Kit.Bar(cow, "CoolDown", size: new Vector2(ToolsWidth - 24, 18), fill: Palette.Gold);
            view.CowButton = Kit.Button(cow, "CowButton", CowButtonText, size: new Vector2(ToolsWidth - 16, 60), color: Palette.Neutral, font: FontSizes.Body)
                .Tagged("CowEntry");
        }
        cow.SetActive(false);

        view.Fertilization = Kit.Button(tools, "Fertilizer", FertilizeText, size: new Vector2(ToolsWidth, 76), color: Palette.Confirm,
            icon: AtlasName.SpriteKey(AtlasName.FarmItem, "fertilizer"), iconSize: 44).Tagged("FertilizerEntry");
        {
            // The offset pushes the badge past the button's top-right corner, hence the
            // OutsidePanel allowance. It ignores taps so that they still reach the button.
            var count = Kit.Panel(view.Fertilization.SceneObject, "Count", size: new Vector2(64, 36), at: new Vector2(10, 16), anchor: Anchor.TopRight,
                color: Palette.Badge, radius: 18).Floating().Allow(LintAllow.Overlap | LintAllow.OutsidePanel);
            count.GetComponent<Panel>()!.RaycastTarget = false;
            view.FertilizerCount = Kit.Label(count, "Text", "0", size: new Vector2(60, 32), font: FontSizes.Small, color: Palette.OnColour);
        }
        view.Fertilization.SceneObject.SetActive(false);
    }

    /// <summary>States the lint also looks at: three plots (empty, growing with an animal, ripe with two crops) and the tools shown.</summary>
    public static readonly LintSample[] Samples =
    [
        new("three plots in their three states, the tools shown", root =>
        {
            // ShowPlots comes first because it initializes the view and activates the plots; the
            // states below are then set on plots already in place.
            var view = ShowPlots(root, 3);
            view.Farmlands[0].Crop = null;
            view.Farmlands[1].Crop = new CropInFarmland([new SampleCrop(1003)], 0.5f, FarmlandCropState.Growing);
            view.Farmlands[1].Animal!.AnimalProperty = new SampleAnimal();
            view.Farmlands[2].Crop = new CropInFarmland([new SampleCrop(1001), new SampleCrop(1002)], 1, FarmlandCropState.RipeForPick);
            view.Cow!.SetActive(true);
            view.CowSlider!.Value = 0.4f;
            view.Fertilization!.SceneObject.SetActive(true);
            // Three wide digits test the count against its 60-wide label.
            view.FertilizerCount!.Value = "999";
        }),
        new("one ripe plot", root => ShowPlots(root, 1).Farmlands[0].Crop =
            new CropInFarmland([new SampleCrop(1001)], 1, FarmlandCropState.RipeForPick)),
    ];

    /// <summary>
    /// Initializes the view, applies the stage setting StageIndex picks for this count, then shows
    /// the first plots and hides the rest: a count of 1 leaves only Farmland0. The count must not
    /// exceed PlotCount, or callers would index past Farmlands.
    /// </summary>
    private static FarmingView ShowPlots(SceneObject root, int count)
    {
        var view = root.GetComponent<FarmingView>()!;
        view.Initialize();
        view.ApplyStageSetting(view.StageSettings[FarmingViewModel.StageIndex(count, view.StageSettings.Count)]);
        for (var i = 0; i < view.Farmlands.Length; i++) view.Farmlands[i].SceneObject.SetActive(i < count);
        return view;
    }
}
