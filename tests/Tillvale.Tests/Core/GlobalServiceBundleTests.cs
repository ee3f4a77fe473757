using Ovix.Portkit;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.Services;
using Tillvale.Basic.Timer;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;

namespace Tillvale.Tests.Core;

public class GlobalServiceBundleTests
{
    private static (ApplicationContext context, IDisposable scope, MemoryKeyValueStore store) Boot()
    {
        var context = new ApplicationContext();
        var scope = ApplicationContext.Use(context);
        var store = new MemoryKeyValueStore();
        context.Container.Register<IKeyValueStore>(store);
        return (context, scope, store);
    }

    [Fact]
    public void RegistersTheCoreServicesAndTakesThemAllOutAgain()
    {
        var (context, scope, _) = Boot();
        using var _s = scope;
        var clock = new StepClock();
        var bundle = new GlobalServiceBundle(context, clock);
        bundle.Start();
        Assert.Same(Messenger.Default, context.GetService<IMessenger>());
        Assert.NotNull(context.GetService<ITimerService>());
        Assert.Same(context, context.GetService<IInjectionService>()!.Context);
        Assert.NotNull(context.GetService<ISavegame>());
        Assert.NotNull(context.GetService<IConditionService>());
        Assert.NotNull(context.GetService<IGameServiceLocator>()!.GetService<IConditionFactory>());
        Assert.NotNull(context.GetService<CommandManager>());
        Assert.NotNull(context.GetService<ISDKManager>());
        Assert.True(clock.Running);

        var fired = 0;
        TimerClient.Create().Once("t", 0.1f, () => fired++);
        clock.Step(0.1f);
        Assert.Equal(1, fired);

        bundle.Stop();
        Assert.False(clock.Running);
        Assert.Null(context.GetService<ITimerService>());
        Assert.Null(context.GetService<ISavegame>());
        Assert.Null(context.GetService<ISDKManager>());
    }

    [Fact]
    public void ConditionCountsAreSavedAsTheirOwnModule()
    {
        var (context, scope, store) = Boot();
        using var _s = scope;
        var bundle = new GlobalServiceBundle(context, new StepClock());
        bundle.Start();
        var factory = context.GetService<IConditionFactory>()!;
        ((ConditionFactory)factory).Write("tutorial.seed", 2);
        context.GetService<ISavegame>()!.Save();
        bundle.Stop();
        Assert.True(store.HasKey("Savegame.ConditionFactory"));

        var again = new GlobalServiceBundle(context, new StepClock());
        again.Start();
        Assert.Equal(2, ((ConditionFactory)context.GetService<IConditionFactory>()!).Read("tutorial.seed"));
        again.Stop();
    }

    [Fact]
    public void TheSdkManagerOutlivesARestart()
    {
        var (context, scope, _) = Boot();
        using var _s = scope;
        var first = new GlobalServiceBundle(context, new StepClock());
        first.Start();
        var manager = context.GetService<ISDKManager>();
        first.Stop();
        var second = new GlobalServiceBundle(context, new StepClock());
        second.Start();
        Assert.Same(manager, context.GetService<ISDKManager>());
        second.Stop();
    }
}
