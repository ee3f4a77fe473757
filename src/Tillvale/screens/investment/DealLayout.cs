/*
 * Builds the deal dialog's nodes in code and hangs the ones that change later on a DealView. Build
 * makes the shade and the card, then fills the card from top to bottom, calling BuildBuyNode and
 * BuildSellNode for the parts that differ between the two kinds of deal; BuildSellNode gets its
 * captioned rows from Figure. Both variants live in one tree, which starts in its buy form and
 * hidden. The class keeps no state, so each call to Build yields a separate dialog.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.Investment;

/// <summary>
/// The deal dialog's node tree inside the investment window: a dimmed ground and a card with the asset's face, the
/// advice, the buy controls or the holding's figures, the total and the buttons. Tags: "DealBuy", "DealSell",
/// "DealPlus", "DealMinus", "DealClose", "DealSlider".
/// </summary>
public static class DealLayout
{
    public const float CardWidth = 640;
    /// <summary>
    /// The 56 is the card's left and right padding, 28 + 28, which leaves 584 for content. Change
    /// it together with the padding in Build, or the rows no longer fit the card.
    /// </summary>
    public const float InnerWidth = CardWidth - 56;

    public static DealView Build(SceneObject root)
    {
        var deal = Kit.Fill(root, "Deal").Allow(LintAllow.Overlap | LintAllow.Cover);
        var shade = deal.AddComponent<Image>();
        shade.Color = Palette.Shade;
        var view = deal.AddComponent<DealView>();
        // The height of 0 is only a start, since fitHeight takes it from the content. Half the
        // difference of the insets moves the card to the middle of the space between them: with
        // 100 at the bottom and 40 at the top the offset is 30.
        var card = Kit.Panel(deal, "Card", size: new Vector2(CardWidth, 0), at: new Vector2(0, (TabWindowBody.Insets.Bottom - TabWindowBody.Insets.Top) / 2))
            .AsColumn(spacing: 14, padding: new Padding(28, 28, 24, 28), fitHeight: true);
        {
            view.Title = Kit.Label(card, "Title", DealView.BuyTitle, size: new Vector2(InnerWidth, 52), font: FontSizes.Title);
            // The face is built 8 lower than this panel and InnerWidth wide, which leaves its name
            // column 584 - 96 - 120 - 116 - 36 - 24 = 192.
            var face = Kit.Panel(card, "Face", size: new Vector2(InnerWidth, AssetRowLayouts.BuyRowHeight), color: Color.White, radius: 20);
            face.GetComponent<Panel>()!.RaycastTarget = false;
            view.AssetView = AssetRowLayouts.BuildFace(face, "Asset", InnerWidth);
            view.SuggestImg = Kit.Image(card, "Suggest", null, size: new Vector2(260, 60), color: AssetView.TapGreen);
            // Half the height of 60, so the ends are fully round.
            view.SuggestImg.CornerRadius = 30;
            view.SuggestText = Kit.Label(view.SuggestImg.SceneObject, "Text", "宜买入", size: new Vector2(240, 52), font: FontSizes.Heading,
                color: Palette.OnColour);
            BuildBuyNode(card, view);
            BuildSellNode(card, view);
            var total = Kit.Row(card, "Total", size: new Vector2(InnerWidth, 56), spacing: 16);
            {
                view.TotalCaption = Kit.Label(total, "Caption", DealView.BuyTotalCaption, size: new Vector2(0, 50), font: FontSizes.Body,
                    color: Palette.InkSoft, fitWidth: true);
                view.TotalPrice = Kit.Label(total, "Value", "", size: new Vector2(320, 52), font: FontSizes.Title, color: Palette.Danger);
            }
            var actions = Kit.Row(card, "Actions", size: new Vector2(InnerWidth, 84), spacing: 30);
            {
                view.DismissBtn = Kit.Button(actions, "Close", "取消", size: new Vector2(240, 80), color: Palette.Cancel).Tagged("DealClose");
                view.BuyBtn = Kit.Button(actions, "Buy", "买入", size: new Vector2(240, 80)).Tagged("DealBuy");
                // Two buttons take 240 + 30 + 240 = 510 of the 584, but three would need 780, so
                // BuyBtn and SellBtn must not be active together.
                view.SellBtn = Kit.Button(actions, "Sell", "全部卖出", size: new Vector2(240, 80), color: Palette.Danger).Tagged("DealSell");
                view.SellBtn.SceneObject.SetActive(false);
            }
        }
        // Sits on the card and not on deal, so the shade stays out of the growth.
        var open = card.AddComponent<StateAnimation>();
        open.Animation = Presets.Grow(new Vector3(1, 1, 0), 0.3f, Ease.OutBack);
        open.TriggerAction = new UIActionSettings { SoundGroup = InvestmentWindow.SoundGroup, SoundName = "s_deal_open" };
        view.OpenAnimation = open;
        deal.SetActive(false);
        return view;
    }

    private static void BuildBuyNode(SceneObject card, DealView view)
    {
        var node = Kit.Column(card, "BuyNode", size: new Vector2(InnerWidth, 0), spacing: 10, fitHeight: true);
        {
            // Starts at height 0 and grows with its text, so a longer description pushes the
            // amount rows down.
            view.Des = Kit.Label(node, "Des", "", size: new Vector2(InnerWidth, 0), font: FontSizes.Body, color: Palette.InkSoft, fitHeight: true);
            // Apart by more than half the knob, which stands out at either end of the track.
            var amount = Kit.Row(node, "Amount", size: new Vector2(InnerWidth, 90), spacing: 34);
            {
                // The row needs 84 + 34 + 330 + 34 + 84 = 566 of the 584; a spacing above 43 would
                // overflow it.
                view.SubtractBtn = Kit.Button(amount, "Minus", "−", size: new Vector2(84, 84), color: Palette.Neutral, font: 50)
                    .Tagged("DealMinus");
                view.Slider = Kit.Slider(amount, "Slider", size: new Vector2(330, 30)).Tagged("DealSlider");
                view.PlusBtn = Kit.Button(amount, "Plus", "+", size: new Vector2(84, 84), color: Palette.Neutral, font: 50)
                    .Tagged("DealPlus");
            }
            var count = Kit.Row(node, "Count", size: new Vector2(InnerWidth, 50), spacing: 12);
            {
                Kit.Label(count, "Caption", "买入数量", size: new Vector2(0, 46), font: FontSizes.Body, color: Palette.InkSoft, fitWidth: true);
                view.BuyAmountText = Kit.Label(count, "Value", "0/100", size: new Vector2(200, 50), font: FontSizes.Title);
            }
        }
        view.BuyNode = node;
    }

    private static void BuildSellNode(SceneObject card, DealView view)
    {
        var node = Kit.Column(card, "SellNode", size: new Vector2(InnerWidth, 0), spacing: 8, fitHeight: true);
        {
            view.BuyPrice = Figure(node, "Cost", "持仓成本");
            view.Profit = Figure(node, "Gain", "持仓收益");
            // Unlike the two figures above, this label has no caption beside it, so the text set
            // on it has to make sense alone.
            view.ProfitRate = Kit.Label(node, "Rate", "", size: new Vector2(InnerWidth, 76), font: FontSizes.Body);
        }
        node.SetActive(false);
        view.SellNode = node;
    }

    /// <summary>
    /// Adds a captioned row and returns only the value's label, as the caption stays fixed. The
    /// value and the spacing take 336 of the 584, leaving 248 for a caption, which sets its own
    /// width.
    /// </summary>
    private static Text Figure(SceneObject node, string name, string caption)
    {
        var row = Kit.Row(node, name, size: new Vector2(InnerWidth, 52), spacing: 16);
        Kit.Label(row, "Caption", caption, size: new Vector2(0, 46), font: FontSizes.Body, color: Palette.InkSoft, fitWidth: true);
        return Kit.Label(row, "Value", "", size: new Vector2(320, 50), font: FontSizes.Title);
    }
}
