/*
 * Builds the goal window's scene tree in code and hands its nodes to the GoalWindow on the root.
 * Build runs from the header page through place, speaker, target and boost, then adds the opening
 * animation and the firework. Most texts start empty, because GoalWindow.OnCreate binds them to
 * the view model and starts the animation given here. GoalLayouts registers Build together with
 * Samples, whose callbacks fetch the GoalWindow from a built root and write fixed texts straight
 * into the properties Build has set.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Media.Particles;
using Tillvale.Platform.UI;

namespace Tillvale.View.Goal;

/// <summary>
/// The goal window: the chapter's title in the header, its place picture, the speaker with the chat, the target
/// with its progress bar and reward, the finish button and the boost with today's count.
/// Tags: "GoalFinish", "GoalBoost", "GoalClose".
/// </summary>
public static class GoalLayout
{
    public static readonly Color Ground = new(0.99f, 0.93f, 0.8f);

    public static SceneObject Build(SceneObject? parent)
    {
        var (root, window, title, body) = WindowHeader.Page<GoalWindow>("Goal", parent, Ground, gap: 14, spacing: 22);
        window.TitleText = title;
        {
            var place = Kit.Panel(body, "Place", size: new Vector2(700, 330));
            {
                window.PlaceImage = Kit.Image(place, "PlaceImage", null, size: new Vector2(300, 300));
            }
            var speaker = Kit.Panel(body, "Speaker", size: new Vector2(700, 240)).AsRow(spacing: 18, padding: new Padding(20, 20, 16, 16));
            {
                window.PeopleImage = Kit.Image(speaker, "PeopleImage", null, size: new Vector2(150, 150));
                // The sizes are fitted by hand: 150 for the picture, 18 spacing, 490 for the words
                // and 40 side padding make 698 of the panel's 700. Inside, 44 + 6 + 144 = 194 of
                // 196, so a taller name line must take its height from the chat.
                var words = Kit.Column(speaker, "Words", size: new Vector2(490, 196), spacing: 6, align: TextAnchor.UpperLeft);
                {
                    window.PortraitNameText = Kit.Label(words, "PortraitName", "", size: new Vector2(490, 44), font: FontSizes.Heading,
                        color: Palette.Forest, align: TextAnchor.MiddleLeft);
                    window.DetailText = Kit.Label(words, "Detail", "", size: new Vector2(490, 144), align: TextAnchor.UpperLeft);
                }
            }
            // The three rows and two gaps need 84 + 44 + 60 + 2 × 12 = 212, and the padding 36
            // more: 248 of 250.
            var target = Kit.Panel(body, "TargetCard", size: new Vector2(700, 250)).AsColumn(spacing: 12, padding: new Padding(24, 24, 20, 16));
            {
                window.TargetText = Kit.Label(target, "Target", "", size: new Vector2(650, 84), font: FontSizes.Heading);
                var bar = Kit.Row(target, "ProgressRow", size: new Vector2(650, 44), spacing: 16);
                {
                    window.Progress = Kit.Bar(bar, "Slider", size: new Vector2(520, 32));
                    window.ProgressText = Kit.Label(bar, "ProgressText", "0%", size: new Vector2(110, 44), font: FontSizes.Heading,
                        color: Palette.Forest);
                }
                var awards = Kit.Row(target, "Awards", size: new Vector2(650, 60));
                {
                    // The order of these calls is the contract: GoalWindow.ShowReward shows the
                    // child whose index equals the numeric award type, so another child put in
                    // between would show the wrong badge.
                    Award(awards, "None", "TargetSpriteAtlas[gift]");
                    Award(awards, "Gold", "FarmItemSpriteAtlas[gold]");
                    Award(awards, "Diamond", "FarmItemSpriteAtlas[diamond]");
                }
                window.Awards = awards;
            }
            window.FinishButton = Kit.Button(body, "Finish", "完成", size: new Vector2(320, 100), font: FontSizes.Title).Tagged("GoalFinish");
            window.FinishText = window.FinishButton.SceneObject.Find("Label")!.GetComponent<Text>()!;
            var boost = Kit.Column(body, "Boost", size: new Vector2(420, 140), spacing: 8);
            {
                window.AccelerateProcess = Kit.Button(boost, "Accelerate", "随机涨进度", size: new Vector2(320, 88), color: Palette.Neutral,
                    icon: "TargetSpriteAtlas[video]", iconSize: 48).Tagged("GoalBoost");
                // A button with an icon is searched under "Content/Label", the plain finish button
                // under "Label". Giving or taking away an icon means changing the path too.
                window.AccelerateProcessText = window.AccelerateProcess.SceneObject.Find("Content/Label")!.GetComponent<Text>()!;
                window.AccelerateTipsText = Kit.Label(boost, "Tips", "", size: new Vector2(420, 40), font: FontSizes.Small, color: Palette.InkSoft);
            }
            window.Boost = boost;
        }
        // The body grows in as the window opens.
        var open = body.AddComponent<Common.UI.StateAnimation>();
        // The growth is what the start scale lacks to full size: 1 - 0.9 = 0.1 on x and y. Depth
        // gets 0 because OnCreate already sets it to 1.
        const float grow = 1 - GoalWindow.OpeningScale;
        open.Animation = Common.UI.Presets.Grow(new Vector3(grow, grow, 0), 0.25f, Platform.Tween.Ease.OutBack);
        open.TriggerAction = new Platform.Tween.UIActionSettings { SoundGroup = "General", SoundName = "s_open" };
        window.StateAnimations = [open];
        // Hung on the root, not the body, so the opening scale does not touch it.
        window.Firework = Fireworks(root);
        return root;
    }

    /// <summary>
    /// The badge holds a single Text, which ShowReward finds by type and fills with the reward's
    /// words.
    /// </summary>
    private static void Award(SceneObject awards, string name, string icon)
    {
        var badge = Kit.Row(awards, name, size: new Vector2(0, 60), spacing: 10, fitWidth: true);
        Kit.Image(badge, "Icon", icon, size: new Vector2(52, 52));
        Kit.Label(badge, "Text", "", size: new Vector2(0, 56), font: FontSizes.Heading, color: Palette.Ink, fitWidth: true);
    }

    /// <summary>A firework over the whole window, drawn above everything and taking no taps.</summary>
    internal static ParticleSystem Fireworks(SceneObject root)
    {
        var node = Kit.Fill(root, "Firework").Floating().Allow(LintAllow.Overlap);
        var particles = node.AddComponent<ParticleSystem>();
        particles.Settings = ParticleBurstSettings.Fireworks();
        return particles;
    }

    public static readonly LintSample[] Samples =
    [
        new("a chapter with a long chat and the boost", root =>
        {
            var w = root.GetComponent<GoalWindow>()!;
            w.TitleText.Value = "第8/8章 神秘星域";
            w.PortraitNameText.Value = "神秘声音";
            w.DetailText.Value = "神秘声音：让机械巨人足够强大，带你去宇宙的尽头……那里有你从没见过的田野和星星。";
            w.TargetText.Value = "把机械巨人养到300斤";
            w.ProgressText.Value = "100%";
            w.FinishText.Value = "完成";
            w.AccelerateProcessText.Value = "随机涨进度";
            w.AccelerateTipsText.Value = "今日剩可用2次";
            ShowAward(w, 2, "奖励：50");
        }),
        new("a gold reward", root =>
        {
            var w = root.GetComponent<GoalWindow>()!;
            w.TitleText.Value = "第2/8章 进京";
            w.TargetText.Value = "把小猪养到40斤";
            ShowAward(w, 1, "奖励：5万");
            // Matches the running window, which offers the boost only after chapter 6.
            w.Boost.SetActive(false);
        }),
    ];

    /// <summary>
    /// The index must be that of an existing badge, here 0 to 2: 1 is gold, 2 is diamond.
    /// </summary>
    private static void ShowAward(GoalWindow w, int shown, string text)
    {
        for (var i = 0; i < w.Awards.Children.Count; i++) w.Awards.Children[i].SetActive(i == shown);
        w.Awards.Children[shown].GetComponentInChildren<Text>()!.Value = text;
    }
}
