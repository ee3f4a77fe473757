/*
 * Builds the random-event popup and gives RandomEventWindow the icon, the two texts and the button
 * it works with. These start blank except for the button's fixed caption, and the sample fills the
 * rest through the view model after calling Create. StandardLayouts registers Build and Samples
 * together.
 */
using System.Numerics;
using Tillvale.Basic.Interaction;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI.Layouts;

/// <summary>
/// The market's random-event popup: an event badge over the card, the crop's picture, the summary, the
/// message and the button "知道了". Tag: "EventOk".
/// </summary>
public static class RandomEventLayout
{
    public const string OkText = "知道了";

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root("RandomEvent", parent);
        var window = root.AddComponent<RandomEventWindow>();
        // Unlike the award popup's backdrop, this one gets no tag and is not handed to the window,
        // so the button is the only control the window receives.
        Kit.Backdrop(root);
        var panel = Kit.Panel(root, "Panel", size: new Vector2(620, 0))
            .AsColumn(spacing: 16, padding: new Padding(30, 30, 76, 36), fitHeight: true);
        {
            // Raised by half its height: 55 units stand above the card and 55 reach into the top
            // padding of 76.
            Kit.Image(panel, "Badge", StandardLayouts.Sprite("event"), size: new Vector2(110, 110), at: new Vector2(0, 55), anchor: Anchor.Top)
                .Floating().Allow(LintAllow.Overlap | LintAllow.OutsidePanel);
            window.MainIcon = Kit.Image(panel, "MainIcon", null, size: new Vector2(170, 170), color: Color.Clear);
            // This box keeps its height of 56, so a summary has to be short; the message below
            // grows with its text, and the card with it.
            window.SummaryText = Kit.Label(panel, "Summary", "", size: new Vector2(560, 56), font: FontSizes.Title);
            window.MessageText = Kit.Label(panel, "Message", "", size: new Vector2(540, 0), fitHeight: true);
            window.ClickButton = Kit.Button(panel, "Click", OkText, size: new Vector2(240, 84)).Tagged("EventOk");
        }
        return root;
    }

    public static readonly LintSample[] Samples =
    [
        new("a long event", root =>
        {
            var window = root.GetComponent<RandomEventWindow>()!;
            window.Create(null);
            window.ViewModel = new RandomEventWindowViewModel
            {
                MainIcon = "FarmItemSpriteAtlas[crop_1001]",
                Summary = "萝卜紧缺，价格大涨",
                Message = "隔壁村的萝卜遭了虫灾，今日萝卜收购价上涨五成，库存的萝卜快拿去卖吧！",
            };
        }),
    ];
}
