/*
 * Checks what the rule services have in common: how they find the shared player and red points,
 * how messages reach subscribers, what is reported to analytics and how saving is hooked up. The
 * tests work on a RulesWorld and look at its container, recorded messages, analytics events and
 * dirty flags. Probe opens up the protected side of GameService, and FakeScheduler lets a test
 * trigger a save by hand.
 */
using Tillvale.Common;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Tests.Rules.Farming;

namespace Tillvale.Tests.Rules;

public class RuleBasesTests
{
    /// <summary>
    /// A service without rules of its own; its properties only pass on what the base class
    /// resolves, so the tests can compare the instances.
    /// </summary>
    private sealed class Probe : GameService<Probe.Nothing>
    {
        public sealed class Nothing : Tillvale.Basic.Savegame.IGameModel
        {
            public void OnSerialize(Tillvale.Basic.Savegame.ISerializer serializer, string version) { }
        }

        public PlayerService Player => PlayerService;
        public RedPointService Reds => RedPointService;
        protected override void OnStart() { }
        protected override void OnStop() { }
    }

    [Fact]
    public void RuleServicesShareThePlayerAndRedPointsOfTheHolder()
    {
        using var world = new RulesWorld();
        var a = new Probe();
        var b = new Probe();
        Assert.Same(world.Player, a.Player);
        Assert.Same(a.Player, b.Player);
        Assert.Same(world.RedPoints, b.Reds);
    }

    [Fact]
    public void WithoutTheHolderTheFirstUseFailsClearly()
    {
        using var world = new RulesWorld();
        world.Container.Unregister<BasicGameServices>();
        // Creating the probe succeeds even without the holder. The lookup happens when Player is
        // first read, and the error must name the missing type.
        var probe = new Probe();
        var error = Assert.Throws<InvalidOperationException>(() => probe.Player);
        Assert.Contains("BasicGameServices", error.Message);
    }

    [Fact]
    public void BaseTypeSubscribersReceiveDerivedMessages()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        // Recorded by base type: the two gold messages arrive under GoldChangedMessage, in the
        // order they were published.
        var gold = world.Record<GoldChangedMessage>();
        var tutorial = world.Record<ITurorialEventMessage>();
        world.Player.AddGold(5);
        world.Player.ConsumeGold(3);
        Assert.Equal([typeof(GoldAddedMessage), typeof(GoldConsumedMessage)], gold.Select(m => m.GetType()));
        var farm = new FarmingService(new FarmingConfig(), new CropLog());
        world.StartServices(farm);
        farm.Seed();
        world.Messenger.Publish(new FertilizerPickedMessage());
        Assert.Equal(["Seed", "PickFertilize"], tutorial.Select(m => m.EventType));
        // Seeding through the service as a whole names no single plot, so the message carries
        // null.
        Assert.Null(((FarmlandSeededMessage)tutorial[0]).Farmland);
    }

    /// <summary>
    /// With none held the command hands out one, so 0 becomes 1; with 4 held the count stays 4. In
    /// both cases the callback has run exactly once by the time Execute returns.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 4)]
    public void FertilizeCommandGivesOneWhenNoneWasCaughtAndGoesOnWhenClosed(int held, int after)
    {
        using var world = new RulesWorld();
        world.StartBasics();
        world.Player.AddFertilizerCount(held);
        var command = world.Container.Resolve<CommandManager>()!.FindCommand("Fertilize")!;
        Assert.True(command.IsAsync);
        var done = 0;
        command.Execute(() => done++);
        Assert.Equal(1, done);
        Assert.Equal(after, world.Player.PlayerModel.FertilizerCount);
    }

    [Fact]
    public void UnlocksAndFarmClicksAreReported()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        world.Player.UnlockNewFunction(FunctionType.Breed);
        // Leaves no trace in the events expected below: only the unlock by function type is
        // reported.
        world.Player.UnlockNewFunctionById((int)FunctionType.Relax);
        var farm = new FarmingService(new FarmingConfig(), new CropLog());
        world.StartServices(farm);
        farm.Fertilize();
        farm.FinishCowEvent();
        Assert.Equal(["unlock:unlocktype=功能解锁,unlokname=Breed", "click:pos=farming_fertilize", "click:pos=farming_cowgame"], world.Analytics.Events);
    }

    [Fact]
    public void TheAutosaveHookStampsBeforeEverySaveAndGoesWithTheService()
    {
        using var world = new RulesWorld();
        var scheduler = new FakeScheduler();
        world.Container.Register<Tillvale.Basic.Savegame.SavegameSchedulerEventHandler>(scheduler);
        world.StartBasics();
        world.Player.SetLastOfflineTimeEvent();
        // The second call must not add a second handler, which the subscriber count of 1 confirms.
        world.Player.SetLastOfflineTimeEvent();
        world.Wall.Advance(TimeSpan.FromSeconds(9));
        // Fired 9 s after the start, so the stamp must be the time of the save and not that of the
        // subscription.
        scheduler.Fire();
        Assert.Equal(RulesWorld.Start + 9, world.Offline.LastOfflineTime);
        Assert.Equal(1, scheduler.Subscribers);
        world.Player.Stop();
        Assert.Equal(0, scheduler.Subscribers);
        world.Player.Start();
    }

    [Fact]
    public void SoundSettingIsSavedState()
    {
        using var world = new RulesWorld();
        world.StartBasics();
        // Clears the dirty flag left from the start, so that the last check can only be met by
        // SetSound.
        world.Player.OnSerialize(new NullSerializer(), "0.0.1");
        world.Player.SetSound(false);
        Assert.False(world.Player.PlayerModel.IsPlaySound);
        Assert.True(world.Player.IsDirty);
    }

    private sealed class FakeScheduler : Tillvale.Basic.Savegame.SavegameSchedulerEventHandler
    {
        private Action? _handlers;

        /// <summary>
        /// The delegate is null while nobody listens, which counts as 0. A handler added twice
        /// counts twice, so a double subscription would show.
        /// </summary>
        public int Subscribers => _handlers?.GetInvocationList().Length ?? 0;

        public event Action SavegamingEvent
        {
            add => _handlers += value;
            remove => _handlers -= value;
        }

        public void Fire() => _handlers?.Invoke();
    }
}
