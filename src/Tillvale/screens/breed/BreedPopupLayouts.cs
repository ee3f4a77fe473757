/*
 * Builds the node trees of four popup windows, together with sample states for checking their
 * layout. Each public build method makes a root, puts the window's component on it, lets the
 * shared card helper lay the backdrop and titled panel, then fills the panel and stores the
 * controls it makes in the component's fields. Those fields are the only link between layout and
 * window behaviour, so a control left unassigned is unknown to its window. The samples take a root
 * that has already been built, fetch the same component from it and write long or typical texts
 * through those fields.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.UI;

namespace Tillvale.View.Breed;

/// <summary>
/// The breeding farm's popups: "BuyDiamond" (the double-income buffs), "ADReward" (the village head),
/// "Offline" (the earnings while away) and "OfflineMail" (the parcels while away).
/// Tags: "BuyDiamondBuy{id}" (a buff's buy button), "BuyDiamondAd", "BuyDiamondClose", "ADRewardEntertain",
/// "ADRewardClose", "OfflineTake", "OfflineDouble", "OfflineMailOk".
/// </summary>
public static class BreedPopupLayouts
{
    /// <summary>
    /// Each key is derived from the same WindowName member that the matching build method passes to
    /// Kit.Root, so change the two together.
    /// </summary>
    public static readonly string BuyDiamondKey = WindowDescriptor.KeyOf(WindowName.BuyDiamond);
    public static readonly string ADRewardKey = WindowDescriptor.KeyOf(WindowName.ADReward);
    public static readonly string OfflineKey = WindowDescriptor.KeyOf(WindowName.Offline);
    public static readonly string OfflineMailKey = WindowDescriptor.KeyOf(WindowName.OfflineMail);

    public const string AdTag = "BuyDiamondAd";
    public const string BuyDiamondCloseTag = "BuyDiamondClose";
    public const string EntertainTag = "ADRewardEntertain";
    public const string ADRewardCloseTag = "ADRewardClose";
    public const string OfflineTakeTag = "OfflineTake";
    public const string OfflineDoubleTag = "OfflineDouble";
    public const string OfflineMailOkTag = "OfflineMailOk";

    /// <summary>
    /// Formatted with the invariant culture so that a tag never varies with the device's language:
    /// id 3 gives "BuyDiamondBuy3".
    /// </summary>
    public static string BuyTag(int buffId) => "BuyDiamondBuy" + buffId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Diamond => AtlasName.SpriteKey(AtlasName.FarmItem, "diamond");

    /// <summary>
    /// Height 0 with fitHeight lets the panel grow with its contents, so callers add children
    /// without summing heights. The width is fixed: 640 less 30 of padding on each side leaves 580,
    /// the widest a child may be. The panel is both returned and passed out; the build methods here
    /// use the out value.
    /// </summary>
    private static SceneObject Card(SceneObject root, string title, out SceneObject panel)
    {
        Kit.Backdrop(root);
        panel = Kit.Panel(root, "Panel", size: new Vector2(640, 0)).AsColumn(spacing: 18, padding: new Padding(30, 30, 34, 34), fitHeight: true);
        Kit.Label(panel, "Title", title, size: new Vector2(580, 56), font: FontSizes.Title);
        return panel;
    }

    /// <summary>
    /// The button carries its own DismissWindowButton, so the window component is not given a
    /// reference to it. The two offline popups differ: their exit buttons are handed to the
    /// component as ExitBtn and get no DismissWindowButton here.
    /// </summary>
    private static Button Close(SceneObject parent, string text, string tag, Vector2 size)
    {
        var close = Kit.Button(parent, "Close", text, size: size, color: Palette.Cancel).Tagged(tag);
        close.SceneObject.AddComponent<DismissWindowButton>();
        return close;
    }

    /// <summary>How far below the canvas's top the buy window's card hangs: just under the top bar.</summary>
    public const float BuyDiamondTop = 130;

    public static SceneObject BuildBuyDiamond(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.BuyDiamond, parent);
        var window = root.AddComponent<DoubleWindow>();
        Card(root, "收益翻倍", out var panel);
        // Hung from the top, growing down: the congratulation after a purchase opens in the middle of the screen,
        // and the time left just under the title stays in sight above it.
        var rt = panel.RectTransform!;
        // Anchors and pivot all sit at the top centre, so the position below is the distance from
        // the parent's top edge to the card's top edge, negative being downward. With the pivot
        // there, a change in the fitted height moves only the bottom edge.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -BuyDiamondTop);
        {
            var select = Kit.Column(panel, "Select", size: new Vector2(580, 0), spacing: 14, fitHeight: true);
            {
                Kit.Label(select, "Hint", "买下翻倍，养殖场的金币产出翻几倍", size: new Vector2(560, 40), font: FontSizes.Small, color: Palette.InkSoft);
                var rows = Kit.Column(select, "Rows", size: new Vector2(580, 0), spacing: 12, fitHeight: true);
                window.AddTrans = rows;
                // The row template lives under an inactive node outside the card, so it is neither
                // displayed nor counted in the height of the rows column. Rows to be shown are
                // copies placed under AddTrans.
                var cache = Kit.Node(root, "RowCache", size: Vector2.Zero);
                cache.SetActive(false);
                window.RemoveTrans = cache;
                window.ItemTemplate = BuildBuffRow(cache);
                // The ad button belongs to the Select column, so hiding that column while a buff
                // runs hides the button with it.
                window.ADButton = Kit.Button(select, "Ad", "看视频：半小时翻2倍", size: new Vector2(400, 84), color: Palette.Neutral).Tagged(AdTag);
            }
            window.SelectPanel = select;
            var running = Kit.Column(panel, "Running", size: new Vector2(580, 0), spacing: 12, fitHeight: true);
            {
                Kit.Label(running, "Text", "养殖场的金币产出正在翻倍", size: new Vector2(560, 44));
                window.DoubleText = Kit.Label(running, "Remaining", "", size: new Vector2(560, 50), font: FontSizes.Heading);
                Kit.Image(running, "Icon", BreedLayouts.Sprite("double"), size: new Vector2(120, 120));
            }
            // Select and Running are alternatives in one card. The window starts with Select
            // shown, and a switch has to set both panels, as the second sample does.
            running.SetActive(false);
            window.AcceleratePanel = running;
            // A child of the panel rather than of either column, so it stays available whichever
            // of the two is shown.
            Close(panel, "关闭", BuyDiamondCloseTag, new Vector2(200, 76));
        }
        return root;
    }

    /// <summary>
    /// The widths have to fit the row: 580 less 40 of padding leaves 540, and 140 + 170 + 170 plus
    /// two gaps of 18 take 516. The height of 112 less 16 of padding gives the 96 used by the
    /// period and price cells.
    /// </summary>
    private static SceneObject BuildBuffRow(SceneObject parent)
    {
        var row = Kit.Panel(parent, "Buff", size: new Vector2(580, 112), color: Palette.Paper, outline: Palette.Edge, radius: 20)
            .AsRow(spacing: 18, padding: new Padding(20, 20, 8, 8));
        var view = row.AddComponent<DoubleItemView>();
        {
            view.BuffText = Kit.Label(row, "Period", "", size: new Vector2(140, 96), font: FontSizes.Body);
            var price = Kit.Row(row, "Price", size: new Vector2(170, 96), spacing: 8);
            {
                view.ConsumeImage = Kit.Image(price, "Icon", Diamond, size: new Vector2(52, 52));
                view.ConsumeText = Kit.Label(price, "Cost", "", size: new Vector2(100, 60), font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
            }
            // The tag is empty because the template has no buff id yet; BuyTag gives the name for
            // a particular buff.
            view.BuyBtn = Kit.Button(row, "Buy", "购买", size: new Vector2(170, 80)).Tagged("", Tutorial.NodeTagger.LifeCycleType.WhileEnabled);
        }
        // All three entries hold the same sprite, so the picture is a diamond whichever entry is
        // used.
        view.ConsumeSprite = [Diamond, Diamond, Diamond];
        return row;
    }

    public static SceneObject BuildADReward(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.ADReward, parent);
        var window = root.AddComponent<ADRewardWindow>();
        Card(root, "村长来访", out var panel);
        {
            // A fixed box for the figure, which stands on its bottom edge; the column then
            // reserves 170 of height whatever the figure's scale.
            var stage = Kit.Node(panel, "Head", size: new Vector2(160, 170));
            BreedLayouts.VillageHead(stage, "Figure", size: new Vector2(150, 160), scale: 0.85f);
            Kit.Label(panel, "Offer", "招待一下村长，村长送你金币", size: new Vector2(560, 44));
            var reward = Kit.Row(panel, "Reward", size: new Vector2(560, 92), spacing: 10);
            {
                Kit.Image(reward, "Coin", AtlasName.SpriteKey(AtlasName.FarmItem, "gold"), size: new Vector2(64, 64));
                window.Content = Kit.Label(reward, "Amount", "", size: new Vector2(100, 88), font: FontSizes.Display, color: Palette.Edge,
                    align: TextAnchor.MiddleLeft);
            }
            window.Num = Kit.Label(panel, "Left", "", size: new Vector2(560, 40), font: FontSizes.Small, color: Palette.InkSoft);
            var buttons = Kit.Row(panel, "Buttons", size: new Vector2(580, 84), spacing: 24);
            {
                Close(buttons, "下次吧", ADRewardCloseTag, new Vector2(200, 80));
                window.SureButton = Kit.Button(buttons, "Entertain", "看视频招待", size: new Vector2(260, 80)).Tagged(EntertainTag);
            }
        }
        return root;
    }

    public static SceneObject BuildOffline(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.Offline, parent);
        var window = root.AddComponent<OfflineRewardWindow>();
        Card(root, "欢迎回来", out var panel);
        {
            window.RewardText = Reward(panel, "Coin", AtlasName.SpriteKey(AtlasName.FarmItem, "gold"));
            var buttons = Kit.Row(panel, "Buttons", size: new Vector2(580, 84), spacing: 24);
            {
                // The two buttons and their gap take 180 + 24 + 300 = 504 of the row's 580, which
                // bounds how much longer either caption can grow.
                window.ExitBtn = Kit.Button(buttons, "Take", "收下", size: new Vector2(180, 80), color: Palette.Cancel).Tagged(OfflineTakeTag);
                window.DoubleBtn = Kit.Button(buttons, "Double", "看视频双倍领取", size: new Vector2(300, 80)).Tagged(OfflineDoubleTag);
            }
        }
        return root;
    }

    public static SceneObject BuildOfflineMail(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.OfflineMail, parent);
        var window = root.AddComponent<OfflineMailWindow>();
        Card(root, "村长的快递", out var panel);
        {
            window.RewardText = Reward(panel, "Parcel", BreedLayouts.Sprite("parcel"));
            window.ExitBtn = Kit.Button(panel, "Ok", "好的", size: new Vector2(220, 80)).Tagged(OfflineMailOkTag);
        }
        return root;
    }

    /// <summary>The picture of what is given over its text, which grows with the text.</summary>
    private static Text Reward(SceneObject panel, string picture, string sprite)
    {
        Kit.Image(panel, picture, sprite, size: new Vector2(120, 120));
        // The height is fitted because the offline texts are two lines in different sizes, 35 and
        // 70, set by markup inside the string. The caller keeps the returned label as the window's
        // RewardText.
        return Kit.Label(panel, "Reward", "", size: new Vector2(560, 0), fitHeight: true);
    }

    public static readonly LintSample[] BuyDiamondSamples =
    [
        new("three buffs", root =>
        {
            var window = root.GetComponent<DoubleWindow>()!;
            foreach (var (period, cost) in new[] { (2f, "20"), (8f, "60"), (24f, "150") })
            {
                // Copies the template as a live row would be made, leaving the template itself
                // untouched for the next copy.
                var row = SceneObject.Instantiate(window.ItemTemplate!, window.AddTrans);
                row.SetActive(true);
                var view = row.GetComponent<DoubleItemView>()!;
                view.BuffText!.Value = BreedTexts.BuffRow(period);
                view.ConsumeText!.Value = cost;
            }
        }),
        new("a buff running", root =>
        {
            var window = root.GetComponent<DoubleWindow>()!;
            window.SelectPanel!.SetActive(false);
            window.AcceleratePanel!.SetActive(true);
            // 86400 + 3725 seconds is one day plus 1:02:05, which exercises the longer form of the
            // remaining time, with the day count in front.
            window.DoubleText!.Value = BreedTexts.BuffRemaining(86400 + 3725);
        }),
    ];

    public static readonly LintSample[] ADRewardSamples =
    [
        new("a large reward", root =>
        {
            var window = root.GetComponent<ADRewardWindow>()!;
            // The amount label is built only 100 wide, too narrow for a sum this large, so the
            // text goes through SetTextSize instead of being assigned directly.
            Common.Util.SetTextSize(window.Content, BreedTexts.EntertainReward(123456789012345), 100, 300, false);
            window.Num!.Value = BreedTexts.EntertainLeft(5);
        }),
    ];

    public static readonly LintSample[] OfflineSamples =
    [
        new("a large reward", root => root.GetComponent<OfflineRewardWindow>()!.RewardText!.Value = BreedTexts.OfflineCoins(123456789012345)),
    ];

    /// <summary>
    /// Uses the same fitted label as the coin popup, but with a parcel count in place of a
    /// formatted sum.
    /// </summary>
    public static readonly LintSample[] OfflineMailSamples =
    [
        new("fifty parcels", root => root.GetComponent<OfflineMailWindow>()!.RewardText!.Value = BreedTexts.OfflineParcels(50)),
    ];
}
