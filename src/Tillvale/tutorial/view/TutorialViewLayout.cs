using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Pictures;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

/// <summary>
/// The tutorial's presentation, built in code on the 750 x 1334 canvas: the click guide (four dimming masks,
/// a finger and a hint), the dialogue box at the bottom (speaker picture, name, typed line) and the story panel
/// (a picture, its typed text and a "tap to go on" mark), each over the whole screen so that a tap anywhere
/// goes on. The finger's tip is its pivot, so the finger points at the place its offset names.
/// </summary>
public static class TutorialViewLayout
{
    public const string Atlas = "TutorialUI";

    /// <summary>Each mask is larger than the canvas, so the four cover it wherever the hole is.</summary>
    public const float MaskSize = 4000;

    private const string Recipes = """
        key	shape	background	foreground	glyph	label
        TutorialUI[next]	Badge	#FFB74D	#FFFDF5	▼	
        """;

    private static readonly object _recipesLock = new();
    private static bool _recipesAdded;

    private static readonly Color Ink = new(0.33f, 0.22f, 0.12f);
    private static readonly Color Paper = new(1f, 0.96f, 0.86f);
    private static readonly Color Edge = new(0.62f, 0.42f, 0.22f);
    private static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color NamePlate = new(0.36f, 0.25f, 0.15f);
    private static readonly Color HintGround = new(0.27f, 0.18f, 0.1f, 0.9f);
    private static readonly Color StoryGround = new(0.08f, 0.06f, 0.05f, 0.92f);

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>Builds the view under <paramref name="parent"/>, stretched over it, with its three parts wired.</summary>
    public static TutorialView Build(SceneObject parent)
    {
        AddRecipes();
        var root = Stretched("Tutorial", parent);
        var wasActive = root.ActiveSelf;
        // Built inactive: the parts are wired before any of them wakes.
        root.SetActive(false);
        var view = root.AddComponent<TutorialView>();
        view.Story = BuildStory(root);
        view.Dialogue = BuildDialogue(root);
        view.ClickNavigator = BuildClickNavigator(root);
        root.SetActive(wasActive);
        return view;
    }

    private static void AddRecipes()
    {
        lock (_recipesLock)
        {
            if (_recipesAdded) return;
            _recipesAdded = true;
            var book = PictureBook.Parse(string.Join('\n', Recipes.Split('\n').Select(l => l.Trim(' '))), "tutorial layout");
            foreach (var id in new[] { "next" }) PictureBook.Default.Add(book.Resolve(Sprite(id)));
        }
    }

    private static TutorialClickNavigator BuildClickNavigator(SceneObject root)
    {
        var obj = Stretched("ClickNavigator", root);
        var navigator = obj.AddComponent<TutorialClickNavigator>();
        var masks = Stretched("Masks", obj);
        navigator.Mask = masks.AddComponent<CanvasGroup>();
        navigator.LbMask = MaskNode("LbMask", masks);
        navigator.RbMask = MaskNode("RbMask", masks);
        navigator.RtMask = MaskNode("RtMask", masks);
        navigator.LtMask = MaskNode("LtMask", masks);

        var anchor = Node("NavigatorRoot", obj, Vector2.Zero, Vector2.Zero);
        navigator.NavigatorRoot = anchor.RectTransform;
        var finger = Node("Finger", anchor, new Vector2(96, 120), Vector2.Zero);
        finger.RectTransform!.Pivot = FingerGraphic.TipPivot;
        var hand = finger.AddComponent<FingerGraphic>();
        hand.Color = new Color(1f, 0.93f, 0.82f);
        hand.RaycastTarget = false;
        navigator.Navigator = finger.RectTransform;
        // After the finger: the hint stays readable wherever the finger swings.
        var hint = PanelNode("Hint", anchor, new Vector2(440, 84), Vector2.Zero, HintGround, 20);
        // Placed by its top edge: the hint hangs below its home point instead of sitting on the target.
        hint.RectTransform!.Pivot = new Vector2(0.5f, 1);
        var hintText = TextNode("Label", hint, 28, new Vector2(420, 76), Vector2.Zero, Paper);
        navigator.HintBox = hint.RectTransform;
        navigator.NavigatorContent = hintText;
        return navigator;
    }

    private static TutorialDialogue BuildDialogue(SceneObject root)
    {
        var obj = Stretched("Dialogue", root);
        var dialogue = obj.AddComponent<TutorialDialogue>();
        dialogue.TapArea = TapArea(obj, new Color(0, 0, 0, 0));

        var box = PanelNode("Box", obj, new Vector2(710, 280), new Vector2(0, -480), Paper, 28, Edge);
        var pop = box.AddComponent<StateAnimation>();
        pop.Animation!.Scale.Enabled = true;
        pop.Animation.Scale.By = new Vector3(1, 1, 0);
        pop.Animation.Scale.Duration = 0.3f;
        pop.Animation.Scale.Ease = Ease.OutBack;
        dialogue.StateAnimation = pop;

        var frame = PanelNode("AvatarFrame", box, new Vector2(176, 176), new Vector2(-250, 120), Paper, 88, Edge);
        dialogue.Avatar = ImageNode("Avatar", frame, null, new Vector2(156, 156), Vector2.Zero).GetComponent<Image>();
        // The speaker's name, orange, on a dark plate beside the picture so that it reads on the pale box.
        var plate = PanelNode("NamePlate", box, new Vector2(300, 60), new Vector2(-10, 140), NamePlate, 30);
        var name = TextNode("AvatarName", plate, 32, new Vector2(260, 54), Vector2.Zero, Paper);
        name.Alignment = TextAnchor.MiddleLeft;
        dialogue.AvatarNameText = name;
        var content = TextNode("Content", box, 30, new Vector2(640, 150), new Vector2(0, -40), Ink);
        content.Alignment = TextAnchor.UpperLeft;
        dialogue.ContentText = content.SceneObject.AddComponent<AnimationText>();
        return dialogue;
    }

    private static TutorialStoryView BuildStory(SceneObject root)
    {
        var obj = Stretched("Story", root);
        var story = obj.AddComponent<TutorialStoryView>();
        story.TapArea = TapArea(obj, StoryGround);

        var page = Node("Page", obj, new Vector2(700, 1100), Vector2.Zero);
        page.AddComponent<CanvasGroup>();
        var slide = page.AddComponent<StateAnimation>();
        slide.Animation!.Move.Enabled = true;
        slide.Animation.Move.By = new Vector3(-TutorialStoryView.OriginPosX, 0, 0);
        slide.Animation.Move.Duration = 0.4f;
        slide.Animation.Fade.Enabled = true;
        slide.Animation.Fade.By = 0.9f;
        slide.Animation.Fade.Duration = 0.4f;
        story.StateAnimation = slide;

        story.Image = ImageNode("Image", page, null, new Vector2(560, 560), new Vector2(0, 200)).GetComponent<Image>();
        var text = TextNode("Text", page, 32, new Vector2(640, 330), new Vector2(0, -280), Paper);
        text.LineSpacing = 1.3f;
        story.Text = text.SceneObject.AddComponent<AnimationText>();
        var next = Node("Next", page, new Vector2(240, 60), new Vector2(220, -500));
        TextNode("Label", next, 26, new Vector2(170, 56), new Vector2(-30, 0), Paper).Value = "点击继续";
        ImageNode("Mark", next, Sprite("next"), new Vector2(44, 44), new Vector2(95, 0));
        story.Navigator = next;
        return story;
    }

    private static RectTransform MaskNode(string name, SceneObject parent)
    {
        var obj = Node(name, parent, new Vector2(MaskSize, MaskSize), Vector2.Zero);
        obj.AddComponent<Panel>().Color = Dim;
        return obj.RectTransform!;
    }

    /// <summary>A full-screen touch catcher in the given colour (clear ones still catch).</summary>
    private static Button TapArea(SceneObject parent, Color color)
    {
        var obj = Stretched("TapArea", parent);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        var button = obj.AddComponent<Button>();
        // The whole screen must not flash when tapped.
        button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        return button;
    }

    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.Stretch();
        return obj;
    }

    private static SceneObject Node(string name, SceneObject parent, Vector2 size, Vector2 position)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.SizeDelta = size;
        obj.RectTransform.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A rounded panel that lets touches through, with an edge when given one.</summary>
    private static SceneObject PanelNode(string name, SceneObject parent, Vector2 size, Vector2 position, Color color, float radius,
        Color? edge = null)
    {
        var obj = Node(name, parent, size, position);
        var panel = obj.AddComponent<Panel>();
        panel.Color = color;
        panel.CornerRadius = radius;
        panel.OutlineColor = edge;
        panel.OutlineThickness = 4;
        panel.RaycastTarget = false;
        return obj;
    }

    private static SceneObject ImageNode(string name, SceneObject parent, string? sprite, Vector2 size, Vector2 position)
    {
        var obj = Node(name, parent, size, position);
        var image = obj.AddComponent<Image>();
        if (sprite is not null) image.SpriteKey = sprite;
        image.RaycastTarget = false;
        return obj;
    }

    private static Text TextNode(string name, SceneObject parent, float fontSize, Vector2 size, Vector2 position, Color color)
    {
        var obj = Node(name, parent, size, position);
        var text = obj.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }
}
