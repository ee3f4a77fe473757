/*
 * Builds the award popup as a scene tree and hands the picture, the message and the closing
 * controls to the AwardPopupWindow on its root. Picture and message start blank, and the sample
 * fills them through the window's view model. StandardLayouts joins Build and Samples in one
 * window descriptor, so a sample expects a tree made by Build.
 */
using System.Numerics;
using Tillvale.Basic.Interaction;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI.Layouts;

/// <summary>
/// The award popup: a ribbon over the card, "恭喜获得", the award's picture on rays, its message and the
/// button "收下"; the backdrop closes it too. Tags: "AwardOk", "AwardOutside".
/// </summary>
public static class AwardPopupLayout
{
    public const string TitleText = "恭喜获得";
    public const string OkText = "收下";

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root("AwardPopup", parent);
        var window = root.AddComponent<AwardPopupWindow>();
        var backdrop = Kit.Backdrop(root).Tagged("AwardOutside");
        var panel = Kit.Panel(root, "Panel", size: new Vector2(580, 0))
            .AsColumn(spacing: 16, padding: new Padding(30, 30, 76, 36), fitHeight: true);
        {
            // The offset is half the picture's height, so 60 of its 120 units stand above the
            // card's top edge. The other 60 fit into the top padding of 76, so these numbers must
            // change together.
            Kit.Image(panel, "Ribbon", StandardLayouts.Sprite("ribbon"), size: new Vector2(120, 120), at: new Vector2(0, 60), anchor: Anchor.Top)
                .Floating().Allow(LintAllow.Overlap | LintAllow.OutsidePanel);
            Kit.Label(panel, "Title", TitleText, size: new Vector2(520, 56), font: FontSizes.Title);
            // One node is a single item of the column, so the icon can lie on the rays instead of
            // being stacked below them.
            var art = Kit.Node(panel, "Art", size: new Vector2(300, 280));
            {
                Kit.Image(art, "Rays", StandardLayouts.Sprite("award_rays"), size: new Vector2(280, 280)).Allow(LintAllow.Overlap);
                window.MainIcon = Kit.Image(art, "MainIcon", null, size: new Vector2(170, 170), color: Color.Clear);
            }
            window.MessageText = Kit.Label(panel, "Message", "", size: new Vector2(520, 0), font: FontSizes.Heading, fitHeight: true);
            var ok = Kit.Button(panel, "OkButton", OkText, size: new Vector2(240, 84)).Tagged("AwardOk");
            window.CloseButtons = [backdrop, ok];
        }
        return root;
    }

    public static readonly LintSample[] Samples =
    [
        new("a crop award", root =>
        {
            var window = root.GetComponent<AwardPopupWindow>()!;
            window.Create(null);
            window.ViewModel = new AwardPopupWindowViewModel { MainIcon = "FarmItemSpriteAtlas[crop_1002]", Message = "获得 白菜 x10，金币 x1200，钻石 x5" };
        }),
    ];
}
