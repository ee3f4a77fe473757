using System.Numerics;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI.Layouts;

/// <summary>
/// The alert dialog: a notice badge on a card, the title, the message (the card grows with it) and a row of
/// up to three buttons; a hidden button leaves no gap, so a lone button sits in the middle.
/// Tags: "AlertConfirm", "AlertNeutral", "AlertCancel", "AlertOutside" (the backdrop).
/// </summary>
public static class AlertDialogLayout
{
    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root("AlertDialog", parent);
        var window = root.AddComponent<AlertDialogWindow>();
        window.Backdrop = Kit.Backdrop(root).Tagged("AlertOutside");
        var panel = Kit.Panel(root, "Panel", size: new Vector2(620, 0))
            .AsColumn(spacing: 20, padding: new Padding(30, 30, 72, 36), fitHeight: true);
        {
            Kit.Image(panel, "Notice", StandardLayouts.Sprite("notice"), size: new Vector2(96, 96), at: new Vector2(0, 48), anchor: Anchor.Top)
                .Floating().Allow(LintAllow.Overlap | LintAllow.OutsidePanel);
            window.TitleText = Kit.Label(panel, "Title", "", size: new Vector2(560, 56), font: FontSizes.Title);
            window.MessageText = Kit.Label(panel, "Message", "", size: new Vector2(540, 0), fitHeight: true);
            var buttons = Kit.Row(panel, "Buttons", size: new Vector2(580, 84), spacing: 24);
            {
                window.CancelButton = Kit.Button(buttons, "Cancel", "", size: new Vector2(170, 80), color: Palette.Cancel).Tagged("AlertCancel");
                window.NeutralButton = Kit.Button(buttons, "Neutral", "", size: new Vector2(170, 80), color: Palette.Neutral).Tagged("AlertNeutral");
                window.ConfirmButton = Kit.Button(buttons, "Confirm", "", size: new Vector2(170, 80), color: Palette.Confirm).Tagged("AlertConfirm");
            }
        }
        return root;
    }

    public static readonly LintSample[] Samples =
    [
        new("every button and a long message", root => Fill(root, new DialogNotification("出售全部作物",
            "确定要把仓库里的白菜、萝卜、玉米和南瓜全部卖出吗？今天的收购价比昨天低了一成，明天也许会涨回来。", "全部卖出", "只卖白菜", "再想想", true))),
        new("the error dialog", root => Fill(root, new DialogNotification("Error", "卖出/nErrorCode = NoEnoughItem", "好的", false))),
    ];

    private static void Fill(SceneObject root, DialogNotification notification)
    {
        var window = root.GetComponent<AlertDialogWindow>()!;
        window.Create(null);
        window.ViewModel = AlertDialogViewModel.From(notification);
    }
}
