using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.View.Map;

/// <summary>
/// The location popup: a card in the location's own colour with "恭喜！", the new location's name and picture,
/// and one button that closes it (and leads to the map from the third location on). Tag: "MapUnlockButton".
/// </summary>
public static class MapUnlockLayout
{
    /// <summary>The card's colour per location, from the village to the last place: light enough for dark text.</summary>
    public static readonly Color[] Colours =
    [
        new(0.86f, 0.94f, 0.78f), new(0.8f, 0.93f, 0.9f), new(1f, 0.87f, 0.8f), new(1f, 0.84f, 0.82f), new(0.9f, 0.91f, 0.95f),
        new(1f, 0.82f, 0.72f), new(1f, 0.92f, 0.7f), new(0.82f, 0.85f, 1f), new(0.88f, 0.82f, 0.98f),
    ];

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root("MapUnlock", parent);
        var window = root.AddComponent<MapUnlockWindow>();
        Kit.Backdrop(root);
        var card = Kit.Node(root, "Card", size: new Vector2(600, 0)).AsColumn(spacing: 22, padding: new Padding(30, 30, 36, 36), fitHeight: true);
        {
            var face = card.AddComponent<Image>();
            face.CornerRadius = Kit.PanelRadius;
            face.Color = Colours[0];
            face.RaycastTarget = true;
            window.Background = face;
            window.BackgroundColors = Colours;
            window.MessageText = Kit.Label(card, "Message", "", size: new Vector2(540, 130), font: FontSizes.Title);
            window.LocationImage = Kit.Image(card, "Picture", null, size: new Vector2(280, 280));
            window.DismissButton = Kit.Button(card, "Button", "好的", size: new Vector2(320, 96), font: FontSizes.Title).Tagged("MapUnlockButton");
            window.DismissButton.SceneObject.AddComponent<DismissWindowButton>();
            window.DismissText = window.DismissButton.SceneObject.Find("Label")!.GetComponent<Text>()!;
        }
        return root;
    }

    public static readonly LintSample[] Samples =
    [
        new("the last place", root =>
        {
            var w = root.GetComponent<MapUnlockWindow>()!;
            w.MessageText.Value = "恭喜！\n你解锁了神秘星域。";
            w.DismissText.Value = "去地图看看";
            w.Background.Color = Colours[8];
        }),
    ];
}
