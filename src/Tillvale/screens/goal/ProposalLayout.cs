/*
 * Builds the proposal page's scene tree in code and hands the window component the nodes it
 * drives. Build takes the shared page frame from WindowHeader, fills its body column with the
 * house list, message and button, then hangs the refusal card, fairy and fireworks on the root.
 * HouseRow makes a single template row, which the window later repeats for each house and tags
 * through TagRow. Texts start empty here, and the window fills them when it is created.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;

namespace Tillvale.View.Goal;

/// <summary>
/// The proposal window: the chapter in the header, the houses with their prices and can / cannot marks, the
/// gold saved, the proposal button, the mother-in-law's refusal (a tap on it hides it) and the tutorial's fairy.
/// Tags: "ProposalPropose", "ProposalClose", "ProposalRefusal", and "ProposalHouse1".."ProposalHouse5" by house id.
/// </summary>
public static class ProposalLayout
{
    public static readonly Color Ground = new(1f, 0.9f, 0.9f);
    public static readonly Color CanColour = new(0.24f, 0.55f, 0.22f);
    public static readonly Color CannotColour = new(0.55f, 0.5f, 0.47f);
    public static readonly Color RefusalColour = new(0.36f, 0.25f, 0.15f);
    /// <summary>
    /// Shared by HouseRow and TagRow, so the template's tag and the final row tags keep the same
    /// stem.
    /// </summary>
    public const string HouseTagPrefix = "ProposalHouse";

    public static SceneObject Build(SceneObject? parent)
    {
        // Page returns the header's title label as the third value, and it starts empty because
        // the window writes the chapter text into it. The body begins 126 below the top: the bar's
        // 110 plus the gap of 16.
        var (root, window, chapter, body) = WindowHeader.Page<ProposalWindow>("Proposal", parent, Ground, gap: 16, spacing: 18);
        window.ChapterIndex = chapter;
        {
            // The height fits five rows: 5 × 120 plus 4 gaps of 12 is 648 of the 650. A sixth
            // house or a taller row needs a new size here.
            var houses = Kit.Column(body, "Houses", size: new Vector2(700, 650), spacing: 12, fillWidth: false);
            {
                window.HouseViewTemplate = HouseRow(houses);
                // The same node is both the template's parent and the list the window gives to its
                // row pool.
                window.HouseViewList = houses;
            }
            var message = Kit.Panel(body, "Message", size: new Vector2(700, 140));
            {
                window.MessageText = Kit.Label(message, "MessageText", "", size: new Vector2(650, 120), font: FontSizes.Heading);
            }
            window.ProposalButton = Kit.Button(body, "Propose", "求婚", size: new Vector2(340, 104), color: new Color(0.85f, 0.27f, 0.4f),
                font: FontSizes.Title).Tagged("ProposalPropose");
        }

        // The mother-in-law answers below the proposal button, on a dark card on which her orange name reads well.
        var refusal = Kit.Panel(root, "Refusal", size: new Vector2(700, 220), at: new Vector2(0, 24), anchor: Anchor.Bottom, color: RefusalColour,
            outline: Palette.Edge).AsRow(spacing: 20, padding: new Padding(24, 24, 20, 20));
        {
            // The card hangs on the root, not in the body column, so showing or hiding it never
            // shifts the column. It may therefore lie over other nodes, which the layout check has
            // to be told.
            refusal.Allow(LintAllow.Overlap);
            Kit.Image(refusal, "Mama", "TargetSpriteAtlas[mama]", size: new Vector2(140, 140));
            window.ProposalFailedText = Kit.Label(refusal, "Text", "", size: new Vector2(480, 180), font: FontSizes.Heading, color: Palette.PaperText,
                align: TextAnchor.MiddleLeft);
            // The button sits on the card itself, so a tap anywhere on the card counts, not only
            // one on the text.
            window.ProposalFailedButton = refusal.AddComponent<Button>().Tagged("ProposalRefusal");
            window.ProposalFailed = refusal;
        }
        window.Fairy = Kit.Image(root, "Fairy", "TargetSpriteAtlas[fairy]", size: new Vector2(150, 150), at: new Vector2(-24, 270), anchor: Anchor.BottomRight)
            .Allow(LintAllow.Overlap).SceneObject;
        window.Firework = GoalLayout.Fireworks(root);
        return root;
    }

    private static SceneObject HouseRow(SceneObject list)
    {
        // The widths leave little slack: 96 + 320 + 180 for the parts, 40 for two gaps and 40 for
        // the side padding make 676 of 680. Widening one part means narrowing another.
        var row = Kit.Panel(list, "House", size: new Vector2(680, 120)).AsRow(spacing: 20, padding: new Padding(20, 20, 10, 10));
        var view = row.AddComponent<HouseView>();
        // Only the bare prefix for now, as the template has no house yet; TagRow replaces it when
        // a row is bound.
        row.Tagged(HouseTagPrefix);
        view.IconImage = Kit.Image(row, "Icon", null, size: new Vector2(96, 96));
        var texts = Kit.Column(row, "Texts", size: new Vector2(320, 100), spacing: 4, align: TextAnchor.MiddleLeft);
        {
            view.NameText = Kit.Label(texts, "Name", "", size: new Vector2(320, 48), font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
            view.PriceText = Kit.Label(texts, "Price", "", size: new Vector2(320, 40), color: Palette.InkSoft, align: TextAnchor.MiddleLeft);
        }
        // A plain node rather than a row or column, so the two marks lie on top of each other
        // instead of side by side.
        var marks = Kit.Node(row, "Marks", size: new Vector2(180, 64));
        {
            view.CanOfferMark = Mark(marks, "CanOffer", "买得起", CanColour);
            view.CannotOfferMark = Mark(marks, "CannotOffer", "买不起", CannotColour);
            // One of the two shows at a time, in the same place.
            view.CannotOfferMark.SetActive(false);
        }
        return row;
    }

    private static SceneObject Mark(SceneObject parent, string name, string text, Color colour)
    {
        // The radius is half the height of 60, which makes the ends fully round.
        var mark = Kit.Panel(parent, name, size: new Vector2(170, 60), color: colour, radius: 30);
        mark.Allow(LintAllow.Overlap);
        Kit.Label(mark, "Text", text, size: new Vector2(150, 50), color: Palette.OnColour);
        return mark;
    }

    /// <summary>Tags a house row by its house id, so that a tutorial can point at one house.</summary>
    internal static void TagRow(SceneObject row, int houseId)
    {
        // House 3 becomes "ProposalHouse3". A row without a NodeTagger is left as it is.
        if (row.GetComponent<NodeTagger>() is { } tagger) tagger.Tag = HouseTagPrefix + houseId;
    }

    /// <summary>
    /// Fills the widgets directly, without a view model, with the refusal and the fairy both
    /// showing, so that the overlapping state can be checked.
    /// </summary>
    public static readonly LintSample[] Samples =
    [
        new("the refusal over the houses", root =>
        {
            var w = root.GetComponent<ProposalWindow>()!;
            w.ChapterIndex.Value = "第 1 / 8 章求婚";
            w.MessageText.Value = "已经获得9.99万金币了！\n继续种田，买最贵的房";
            w.ProposalFailed.SetActive(true);
            w.ProposalFailedText.Value = "<color=orange>丈母娘:</color>\n连一平米湖景别墅都买不起，还想娶我女儿？";
            w.Fairy.SetActive(true);
        }),
    ];
}
