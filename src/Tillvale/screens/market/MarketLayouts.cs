using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.Market;

/// <summary>The market window's node tree, registered under "Windows/Market".</summary>
public static class MarketLayouts
{
    public const string Atlas = "MarketUI";
    public const string CharacterKey = "npc_market";
    public static readonly string Key = WindowManagerPro.WindowPathBase + WindowName.Market;
    public static readonly Vector2 SlotSize = new(164, 200);

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    public static void Register(AssetSystem assets)
    {
        if (!SkeletonLibrary.Shared.Contains(CharacterKey))
            SkeletonLibrary.Shared.Register(SkeletonLibrary.Build(CharacterKey, FigureKind.Person, new FigurePalette(
                new Vector4(0.98f, 0.82f, 0.66f, 1), new Vector4(0.85f, 0.3f, 0.22f, 1), new Vector4(0.3f, 0.25f, 0.5f, 1),
                new Vector4(0.95f, 0.78f, 0.2f, 1), new Vector4(0.2f, 0.55f, 0.3f, 1))));
        assets.RegisterLayout(Key, Build);
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.Market, parent);
        var ground = root.AddComponent<Image>();
        ground.Color = new Color(0.96f, 0.88f, 0.72f);
        var window = root.AddComponent<MarketWindow>();

        var header = Kit.Panel("Header", root, new Vector2(750, 92), new Vector2(0, 508), new Color(0.8f, 0.36f, 0.24f), blocks: false);
        Kit.Label("Title", header.SceneObject, "集市", 42, new Vector2(300, 70), Vector2.Zero, Palette.Paper);
        var close = Kit.Button("Close", header.SceneObject, "关闭", new Vector2(120, 64), new Vector2(300, 0), Palette.Wood, 28);
        close.SceneObject.AddComponent<DismissWindowButton>();

        var chara = Kit.Node("Character", root, new Vector2(110, 130), new Vector2(-290, 350));
        var skeleton = chara.AddComponent<SkeletonGraphic>();
        skeleton.SkeletonDataKey = CharacterKey;
        window.CharaSkeleton = skeleton;
        var bubble = Kit.Panel("Bubble", root, new Vector2(470, 104), new Vector2(60, 392), Palette.White, 26, Palette.Edge, blocks: false);
        var bubbleText = Kit.Label("Text", bubble.SceneObject, "", 30, new Vector2(430, 80), Vector2.Zero);
        var dialog = bubble.SceneObject.AddComponent<BubbleDialogBehavious>();
        dialog.BubbleText = bubbleText;
        dialog.AnimationText = bubbleText.SceneObject.AddComponent<AnimationText>();
        window.BubbleDialog = dialog;
        window.RefreshTime = Kit.Label("RefreshTime", root, "市价随时都在变", 26, new Vector2(470, 40), new Vector2(60, 305), Palette.Wood);

        BuildGrid(root, window);
        BuildButtons(root, window);
        BuildSurprise(root, window);
        return root;
    }

    private static void BuildGrid(SceneObject root, MarketWindow window)
    {
        var viewport = Kit.Node("Grid", root, new Vector2(700, 600), new Vector2(0, -12));
        viewport.AddComponent<RectMask>();
        var hit = viewport.AddComponent<Image>();
        hit.Color = new Color(0, 0, 0, 0);
        var content = SceneObject.CreateUi("Content", viewport);
        var rt = content.RectTransform!;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = Vector2.Zero;
        var grid = content.AddComponent<CellGrid>();
        grid.Cell = SlotSize;
        grid.Spacing = new Vector2(8, 10);
        grid.Columns = MarketWindow.SlotMaxNum;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = rt;
        window.ItemRoot = content;

        var templates = Kit.Node("Templates", root, Vector2.Zero, Vector2.Zero);
        templates.SetActive(false);
        window.ItemTemplate = BuildSlot(templates);
        window.SlotSprites = [Sprite("slot_end"), Sprite("slot_mid")];
    }

    private static SceneObject BuildSlot(SceneObject parent)
    {
        var slot = Kit.Node("Slot", parent, SlotSize, Vector2.Zero);
        var view = slot.AddComponent<MarketItemView>();
        var bg = Kit.Stretched("Bg", slot).AddComponent<Image>();
        bg.RaycastTarget = true;
        view.BgImg = bg;
        view.SellButton = slot.AddComponent<Button>();
        view.SellButton.TargetGraphic = bg;
        view.IconImage = Kit.Picture("Icon", slot, null, new Vector2(96, 96), new Vector2(0, 22));
        var price = Kit.Panel("Price", slot, new Vector2(136, 40), new Vector2(0, -66), new Color(1, 1, 1, 0.85f), 20, blocks: false);
        Kit.Picture("Coin", price.SceneObject, Sprite("coin"), new Vector2(30, 30), new Vector2(-48, 0));
        view.PriceText = Kit.Label("Text", price.SceneObject, "", 26, new Vector2(96, 36), new Vector2(14, 0));

        var tags = Kit.Node("Tags", slot, SlotSize, Vector2.Zero);
        view.AllPercentageTag = tags;
        view.CommomPercentageTag = Kit.Picture("Tag", tags, Sprite("tag_parity"), new Vector2(78, 40), new Vector2(-36, 76));
        view.CommomPercentageTag.PreserveAspect = false;
        view.PercentageText = Kit.Label("Text", view.CommomPercentageTag.SceneObject, "", 24, new Vector2(74, 34), Vector2.Zero, Palette.White);
        view.PercentageSpecialTag = Kit.Picture("Special", tags, Sprite("special"), new Vector2(44, 44), new Vector2(-60, 34)).SceneObject;
        view.CommonPercentTagSprites = [Sprite("tag_deficit"), Sprite("tag_parity"), Sprite("tag_profit")];

        var count = Kit.Panel("CountBg", slot, new Vector2(60, 36), new Vector2(48, 76), Palette.Wood, 18, blocks: false);
        view.CountBg = count.SceneObject;
        view.CountText = Kit.Label("Count", count.SceneObject, "", 24, new Vector2(56, 32), Vector2.Zero, Palette.Paper);

        view.SelledTag = Mark(slot, "SoldOut", "售罄", new Color(0.45f, 0.42f, 0.4f, 0.9f));
        view.BanSellTag = Mark(slot, "BanSell", "今日不收", new Color(0.78f, 0.2f, 0.16f, 0.92f));
        return slot;
    }

    /// <summary>A stamp across the slot's lower half, so the crop stays in sight.</summary>
    private static SceneObject Mark(SceneObject slot, string name, string text, Color color)
    {
        var mark = Kit.Panel(name, slot, new Vector2(132, 44), new Vector2(6, -18), color, 10, Palette.White, blocks: false);
        mark.RectTransform!.Rotation = 10;
        Kit.Label("Text", mark.SceneObject, text, 26, new Vector2(126, 40), Vector2.Zero, Palette.White);
        return mark.SceneObject;
    }

    private static void BuildButtons(SceneObject root, MarketWindow window)
    {
        var buttons = Kit.Node("Buttons", root, new Vector2(700, 90), new Vector2(0, -428));
        var refresh = Kit.Button("Refresh", buttons, "刷新价格", new Vector2(290, 84), new Vector2(-165, 0), Palette.Neutral, 30);
        refresh.SceneObject.Find("Label")!.RectTransform!.AnchoredPosition = new Vector2(24, 0);
        window.RefreshButton = refresh;
        window.RefreshImage = Kit.Picture("Mark", refresh.SceneObject, Sprite("refresh"), new Vector2(52, 52), new Vector2(-105, 0));
        window.RefreshSprites = [Sprite("refresh_ad"), Sprite("refresh")];
        window.SellAllProfitButton = Kit.Button("SellAll", buttons, "一键卖出", new Vector2(290, 84), new Vector2(165, 0), Palette.Confirm, 30);
    }

    private static void BuildSurprise(SceneObject root, MarketWindow window)
    {
        var surprise = Kit.Stretched("Surprise", root);
        surprise.AddComponent<Image>().Color = Palette.Shade;
        var panel = Kit.Panel("Panel", surprise, new Vector2(560, 380), Vector2.Zero, Palette.Paper, 28, Palette.Edge);
        Kit.Picture("Coins", panel.SceneObject, Sprite("surprise"), new Vector2(120, 120), new Vector2(0, 150));
        window.SurpriseText = Kit.Label("Text", panel.SceneObject, "", 32, new Vector2(500, 120), new Vector2(0, 10));
        window.SurpriseClose = Kit.Button("Ok", panel.SceneObject, "太好了", new Vector2(220, 80), new Vector2(0, -130), Palette.Confirm, 30);
        var grow = panel.SceneObject.AddComponent<StateAnimation>();
        grow.Animation = new UIAnimationSettings(UIAnimationKind.State);
        grow.Animation.Scale.Enabled = true;
        grow.Animation.Scale.By = new Vector3(1, 1, 0);
        grow.Animation.Scale.Duration = 0.35f;
        grow.Animation.Scale.Ease = Ease.OutBack;
        grow.TriggerAction = new UIActionSettings { SoundGroup = "Market", SoundName = "s_surprise" };
        window.SurpriseAnimation = grow;
        window.Surprise = surprise;
        surprise.SetActive(false);
    }
}
