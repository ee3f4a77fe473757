/*
 * Checks the wealth ranking at three levels: pure helpers that choose badges and measure gaps,
 * view models on a ScreenWorld without a scene, and the real window and badge used through taps.
 * LeaderboardModel is the shared state; Reorder(n) rebuilds the ranking with n rows shown, and
 * LastUpdateTime decides when the next update is due, 600 seconds later. The window and the badge
 * redraw on the update message, so a test that reorders the model by hand must publish it. The
 * window's view model also runs a due update while it is being constructed.
 */
using Tillvale.Logic.Leaderboard;
using Tillvale.View.Leaderboard;

namespace Tillvale.Tests.Screens.Leaderboard;

/// <summary>The wealth leaderboard window and the floating rank badge.</summary>
public class LeaderboardTests
{
    private const string Board = "/Entry/Canvas/Windows/Leaderboard";

    /// <summary>
    /// Ranks 1 to 3 take badge rank - 1 without a number; later ranks share the last badge and
    /// carry their number, so rank 10 of 4 badges gives index 3 and "10". With no badges the
    /// template's picture stays and even first place is written out.
    /// </summary>
    [Theory]
    // rank, badges, badge shown (null: the template's), number written on it
    [InlineData(1, 4, 0, "")]
    [InlineData(2, 4, 1, "")]
    [InlineData(3, 4, 2, "")]
    [InlineData(4, 4, 3, "4")]
    [InlineData(10, 4, 3, "10")]
    [InlineData(0, 4, 3, "")] // no place of its own: the plain badge, no number
    [InlineData(-1, 4, 3, "")]
    [InlineData(1, 0, null, "1")]
    [InlineData(7, 0, null, "7")]
    public void A_place_wears_its_own_badge_or_the_plain_one_with_its_number(int rank, int badges, int? sprite, string text) =>
        Assert.Equal((sprite, text), LeaderboardItemView.BadgeOf(rank, badges));

    [Fact]
    public void The_countdown_reads_the_time_to_the_next_update_and_starts_again_after_it()
    {
        using var world = new ScreenWorld(withScene: false);
        var model = world.Get<LeaderboardModel>();
        // 585 of the 600 seconds have passed, which leaves 15.
        model.LastUpdateTime = world.Now - 585;
        using var vm = new LeaderboardWindowViewModel();
        var redraws = 0;
        vm.RefreshRequest.Raised += (_, _) => redraws++;
        Assert.Equal("00:15后刷新", vm.Countdown());
        Assert.False(vm.ShouldDoUpdate);

        // One second past the due time. The update stamps the current time, so the countdown
        // starts again at the full ten minutes.
        world.Wall.Advance(TimeSpan.FromSeconds(16));
        Assert.True(vm.ShouldDoUpdate);
        vm.UpdateLeaderBoard();
        Assert.Equal(1, redraws);
        Assert.Equal("10:00后刷新", vm.Countdown());
        Assert.Equal(world.Now, model.LastUpdateTime);
    }

    [Fact]
    public void A_due_update_runs_as_the_window_opens_and_a_fresh_board_waits()
    {
        using var world = new ScreenWorld(withScene: false);
        var model = world.Get<LeaderboardModel>();
        model.LastUpdateTime = 0;
        // A stamp of 0 is long overdue, so constructing the view model is enough to update the
        // board; in the second case the untouched stamp shows that no update ran.
        using (new LeaderboardWindowViewModel()) Assert.Equal(world.Now, model.LastUpdateTime);
        model.LastUpdateTime = world.Now - 10;
        using (new LeaderboardWindowViewModel()) Assert.Equal(world.Now - 10, model.LastUpdateTime);
    }

    [Fact]
    public void The_pinned_row_is_the_players_found_by_who_it_is_and_by_its_true_place_when_not_shown()
    {
        using var world = new ScreenWorld(withScene: false);
        var model = world.Get<LeaderboardModel>();
        // A rival who happens to be called as the player is not the player.
        model.GetMember(3)!.Name = LeaderboardService.MyName;
        // Rivals get ten times their id, so the 14 with ids 6 to 19 are richer than the player's
        // 55.5.
        foreach (var member in model.GetMembers()) member.Wealth = member.IsMyself ? 55.5f : member.Id * 10;
        model.Reorder(10);
        using var vm = new LeaderboardWindowViewModel();
        // With ten rows shown the player takes the tenth, and the pinned row gives that shown
        // place and not the true 15th.
        Assert.Equal(new LeaderboardRow(10, "你", "55.500财力", true), vm.MyRow());

        // Nothing shown at all: the player's place among all members.
        model.Reorder(0);
        Assert.Empty(vm.Ranks);
        Assert.Equal(new LeaderboardRow(15, "你", "55.500财力", true), vm.MyRow());
    }

    [Theory]
    [InlineData(120f, new[] { 150f, 110f, 90f }, 2, "距前一名：30.000")]
    [InlineData(200f, new[] { 150f, 110f }, 1, "距离被超：50.000")]
    [InlineData(50f, new[] { 150f, 110f, 90f }, 4, "距前一名：40.000")]
    [InlineData(110f, new[] { 150f, 110f, 90f }, 2, "距前一名：40.000")] // equal wealth passes that member
    [InlineData(150f, new[] { 150f, 110f }, 1, "距前一名：0.000")] // a tie at the top: no gap, written as behind
    [InlineData(80f, new float[0], 1, "距离被超：80.000")] // alone on the board
    public void The_badge_measures_the_player_against_the_neighbouring_member(float mine, float[] others, int rank, string gap)
    {
        // Measure returns the place and the wealth to compare with: the member just ahead, the
        // runner-up when the player is first, or 0 when there is nobody else. For 120 against 150,
        // 110 and 90 that is place 2 and 150, a gap of 30. The others are passed richest first.
        var (place, measured) = FloatLeaderboardViewModel.Measure(mine, others);
        Assert.Equal(rank, place);
        Assert.Equal(gap, FloatLeaderboardViewModel.GapText(mine, measured));
        Assert.Equal("财富榜：第 " + rank + " 名", FloatLeaderboardViewModel.PlaceText(place));
    }

    [Fact]
    public void The_badge_follows_the_players_gold_and_every_update_of_the_board()
    {
        using var world = new ScreenWorld(withScene: false);
        var model = world.Get<LeaderboardModel>();
        // Wealth equal to the id makes the places easy to count; the board has to be reordered
        // afterwards for the view model to start from these values.
        foreach (var member in model.GetMembers().Where(m => !m.IsMyself)) member.Wealth = member.Id;
        model.Reorder(10);
        using var vm = new FloatLeaderboardViewModel();
        var raised = 0;
        vm.RefreshRequest.Raised += (_, _) => raised++;
        // Behind the nine rivals shown (19 down to 11).
        Assert.Equal(10, vm.Rank);

        world.Player.AddGold(1e6); // a wealth of 14.7: past the rivals of 14 and less
        Assert.True(raised > 0);
        Assert.Equal(14.693f, vm.MyWealth, 3);
        // Rivals 15 to 19 remain ahead, so the player is sixth and the nearest one to catch has
        // 15.
        Assert.Equal(6, vm.Rank);
        Assert.Equal(15, vm.OthersWealth);

        // Cleared so that the next check counts only what the board's update raises, and not the
        // gold added above.
        raised = 0;
        model.GetMember(19)!.Wealth = 1000;
        world.Get<LeaderboardService>().UpdateLeaderboard();
        Assert.True(raised > 0);
    }

    /// <summary>
    /// Opens the board by its button on the main screen. The preparation runs before the tap,
    /// because the window reads the model as it opens.
    /// </summary>
    private static GameWorld OpenBoard(Action<GameWorld>? before = null)
    {
        var world = GameScreens.Boot(null, ButtonType.Navigation);
        before?.Invoke(world);
        world.Host.Step(2);
        GameScreens.Tap(world, "RankEntry");
        Assert.NotNull(Window());
        return world;
    }

    private static LeaderboardWindow? Window() => SceneObject.FindObjectOfType<LeaderboardWindow>();

    [Fact]
    public void The_rank_button_opens_the_board_on_a_fresh_ranking_with_the_players_row_pinned()
    {
        using var world = OpenBoard(w => w.Service<LeaderboardModel>()!.LastUpdateTime = 0);
        var window = Window()!;
        var model = world.Service<LeaderboardModel>()!;
        // Compared exactly, as OpenBoard takes no steps of its own after the tap.
        Assert.Equal(world.Host.Clock.UnixSeconds, model.LastUpdateTime);
        // The window keeps row objects that are not in use, so only the active ones count as
        // shown.
        var shown = window.Items.Where(i => i.SceneObject.ActiveSelf).ToList();
        Assert.Equal(10, shown.Count);
        Assert.Equal(model.GetRank().Select(m => m.Name), shown.Select(i => i.MemberName!.Value));
        Assert.All(shown.Take(3), i => Assert.Equal("", i.RankText!.Value));
        Assert.Equal(LeaderboardLayouts.RankSprites[0], shown[0].RankImage!.SpriteKey);
        Assert.Equal("4", shown[3].RankText!.Value);

        // The player's own row in the list is the yardstick: the pinned row must repeat its name,
        // wealth, number and badge.
        var mine = shown.Single(i => i.MemberName!.Value == LeaderboardService.MyName);
        var pinned = window.MyItem!;
        Assert.Equal(mine.MemberName!.Value, pinned.MemberName!.Value);
        Assert.Equal(mine.Wealth!.Value, pinned.Wealth!.Value);
        Assert.Equal(mine.RankText!.Value, pinned.RankText!.Value);
        Assert.Equal(mine.RankImage!.SpriteKey, pinned.RankImage!.SpriteKey);
        Assert.EndsWith("财力", pinned.Wealth.Value);
    }

    [Fact]
    public void A_shorter_ranking_hides_the_rows_beyond_it_and_keeps_them()
    {
        using var world = OpenBoard();
        var window = Window()!;
        var rows = window.Items.ToList();
        var model = world.Service<LeaderboardModel>()!;
        model.Reorder(4);
        // Reordering changes only the model; the message is what makes the window redraw. It must
        // reuse the same row objects, hiding those past the fourth without destroying them.
        world.Service<IMessenger>()!.Publish(new LeaderboardUpdatedMessage());
        Assert.Equal(rows, window.Items);
        Assert.Equal(4, rows.Count(r => r.SceneObject.ActiveSelf));
        Assert.All(rows.Skip(4), r => Assert.False(r.SceneObject.IsDestroyed));
    }

    [Fact]
    public void While_open_the_board_updates_the_moment_it_falls_due_and_the_close_button_ends_it()
    {
        using var world = OpenBoard();
        var window = Window()!;
        var model = world.Service<LeaderboardModel>()!;
        // One second is left, so after a few steps the text may read either 00:01 or 00:00.
        model.LastUpdateTime = world.Host.Clock.UnixSeconds - 599;
        world.Host.Step(20);
        Assert.Matches("^00:0[01]后刷新$", window.Message!.Value);
        // The few seconds of slack allow for time passing between the update and the check.
        Assert.True(world.StepUntil(() => model.LastUpdateTime > world.Host.Clock.UnixSeconds - 5, 200), "the due update did not run");
        world.Host.Step(20);
        Assert.Matches("^(10:00|09:59)后刷新$", window.Message.Value);

        GameScreens.Tap(world, "LeaderboardClose");
        // Gives the window time to finish closing before it is looked for.
        world.Host.Step(30);
        Assert.Null(Window());
    }

    [Fact]
    public void The_badge_on_the_main_screen_shows_the_players_place_beside_the_rank_button()
    {
        using var world = GameScreens.Boot(null, ButtonType.Navigation);
        var badge = Tillvale.Tutorial.NodeTagger.Find("RankBadge")!.GetComponent<FloatLeaderboardView>()!;
        var vm = badge.ViewModel!;
        Assert.Equal(FloatLeaderboardViewModel.PlaceText(vm.Rank), badge.Me!.Value);
        Assert.Equal(FloatLeaderboardViewModel.GapText(vm.MyWealth, vm.OthersWealth), badge.Other!.Value);
        // Enough gold to pass every rival, which turns the text from the gap to the one ahead into
        // the lead over the runner-up.
        GameScreens.Player(world).AddGold(1e12);
        world.Host.Step(2);
        Assert.Equal("财富榜：第 1 名", badge.Me.Value);
        Assert.StartsWith("距离被超：", badge.Other.Value);
        var rank = GameScreens.Node(world, "/Entry/Canvas/MainUI/Page/LowerLeft/Rank").RectTransform!.GetCanvasRect();
        var card = badge.RectTransform!.GetCanvasRect();
        // The badge's left edge must start at or past the button's right edge, by less than 40
        // units, and the next check asks that the two overlap vertically.
        Assert.True(card.X >= rank.XMax && card.X - rank.XMax < 40, "the badge does not stand beside the rank button");
        Assert.True(card.Y < rank.YMax && card.YMax > rank.Y, "the badge is not level with the rank button");
    }
}
