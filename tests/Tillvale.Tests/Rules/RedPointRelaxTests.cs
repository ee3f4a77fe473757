/*
 * Checks the red points that call the player's attention and the timing and gold of the relax
 * break. Each test builds its own RulesWorld, whose clock moves only when the test steps or
 * advances it. NewRelax prepares the saved-looking state and then starts the service, because what
 * the start finds decides whether and when the break's red point lights up.
 */
using Tillvale.Scripts.Logic.Relax;

namespace Tillvale.Tests.Rules;

public class RedPointRelaxTests
{
    [Fact]
    public void SettingATagTwicePublishesOnceAndUnsettingAMissingTagDoesNothing()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        var messages = world.Record<RedPointMessage>();
        world.RedPoints.Set(RedPointName.Goal);
        world.RedPoints.Set(RedPointName.Goal);
        Assert.True(world.RedPoints.IsRed(RedPointName.Goal));
        var on = Assert.IsType<RedPointOnMessage>(Assert.Single(messages));
        Assert.Equal((RedPointName.Goal, true), (on.Tag, on.IsRed));

        // Serializing clears the dirty flag that Set left behind, so the check below shows that
        // removing a missing tag does not raise it again.
        world.RedPoints.OnSerialize(new NullSerializer(), "0.0.1");
        world.RedPoints.Unset(RedPointName.Mail);
        Assert.False(world.RedPoints.IsDirty);
        Assert.Single(messages);

        world.RedPoints.Unset(RedPointName.Goal);
        var off = Assert.IsType<RedPointOffMessage>(messages[1]);
        Assert.Equal((RedPointName.Goal, false), (off.Tag, off.IsRed));
        Assert.True(world.RedPoints.IsDirty);
    }

    /// <summary>
    /// The unlock and the due time are set before StartServices, since the start acts on them. A
    /// due time of 0 stands for a player who has had no break yet.
    /// </summary>
    private static RelaxService NewRelax(RulesWorld world, bool unlocked, long nextEnable = 0)
    {
        var relax = new RelaxService(new RelaxService.RelaxConfig(), world.CalcPrice);
        world.StartBasics();
        if (unlocked) world.Player.UnlockNewFunction(FunctionType.Relax);
        relax.RelaxModel.NextEnableTime.Value = nextEnable;
        world.StartServices(relax);
        return relax;
    }

    [Fact]
    public void AFirstStartWithRelaxUnlockedWakesTheBreakOnTheFirstFrame()
    {
        using var world = new RulesWorld();
        var relax = NewRelax(world, unlocked: true);
        Assert.False(world.RedPoints.IsRed(RedPointName.Relax));
        // The start alone leaves the point dark; one frame lights it and sets the due time to the
        // present.
        world.Step(0.1f);
        Assert.True(world.RedPoints.IsRed(RedPointName.Relax));
        Assert.Equal(world.Clock.UnixSeconds, relax.RelaxModel.NextEnableTime.Value);
        Assert.True(relax.IsDirty);
    }

    [Fact]
    public void ABreakDueLaterWakesWhenItsTimeComes()
    {
        using var world = new RulesWorld();
        var relax = NewRelax(world, unlocked: true, nextEnable: RulesWorld.Start + 100);
        world.Step(99);
        Assert.False(world.RedPoints.IsRed(RedPointName.Relax));
        // The break is due at 100 s: at 99 s it still sleeps, and at 100.5 s the time has passed.
        world.Step(1.5f);
        Assert.True(world.RedPoints.IsRed(RedPointName.Relax));
    }

    [Fact]
    public void ABreakUnlockedDuringPlayWaitsForTheNextStart()
    {
        using var world = new RulesWorld();
        NewRelax(world, unlocked: false);
        // The same unlock as in the first-start test, but made after the service has started, so
        // no wake-up is pending.
        world.Player.UnlockNewFunction(FunctionType.Relax);
        world.Step(5);
        Assert.False(world.RedPoints.IsRed(RedPointName.Relax));
    }

    [Fact]
    public void AnAvailableBreakIsWokenAtStart()
    {
        using var world = new RulesWorld();
        // Due 5 s before the start, so the point is red without a single frame.
        NewRelax(world, unlocked: false, nextEnable: RulesWorld.Start - 5);
        Assert.True(world.RedPoints.IsRed(RedPointName.Relax));
    }

    [Fact]
    public void BreakAndBlackHouseMoments()
    {
        using var world = new RulesWorld();
        var relax = NewRelax(world, unlocked: false);
        relax.RefreshEnableTime();
        Assert.Equal(RulesWorld.Start + 180, relax.RelaxModel.NextEnableTime.Value);
        Assert.False(relax.IsEnable);
        // The cooldown is 180 s, so 181 s puts the clock just past its end.
        world.Wall.Advance(TimeSpan.FromSeconds(181));
        Assert.True(relax.IsEnable);
        relax.RefreshExitTime();
        Assert.Equal(world.Clock.UnixSeconds + 60, relax.RelaxModel.ExitBlackTime.Value);
        relax.ExitBlack();
        Assert.Equal(world.Clock.UnixSeconds, relax.RelaxModel.ExitBlackTime.Value);
    }

    [Fact]
    public void BreakGoldIsScaledByTheExpectedRevenue()
    {
        using var world = new RulesWorld();
        var relax = NewRelax(world, unlocked: false);
        var reward = ConfigManager.RelaxingRewardsTable.Values.First();
        Assert.Equal(ErrorCode.None, relax.GetGoldReward(reward.Id, out var gold));
        Assert.Equal(reward.MoneyReward, gold);
        // Until a function is set the reward is paid unscaled; from here on it is multiplied by
        // 2.5.
        world.CalcPrice.SetCalcExpectedFuntion(() => 2.5f);
        relax.GetGoldReward(reward.Id, out gold);
        Assert.Equal(reward.MoneyReward * 2.5f, gold);
        // An unknown id also resets the out value to 0, so the amount from the call before does
        // not linger.
        Assert.Equal(ErrorCode.SystemError, relax.GetGoldReward(999, out gold));
        Assert.Equal(0, gold);
    }
}
