/*
 * Builds the market window in code and fills the wired properties of MarketWindow and
 * MarketItemView as the nodes are made. Build puts the window component on the root first, makes
 * one slot template under an inactive node, and adds the surprise panel last so that it lies on
 * top. The keeper names her skeleton by CharacterKey, under which RegisterFigures puts it into the
 * shared library. ShowSlots and Samples fill a built tree with made-up crops for the lint, without
 * giving the window a view model.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View.Market;

/// <summary>
/// The market window's node tree, registered under "Windows/Market": a header with the close button, the stall
/// keeper and her bubble, the countdown, the scrolling grid of slots (rows of four), the re-roll and sell-all
/// buttons, and the surprise panel over it all. Tags: "MarketClose", "MarketRefresh", "MarketSellAll",
/// "MarketSurpriseOk", and "MarketSell_" + crop id on the slot of each crop while it is shown.
/// </summary>
public static class MarketLayouts
{
    public const string Atlas = "MarketUI";
    public const string CharacterKey = "npc_market";
    /// <summary>
    /// Stays on screen until breeding is unlocked, because MarketWindow.Update writes the real
    /// countdown over it only then.
    /// </summary>
    public const string CountdownText = "市价随时都在变";
    public static readonly string Key = WindowDescriptor.KeyOf(WindowName.Market);
    /// <summary>
    /// Four slots and their three gaps take 4 × 164 + 3 × 8 = 680 of the grid's 700 units; a wider
    /// slot or gap must still fit there.
    /// </summary>
    public static readonly Vector2 SlotSize = new(164, 200);

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>The stall keeper.</summary>
    public static void RegisterFigures()
    {
        // A repeated call keeps the figure already registered and builds no second one.
        if (!SkeletonLibrary.Shared.Contains(CharacterKey))
            SkeletonLibrary.Shared.Register(SkeletonLibrary.Build(CharacterKey, FigureKind.Person, new FigurePalette(
                new Vector4(0.98f, 0.82f, 0.66f, 1), new Vector4(0.85f, 0.3f, 0.22f, 1), new Vector4(0.3f, 0.25f, 0.5f, 1),
                new Vector4(0.95f, 0.78f, 0.2f, 1), new Vector4(0.2f, 0.55f, 0.3f, 1))));
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.Market, parent);
        root.AddComponent<Image>().Color = new Color(0.96f, 0.88f, 0.72f);
        // Added before the other nodes, since the steps below store their parts in its properties
        // as they go.
        var window = root.AddComponent<MarketWindow>();

        var header = Kit.Panel(root, "Header", size: new Vector2(0, 92), at: new Vector2(0, -MainUILayout.TopBarHeight), anchor: Anchor.TopStretch,
            color: new Color(0.8f, 0.36f, 0.24f), radius: 0);
        {
            Kit.Label(header, "Title", "集市", size: new Vector2(300, 70), font: FontSizes.Title, color: Palette.PaperText);
            var close = Kit.Button(header, "Close", "关闭", size: new Vector2(120, 64), at: new Vector2(-20, 0), anchor: Anchor.Right,
                color: Palette.Cancel, font: FontSizes.Body).Tagged("MarketClose");
            close.SceneObject.AddComponent<DismissWindowButton>();
        }

        // The figure stands on its node's pivot: the node is hung from its feet, as tall as the figure.
        var keeper = Kit.Node(root, "Character", size: new Vector2(110, 150), at: new Vector2(-290, 300));
        // With the pivot at the bottom, the node's y of 300 is the height of her feet, and her 150
        // units rise from there.
        keeper.RectTransform!.Pivot = new Vector2(0.5f, 0);
        window.CharaSkeleton = keeper.AddComponent<SkeletonGraphic>();
        window.CharaSkeleton.SkeletonDataKey = CharacterKey;
        window.CharaSkeleton.FigureScale = new Vector2(0.8f, 0.8f);
        var bubble = Kit.Panel(root, "Bubble", size: new Vector2(470, 104), at: new Vector2(60, 392), radius: 26);
        {
            // Only the look of a bubble: it must not catch taps.
            bubble.GetComponent<Panel>()!.RaycastTarget = false;
            var text = Kit.Label(bubble, "Text", "", size: new Vector2(430, 80), font: 30);
            window.BubbleDialog = BubbleDialogBehavious.Attach(bubble, text);
        }
        window.RefreshTime = Kit.Label(root, "RefreshTime", CountdownText, size: new Vector2(470, 36), at: new Vector2(60, 312),
            font: 26, color: Palette.InkSoft);

        // The column count is the same constant by which MarketWindow.PlaceSlot works out a slot's
        // place in its row, so the sprites for row ends keep matching the grid.
        var grid = Kit.ScrollGrid(root, "Grid", size: new Vector2(700, 600), cell: SlotSize, columns: MarketWindow.SlotMaxNum,
            at: new Vector2(0, -12), spacing: new Vector2(8, 10));
        window.ItemRoot = grid.Content;
        // Keeps the template out of sight and disabled. MarketWindow also passes this node, as the
        // template's parent, to the slot pool.
        var templates = Kit.Node(root, "Templates", size: Vector2.Zero);
        templates.SetActive(false);
        window.ItemTemplate = BuildSlot(templates);
        // Read by position: the row-end sprite must come first and the middle one second.
        window.SlotSprites = [Sprite("slot_end"), Sprite("slot_mid")];

        var buttons = Kit.Row(root, "Buttons", size: new Vector2(700, 90), at: new Vector2(0, -428), spacing: 40);
        {
            window.RefreshButton = Kit.Button(buttons, "Refresh", "刷新价格", size: new Vector2(290, 84), color: Palette.Neutral,
                icon: Sprite("refresh"), iconSize: 52).Tagged("MarketRefresh");
            // The path relies on the names Kit.Button gives its inner nodes and on the icon passed
            // above; without that node the build fails here with a null reference.
            window.RefreshImage = window.RefreshButton.SceneObject.Find("Content/Icon")!.GetComponent<Image>();
            // MarketWindow.OnCreate takes index 0 when re-rolls need an ad and 1 otherwise, so the
            // order matters.
            window.RefreshSprites = [Sprite("refresh_ad"), Sprite("refresh")];
            window.SellAllProfitButton = Kit.Button(buttons, "SellAll", "一键卖出", size: new Vector2(290, 84)).Tagged("MarketSellAll");
        }
        BuildSurprise(root, window);
        return root;
    }

    /// <summary>
    /// Makes the one template that the pooled slots come from. Texts and the crop's icon are left
    /// blank, because they depend on the item a slot is later bound to.
    /// </summary>
    private static SceneObject BuildSlot(SceneObject parent)
    {
        var slot = Kit.Node(parent, "Slot", size: SlotSize);
        var view = slot.AddComponent<MarketItemView>();
        // A slot's tag contains its crop's id, which the template does not have yet, so the view
        // is given the tagger itself.
        view.Tagger = slot.Tagged("", NodeTaggerLife).GetComponent<Tutorial.NodeTagger>();
        // Fills the slot and takes the taps, which makes the whole slot the sell button; the
        // price, tag, count and stamp panels on top have their raycasts turned off so that taps
        // get through to it.
        view.BgImg = Kit.Image(slot, "Bg", Sprite("slot_mid"), size: Vector2.Zero, anchor: Anchor.Fill, takesTaps: true).Allow(LintAllow.Overlap);
        view.BgImg.PreserveAspect = false;
        view.SellButton = slot.AddComponent<Button>();
        view.SellButton.TargetGraphic = view.BgImg;
        view.IconImage = Kit.Image(slot, "Icon", null, size: new Vector2(88, 88), at: new Vector2(0, 6));
        var price = Kit.Panel(slot, "Price", size: new Vector2(136, 40), at: new Vector2(0, -66), color: Palette.Paper.WithAlpha(0.9f), radius: 20)
            .AsRow(spacing: 6, padding: new Padding(8, 8, 0, 0));
        {
            price.GetComponent<Panel>()!.RaycastTarget = false;
            Kit.Image(price, "Coin", Sprite("coin"), size: new Vector2(30, 30));
            view.PriceText = Kit.Label(price, "Text", "", size: new Vector2(88, 36), font: 26);
        }
        // One parent for the percentage tag and the special mark, so the view can switch both with
        // a single node, while the special mark can still be switched alone.
        var tags = Kit.Node(slot, "Tags", size: SlotSize).Allow(LintAllow.Overlap);
        view.AllPercentageTag = tags;
        {
            var tag = Kit.Panel(tags, "Tag", size: new Vector2(78, 40), at: new Vector2(6, -6), anchor: Anchor.TopLeft, color: Color.Clear, radius: 0);
            tag.GetComponent<Panel>()!.RaycastTarget = false;
            view.CommomPercentageTag = Kit.Image(tag, "Ground", Sprite("tag_parity"), size: Vector2.Zero, anchor: Anchor.Fill).Allow(LintAllow.Overlap);
            view.CommomPercentageTag.PreserveAspect = false;
            view.PercentageText = Kit.Label(tag, "Text", "", size: new Vector2(74, 34), font: FontSizes.Small, color: Palette.OnColour);
            view.PercentageSpecialTag = Kit.Image(tags, "Special", Sprite("special"), size: new Vector2(36, 36), at: new Vector2(2, -50),
                anchor: Anchor.TopLeft).SceneObject;
        }
        // Ordered from below the average price through even to above it. The array carries no
        // names, so the position is the meaning.
        view.CommonPercentTagSprites = [Sprite("tag_deficit"), Sprite("tag_parity"), Sprite("tag_profit")];
        view.CountBg = Kit.Panel(slot, "CountBg", size: new Vector2(60, 36), at: new Vector2(-6, -8), anchor: Anchor.TopRight,
            color: Palette.Bar.WithAlpha(1), radius: 18);
        view.CountBg.GetComponent<Panel>()!.RaycastTarget = false;
        view.CountText = Kit.Label(view.CountBg, "Count", "", size: new Vector2(56, 34), font: FontSizes.Small, color: Palette.PaperText);
        // Both stamps take the same place and are added after the price, so they are drawn over
        // it.
        view.SelledTag = Stamp(slot, "SoldOut", "售罄", new Color(0.45f, 0.42f, 0.4f, 0.92f));
        view.BanSellTag = Stamp(slot, "BanSell", "今日不收", Palette.Danger.WithAlpha(0.92f));
        return slot;
    }

    // Pooled slots leave the registry while they wait, so a tag finds only a slot on screen.
    private const Tutorial.NodeTagger.LifeCycleType NodeTaggerLife = Tutorial.NodeTagger.LifeCycleType.WhileEnabled;

    /// <summary>A stamp in the price's place (the price hides under a stamp), so the crop stays in sight.</summary>
    private static SceneObject Stamp(SceneObject slot, string name, string text, Color color)
    {
        // Same centre as the price panel and slightly larger, 140 × 44 against 136 × 40, so no
        // edge of the price shows around it.
        var stamp = Kit.Panel(slot, name, size: new Vector2(140, 44), at: new Vector2(0, -66), color: color, outline: Palette.PaperText, radius: 10)
            .Allow(LintAllow.Overlap);
        stamp.GetComponent<Panel>()!.RaycastTarget = false;
        Kit.Label(stamp, "Text", text, size: new Vector2(126, 40), font: 26, color: Palette.PaperText);
        return stamp;
    }

    private static void BuildSurprise(SceneObject root, MarketWindow window)
    {
        var surprise = Kit.Fill(root, "Surprise").Allow(LintAllow.Overlap | LintAllow.Cover);
        surprise.AddComponent<Image>().Color = Palette.Shade;
        // The height of 0 is only a start: the column grows to fit its content. Its width of 560
        // less 30 padding on either side leaves the 500 that the text below uses.
        var panel = Kit.Panel(surprise, "Panel", size: new Vector2(560, 0)).AsColumn(spacing: 16, padding: new Padding(30, 30, 30, 30), fitHeight: true);
        {
            Kit.Image(panel, "Coins", Sprite("surprise"), size: new Vector2(120, 120));
            window.SurpriseText = Kit.Label(panel, "Text", "", size: new Vector2(500, 0), font: FontSizes.Heading, fitHeight: true);
            window.SurpriseClose = Kit.Button(panel, "Ok", "太好了", size: new Vector2(220, 80)).Tagged("MarketSurpriseOk");
        }
        // Sits on the panel and not on the shade, so the panel grows while the dark ground is
        // there at once.
        var grow = panel.AddComponent<StateAnimation>();
        grow.Animation = Presets.Grow(new Vector3(1, 1, 0), 0.35f, Ease.OutBack);
        window.SurpriseAnimation = grow;
        window.Surprise = surprise;
        // Hidden until MarketWindow.OnSurprisePriceRequest shows it.
        surprise.SetActive(false);
    }

    /// <summary>States the lint also looks at: a full round of slots of every kind, and the surprise over them.</summary>
    public static readonly LintSample[] Samples =
    [
        new("a round of every kind of slot", ShowSlots),
        new("the surprise of a big sale", root =>
        {
            // The slots come first so that the lint sees the panel over a filled window. The text
            // is written directly, as no sale and no request take place here.
            ShowSlots(root);
            var window = root.GetComponent<MarketWindow>()!;
            window.SurpriseText!.Value = "你一口气赚了超过4万元!\n太厉害了！";
            window.Surprise!.SetActive(true);
        }),
    ];

    /// <summary>
    /// Fills the window without OnCreate: setting Items is enough, since the window makes its slot
    /// list on first use. Seven kinds give one full row and one of three.
    /// </summary>
    private static void ShowSlots(SceneObject root)
    {
        var window = root.GetComponent<MarketWindow>()!;
        // The longest of the three lines in MarketWindowViewModel.BubbleText, to test the bubble's
        // room.
        window.BubbleDialog!.BubbleText!.Value = "种田和快递得到的东西可以来这里卖哦";
        window.RefreshTime!.Value = "59:59后刷新市价";
        // Price, stock, for sale: a big profit, a loss, even, sold out, not taken, an extreme price, and the longest numbers.
        var kinds = new (double Price, int Count, bool Available)[]
        {
            (350, 12, true), (80, 3, true), (150, 200, true), (200, 0, true), (120, 5, false), (999999, 1, true), (123456789, 200, true),
        };
        // Each sample crop gets its own id, 1001 to 1007, so no two slots stand for the same crop.
        window.Items = new(kinds.Select((k, i) =>
        {
            var item = new MarketItemViewModel(new SampleCrop(1001 + i, "作物")) { IsAvailable = k.Available, Price = k.Price, Count = k.Count };
            // Uses the live formula with breeding off, price / middle - 1: in a band whose middle
            // is 150, a price of 150 gives 0 and 80 gives about -0.47.
            item.Percentage = MarketWindowViewModel.PercentageOf(item.Crop, k.Price, false);
            return item;
        }));
    }
}
