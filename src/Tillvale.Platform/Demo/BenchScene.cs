/*
 * Fills a masked scroll area with cards until the scene holds roughly the requested number of
 * objects, then keeps a reference to its canvas. CountElements walks that canvas's tree, so Build
 * has to run first. The reference is static, so a later Build replaces the scene that is counted.
 */
using System.Globalization;
using System.Numerics;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Demo;

/// <summary>A busy screen for measuring: a scrolling grid of cards, each a panel, a picture, a text and a button.</summary>
public static class BenchScene
{
    private static Canvas? _last;

    public static Canvas Build(int elements)
    {
        var canvas = Canvas.Create("BenchCanvas");
        var scrollObj = SceneObject.CreateUi("Scroll", canvas.SceneObject);
        scrollObj.RectTransform!.Stretch(10, 10, 10, 10);
        scrollObj.AddComponent<Panel>().Color = Color.FromBytes(0xF6, 0xF1, 0xE3);
        scrollObj.AddComponent<RectMask>();
        var content = SceneObject.CreateUi("Content", scrollObj);
        var crt = content.RectTransform!;
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        var scroll = scrollObj.AddComponent<ScrollRect>();
        scroll.Content = crt;
        // Starts at 3 for the canvas, scroll and content objects; each card adds 3 more (card,
        // icon, label). The total can pass the request by 1 or 2: for 10 it goes 3, 6, 9, 12,
        // giving three cards.
        var made = 3;
        var i = 0;
        const int perRow = 4;
        while (made < elements)
        {
            var card = SceneObject.CreateUi("Card" + i.ToString(CultureInfo.InvariantCulture), content);
            var rt = card.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(170, 200);
            // The remainder picks the column and the integer division the row, with y falling from
            // the top: card 5 is column 1, row 1, at (190, -220).
            rt.AnchoredPosition = new Vector2(10 + i % perRow * 180, -10 - i / perRow * 210);
            var panel = card.AddComponent<Panel>();
            panel.Color = Color.FromBytes(0xFF, 0xFB, 0xF0);
            panel.CornerRadius = 16;
            card.AddComponent<Button>();
            var icon = SceneObject.CreateUi("Icon", card);
            icon.RectTransform!.AnchoredPosition = new Vector2(0, 25);
            icon.RectTransform.SizeDelta = new Vector2(110, 110);
            icon.AddComponent<Image>().SpriteKey = "FarmItemSpriteAtlas[item" + (i % 40).ToString(CultureInfo.InvariantCulture) + "]";
            var label = SceneObject.CreateUi("Label", card);
            label.RectTransform!.AnchoredPosition = new Vector2(0, -65);
            label.RectTransform.SizeDelta = new Vector2(160, 40);
            var text = label.AddComponent<Text>();
            text.FontSize = 24;
            text.Value = "作物 <color=#E65100>" + (i + 1).ToString(CultureInfo.InvariantCulture) + "</color>";
            made += 3;
            i++;
        }
        // Rounds up to whole rows: 5 cards give (5 + 3) / 4 = 2 rows and a height of 440.
        crt.SizeDelta = new Vector2(0, 20 + (i + perRow - 1) / perRow * 210);
        _last = canvas;
        return canvas;
    }

    /// <summary>
    /// Returns 0 until Build has run; the tree is walked again on every call.
    /// </summary>
    public static int CountElements() => _last is null ? 0 : _last.SceneObject.SelfAndDescendants().Count();
}
