/*
 * Builds the mail tab's scene tree in code and hands its parts to the components that run it.
 * Build creates the root, attaches a MailWindow, then fills that window's wired properties as each
 * node comes into being, ending with a pattern card made by BuildCard. MailWindow later pools
 * copies of that pattern under the grid, and CardView.Bind gives each copy its content and
 * visibility. RegisterFigures supplies the skeleton that Build refers to by PostmanKey. Samples
 * fills the same tree by hand, without view models.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Media.Skeleton;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;

namespace Tillvale.View.Mail;

/// <summary>
/// The mail tab's node tree, registered under "Windows/Mail": the postman and his bubble over the parcel table,
/// and the nine cards of the table (tags "MailCard0" to "MailCard8").
/// </summary>
public static class MailLayouts
{
    public const string Atlas = "MailUI";
    public const string PostmanKey = "npc_postman";
    public static readonly string Key = WindowDescriptor.KeyOf(WindowName.Mail);
    /// <summary>
    /// Shared by the grid cell and by the card with its three full-size layers, so a change here
    /// resizes them together, but not the grid node, whose size is written out in Build.
    /// </summary>
    public static readonly Vector2 CardSize = new(196, 200);
    public static readonly Color MissedVeil = new(0f, 0f, 0f, 0.2f);

    /// <summary>
    /// Covers only the table's own art, such as the bag and the parcel; a card's content picture
    /// comes from the farm-item atlas through CardViewModel.IconSprite.
    /// </summary>
    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>The mail window as the game's list of windows describes it.</summary>
    public static void Register(AssetSystem assets) => GameWindows.Register(assets, WindowName.Mail);

    /// <summary>The postman.</summary>
    public static void RegisterFigures()
    {
        SkeletonLibrary.Shared.RegisterIfMissing(PostmanKey, FigureKind.Person, new FigurePalette(
            new Vector4(0.98f, 0.82f, 0.66f, 1), new Vector4(0.18f, 0.55f, 0.34f, 1), new Vector4(0.2f, 0.3f, 0.22f, 1),
            new Vector4(0.16f, 0.45f, 0.28f, 1), new Vector4(0.95f, 0.75f, 0.2f, 1)));
    }

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.Mail, parent);
        root.AddComponent<Image>().Color = Palette.Station;
        var window = root.AddComponent<MailWindow>();
        var body = TabWindowBody.Fill(root);
        {
            var postman = Kit.Node(body, "Postman", size: new Vector2(200, 260), at: new Vector2(40, -30), anchor: Anchor.TopLeft);
            {
                var figure = Kit.Node(postman, "Figure", size: new Vector2(150, 240), at: new Vector2(0, 6), anchor: Anchor.Bottom);
                var skeleton = figure.AddComponent<SkeletonGraphic>();
                // Must be the key RegisterFigures registers under, since the figure is looked up
                // by it.
                skeleton.SkeletonDataKey = PostmanKey;
                skeleton.FigureScale = new Vector2(1.2f, 1.2f);
                window.CharaSkeleton = skeleton;
                Kit.Image(postman, "Bag", Sprite("bag"), size: new Vector2(70, 70), at: new Vector2(-20, 70), anchor: Anchor.BottomRight)
                    .Allow(LintAllow.Overlap | LintAllow.Cover);
            }
            var bubble = Kit.Panel(body, "Bubble", size: new Vector2(420, 170), at: new Vector2(-36, -70), anchor: Anchor.TopRight,
                color: Palette.Paper);
            {
                var text = Kit.Label(bubble, "Text", "", size: new Vector2(380, 140), font: FontSizes.Heading);
                window.BubbleBehavious = BubbleDialogBehavious.Attach(bubble, text);
                // The same label is reached two ways: UpdateDialog sets the postman's line through
                // the bubble behaviour, while the countdown in MailWindow.Update writes to
                // DialogText directly.
                window.DialogText = text;
            }
            var table = Kit.Panel(body, "Table", size: new Vector2(700, 680), anchor: Anchor.Bottom, color: Palette.Desk, radius: 36);
            {
                // Three cards across take 3 * 196 + 2 * 20 = 628 of the 660 width; three down take
                // 3 * 200 + 2 * 20 = 640, the full height. A taller card or wider spacing
                // therefore needs a taller grid.
                window.AddTrans = Kit.Grid(table, "Cards", size: new Vector2(660, 640), cell: CardSize, columns: 3,
                    spacing: new Vector2(20, 20));
            }
        }
        var templates = Kit.Node(root, "Templates", size: Vector2.Zero);
        // The inactive parent keeps the pattern card out of sight; copies show because they are
        // placed under the grid instead.
        templates.SetActive(false);
        window.CardTemplate = BuildCard(templates);
        return root;
    }

    /// <summary>One card: the face with its picture and number, the missed overlay over it, the back over both.</summary>
    private static SceneObject BuildCard(SceneObject parent)
    {
        var card = Kit.Node(parent, "Card", size: CardSize);
        var view = card.AddComponent<CardView>();
        var hit = card.AddComponent<Image>();
        // An invisible image over the whole card takes the taps for the button. The layers above
        // it turn their own RaycastTarget off, so a tap reaches it whichever of them is showing.
        hit.Color = Color.Clear;
        hit.RaycastTarget = true;
        view.CardBtn = card.AddComponent<Button>();
        view.CardBtn.TargetGraphic = hit;
        view.Tagger = card.AddComponent<NodeTagger>();
        // The tag's text is not set here: CardView.Bind writes it from the card's index and Unbind
        // empties it.
        view.Tagger.LifeCycle = NodeTagger.LifeCycleType.WhileEnabled;

        // The layers are created from bottom to top: face, missed overlay, back. Reordering these
        // blocks would change what covers what.
        var face = Kit.Panel(card, "Face", size: CardSize, color: Palette.Paper, radius: 22);
        face.Allow(LintAllow.Overlap);
        face.GetComponent<Panel>()!.RaycastTarget = false;
        {
            // Starts without a sprite, because CardView.Bind loads the picture asynchronously once
            // the card's content is known.
            view.Icon = Kit.Image(face, "Icon", null, size: new Vector2(100, 100), at: new Vector2(0, 10));
            view.Num = Kit.Label(face, "Num", "", size: new Vector2(170, 46), at: new Vector2(0, 10), anchor: Anchor.Bottom,
                font: FontSizes.Heading);
        }
        view.GetObj = face;

        // A missed card is veiled lightly and stamped above its picture: its amount stays there to be read.
        var missed = Kit.Panel(card, "Missed", size: CardSize, color: MissedVeil, radius: 22);
        missed.Allow(LintAllow.Overlap);
        missed.GetComponent<Panel>()!.RaycastTarget = false;
        {
            var stamp = Kit.Panel(missed, "Stamp", size: new Vector2(120, 38), at: new Vector2(0, -6), anchor: Anchor.Top, color: Palette.Cancel, radius: 19);
            stamp.GetComponent<Panel>()!.RaycastTarget = false;
            Kit.Label(stamp, "Text", "错过了", size: new Vector2(112, 34), font: FontSizes.Small, color: Palette.OnColour);
        }
        // Shown together with the face, not instead of it: for a closed card with no picks left,
        // CardViewModel sets both ShowFace and ShowMissed and clears ShowBack.
        view.NotGetObj = missed;

        var back = Kit.Panel(card, "Back", size: CardSize, color: Palette.Gold, outline: Palette.Edge, radius: 22);
        back.Allow(LintAllow.Overlap);
        back.GetComponent<Panel>()!.RaycastTarget = false;
        {
            Kit.Image(back, "Parcel", Sprite("parcel"), size: new Vector2(118, 118), at: new Vector2(0, 18));
            Kit.Label(back, "Hint", "点我开箱", size: new Vector2(170, 36), at: new Vector2(0, 10), anchor: Anchor.Bottom,
                font: FontSizes.Small, color: Palette.Ink);
        }
        view.CloseObj = back;
        return card;
    }

    /// <summary>A table the lint can see without the game's services: nine cards in each of their looks, the longest line.</summary>
    public static readonly LintSample[] Samples =
    [
        new("a used-up batch", root =>
        {
            // No card is bound here, so the sample writes straight to the wired nodes and must set
            // each layer's visibility itself.
            var window = root.GetComponent<MailWindow>()!;
            window.DialogText!.Value = "下一批还没来，\n先去田里看看吧！";
            for (var i = 0; i < MailViewModel.CardCount; i++)
            {
                var card = SceneObject.Instantiate(window.CardTemplate!, window.AddTrans);
                card.Name = "Card" + i;
                card.SetActive(true);
                var view = card.GetComponent<CardView>()!;
                view.Num!.Value = i % 3 == 0 ? "9999.99万" : "10";
                // Opened, still closed, and turned over when the batch was used up: the face with what was missed.
                view.GetObj!.SetActive(i % 3 != 1);
                // The remainder picks the look: card 3 (remainder 0) shows the face alone, card 4
                // (1) the back alone, card 5 (2) the face under the missed overlay.
                view.CloseObj!.SetActive(i % 3 == 1);
                view.NotGetObj!.SetActive(i % 3 == 2);
            }
        }),
    ];
}
