using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media.Physics;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;
using Tillvale.View.Farm;

namespace Tillvale.View.CowGame;

/// <summary>
/// The cow-dung game's node tree, registered under "Windows/CowGame": a meadow, the cow walking at the top with the
/// droppings' spawn point at its back, the basket at the bottom with its drag hint, a floor under the screen that
/// catches what the basket missed, the count-in panel and the number (the count-in, then the seconds left).
/// Tags: "Basket" on the basket.
/// </summary>
public static class CowGameLayout
{
    public const string Atlas = "CowGameUI";
    public const string HintText = "左右拖动篮子，接住掉下来的牛粪！";
    public const string GoldenHintText = "金色牛粪一个顶三个";
    public static readonly string Key = WindowDescriptor.KeyOf(WindowName.GetFertilizer);
    public static readonly Vector2 BasketSize = new(210, 140);

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.GetFertilizer, parent);
        var ground = root.AddComponent<Image>();
        ground.SpriteKey = Sprite("bg");
        ground.PreserveAspect = false;
        var window = root.AddComponent<CowGameWindow>();

        var field = Kit.Fill(root, "Field").Allow(LintAllow.Overlap);
        window.DroppingRoot = field;
        {
            // The cow walks on the meadow, just under the hills.
            var cow = Kit.Node(field, "Cow", size: new Vector2(220, 150), at: new Vector2(0, 150));
            window.CowTrans = cow.RectTransform;
            {
                var figure = Kit.Node(cow, "Figure", size: new Vector2(200, 130), at: new Vector2(0, 10), anchor: Anchor.Bottom);
                figure.RectTransform!.LocalScale = new Vector3(1.8f, 1.8f, 1);
                window.CowSkeleton = figure.AddComponent<SkeletonGraphic>();
                window.CowSkeleton.SkeletonDataKey = FarmFigures.CowKey;
                // The cow faces left, the way it first walks; mirrored, it walks right.
                window.CowSkeleton.FlipX = true;
                figure.AddComponent<IdleFigure>();
            }
            // Its back, where the droppings come from, is on the right while it faces left.
            var spawn = Kit.Node(cow, "Spawn", size: new Vector2(10, 10), at: new Vector2(70, 70), anchor: Anchor.Bottom);

            var add = Kit.Label(field, "Add", "+1", size: new Vector2(90, 56), font: FontSizes.Title, color: Palette.Gold);
            add.SceneObject.SetActive(false);

            var dung = Kit.Image(field, "Dung", AtlasName.SpriteKey(AtlasName.FarmItem, "dung"), size: new Vector2(64, 64));
            {
                var body = dung.SceneObject.AddComponent<Rigidbody2D>();
                body.GravityScale = 0.2f;
                var box = dung.SceneObject.AddComponent<BoxCollider2D>();
                box.IsTrigger = true;
                box.Layer = CowGameWindow.DroppingLayer;
                box.Size = new Vector2(48, 48);
                var behaviour = dung.SceneObject.AddComponent<FertilizerBehavior>();
                behaviour.GameView = window;
                behaviour.InitObj = spawn.RectTransform;
                behaviour.AddObj = add;
            }
            dung.SceneObject.SetActive(false);
            window.FertilizerObj = dung.SceneObject;

            var basket = Kit.Image(field, "Basket", Sprite("basket"), size: BasketSize, at: new Vector2(0, 190), anchor: Anchor.Bottom).Tagged("Basket");
            basket.PreserveAspect = false;
            basket.SceneObject.Tag = FertilizerBehavior.BasketTag;
            {
                var box = basket.SceneObject.AddComponent<BoxCollider2D>();
                box.IsTrigger = true;
                box.Layer = CowGameWindow.BasketLayer;
                window.FingerObj = Kit.Image(basket.SceneObject, "Finger", Sprite("finger"), size: new Vector2(80, 80), at: new Vector2(30, -70))
                    .Allow(LintAllow.Overlap | LintAllow.OutsidePanel).SceneObject;
            }
            window.BasketObj = basket.SceneObject;
            dung.SceneObject.GetComponent<FertilizerBehavior>()!.BasketObj = basket.SceneObject.RectTransform;

            // Under the screen, wide enough for droppings pushed aside: what the basket missed ends here.
            var floor = Kit.Node(field, "Floor", size: new Vector2(2400, 60), at: new Vector2(0, -60), anchor: Anchor.Bottom);
            var floorBox = floor.AddComponent<BoxCollider2D>();
            floorBox.IsTrigger = true;
            floorBox.Layer = CowGameWindow.FloorLayer;
        }

        var ready = Kit.Panel(root, "Ready", size: new Vector2(600, 0), at: new Vector2(0, -60), color: Palette.Paper.WithAlpha(0.95f))
            .AsColumn(spacing: 10, padding: new Padding(24, 24, 24, 24), fitHeight: true);
        {
            ready.GetComponent<Panel>()!.RaycastTarget = false;
            Kit.Label(ready, "Hint", HintText, size: new Vector2(552, 0), font: FontSizes.Heading, fitHeight: true);
            Kit.Label(ready, "Golden", GoldenHintText, size: new Vector2(552, 40), font: FontSizes.Body, color: Palette.InkSoft);
        }
        ready.SetActive(false);
        window.ReadyObj = ready;

        var count = Kit.Panel(root, "Count", size: new Vector2(150, 150), at: new Vector2(0, -250), color: Palette.Bar.WithAlpha(0.9f), radius: 75);
        count.GetComponent<Panel>()!.RaycastTarget = false;
        window.CountObj = count;
        window.CountText = Kit.Label(count, "Text", "3", size: new Vector2(130, 120), font: FontSizes.Display, color: Palette.PaperText);
        window.TimeTrans = Kit.Node(root, "Time", size: new Vector2(10, 10), at: new Vector2(-100, -100), anchor: Anchor.TopRight).RectTransform;
        window.ReadyAnimation = [Grow(ready), Grow(count)];
        return root;
    }

    private static StateAnimation Grow(SceneObject node)
    {
        var grow = node.AddComponent<StateAnimation>();
        grow.Animation = new UIAnimationSettings(UIAnimationKind.State);
        grow.Animation.Scale.Enabled = true;
        grow.Animation.Scale.By = new Vector3(1, 1, 0);
        grow.Animation.Scale.Duration = 0.35f;
        grow.Animation.Scale.Ease = Ease.OutBack;
        return grow;
    }

    /// <summary>States the lint also looks at: the count-in with its hint shown.</summary>
    public static readonly LintSample[] Samples =
    [
        new("the count-in", root => root.GetComponent<CowGameWindow>()!.ReadyObj!.SetActive(true)),
    ];
}
