/*
 * Checks the village head's visits in simulated time: when IsADReward turns true or false, what
 * AddADReward pays, and when EntertainNum returns to 5. The visit tests build a BreedWorld, move
 * its time on with Step, call the service, then read the model and the player's gold. Step takes
 * the seconds to pass and then the size of one step. The minute of his stay is counted from
 * SrartHideADRewardCountdown, which the tests call themselves. The last test needs no farm and
 * checks the local midnight that the daily refill of the rewards depends on.
 */
using Tillvale.Logic.Breed.Messages;
using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Rules.Breed;

// The village head: when he comes and goes, what he pays, and his rewards' day.
public partial class BreedServiceTests
{
    public static TheoryData<string, bool, int, bool, ErrorCode> VillageHeadCases => new()
    {
        { "shown, visits left", true, 3, false, ErrorCode.None },
        { "not shown", false, 3, false, ErrorCode.InvalidOperation },
        { "shown, no visit left", true, 0, false, ErrorCode.InvalidOperation },
        { "left during the ad he was entertained with", false, 3, true, ErrorCode.None },
    };

    [Theory]
    [MemberData(nameof(VillageHeadCases))]
    public void TheVillageHeadsRewardIsPaidOnlyWhileHeIsHere(string why, bool shown, int visits, bool entertained, ErrorCode expected)
    {
        using var w = new BreedWorld();
        w.Model.EntertainNum = visits;
        // BeginEntertain is refused while he is away, so the flag is first true and only then
        // takes the row's value. In the last row this leaves him entertained but no longer shown,
        // and the reward is still paid.
        w.Model.IsADReward.Value = true;
        if (entertained) Assert.Equal(ErrorCode.None, w.Breed.BeginEntertain());
        w.Model.IsADReward.Value = shown;
        var gold = w.World.Player.GetGold();

        var result = w.Breed.AddADReward(500);

        Assert.True(expected == result, why);
        Assert.Equal(expected == ErrorCode.None ? gold + 500 : gold, w.World.Player.GetGold());
        Assert.Equal(expected == ErrorCode.None ? visits - 1 : visits, w.Model.EntertainNum);
        // Paid once: the same visit cannot pay again.
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.AddADReward(500));
    }

    [Fact]
    public void AVillageHeadAtTheTableStaysThroughTheAdAndLeavesAMinuteAfterTheWindowCloses()
    {
        using var w = new BreedWorld();
        w.World.Step(61, 1f);
        Assert.True(w.Model.IsADReward.Value);
        // The countdown would end at 60 s. BeginEntertain comes at 50 s and holds it, so he is
        // still here at 80 s. EndEntertain then gives him a whole new minute, not the 10 s that
        // were left: here at 59 s, gone at 61 s.
        w.Breed.SrartHideADRewardCountdown();
        w.World.Step(50, 1f);
        Assert.Equal(ErrorCode.None, w.Breed.BeginEntertain());
        w.World.Step(30, 1f);
        Assert.True(w.Model.IsADReward.Value);

        w.Breed.EndEntertain();
        w.World.Step(59, 1f);
        Assert.True(w.Model.IsADReward.Value);
        w.World.Step(2, 1f);
        Assert.False(w.Model.IsADReward.Value);
        Assert.Equal(ErrorCode.InvalidOperation, w.Breed.BeginEntertain());
    }

    [Fact]
    public void TheVillageHeadComesAfterAMinuteStaysAMinuteAndReturnsFiveMinutesLater()
    {
        using var w = new BreedWorld();
        var shown = w.Model.IsADReward;
        w.World.Step(59, 1f);
        Assert.False(shown.Value);
        w.World.Step(2, 1f);
        Assert.True(shown.Value);

        w.Breed.SrartHideADRewardCountdown();
        w.World.Step(61, 1f);
        Assert.False(shown.Value);
        // He left about one second before the previous step ended, so this reaches roughly 299 s
        // of the 300 s wait, and the next 3 s pass it.
        w.World.Step(298, 1f);
        Assert.False(shown.Value);
        w.World.Step(3, 1f);
        Assert.True(shown.Value);

        var gold = w.World.Player.GetGold();
        w.Breed.AddADReward(500);
        Assert.Equal(gold + 500, w.World.Player.GetGold());
        Assert.Equal(4, w.Model.EntertainNum);
        // Payment sends him away at once, without the hide countdown, and the same five-minute
        // wait begins.
        Assert.False(shown.Value);
        w.World.Step(301, 1f);
        Assert.True(shown.Value);
    }

    [Fact]
    public void WithNoRewardsLeftTheVillageHeadStaysAwayAndCannotPay()
    {
        using var w = new BreedWorld();
        w.Model.EntertainNum = 0;
        var gold = w.World.Player.GetGold();
        w.Breed.AddADReward(500);
        Assert.Equal(gold, w.World.Player.GetGold());
        Assert.Equal(0, w.Model.EntertainNum);
        // Even a show countdown started by hand must not bring him while EntertainNum is 0; 400 s
        // is longer than both the first minute and the five-minute wait.
        w.Breed.StartShowADRewardCountdown(1);
        w.World.Step(400, 1f);
        Assert.False(w.Model.IsADReward.Value);
    }

    [Fact]
    public void TheRewardsComeBackAtLocalMidnightAndOnLoadingOnALaterDay()
    {
        using var w = new BreedWorld();
        w.Model.EntertainNum = 1;
        // The world starts at midnight, so 86399 s ends one second before the next one and the
        // count must still be 1. The following hour crosses midnight and refills it to 5.
        w.World.Step(86399, 3600f);
        Assert.Equal(1, w.Model.EntertainNum);
        w.World.Step(3600, 3600f);
        Assert.Equal(5, w.Model.EntertainNum);

        var today = BreedClock.Today;
        // A stamp one day old refills the saved 2 to 5 on loading, while today's stamp keeps the
        // 2.
        foreach (var (stamp, expected) in new[] { (today - 86400, 5), (today, 2) })
        {
            var saved = new BreedModel { EntertainNum = 2, EffectiveTime = stamp };
            var bytes = Records.Write(s => saved.OnSerialize(s, "0.0.1"));
            var loaded = new BreedModel();
            Records.Read(bytes, s => loaded.OnSerialize(s, "0.0.1"));
            Assert.Equal(expected, loaded.EntertainNum);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(8, -8)]
    [InlineData(-5, 5)]
    public void TodayIsTheLocalMidnightOfTheDevicesZone(int offsetHours, int expectedShiftHours)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("T" + offsetHours, TimeSpan.FromHours(offsetHours), "T", "T");
        // 2026-01-01 00:00 UTC; in a zone behind UTC the local day is still 2025-12-31.
        var clock = new GameClock(new ManualWallClock(RulesWorld.Start, zone));
        using var engine = Engine.Use(clock, new EngineRandom(1));
        // At UTC+8 the start is 08:00 local, so midnight was 8 h earlier. At UTC-5 it is 19:00 on
        // the day before, whose midnight was 19 h earlier: +5 h - 24 h.
        var expected = RulesWorld.Start + expectedShiftHours * 3600L - (offsetHours < 0 ? 86400L : 0);
        Assert.Equal(expected, BreedClock.Today);
        Assert.Equal(expected + 86400, BreedClock.NextMidnight);
    }
}
