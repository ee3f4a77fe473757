/*
 * Builds a farm-themed screen in code: a backdrop, a card with a harvest button and a volume
 * slider, a row of crops and the animated media strip. Register hands Build to the host's asset
 * system as the factory for the scene key. Build creates its objects through the helpers Ui and
 * Label, and wires the controls with local functions that write into labels made earlier. The
 * click count lives in a closure, so each built canvas counts on its own.
 */
using System.Globalization;
using System.Numerics;
using Tillvale.Platform.UI;

namespace Tillvale.Platform.Demo;

/// <summary>The small scene the desktop shows until the game's own entry scene exists.</summary>
public static class DemoScene
{
    public const string Key = "Demo";
    public const string Title = "田园时光 第1季 2026";

    /// <summary>
    /// The factory ignores the argument it is given, so each call of it makes a fresh canvas.
    /// </summary>
    public static void Register(EngineHost host) => host.Assets.RegisterScene(Key, _ => Build());

    public static Canvas Build()
    {
        var canvas = Canvas.Create("Canvas");
        var root = canvas.SceneObject;

        var sky = Ui(root, "Sky");
        sky.RectTransform!.Stretch();
        sky.AddComponent<Image>().Color = Color.FromBytes(0xBF, 0xE6, 0xF7);
        sky.GetComponent<Image>()!.RaycastTarget = false;

        var field = Ui(root, "Field");
        var frt = field.RectTransform!;
        frt.AnchorMin = Vector2.Zero;
        // The field covers the bottom 45% of the canvas: with a zero SizeDelta its size comes from
        // the anchors alone.
        frt.AnchorMax = new Vector2(1, 0.45f);
        frt.SizeDelta = Vector2.Zero;
        field.AddComponent<Panel>().Color = Color.FromBytes(0x9C, 0xCC, 0x65);
        field.GetComponent<Panel>()!.RaycastTarget = false;

        for (var i = 0; i < 5; i++)
        {
            var row = Ui(field, "Row" + i);
            // Both anchors share one height, so the row's thickness comes only from SizeDelta
            // (18). The rows sit at 0.12, 0.29, 0.46, 0.63 and 0.80 of the field's height, and
            // keep those proportions when the field is resized.
            row.RectTransform!.AnchorMin = new Vector2(0.05f, 0.12f + i * 0.17f);
            row.RectTransform.AnchorMax = new Vector2(0.95f, 0.12f + i * 0.17f);
            row.RectTransform.SizeDelta = new Vector2(0, 18);
            var p = row.AddComponent<Panel>();
            p.Color = Color.FromBytes(0x7C, 0xB3, 0x42);
            p.CornerRadius = 9;
            p.RaycastTarget = false;
        }

        var sun = Ui(root, "Sun", new Vector2(-290, 605), new Vector2(100, 100));
        sun.AddComponent<Image>().SpriteKey = "Demo[sun]";
        sun.GetComponent<Image>()!.RaycastTarget = false;

        var card = Ui(root, "Card", new Vector2(0, 180), new Vector2(620, 720));
        var cp = card.AddComponent<Panel>();
        cp.Color = new Color(1, 0.98f, 0.92f, 0.96f);
        cp.CornerRadius = 36;
        cp.OutlineColor = Color.FromBytes(0xE0, 0xC0, 0x90);
        cp.OutlineThickness = 4;

        Label(card, "Title", new Vector2(0, 290), new Vector2(580, 90), 54, Color.FromBytes(0x5D, 0x40, 0x37), Title);
        Label(card, "Subtitle", new Vector2(0, 225), new Vector2(580, 50), 30, Color.FromBytes(0x6D, 0x4C, 0x41),
            "<color=#43A047>小麦</color> 已成熟，点一下收获吧！");

        var picture = Ui(card, "Picture", new Vector2(0, 60), new Vector2(220, 220));
        picture.AddComponent<Image>().SpriteKey = "FarmItemSpriteAtlas[wheat]";

        // Made without a text; Show fills it below, before Build returns.
        var count = Label(card, "Count", new Vector2(0, -90), new Vector2(560, 56), 36, Color.FromBytes(0x4E, 0x34, 0x2E));

        var buttonObj = Ui(card, "HarvestButton", new Vector2(0, -180), new Vector2(320, 100));
        var bg = buttonObj.AddComponent<Panel>();
        bg.Color = Color.FromBytes(0xFF, 0xA7, 0x26);
        bg.CornerRadius = 50;
        bg.OutlineColor = Color.FromBytes(0xE6, 0x7E, 0x00);
        bg.OutlineThickness = 4;
        var button = buttonObj.AddComponent<Button>();
        Label(buttonObj, "Label", Vector2.Zero, new Vector2(300, 90), 44, Color.White, "收获");

        // Captured by Show and the click listener, which therefore work on the same variable after
        // Build has returned.
        var clicks = 0;
        void Show() => count.Value = string.Format(CultureInfo.InvariantCulture, "已收获 <color=#E65100>{0}</color> 次", clicks);
        Show();
        button.OnClick.AddListener(() =>
        {
            clicks++;
            Show();
            // Without a current host the click still counts and updates the label; only the sound
            // is left out.
            EngineHost.Current?.Sound.Play("General", "s_click");
        });

        var vl = Label(card, "VolumeLabel", new Vector2(-200, -285), new Vector2(160, 50), 30, Color.FromBytes(0x6D, 0x4C, 0x41));

        var sliderObj = Ui(card, "Volume", new Vector2(70, -285), new Vector2(340, 36));
        var track = sliderObj.AddComponent<Panel>();
        track.Color = Color.FromBytes(0xD7, 0xCC, 0xC8);
        track.CornerRadius = 18;
        var fillArea = Ui(sliderObj, "Fill");
        // A zero SizeDelta leaves the fill's size to its anchors.
        fillArea.RectTransform!.SizeDelta = Vector2.Zero;
        var fill = fillArea.AddComponent<Panel>();
        fill.Color = Color.FromBytes(0x66, 0xBB, 0x6A);
        fill.CornerRadius = 18;
        fill.RaycastTarget = false;
        var handle = Ui(sliderObj, "Handle", Vector2.Zero, new Vector2(52, 0));
        handle.RectTransform!.SizeDelta = new Vector2(52, 16);
        var knob = handle.AddComponent<Panel>();
        knob.Color = Color.White;
        knob.CornerRadius = 26;
        knob.OutlineColor = Color.FromBytes(0x43, 0xA0, 0x47);
        knob.OutlineThickness = 4;
        knob.RaycastTarget = false;
        var slider = sliderObj.AddComponent<Slider>();
        slider.FillRect = fillArea.RectTransform;
        slider.HandleRect = handle.RectTransform;
        // The upper limit is set before the value 60 is assigned below, so that value already lies
        // within the range.
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.TargetGraphic = knob;
        // The cast drops any fraction, so 59.9 would show as 59.
        void ShowVolume(float v) => vl.Value = string.Format(CultureInfo.InvariantCulture, "音量 {0}", (int)v);
        slider.OnValueChanged.AddListener(ShowVolume);
        slider.Value = 60;
        // Called directly so that the label has its text whether or not the assignment above
        // raised OnValueChanged.
        ShowVolume(slider.Value);

        Label(root, "Footer", new Vector2(0, -600), new Vector2(700, 50), 24, new Color(1, 1, 1, 0.9f), "Tillvale 0.1 · 田园 1 号");

        for (var i = 0; i < 4; i++)
        {
            // The 130-wide pictures are 180 apart, centred on x = -270, -90, 90 and 270, which
            // leaves gaps of 50 and keeps the row symmetric. The loop's limit must not exceed the
            // length of Crops.
            var crop = Ui(root, "Crop" + i, new Vector2(-270 + i * 180, -420), new Vector2(130, 130));
            crop.AddComponent<Image>().SpriteKey = "FarmItemSpriteAtlas[" + Crops[i] + "]";
        }
        // At its default height of 150 the strip spans y -342 to -192. That fits between the
        // card's lower edge (180 - 360 = -180) and the top of the crops (-420 + 65 = -355), so
        // moving or resizing any of the three can make them overlap.
        Media.MediaDemo.Build(root, new Vector2(0, -267));
        return canvas;
    }

    /// <summary>
    /// Names placed inside the atlas sprite keys, in order from left to right.
    /// </summary>
    private static readonly string[] Crops = ["carrot", "corn", "pumpkin", "tomato"];

    /// <summary>
    /// A null value leaves the text untouched, for labels that a local function fills later.
    /// </summary>
    private static Text Label(SceneObject parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color, string? value = null)
    {
        var text = Ui(parent, name, pos, size).AddComponent<Text>();
        if (value is not null) text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        return text;
    }

    /// <summary>
    /// A null position or size keeps what CreateUi set, for objects that are then laid out by their
    /// anchors; passing Vector2.Zero does assign zero.
    /// </summary>
    private static SceneObject Ui(SceneObject parent, string name, Vector2? pos = null, Vector2? size = null)
    {
        var o = SceneObject.CreateUi(name, parent);
        if (pos is { } p) o.RectTransform!.AnchoredPosition = p;
        if (size is { } s) o.RectTransform!.SizeDelta = s;
        return o;
    }
}
