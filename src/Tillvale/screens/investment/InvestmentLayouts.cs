/*
 * Builds the investment window in code, from the header down to the deal dialog. Build adds the
 * InvestmentWindow component early and stores in its properties the nodes that change later: the
 * labels, tabs, lists and dialog. BuildBroker, Tab and List each make one branch of the tree; List
 * also receives the row builder, which is the only difference between the two lists.
 * RegisterFigures puts the broker's figure into the shared skeleton library under the key
 * BuildBroker gives to the skeleton. The class keeps only constants, so each Build call makes a
 * separate tree.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.Investment;

/// <summary>
/// The investment window's node tree, registered under "Windows/Investment": the header, the broker at his computer
/// with the speech bubble, the refresh countdown and the ad refresh, the buy and sell tabs over their scrolling
/// lists, the holdings' totals, and the deal dialog over it all. It lies between the main screen's top bar and tab
/// bar. Tags: "InvestmentBuyTab", "InvestmentSellTab", "InvestmentRefresh", the rows' "InvestmentBuy_" / "InvestmentSell_"
/// and the asset id, the first rows' "InvestmentBuyFirst" / "InvestmentSellFirst", and the deal dialog's "DealBuy",
/// "DealSell", "DealPlus", "DealMinus", "DealClose".
/// </summary>
public static class InvestmentLayouts
{
    public const string Atlas = "InvestmentUI";
    public const string BrokerKey = "npc_broker";
    /// <summary>
    /// Derived from the WindowName entry, so the key follows the enum instead of being typed a
    /// second time.
    /// </summary>
    public static readonly string Key = WindowDescriptor.KeyOf(WindowName.Investment);
    public static readonly Color Ground = new(0.88f, 0.94f, 0.9f);
    public static readonly Color Teal = new(0.1f, 0.4f, 0.42f);
    /// <summary>
    /// Build uses this both as the header's height and as the strip the body gives up below it, so
    /// changing it here keeps the two flush.
    /// </summary>
    public const float HeaderHeight = 92;

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>The broker.</summary>
    public static void RegisterFigures()
    {
        // A key that is already registered keeps its figure, so a second call changes nothing.
        SkeletonLibrary.Shared.RegisterIfMissing(BrokerKey, FigureKind.Person, new FigurePalette(
            new Vector4(0.98f, 0.84f, 0.7f, 1), new Vector4(0.2f, 0.3f, 0.45f, 1), new Vector4(0.85f, 0.85f, 0.9f, 1),
            new Vector4(0.15f, 0.15f, 0.2f, 1), new Vector4(0.9f, 0.25f, 0.2f, 1)));
    }

    /// <summary>
    /// Makes the whole tree under the given parent and returns its root. The window's properties
    /// are filled step by step as their nodes are made, so they are complete only once this
    /// returns.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.Investment, parent);
        root.AddComponent<Image>().Color = Ground;
        var window = root.AddComponent<InvestmentWindow>();

        // The part between the main screen's two bars.
        var visible = TabWindowBody.Fill(root);
        var header = Kit.Panel(visible, "Header", size: new Vector2(0, HeaderHeight), anchor: Anchor.TopStretch, color: Teal, radius: 0);
        header.GetComponent<Panel>()!.RaycastTarget = false;
        Kit.Label(header, "Title", "投资", size: new Vector2(300, 70), font: FontSizes.Title, color: Palette.PaperText);

        // The body is 92 shorter than the area it fills and its centre sits 46 lower, so its top
        // edge lands 92 down, where the header ends, and its bottom edge stays put. The 710 wide
        // rows and the padding of 20 on each side need 750 across.
        var body = Kit.Column(visible, "Main", size: new Vector2(0, -HeaderHeight), at: new Vector2(0, -HeaderHeight / 2), anchor: Anchor.Fill,
            spacing: 10, padding: new Padding(20, 20, 10, 10));
        {
            BuildBroker(body, window);
            var bar = Kit.Row(body, "RefreshBar", size: new Vector2(710, 66), spacing: 20);
            {
                window.RefreshTime = Kit.Label(bar, "RefreshTime", "10:00" + InvestmentViewModel.RefreshSuffix, size: new Vector2(430, 60),
                    font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
                window.RefreshBtn = Kit.Button(bar, "Refresh", "刷新", size: new Vector2(240, 66), color: Palette.Neutral,
                    icon: Sprite("ad"), iconSize: 60).Tagged("InvestmentRefresh");
                // The label is looked up by its path inside the button that Kit.Button makes. If
                // those inner names change, Find returns nothing and the build fails here.
                window.RefreshLabel = window.RefreshBtn.SceneObject.Find("Content/Label")!.GetComponent<Text>()!;
            }
            var tabs = Kit.Row(body, "Tabs", size: new Vector2(710, 80), spacing: 10);
            {
                // The focused flags set only which plate shows first, so they must agree with the
                // navigator passed to Setup below. Two tabs of 350 and the gap of 10 fill the
                // row's 710.
                window.BuyNavigator = Tab(tabs, "BuyTab", "买入", focused: true).Tagged("InvestmentBuyTab").GetComponent<TabViewNavigator>();
                window.SellNavigator = Tab(tabs, "SellTab", "卖出", focused: false).Tagged("InvestmentSellTab").GetComponent<TabViewNavigator>();
                // Added after the window, so the window's tab handlers are in place when the bar first sets the focus.
                tabs.AddComponent<TabView>().Setup([window.BuyNavigator!, window.SellNavigator!], window.BuyNavigator);
            }
            // Both lists fill this one node and lie on top of each other, so only one may be
            // active at a time.
            var lists = Kit.Node(body, "Lists", size: new Vector2(710, 464));
            {
                var buy = List(lists, "BuyList", AssetRowLayouts.BuildBuyRow);
                window.BuyScrollView = buy.Scroll;
                window.BuyView = buy.View.AddComponent<BuyView>();
                window.BuyView.Template = buy.Template;
                var sell = List(lists, "SellList", AssetRowLayouts.BuildSellRow);
                window.SellScrollView = sell.Scroll;
                window.SellView = sell.View.AddComponent<SellView>();
                window.SellView.Template = sell.Template;
                // Hidden to match the buy tab's first focus. The scroll and the view are the same
                // node, so this switches off the SellView as well.
                sell.Scroll.SetActive(false);
            }
            var totals = Kit.Panel(body, "Totals", size: new Vector2(710, 60), color: Palette.Paper, radius: 20)
                .AsRow(spacing: 12, padding: new Padding(20, 20, 0, 0), align: TextAnchor.MiddleLeft);
            {
                totals.GetComponent<Panel>()!.RaycastTarget = false;
                // The caption is given no width of its own and takes that of its text, while the
                // amounts next to it have a fixed 190 so that the row does not shift when a number
                // grows.
                Kit.Label(totals, "PriceCaption", "持仓总值", size: new Vector2(0, 50), font: FontSizes.Body, color: Palette.InkSoft, fitWidth: true);
                window.TotalPrice = Kit.Label(totals, "TotalPrice", "0元", size: new Vector2(190, 50), font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
                Kit.Label(totals, "ProfitCaption", "总收益", size: new Vector2(0, 50), font: FontSizes.Body, color: Palette.InkSoft, fitWidth: true);
                window.TotalProfit = Kit.Label(totals, "TotalProfit", "0元", size: new Vector2(190, 50), font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
            }
        }

        // Hung on the root and not on the area between the bars, and built last, so that it lies
        // over everything made above.
        window.DealView = DealLayout.Build(root);
        window.Panel = window.DealView.SceneObject;
        return root;
    }

    private static void BuildBroker(SceneObject body, InvestmentWindow window)
    {
        // The desk of 236, the gap of 16 and the bubble of 458 add up to the row's 710; widening
        // one means narrowing another.
        var broker = Kit.Row(body, "Broker", size: new Vector2(710, 160), spacing: 16);
        {
            var desk = Kit.Node(broker, "Desk", size: new Vector2(236, 160));
            {
                // The figure stands on its node's pivot: the node hangs from its feet, as tall as the figure.
                var figure = Kit.Node(desk, "Broker", size: new Vector2(110, 150), at: new Vector2(-62, -78));
                // With the pivot at the feet, a y of -78 stands them 2 above the desk's lower edge
                // at -80, and the height of 150 ends at 72, below the upper edge at 80.
                figure.RectTransform!.Pivot = new Vector2(0.5f, 0);
                window.ComputerSkeleton = figure.AddComponent<SkeletonGraphic>();
                // Only the key is stored here; the figure behind it comes from RegisterFigures.
                window.ComputerSkeleton.SkeletonDataKey = BrokerKey;
                window.ComputerSkeleton.FigureScale = new Vector2(0.75f, 0.75f);
                Kit.Image(desk, "Computer", Sprite("computer"), size: new Vector2(112, 112), at: new Vector2(56, -20));
            }
            var bubble = Kit.Panel(broker, "Bubble", size: new Vector2(458, 140), radius: 30);
            {
                bubble.GetComponent<Panel>()!.RaycastTarget = false;
                var text = Kit.Label(bubble, "Text", "", size: new Vector2(424, 116), font: FontSizes.Heading);
                window.BubbleBehavious = BubbleDialogBehavious.Attach(bubble, text);
            }
        }
    }

    /// <summary>A tab: a clear face that takes the taps, a bright plate while focused and a pale one while not.</summary>
    private static SceneObject Tab(SceneObject tabs, string name, string label, bool focused)
    {
        var tab = Kit.Node(tabs, name, size: new Vector2(350, 84));
        var hit = tab.AddComponent<Image>();
        hit.Color = Color.Clear;
        // The clear image is the button's target. Both plates have RaycastTarget off, so they do
        // not take the tap meant for it.
        tab.AddComponent<Button>().TargetGraphic = hit;
        var navigator = tab.AddComponent<TabViewNavigator>();
        navigator.Tag = name;
        // The two plates fill the same tab on purpose, so each one tells the layout lint to accept
        // the overlap.
        var on = Kit.Panel(tab, "On", size: Vector2.Zero, anchor: Anchor.Fill, color: Teal, radius: 24).Allow(LintAllow.Overlap);
        on.GetComponent<Panel>()!.RaycastTarget = false;
        Kit.Label(on, "Label", label, size: new Vector2(300, 70), font: FontSizes.Title, color: Palette.PaperText);
        var off = Kit.Panel(tab, "Off", size: Vector2.Zero, anchor: Anchor.Fill, color: Palette.Paper, radius: 24).Allow(LintAllow.Overlap);
        off.GetComponent<Panel>()!.RaycastTarget = false;
        Kit.Label(off, "Label", label, size: new Vector2(300, 70), font: FontSizes.Title, color: Palette.InkSoft);
        navigator.Focused = on;
        navigator.UnFocused = off;
        // Exactly one plate shows from the start, before the navigator has switched anything.
        on.SetActive(focused);
        off.SetActive(!focused);
        return tab;
    }

    /// <summary>A scrolling list with its hidden row template and the slide its rows come in with.</summary>
    private static (SceneObject Scroll, SceneObject View, SceneObject Template) List(SceneObject parent, string name,
        Func<SceneObject, SceneObject> buildRow)
    {
        var list = Kit.ScrollColumn(parent, name, size: Vector2.Zero, anchor: Anchor.Fill, spacing: 10, padding: new Padding(0, 0, 4, 10));
        var view = list.Scroll.SceneObject;
        // The template is built inside the scrolling content, so a copy added to the template's
        // parent becomes a row of the list. It is hidden at once and takes no part as a row
        // itself.
        var template = buildRow(list.Content);
        template.SetActive(false);
        var slide = view.AddComponent<StateAnimation>();
        slide.Animation = Presets.Move(new Vector3(-InvestmentWindow.ListSlide, 0), 0.25f, Ease.OutQuad);
        // The slide holds only the motion; this component marks it as the enter animation and
        // points to it.
        var enter = view.AddComponent<SingleAnimation>();
        enter.AnimationType = AnimationType.EnterAnimation;
        enter.TargetAnimation = slide;
        // Scroll and View are one node under two names: callers switch the list on and off by the
        // first and add their view component to the second.
        return (view, view, template);
    }
}
