/*
 * Fills the investment window with fixed texts so the layout lint can check it in four states.
 * Each sample gets a built window's root and only attaches a Staged component, whose first Update
 * then runs the sample's action. The actions write straight into the labels and switch nodes on or
 * off, with the helpers below covering the header, a list row, an asset's face and the deal
 * dialog. No view model is bound, so the texts must follow by hand the formats the real screens
 * print.
 */
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.View.Investment;

/// <summary>
/// States of the investment window for the layout lint, filled with the longest texts the screen shows: the market
/// list with every kind of row, the holdings list, and the deal dialog as a buy and as a sell deal.
/// </summary>
public static class InvestmentSamples
{
    /// <summary>
    /// Each root must carry the InvestmentWindow with its parts filled in, as
    /// InvestmentLayouts.Build leaves it; the actions read those parts without checking for null.
    /// </summary>
    public static readonly LintSample[] All =
    [
        new("the market list with every kind of row", root => AfterFirstFrame(root, () =>
        {
            var window = root.GetComponent<InvestmentWindow>()!;
            Header(window);
            var template = window.BuyView!.Template!;
            Face(Row(template).GetComponent<BuyItemView>()!.BuyAssetView!, "银河能源", "1.23457亿", "100", "千倍\n涨停");
            var full = Row(template).GetComponent<BuyItemView>()!;
            Face(full.BuyAssetView!, "京城地产", "4499.99", "0", "超高价");
            full.SellOutObj!.SetActive(true);
            var placeholder = Row(template).GetComponent<BuyItemView>()!;
            // A placeholder row swaps its asset face for the notice, so both nodes have to be
            // switched.
            placeholder.BuyAssetView!.SceneObject.SetActive(false);
            placeholder.NotGetNode!.SetActive(true);
            placeholder.NotGetText!.Value = AssetItemViewModel.MoonPlaceholderText;
        })),
        new("the holdings list", root => AfterFirstFrame(root, () =>
        {
            var window = root.GetComponent<InvestmentWindow>()!;
            Header(window);
            // The two lists fill the same node, so the market list must go before the holdings
            // show.
            window.BuyScrollView!.SetActive(false);
            window.SellScrollView!.SetActive(true);
            var row = Row(window.SellView!.Template!).GetComponent<SellItemView>()!;
            Face(row.SellAssetView!, "月球矿石", "2.99999万", "100", "血赚");
            row.Cost!.Value = "成本 299.999万";
            row.Gain!.Value = "收益 +1.23457亿";
        })),
        new("a buy deal", root => AfterFirstFrame(root, () =>
        {
            var deal = Deal(root, sell: false);
            deal.Des!.Value = "京城的铺面，贵是贵，涨起来也猛。";
            deal.BuyAmountText!.Value = "100/100";
            deal.TotalPrice!.Value = "4499.99万";
        })),
        new("a sell deal", root => AfterFirstFrame(root, () =>
        {
            var deal = Deal(root, sell: true);
            deal.BuyPrice!.Value = "299.999万";
            deal.Profit!.Value = "+1.23457亿";
            // Repeats the markup DealView.ProfitLook gives a gain, and must change with it. A rate
            // of 99.99 prints as 9999.00%.
            deal.ProfitRate!.Value = "<size=26><color=#000000>持仓收益率</color></size>  <size=50><color=#C85A00>+9999.00%</color></size>";
            // The worth is cost plus profit: 299.999万 is 0.0299999亿, and with 1.23457亿 that rounds
            // to 1.26457亿.
            deal.TotalPrice!.Value = "1.26457亿";
        })),
    ];

    // The window sets itself up on its first frame (the deal hidden, the focused tab's list shown): a state is laid
    // over it afterwards, in that frame's updates.
    private static void AfterFirstFrame(SceneObject root, Action apply) => root.AddComponent<Staged>().Apply = apply;

    private sealed class Staged : Behaviour
    {
        public Action? Apply { get; set; }

        protected override void Update()
        {
            // The action is cleared before it runs, so it runs once and is not repeated on the
            // next frame even if it throws.
            var apply = Apply;
            Apply = null;
            apply?.Invoke();
        }
    }

    private static void Header(InvestmentWindow window)
    {
        window.RefreshTime!.Value = "59:59" + InvestmentViewModel.RefreshSuffix;
        window.BubbleBehavious!.BubbleText!.Value = "<color=red>银河能源</color>千倍涨停！";
        window.TotalPrice!.Value = "1.26457亿";
        window.TotalProfit!.Value = "+1.23457亿";
    }

    /// <summary>
    /// Copies the list's hidden template next to it, inside the scrolling content, and switches the
    /// copy on because the template is off.
    /// </summary>
    private static SceneObject Row(SceneObject template)
    {
        var row = SceneObject.Instantiate(template, template.Parent);
        row.SetActive(true);
        return row;
    }

    private static void Face(AssetView face, string name, string price, string amount, string tag)
    {
        face.AssetName!.Value = name;
        face.Price!.Value = price;
        face.Amount!.Value = amount;
        face.TagText!.Value = tag;
        face.Icon!.SpriteKey = AtlasName.SpriteKey(AtlasName.InvestmentItem, "asset_5008");
    }

    /// <summary>
    /// Sets the same nodes and captions as DealView.Bind, where sell true corresponds to isBuy
    /// true. Bind itself is not called, so the dialog holds no row and its slider and trade
    /// handlers would return at once.
    /// </summary>
    private static DealView Deal(SceneObject root, bool sell)
    {
        var window = root.GetComponent<InvestmentWindow>()!;
        var deal = window.DealView!;
        deal.SceneObject.SetActive(true);
        deal.BuyNode!.SetActive(!sell);
        deal.SellNode!.SetActive(sell);
        deal.BuyBtn!.SceneObject.SetActive(!sell);
        deal.SellBtn!.SceneObject.SetActive(sell);
        deal.Title!.Value = sell ? DealView.SellTitle : DealView.BuyTitle;
        deal.TotalCaption!.Value = sell ? DealView.SellTotalCaption : DealView.BuyTotalCaption;
        Face(deal.AssetView!, "银河能源", "1.23457亿", "100", "不宜\n卖出");
        deal.SuggestText!.Value = sell ? "不宜卖出" : "不宜买入";
        return deal;
    }
}
