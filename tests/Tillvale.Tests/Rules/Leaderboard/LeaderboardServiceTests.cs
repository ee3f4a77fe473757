/*
 * Checks the leaderboard on a running rules world and on hand-built models: how gold becomes
 * wealth, how the player and nineteen rivals are ranked, how rivals move with each update, which
 * events raise the player's wealth, and what a save keeps. Id 0 marks the player. The model holds
 * all twenty members, while the shown ranking has ten entries, always includes the player and
 * never puts the player first, so true and shown place can differ.
 */
using Tillvale.Logic.Breed.Messages;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Leaderboard;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Rules.Leaderboard;

public class LeaderboardServiceTests
{
    /// <summary>
    /// The basics start before the service, which on its own start fills the board that the tests
    /// read.
    /// </summary>
    private sealed class BoardWorld : IDisposable
    {
        public readonly RulesWorld World = new();
        public readonly LeaderboardService Service = new(new LeaderboardConfig());

        public BoardWorld()
        {
            World.StartBasics();
            World.StartServices(Service);
        }

        public LeaderboardModel Model => Service.LeaderboardModel;

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Builds a model without a service, so that a test can rank exact wealths. A member with id 0
    /// is the player.
    /// </summary>
    private static LeaderboardModel ModelWith(params (int id, float wealth)[] members)
    {
        var model = new LeaderboardModel();
        model.AddMemberRange(members.Select(m => new LeaderboardMember { Id = m.id, Name = "n" + m.id, Wealth = m.wealth }));
        return model;
    }

    /// <summary>
    /// Gold is divided by 1000 while it is at least 1000, each division counting 7, and ln(rest +
    /// 1) is added. So 999 gives ln 1000 = 6.9078, 1000 gives 7 + ln 2 = 7.6931 and 1,000,000 gives
    /// 14 + ln 2. The second argument is added as it stands, and infinite gold counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f, 0f)]
    [InlineData(999.0, 0f, 6.9077554f)]
    [InlineData(1000.0, 0f, 7.6931472f)]
    [InlineData(1_000_000.0, 0f, 14.693147f)]
    [InlineData(1_000_000.0, 3.5f, 18.193147f)]
    [InlineData(double.PositiveInfinity, 0f, 0f)]
    public void WealthCountsSevenPerThousandfoldAndTheRestLogarithmically(double gold, float ths, float expected)
    {
        Assert.Equal(expected, LeaderboardService.CalculateWealth(gold, ths), 4);
    }

    [Fact]
    public void ANewGameHasNineteenDistinctRivalsAndThePlayerNamedYou()
    {
        using var w = new BoardWorld();
        var members = w.Model.GetMembers();
        Assert.Equal(Enumerable.Range(0, 20), members.Select(m => m.Id));
        Assert.Equal("你", w.Model.GetMyself()!.Name);
        Assert.Equal(19, members.Where(m => !m.IsMyself).Select(m => m.Name).Distinct().Count());
        var me = w.Service.CalculateWealth();
        // Rivals start anywhere from 0 up to 10 above the player, so a new player can find some
        // ahead and some behind.
        Assert.All(members.Where(m => !m.IsMyself), m => Assert.InRange(m.Wealth, 0f, 10f + me));
        Assert.Equal(10, w.Model.GetRank().Count);
        Assert.Equal(w.World.Clock.UnixSeconds, w.Model.LastUpdateTime);
    }

    [Theory]
    // the player's wealth among rivals of wealth 1..19: expected shown place of the player and the first shown wealth
    [InlineData(4.5f, 10, 19f)] // 15th: shown in place 10
    [InlineData(15.5f, 5, 19f)] // 5th
    [InlineData(30f, 2, 33f)] // would lead: the poorest rival is raised above
    public void TheShownRankingHoldsTenEntriesAndThePlayerIsNeverFirst(float mine, int place, float firstWealth)
    {
        var members = new List<(int, float)> { (0, mine) };
        for (var id = 1; id <= 19; id++) members.Add((id, id));
        var model = ModelWith(members.ToArray());

        // With 15.5, only rivals 16 to 19 are richer, which makes the player 5th. With 30 the
        // player would lead, so the poorest rival is lifted to 30 * 1.1 = 33 and takes first
        // place.
        model.Reorder(10);

        var rank = model.GetRank();
        Assert.Equal(10, rank.Count);
        // The lifted rival moves within the ranking; it must not show up a second time at its old
        // place.
        Assert.Equal(10, rank.Distinct().Count());
        var me = rank.Single(m => m.IsMyself);
        Assert.Equal(place, me.Rank);
        Assert.Equal(place, rank.ToList().IndexOf(me) + 1);
        Assert.Equal(firstWealth, rank[0].Wealth, 4);
        // Rivals 19 down to 11 fill the first nine places, and the player takes the tenth instead
        // of the rival with 10.
        if (place == 10) Assert.Equal(11f, rank[8].Wealth);
        if (place == 2) Assert.Equal(1, rank[0].Id);
        Assert.Equal(Enumerable.Range(1, 10), rank.Select(m => m.Rank));
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    [InlineData(25)]
    public void ADamagedSaveReordersWithoutThrowing(int length)
    {
        // Holds two members with the player's id and wealths that are not finite. The lengths add
        // a negative count, zero and more places than there are members.
        var model = ModelWith((3, float.NaN), (0, 5f), (0, 7f), (1, float.PositiveInfinity));
        model.Reorder(length);
        Assert.All(model.GetRank(), m => Assert.True(float.IsFinite(m.Wealth)));
        Assert.Empty(ModelWithoutMembers());

        static IReadOnlyList<LeaderboardMember> ModelWithoutMembers()
        {
            var empty = new LeaderboardModel();
            empty.Reorder(10);
            return empty.GetRank();
        }
    }

    [Fact]
    public void RivalsStayFiniteAndWithinReachOverManyUpdates()
    {
        using var w = new BoardWorld();
        // The gold added grows by 1000 each round, about 1.25e10 in the end, so the rivals have to
        // follow a player who keeps getting richer.
        for (var i = 0; i < 5000; i++)
        {
            w.World.Player.AddGold(i * 1000.0);
            w.Service.UpdateLeaderboard();
        }

        var me = w.Service.CalculateWealth();
        Assert.All(w.Model.GetMembers(), m => Assert.True(float.IsFinite(m.Wealth)));
        var richest = w.Model.GetMembers().Max(m => m.Wealth);
        // The richest member is at least as rich as the player and at most a tenth plus 10 richer.
        Assert.InRange(richest, me, me * 1.1f + 10f);
        Assert.NotEqual(1, w.Model.GetRank().Single(m => m.IsMyself).Rank);
    }

    [Fact]
    public void APlayerWhoStandsStillSlipsAndOneWhoGrowsFasterThanTheRivalsClimbsToTheTop()
    {
        using var w = new BoardWorld();
        w.Model.AccumulatedWealth = 50;
        var me = w.Model.GetMyself()!;
        // Counts over all members, not just the shown ones, so it can reach 20 while the shown
        // place stops at 10.
        int TruePlace() => 1 + w.Model.GetMembers().Count(m => !m.IsMyself && m.Wealth > me.Wealth);
        var shown = new List<int>();

        // Growth is added before each update, and the bounds are checked after every one, so a
        // short excursion can't hide behind a good final state. Shown places pile up in one list
        // across all the phases below.
        void Updates(int count, float growth)
        {
            for (var i = 0; i < count; i++)
            {
                w.Model.AccumulatedWealth += growth;
                w.Service.UpdateLeaderboard();
                var mine = w.Service.CalculateWealth();
                Assert.All(w.Model.GetMembers(), m => Assert.True(float.IsFinite(m.Wealth) && m.Wealth >= 0));
                // The extra 1e-3 absorbs float rounding at the edge of the allowed reach.
                Assert.True(w.Model.GetMembers().Max(m => m.Wealth) <= mine * 1.1f + 10f + 1e-3f, "a rival ran out of reach");
                shown.Add(w.Model.GetRank().Single(m => m.IsMyself).Rank);
            }
        }

        // Standing still, every rival passes in time: the player ends last, shown in the last place.
        Updates(300, 0);
        Assert.Equal(20, TruePlace());
        Assert.Equal(10, shown[^1]);
        // Growing faster than the fastest rival, the player climbs to the top of the board, behind only the
        // rival that is raised whenever the player would lead.
        Updates(150, 1);
        Assert.Equal(2, TruePlace());
        // Only the last 50 of the 150 updates are checked, which leaves the player 100 updates to
        // climb.
        Assert.All(shown.TakeLast(50), place => Assert.Equal(2, place));
        // Standing still again, the rivals close in and pass one by one.
        Updates(300, 0);
        Assert.True(TruePlace() >= 15, "the player stood still and kept place " + TruePlace());
        // Distinct places are counted over all three phases; a ranking stuck at its ends would
        // show only 2 and 10.
        Assert.True(shown.Distinct().Count() >= 5, "the shown place hardly moved: " + string.Join(",", shown.Distinct()));
    }

    [Fact]
    public void MilestonesAndBreedingSpendingRaiseThePlayersWealth()
    {
        using var w = new BoardWorld();
        var before = w.Model.AccumulatedWealth;
        // Going from no farmland to the first adds nothing, from 1 to 2 raises the wealth, and a
        // message whose count doesn't change must not raise it again.
        w.World.Messenger.Publish(new FarmlandCountChangedMessage { OldCount = 0, NewCount = 1 });
        Assert.Equal(before, w.Model.AccumulatedWealth);
        w.World.Messenger.Publish(new FarmlandCountChangedMessage { OldCount = 1, NewCount = 2 });
        var once = w.Model.AccumulatedWealth;
        Assert.True(once > before);
        w.World.Messenger.Publish(new FarmlandCountChangedMessage { OldCount = 2, NewCount = 2 });
        Assert.Equal(once, w.Model.AccumulatedWealth);

        // The costs of feeding and unlocking add up, 1,000,000 + 3000, even though breeding is
        // still locked at this point.
        w.World.Messenger.Publish(new FeedBreedItemMessage { Id = 3002, Cost = 1e6 });
        w.World.Messenger.Publish(new UnlockBreedItemMessage { Id = 3001, Cost = 3000 });
        Assert.Equal(1_003_000, w.Model.AdditionalGold);
        var locked = w.Service.CalculateWealth();
        w.World.Player.UnlockNewFunction(FunctionType.Breed);
        Assert.True(w.Model.AccumulatedWealth > once);
        // The jump must exceed 7, more than a whole thousandfold step of gold is worth.
        Assert.True(w.Service.CalculateWealth() > locked + 7);

        // The baseline for both moves: reaching Capital leaves it as it is, reaching Moon raises
        // it.
        var moon = w.Model.AccumulatedWealth;
        w.World.Player.GoToLocation(LocationType.Capital);
        Assert.Equal(moon, w.Model.AccumulatedWealth);
        w.World.Player.GoToLocation(LocationType.Moon);
        Assert.True(w.Model.AccumulatedWealth > moon);
    }

    [Fact]
    public void TheBoardIsSavedAndShownAgainRightAfterLoading()
    {
        using var w = new BoardWorld();
        // The service writes and a bare model reads, so both must keep the same record layout.
        var bytes = Records.Write(s => w.Service.OnSerialize(s, "0.0.1"));
        var loaded = new LeaderboardModel();
        Records.Read(bytes, s => loaded.OnSerialize(s, "0.0.1"));
        Assert.Equal(w.Model.GetMembers().Select(m => (m.Id, m.Name, m.Wealth)), loaded.GetMembers().Select(m => (m.Id, m.Name, m.Wealth)));
        // Neither Reorder nor an update is called on the loaded model, so loading itself must
        // rebuild the ranking.
        Assert.Equal(w.Model.GetRank().Select(m => m.Id), loaded.GetRank().Select(m => m.Id));
        Assert.Equal(w.Model.LastUpdateTime, loaded.LastUpdateTime);
    }
}
