using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.View.Ending;

/// <summary>
/// The ending: the wealth ranking of ten on a card (its button closes it), then the ending's text on the evening
/// ground, where a tap anywhere completes the text and the next one restarts the game.
/// Tags: "GameEndClose" (closes the ranking), "GameEndTap" (the whole screen, for the taps on the ending).
/// </summary>
public static class GameEndLayout
{
    public const string Atlas = "GameEndSpriteAtlas";
    public static readonly Color Evening = new(0.16f, 0.12f, 0.2f);
    public static readonly Color PlayerRow = new(1f, 0.88f, 0.55f);

    /// <summary>The rank badges: gold, silver and bronze, then the plain one that carries the place's number.</summary>
    public static readonly string[] Badges = ["rank_1", "rank_2", "rank_3", "rank_n"];

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root("GameEnd", parent);
        root.AddComponent<Panel>().Color = Evening;
        var window = root.AddComponent<GameEndWindow>();
        window.RankSprite = Badges.Select(b => AtlasName.SpriteKey(Atlas, b)).ToArray();

        var tap = Kit.Fill(root, "TapArea");
        tap.AddComponent<Image>().Color = Color.Clear;
        window.End = tap.AddComponent<Button>().Tagged("GameEndTap");
        window.EndText = Kit.Label(tap, "EndText", "", size: new Vector2(660, 620), font: FontSizes.Title, color: Palette.PaperText);

        var board = Kit.Panel(root, "Leaderboard", size: new Vector2(680, 0)).AsColumn(spacing: 14, padding: new Padding(24, 24, 28, 28), fitHeight: true);
        {
            board.Allow(LintAllow.Overlap);
            Kit.Label(board, "Title", "财力排行榜", size: new Vector2(600, 60), font: FontSizes.Title);
            var rows = Kit.Column(board, "Rows", size: new Vector2(630, 0), spacing: 6, fitHeight: true);
            {
                window.Template = Row(rows);
                window.Root = rows;
            }
            window.Close = Kit.Button(board, "Close", "继续", size: new Vector2(260, 90), font: FontSizes.Title).Tagged("GameEndClose");
            window.Leaderboard = board;
        }
        return root;
    }

    private static GameEndRankRow Row(SceneObject rows)
    {
        var row = Kit.Panel(rows, "Row", size: new Vector2(630, 78), color: Palette.Paper, outline: Palette.Edge, radius: 16)
            .AsRow(spacing: 14, padding: new Padding(12, 16, 6, 6), align: TextAnchor.MiddleLeft);
        var view = row.AddComponent<GameEndRankRow>();
        view.RankImage = Kit.Image(row, "RankImage", AtlasName.SpriteKey(Atlas, Badges[^1]), size: new Vector2(64, 64));
        view.RankText = Kit.Label(view.RankImage.SceneObject, "RankText", "", size: new Vector2(60, 44), font: FontSizes.Body, color: Palette.OnColour);
        view.Icon = Kit.Image(row, "Icon", AtlasName.SpriteKey(Atlas, "you"), size: new Vector2(60, 60));
        view.NameText = Kit.Label(row, "Name", "", size: new Vector2(240, 60), font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
        view.WealthText = Kit.Label(row, "Wealth", "", size: new Vector2(180, 60), font: FontSizes.Body, color: Palette.Forest, align: TextAnchor.MiddleRight);
        return view;
    }

    public static readonly LintSample[] Samples =
    [
        new("the ending's text", root =>
        {
            var w = root.GetComponent<GameEndWindow>()!;
            w.Leaderboard.SetActive(false);
            w.EndText.Value = GameEndWindow.EndingText;
        }),
    ];
}
