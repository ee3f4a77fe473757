using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;

namespace Tillvale.View.Investment;

/// <summary>The rows of the investment lists and the asset's face they and the deal dialog share.</summary>
public static class AssetRowLayouts
{
    public const float RowWidth = 710;
    public const float BuyRowHeight = 124;
    public const float SellRowHeight = 168;
    // The stamp's place: the free end of the name's line, just left of the units (which still read 0).
    private const float StampCentre = RowWidth / 2 - 12 - 116 - 12 - 120 - 12 - 70;
    public static readonly string[] TagSprites = [InvestmentLayouts.Sprite("tag"), InvestmentLayouts.Sprite("tag_special")];

    // Pooled rows leave the registry while they wait, so a tag finds only a row on screen.
    private const NodeTagger.LifeCycleType RowTagLife = NodeTagger.LifeCycleType.WhileEnabled;

    /// <summary>The face: picture, name and price, the units, and the price tag, in a row <paramref name="width"/> wide.</summary>
    public static AssetView BuildFace(SceneObject parent, string name, float width)
    {
        var face = Kit.Row(parent, name, size: new Vector2(width, BuyRowHeight - 8), spacing: 12, padding: new Padding(12, 12, 0, 0),
            align: TextAnchor.MiddleLeft);
        var view = face.AddComponent<AssetView>();
        view.Icon = Kit.Image(face, "Icon", null, size: new Vector2(96, 96));
        var infoWidth = width - 96 - 120 - 116 - 3 * 12 - 24;
        var info = Kit.Column(face, "Info", size: new Vector2(infoWidth, 100), spacing: 4, align: TextAnchor.MiddleLeft);
        {
            view.AssetName = Kit.Label(info, "Name", "", size: new Vector2(infoWidth, 46), font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
            var line = Kit.Row(info, "PriceLine", size: new Vector2(infoWidth, 40), spacing: 8, align: TextAnchor.MiddleLeft);
            {
                Kit.Label(line, "Caption", "现价", size: new Vector2(0, 36), font: FontSizes.Small, color: Palette.InkSoft, fitWidth: true);
                view.Price = Kit.Label(line, "Price", "", size: new Vector2(infoWidth - 60, 40), font: FontSizes.Body, align: TextAnchor.MiddleLeft);
            }
        }
        var units = Kit.Column(face, "Units", size: new Vector2(120, 100), spacing: 2, align: TextAnchor.MiddleCenter);
        {
            view.AmountCaption = Kit.Label(units, "Caption", AssetView.BuyableCaption, size: new Vector2(120, 34), font: FontSizes.Small,
                color: Palette.InkSoft);
            view.Amount = Kit.Label(units, "Amount", "", size: new Vector2(120, 46), font: FontSizes.Heading);
        }
        view.TagBg = Kit.Image(face, "Tag", TagSprites[0], size: new Vector2(116, 84));
        view.TagBg.PreserveAspect = false;
        view.TagText = Kit.Label(view.TagBg.SceneObject, "Text", "", size: new Vector2(108, 76), font: FontSizes.Body, color: Color.Black);
        view.TagText.LineSpacing = 0.9f;
        view.TagBgs = TagSprites;
        return view;
    }

    /// <summary>A market row: the face, the full-holding stamp over it, and the placeholder's face in its stead.</summary>
    public static SceneObject BuildBuyRow(SceneObject parent)
    {
        var (row, button, tagger, order) = Shell(parent, BuyRowHeight);
        var view = row.AddComponent<BuyItemView>();
        (view.ItemBtn, view.Tagger, view.OrderTagger) = (button, tagger, order);
        view.BuyAssetView = BuildFace(row, "Asset", RowWidth);
        view.SellOutObj = Stamp(row, "SellOut", "已满仓");
        view.SellOutObj.SetActive(false);
        var notGet = Kit.Row(row, "NotGet", size: new Vector2(RowWidth - 40, BuyRowHeight - 20), spacing: 20).Allow(LintAllow.Overlap);
        {
            Kit.Image(notGet, "Lock", InvestmentLayouts.Sprite("lock"), size: new Vector2(80, 80));
            view.NotGetText = Kit.Label(notGet, "Text", AssetItemViewModel.MarsPlaceholderText, size: new Vector2(420, 60),
                font: FontSizes.Heading, color: Palette.InkSoft);
        }
        notGet.SetActive(false);
        view.NotGetNode = notGet;
        return row;
    }

    /// <summary>A holdings row: the face, and under it what the holding cost and what it has made.</summary>
    public static SceneObject BuildSellRow(SceneObject parent)
    {
        var (row, button, tagger, order) = Shell(parent, SellRowHeight);
        row.AsColumn(padding: new Padding(0, 0, 4, 4));
        var view = row.AddComponent<SellItemView>();
        (view.ItemBtn, view.Tagger, view.OrderTagger) = (button, tagger, order);
        view.SellAssetView = BuildFace(row, "Asset", RowWidth);
        var details = Kit.Row(row, "Details", size: new Vector2(RowWidth - 48, 44), spacing: 24, align: TextAnchor.MiddleLeft);
        {
            view.Cost = Kit.Label(details, "Cost", "", size: new Vector2(300, 40), font: FontSizes.Body, color: Palette.InkSoft,
                align: TextAnchor.MiddleLeft);
            view.Gain = Kit.Label(details, "Gain", "", size: new Vector2(300, 40), font: FontSizes.Body, align: TextAnchor.MiddleLeft);
        }
        return row;
    }

    /// <summary>A row's card: a button over the whole of it, its id tag and the list's first-row tag.</summary>
    private static (SceneObject Row, Button Button, NodeTagger Tagger, NodeTagger OrderTagger) Shell(SceneObject parent, float height)
    {
        var row = Kit.Panel(parent, "Row", size: new Vector2(RowWidth, height), radius: 22);
        var button = row.AddComponent<Button>();
        button.TargetGraphic = row.GetComponent<Panel>();
        var tagger = row.Tagged("", RowTagLife).GetComponent<NodeTagger>()!;
        var order = row.AddComponent<NodeTagger>();
        order.LifeCycle = RowTagLife;
        return (row, button, tagger, order);
    }

    /// <summary>A stamp beside the units, over no text, so the asset and its 0 units to buy stay in sight.</summary>
    private static SceneObject Stamp(SceneObject row, string name, string text)
    {
        var stamp = Kit.Panel(row, name, size: new Vector2(136, 48), at: new Vector2(StampCentre, 8),
            color: new Color(0.45f, 0.42f, 0.4f, 0.92f), outline: Palette.PaperText, radius: 12).Allow(LintAllow.Overlap);
        stamp.GetComponent<Panel>()!.RaycastTarget = false;
        stamp.RectTransform!.Rotation = -6;
        Kit.Label(stamp, "Text", text, size: new Vector2(126, 44), font: FontSizes.Body, color: Palette.PaperText);
        return stamp;
    }
}
