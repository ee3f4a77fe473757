using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

/// <summary>
/// The tutorial's presentation on the 750 x 1334 canvas, registered under <see cref="Key"/>: the story panel
/// (a picture, its typed text and a "tap to go on" mark over a dark ground), the dialogue box at the bottom
/// (the speaker's picture, the name on a plate, the typed line) and the click guide (four dimming masks, a
/// pointing hand whose tip is its pivot, a hint below it). The story and the dialogue take a tap anywhere on
/// the screen; the three parts are built hidden. Tags: "TutorialStory", "TutorialDialogue".
/// </summary>
public static class TutorialViewLayout
{
    public const string Key = "TutorialView";
    public const string Atlas = "TutorialUI";

    /// <summary>Each mask is larger than the canvas, so the four cover it wherever the hole is.</summary>
    public const float MaskSize = 4000;

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root("Tutorial", parent);
        var view = root.AddComponent<TutorialView>();
        view.Story = BuildStory(root);
        view.Dialogue = BuildDialogue(root);
        view.ClickNavigator = BuildClickNavigator(root);
        return root;
    }

    private static TutorialStoryView BuildStory(SceneObject root)
    {
        var obj = Kit.Fill(root, "Story").Allow(LintAllow.Overlap).Tagged("TutorialStory");
        var story = obj.AddComponent<TutorialStoryView>();
        story.TapArea = TapArea(obj, Palette.Forest);
        var page = Kit.Node(obj, "Page", size: new Vector2(700, 1100));
        {
            page.AddComponent<CanvasGroup>();
            story.StateAnimation = SlideIn(page);
            story.Image = Kit.Image(page, "Image", null, size: new Vector2(560, 560), at: new Vector2(0, 200));
            var text = Kit.Label(page, "Text", "", size: new Vector2(640, 330), at: new Vector2(0, -280), font: FontSizes.Heading,
                color: Palette.PaperText);
            text.LineSpacing = 1.3f;
            story.Text = text.SceneObject.AddComponent<AnimationText>();
            story.Navigator = NextCue(page, new Vector2(220, -500), Palette.PaperText);
        }
        obj.SetActive(false);
        return story;
    }

    private static TutorialDialogue BuildDialogue(SceneObject root)
    {
        var obj = Kit.Fill(root, "Dialogue").Allow(LintAllow.Overlap).Tagged("TutorialDialogue");
        var dialogue = obj.AddComponent<TutorialDialogue>();
        dialogue.TapArea = TapArea(obj, Color.Clear);
        // Tall enough for four lines and the tap cue under them.
        var box = Kit.Panel(obj, "Box", size: new Vector2(710, 330), at: new Vector2(0, 47), anchor: Anchor.Bottom);
        {
            dialogue.StateAnimation = PopIn(box);
            var frame = Kit.Panel(box, "AvatarFrame", size: new Vector2(176, 176), at: new Vector2(-250, 145), radius: 88)
                .Allow(LintAllow.OutsidePanel);
            {
                dialogue.Avatar = Kit.Image(frame, "Avatar", null, size: new Vector2(156, 156));
                // No picture until a line brings one: an empty image would show a blank square.
                dialogue.Avatar.Enabled = false;
            }
            // The speaker's name, orange, on a dark plate beside the picture, so that it reads on the pale box.
            var plate = Kit.Panel(box, "NamePlate", size: new Vector2(300, 60), at: new Vector2(-10, 165), color: Palette.Bar, radius: 30);
            // A name tab over the box's top edge.
            plate.Allow(LintAllow.OutsidePanel);
            {
                var name = Kit.Label(plate, "AvatarName", "", size: new Vector2(260, 54), font: FontSizes.Heading, color: Palette.PaperText,
                    align: TextAnchor.MiddleLeft);
                dialogue.AvatarNameText = name;
            }
            var content = Kit.Label(box, "Content", "", size: new Vector2(640, 150), at: new Vector2(0, -23), font: FontSizes.Button,
                align: TextAnchor.UpperLeft);
            dialogue.ContentText = content.SceneObject.AddComponent<AnimationText>();
            dialogue.Navigator = NextCue(box, new Vector2(200, -130), Palette.InkSoft);
            dialogue.Navigator.SetActive(false);
        }
        obj.SetActive(false);
        return dialogue;
    }

    /// <summary>"点击继续" and its arrow: the page or box goes on with a tap.</summary>
    private static SceneObject NextCue(SceneObject parent, Vector2 at, Color colour)
    {
        var next = Kit.Row(parent, "Next", size: new Vector2(240, 60), at: at, spacing: 10);
        Kit.Label(next, "Label", NextText, size: new Vector2(0, 56), font: FontSizes.Small, color: colour, fitWidth: true);
        Kit.Image(next, "Mark", Sprite("next"), size: new Vector2(44, 44));
        return next;
    }

    public const string NextText = "点击继续";

    private static TutorialClickNavigator BuildClickNavigator(SceneObject root)
    {
        var obj = Kit.Fill(root, "ClickNavigator").Allow(LintAllow.Overlap);
        var navigator = obj.AddComponent<TutorialClickNavigator>();
        var masks = Kit.Fill(obj, "Masks");
        {
            navigator.Mask = masks.AddComponent<CanvasGroup>();
            navigator.LbMask = Mask(masks, "LbMask");
            navigator.RbMask = Mask(masks, "RbMask");
            navigator.RtMask = Mask(masks, "RtMask");
            navigator.LtMask = Mask(masks, "LtMask");
        }
        var anchor = Kit.Node(obj, "NavigatorRoot", size: Vector2.Zero);
        {
            navigator.NavigatorRoot = anchor.RectTransform;
            var finger = Kit.Node(anchor, "Finger", size: new Vector2(96, 120)).Allow(LintAllow.Overlap);
            {
                finger.RectTransform!.Pivot = FingerGraphic.TipPivot;
                var hand = finger.AddComponent<FingerGraphic>();
                hand.Color = Palette.Paper;
                hand.Outline = Palette.Ink;
                hand.RaycastTarget = false;
                navigator.Navigator = finger.RectTransform;
            }
            // After the finger, so that the hint stays readable wherever the finger swings. It hangs from its top
            // edge below its home point, and lets taps through: it may lie over the hole.
            // As wide as its words, so that a short hint beside an edge stays on the screen.
            var hint = Kit.Panel(anchor, "Hint", size: new Vector2(440, 84), color: Palette.Bar, radius: 20)
                .AsRow(padding: new Padding(22, 22, 4, 4), fitWidth: true);
            {
                hint.RectTransform!.Pivot = new Vector2(0.5f, 1);
                hint.GetComponent<Panel>()!.RaycastTarget = false;
                var text = Kit.Label(hint, "Label", "", size: new Vector2(0, 76), color: Palette.PaperText, fitWidth: true);
                text.RaycastTarget = false;
                navigator.HintBox = hint.RectTransform;
                navigator.NavigatorContent = text;
            }
        }
        obj.SetActive(false);
        return navigator;
    }

    /// <summary>The node itself takes every tap on the screen, its children's included: the whole part is one button.</summary>
    private static Button TapArea(SceneObject node, Color ground)
    {
        node.AddComponent<Image>().Color = ground;
        var button = node.AddComponent<Button>();
        // The whole screen must not flash when tapped.
        button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        return button;
    }

    private static RectTransform Mask(SceneObject parent, string name) =>
        Kit.Panel(parent, name, size: new Vector2(MaskSize, MaskSize), color: Palette.Shade, radius: 0).RectTransform!;

    /// <summary>The box grows from nothing to its size.</summary>
    private static StateAnimation PopIn(SceneObject box)
    {
        var pop = box.AddComponent<StateAnimation>();
        pop.Animation!.Scale.Enabled = true;
        pop.Animation.Scale.By = new Vector3(1, 1, 0);
        pop.Animation.Scale.Duration = 0.3f;
        pop.Animation.Scale.Ease = Ease.OutBack;
        return pop;
    }

    /// <summary>The page comes in from the left while it fades in.</summary>
    private static StateAnimation SlideIn(SceneObject page)
    {
        var slide = page.AddComponent<StateAnimation>();
        slide.Animation!.Move.Enabled = true;
        slide.Animation.Move.By = new Vector3(-TutorialStoryView.OriginPosX, 0, 0);
        slide.Animation.Move.Duration = 0.4f;
        slide.Animation.Fade.Enabled = true;
        slide.Animation.Fade.By = 0.9f;
        slide.Animation.Fade.Duration = 0.4f;
        return slide;
    }

    public static readonly LintSample[] Samples =
    [
        new("a long dialogue line", root => Show(root, view => view.Dialogue!.Show(new DialogContext
        {
            AvatarName = "村长王大爷",
            AvatarImage = "TargetSpriteAtlas[portrait_cunzhang]",
            Content = "年轻人，欢迎来到青禾村！先点一下田地种下种子，等庄稼熟了再点一下就能收获，收获的作物可以拿去市场卖钱。",
        }, null))),
        new("a story page", root => Show(root, view => view.Story!.Show(
            [new StoryContext { Image = "TutorialUI[story_village]", Text = "很久很久以前，\\n青禾村住着一个爱种田的年轻人，\\n他梦想有一天能走遍天下。" }], null))),
    ];

    /// <summary>Shows a part as the player sees it once it has come in and its text is written out.</summary>
    internal static void Show(SceneObject root, Action<TutorialView> show)
    {
        show(root.GetComponent<TutorialView>()!);
        foreach (var text in root.GetComponentsInChildren<AnimationText>()) text.Finish();
        foreach (var animation in root.GetComponentsInChildren<StateAnimation>())
        {
            animation.Stop();
            animation.TargetRect.LocalScale = Vector3.One;
            if (animation.Animation is { Move.Enabled: true }) animation.TargetRect.AnchoredPosition = Vector2.Zero;
            if (animation.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1;
        }
    }
}
