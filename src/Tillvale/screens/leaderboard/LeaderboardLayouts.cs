/*
 * Builds the leaderboard's nodes in code and hands them to the behaviours that fill them. Build
 * creates the window's tree, adds LeaderboardWindow to its root and sets the properties that the
 * window reads in OnCreate and Start. BuildRow makes one row, which is never shown as data: the
 * window hides it and clones it for both the ranking and the pinned row. BuildBadge is independent
 * of that tree and attaches FloatLeaderboardView, which creates its own view model. Samples fills
 * a built tree by hand, without a view model.
 */
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;

namespace Tillvale.View.Leaderboard;

/// <summary>
/// The leaderboard window's node tree, registered under "Windows/Leaderboard": the header with the close button, the
/// countdown, ten rows and the player's pinned row; and the floating rank badge that the main screen holds. Tags:
/// "LeaderboardClose", "RankBadge".
/// </summary>
public static class LeaderboardLayouts
{
    public const string Atlas = "LeaderboardUI";
    public const float RowHeight = 76;
    public static readonly string Key = WindowDescriptor.KeyOf(WindowName.Leaderboard);
    public static readonly Color Ground = new(0.3f, 0.2f, 0.42f);
    public static readonly Color Mine = new(1f, 0.9f, 0.62f);

    /// <summary>The badges of places 1 to 3 and the plain one of every other place.</summary>
    public static readonly string[] RankSprites = [Sprite("rank_1"), Sprite("rank_2"), Sprite("rank_3"), Sprite("rank")];

    /// <summary>
    /// Atlas is a constant, so the RankSprites initialiser can call this while the static fields
    /// are still being set.
    /// </summary>
    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    /// <summary>
    /// Message, Template, Root, MyItemTransform and RankSprite must be set before the window's
    /// OnCreate, which writes the countdown and clones the rows at once.
    /// </summary>
    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root(WindowName.Leaderboard, parent);
        root.AddComponent<Image>().Color = Ground;
        var window = root.AddComponent<LeaderboardWindow>();
        var header = Kit.Panel(root, "Header", size: new Vector2(0, 110), anchor: Anchor.TopStretch, color: Palette.Bar.WithAlpha(1), radius: 0);
        {
            header.GetComponent<Panel>()!.RaycastTarget = false;
            Kit.Image(header, "Trophy", Sprite("trophy"), size: new Vector2(80, 80), at: new Vector2(-170, 0));
            Kit.Label(header, "Title", "财富榜", size: new Vector2(220, 90), font: FontSizes.Display, color: Palette.PaperText);
            var close = Kit.Button(header, "Close", "关闭", size: new Vector2(120, 64), at: new Vector2(-20, 0), anchor: Anchor.Right,
                color: Palette.Cancel, font: FontSizes.Body).Tagged("LeaderboardClose");
            close.SceneObject.AddComponent<DismissWindowButton>();
        }
        // With a centred pivot, the 130 taken off the height and the shift of 65 down leave the
        // bottom edge flush and the top 130 below the root's, 20 clear of the 110-high header.
        var body = Kit.Column(root, "Body", size: new Vector2(0, -130), at: new Vector2(0, -65), anchor: Anchor.Fill, spacing: 12,
            padding: new Padding(25, 25, 14, 0));
        {
            // The time is only a placeholder; OnCreate and then each tick overwrite it with the
            // view model's countdown, which ends in the same suffix.
            window.Message = Kit.Label(body, "Message", "10:00" + LeaderboardWindowViewModel.CountdownSuffix, size: new Vector2(700, 44),
                font: FontSizes.Body, color: Palette.PaperText);
            // The height starts at 0 and is fitted to the rows: ten take 10 × 76 + 9 × 6 + 28 =
            // 842.
            var board = Kit.Panel(body, "Board", size: new Vector2(700, 0), color: Palette.Paper, radius: 26)
                .AsColumn(spacing: 6, padding: new Padding(14, 14, 14, 14), fitHeight: true);
            board.GetComponent<Panel>()!.RaycastTarget = false;
            window.Root = board;
            window.Template = BuildRow(board);
            Kit.Label(body, "MineCaption", "我的排名", size: new Vector2(700, 44), font: FontSizes.Body, color: Palette.PaperText);
            var mine = Kit.Panel(body, "Mine", size: new Vector2(700, RowHeight + 20), color: Mine, radius: 26);
            mine.GetComponent<Panel>()!.RaycastTarget = false;
            window.MyItemTransform = mine;
        }
        // The order matters to BadgeOf, which takes the last entry as the plain badge: with four,
        // rank 3 gets index 2 and no number, rank 4 gets index 3 and "4".
        window.RankSprite = RankSprites;
        var open = body.AddComponent<StateAnimation>();
        // Start sets the scale to 0.9 before playing, so the growth must be the remaining 0.1 to
        // end at 1. Deriving it from OpeningScale keeps the two in step; z already starts at 1 and
        // grows by 0.
        const float grow = 1 - LeaderboardWindow.OpeningScale;
        open.Animation = Presets.Grow(new Vector3(grow, grow, 0), 0.25f, Ease.OutBack);
        open.TriggerAction = new UIActionSettings { SoundGroup = "General", SoundName = "s_open" };
        window.StateAnimation = open;
        return root;
    }

    private static LeaderboardItemView BuildRow(SceneObject parent)
    {
        // The width is the board's 700 less its side padding of 14 and 14.
        var row = Kit.Row(parent, "Template", size: new Vector2(672, RowHeight), spacing: 16, padding: new Padding(8, 16, 0, 0), align: TextAnchor.MiddleLeft);
        var view = row.AddComponent<LeaderboardItemView>();
        view.RankImage = Kit.Image(row, "Badge", RankSprites[^1], size: new Vector2(72, 72));
        // The number is a child of the badge image, so it moves with it; Show leaves it empty for
        // places 1 to 3.
        view.RankText = Kit.Label(view.RankImage.SceneObject, "Rank", "", size: new Vector2(64, 44), font: FontSizes.Heading, color: Palette.PaperText);
        view.MemberName = Kit.Label(row, "Name", "", size: new Vector2(250, 60), font: FontSizes.Heading, align: TextAnchor.MiddleLeft);
        view.Icon = Kit.Image(row, "Icon", Sprite("wealth"), size: new Vector2(56, 56));
        view.Wealth = Kit.Label(row, "Wealth", "", size: new Vector2(230, 60), font: FontSizes.Heading, align: TextAnchor.MiddleRight);
        return view;
    }

    /// <summary>The floating rank badge, for the main screen's page: the place over the gap, on a small card.</summary>
    public static FloatLeaderboardView BuildBadge(SceneObject parent, Vector2 at, Anchor anchor)
    {
        var badge = Kit.Panel(parent, "RankBadge", size: new Vector2(270, 92), at: at, anchor: anchor, color: Palette.Paper.WithAlpha(0.94f), radius: 20)
            .AsColumn(spacing: 2, padding: new Padding(12, 12, 8, 8), align: TextAnchor.MiddleLeft).Tagged("RankBadge");
        badge.GetComponent<Panel>()!.RaycastTarget = false;
        var view = badge.AddComponent<FloatLeaderboardView>();
        // Both texts are placeholders made by the view model's own formatters, replaced when the
        // view's Start calls Refresh.
        view.Me = Kit.Label(badge, "Me", FloatLeaderboardViewModel.PlaceText(10), size: new Vector2(246, 38), font: FontSizes.Body,
            align: TextAnchor.MiddleLeft);
        // Equal wealth takes the "behind" wording, with a gap of 0.000.
        view.Other = Kit.Label(badge, "Other", FloatLeaderboardViewModel.GapText(0, 0), size: new Vector2(246, 34), font: FontSizes.Small,
            color: Palette.InkSoft, align: TextAnchor.MiddleLeft);
        return view;
    }

    /// <summary>States the lint also looks at: a full board with the longest names and wealth.</summary>
    public static readonly LintSample[] Samples =
    [
        new("a full board", root =>
        {
            var window = root.GetComponent<LeaderboardWindow>()!;
            for (var i = 0; i < 10; i++)
            {
                var row = SceneObject.Instantiate(window.Template!, window.Root);
                // The template may already be hidden, so each clone is activated explicitly.
                row.SceneObject.SetActive(true);
                row.Show(new LeaderboardRow(i + 1, "秦始皇帝", LeaderboardWindowViewModel.WealthText(1234.567f), i == 9), RankSprites);
            }
            // Rank 10 puts a two-digit number on the plain badge in the pinned row too.
            var mine = SceneObject.Instantiate(window.Template!, window.MyItemTransform);
            mine.SceneObject.SetActive(true);
            mine.Show(new LeaderboardRow(10, "你", LeaderboardWindowViewModel.WealthText(1234.567f), true), RankSprites);
        }),
    ];
}
