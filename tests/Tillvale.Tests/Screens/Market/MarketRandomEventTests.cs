/*
 * Checks how a list of random market events is applied, shown and brought to its end. The popup
 * form applies an event, hands it to Show with a continuation, and goes on to the next valid event
 * only when that continuation is called; after the last one it calls the done callback. The tests
 * replace Show with a recorder to hold the walk at each event, or let the popup fail to open. The
 * simple form needs no answer and is driven by the clock instead.
 */
using Ovix.ConfigTool;
using Tillvale.Basic.I18N;
using Tillvale.View.Market;

namespace Tillvale.Tests.Screens.Market;

public class MarketRandomEventTests
{
    /// <summary>
    /// An effect left at 0 is absent, so a test sets just the one it is about.
    /// </summary>
    public sealed record FakeEvent(int Id, int TargetId, int Multiple = 0, int Devisor = 0, int Added = 0, int Rotten = 0) : IRandomEvents
    {
        public int Frequency => 1;
        public I18NLang Message { get; } = new FakeI18NLang("事件" + Id);
        public void Load(TableFileRow row) { }
    }

    /// <summary>Keeps each shown event and its continuation; the test decides when the player is done.</summary>
    private sealed class Recording : ShowMarketRandomEventAction
    {
        public readonly List<(IRandomEvents Event, Action Next)> Shown = [];

        /// <summary>
        /// Next is kept but not called, so the walk stands still until the test calls it.
        /// </summary>
        protected override void Show(IRandomEvents e, Action next) => Shown.Add((e, next));
    }

    private static readonly FakeEvent DoubleCarrots = new(1, 1001, Multiple: 2);
    /// <summary>
    /// No test here puts crop 1004 in stock, so this loss is the event that gets skipped.
    /// </summary>
    private static readonly FakeEvent RottenTomatoes = new(2, 1004, Rotten: 5);
    private static readonly FakeEvent HalfCabbage = new(3, 1002, Devisor: 2);

    [Fact]
    public void Valid_events_are_applied_one_by_one_as_they_are_shown_and_invalid_ones_are_skipped()
    {
        using var world = new ScreenWorld();
        world.Market.SetPrice(1001, 8);
        world.Market.SetPrice(1002, 10);
        var action = new Recording();
        var done = 0;

        action.Action([DoubleCarrots, RottenTomatoes, HalfCabbage], () => done++);

        var first = Assert.Single(action.Shown);
        Assert.Same(DoubleCarrots, first.Event);
        // Carrots have doubled from 8 to 16 while cabbage is still at 10: an event changes the
        // market when its turn comes, not when the list is handed over.
        Assert.Equal((16d, 10d), (world.Market.GetPrice(1001), world.Market.GetPrice(1002)));
        // Going on passes over the tomatoes without showing them and lands on the cabbage, whose
        // price halves from 10 to 5.
        first.Next();
        Assert.Equal(2, action.Shown.Count);
        Assert.Same(HalfCabbage, action.Shown[1].Event);
        Assert.Equal(5d, world.Market.GetPrice(1002));
        Assert.Equal(0, done);
        action.Shown[1].Next();
        // The same continuation is called twice on purpose, as by a double tap; done must still
        // run only once.
        action.Shown[1].Next();
        Assert.Equal(1, done);
    }

    /// <summary>
    /// An empty list, losses of crops that are not in stock, and effects on 9999, which are skipped
    /// as well.
    /// </summary>
    public static TheoryData<FakeEvent[]> NothingToShow => new()
    {
        new FakeEvent[0],
        new[] { RottenTomatoes },
        new[] { RottenTomatoes, new FakeEvent(4, 1005, Rotten: 1) },
        new[] { new FakeEvent(5, 9999, Added: 3), new FakeEvent(6, 9999, Multiple: 2) },
    };

    [Theory]
    [MemberData(nameof(NothingToShow))]
    public void With_nothing_left_to_show_the_walk_ends_at_once(FakeEvent[] events)
    {
        using var world = new ScreenWorld();
        var action = new Recording();
        var done = 0;
        action.Action(events.Cast<IRandomEvents>().ToList(), () => done++);
        Assert.Empty(action.Shown);
        Assert.Equal(1, done);
        // The skipped Added event must not have handed out its 3 items.
        Assert.Equal(0, world.Player.GetItemCount(9999));
    }

    [Fact]
    public void A_popup_that_cannot_open_lets_the_walk_go_on_to_its_end()
    {
        // No window layer at all: every popup fails to open.
        using var world = new ScreenWorld();
        world.Market.SetPrice(1001, 8);
        world.Market.SetPrice(1002, 10);
        var done = 0;
        // A popup that fails counts as answered, so the walk runs through within this call. Both
        // events still take effect: 8 becomes 16 and 10 becomes 5.
        new ShowMarketRandomEventAction().Action([DoubleCarrots, HalfCabbage], () => done++);
        Assert.Equal(1, done);
        Assert.Equal((16d, 5d), (world.Market.GetPrice(1001), world.Market.GetPrice(1002)));
    }

    [Fact]
    public void The_simple_form_floats_each_message_a_second_apart_and_ends_a_second_after_the_last()
    {
        using var world = new ScreenWorld();
        world.Market.SetPrice(1001, 8);
        world.Market.SetPrice(1002, 10);
        var found = new FakeEvent(7, 1003, Added: 4);
        var done = 0;
        new ShowMarketRandomEventActionSimple().Action([DoubleCarrots, found, HalfCabbage], () => done++);

        // The first message floats at once, the others at 1 s and 2 s, and done follows at 3 s.
        // Each effect comes with its own message, so cabbage still costs 10 after the first
        // second.
        Assert.Equal(["事件1"], world.Words.Queued);
        world.Advance(1f);
        Assert.Equal(["事件1", "事件7"], world.Words.Queued);
        Assert.Equal(4, world.Player.GetItemCount(1003));
        Assert.Equal(10d, world.Market.GetPrice(1002));
        world.Advance(1f);
        Assert.Equal(3, world.Words.Queued.Count);
        Assert.Equal(5d, world.Market.GetPrice(1002));
        Assert.Equal(0, done);
        world.Advance(1f);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// A multiple of n is told as a rise of n - 1 times, so 3 gives 2倍. A divisor of n is told as
    /// the part lost, 1 - 1/n, in rounded percent: 3 gives 66.7, shown as 67, and 8 gives 87.5,
    /// shown as 88. An event with neither of these and nothing added reads as a loss, even when its
    /// Rotten is 0.
    /// </summary>
    public static TheoryData<FakeEvent, string> SummaryCases => new()
    {
        { new FakeEvent(1, 1001, Multiple: 2), "萝卜 涨价 1倍" },
        { new FakeEvent(1, 1001, Multiple: 3), "萝卜 涨价 2倍" },
        { new FakeEvent(1, 1001, Devisor: 2), "萝卜 降价 50%" },
        { new FakeEvent(1, 1001, Devisor: 3), "萝卜 降价 67%" },
        { new FakeEvent(1, 1001, Devisor: 4), "萝卜 降价 75%" },
        { new FakeEvent(1, 1001, Devisor: 8), "萝卜 降价 88%" },
        { new FakeEvent(1, 1001, Devisor: 40), "萝卜 降价 98%" },
        { new FakeEvent(1, 1001, Added: 10), "意外 获得 萝卜" },
        { new FakeEvent(1, 1001, Rotten: 5), "意外 损失 萝卜" },
        { new FakeEvent(1, 1001), "意外 损失 萝卜" },
    };

    [Theory]
    [MemberData(nameof(SummaryCases))]
    public void The_popup_summary_names_the_crop_and_the_change(FakeEvent e, string expected) =>
        Assert.Equal(expected, ShowMarketRandomEventAction.Summary(e, "萝卜"));
}
