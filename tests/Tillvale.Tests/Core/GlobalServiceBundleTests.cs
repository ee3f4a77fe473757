/*
 * Checks that GlobalServiceBundle fills an ApplicationContext's container on Start and takes its
 * services out again on Stop. Boot supplies the two things a bundle needs beforehand: a context
 * made current through ApplicationContext.Use, and a key-value store already registered in it. The
 * tests in the first class pass a StepClock, so time moves only when they step it. The frame test
 * passes no clock and lets a headless host drive the timers. Restart tests run a second bundle on
 * the same context to see what carries over.
 */
using Tillvale.Basic.Injection;
using Tillvale.Basic.Services;
using Tillvale.Basic.Timer;
using Tillvale.Common;

namespace Tillvale.Tests.Core;

public class GlobalServiceBundleTests
{
    /// <summary>
    /// The store is registered before a bundle exists, because the savegame and configuration
    /// services that the bundle brings are backed by stored values. The caller must dispose the
    /// scope, or this context would stay current after the test.
    /// </summary>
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
        Assert.IsType<Tillvale.Basic.UI.KeyedUIViewLocator>(context.GetService<IUIViewLocator>());
        Assert.IsType<Tillvale.Basic.UI.KeyedAssetLocator>(context.GetService<Tillvale.Basic.UI.IAssetLocator>());
        // This scene holds no window manager, so the lookup gives null while Start still succeeds.
        Assert.Null(context.GetService<IWindowManager>());
        Assert.NotNull(context.GetService<IGameServiceLocator>()!.GetService<IConditionFactory>());
        Assert.NotNull(context.GetService<CommandManager>());
        Assert.IsType<Tillvale.Basic.KeyValueConfiguration>(context.GetService<Configuration>());
        Assert.NotNull(context.GetService<Tillvale.Basic.Interaction.InteractionRequestQueueManager>());
        Assert.Null(context.GetService<Tillvale.Common.UI.IMaskService>()); // no mask in a scene without one
        bundle.DevToolGUIOnOnMenuShowStateChanged(true); // and so nothing to show
        Assert.NotNull(context.GetService<ISDKManager>());
        Assert.True(clock.Running);

        var fired = 0;
        // TimerClient.Create takes no context, so it depends on the current one set by Boot. A
        // delay of 0.1 followed by a step of exactly 0.1 is due at once, hence one call.
        TimerClient.Create().Once("t", 0.1f, () => fired++);
        clock.Step(0.1f);
        Assert.Equal(1, fired);

        bundle.Stop();
        // Stop has to halt the clock as well as remove the registrations, or timers would go on
        // being driven without their service.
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
        // The cast is needed to reach Write, which the test calls on the class and not through the
        // interface.
        var factory = context.GetService<IConditionFactory>()!;
        ((ConditionFactory)factory).Write("tutorial.seed", 2);
        context.GetService<ISavegame>()!.Save();
        // The save comes before Stop, since the modules leave the savegame when their bundle shuts
        // down.
        bundle.Stop();
        Assert.True(store.HasKey("Savegame.ConditionFactory"));

        // The new bundle shares the context and therefore the store, so the count of 2 written
        // above has to come back through the saved module.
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
        // Taken before the first Stop, because the manager can't be looked up between the two
        // bundles. The second bundle must then register this same instance and not build a new
        // one.
        var manager = context.GetService<ISDKManager>();
        first.Stop();
        var second = new GlobalServiceBundle(context, new StepClock());
        second.Start();
        Assert.Same(manager, context.GetService<ISDKManager>());
        second.Stop();
    }
}

public class GlobalServiceBundleFrameTests
{
    [Fact]
    public void TimersRunOnTheEngineFramesByDefault()
    {
        using var host = new Tillvale.Platform.HeadlessHost();
        // Both components are in the scene before the bundle starts, and the bundle registers
        // these very objects as its mask and window services.
        var mask = new Tillvale.Platform.SceneObject("Mask").AddComponent<Tillvale.Common.UI.MaskService>();
        var windows = new Tillvale.Platform.SceneObject("GlobalWindowManager").AddComponent<Tillvale.Basic.UI.GlobalWindowManagerPro>();
        var context = new ApplicationContext();
        using var scope = ApplicationContext.Use(context);
        context.Container.Register<IKeyValueStore>(new MemoryKeyValueStore());
        // Without a clock argument the bundle's timers follow the host's frames.
        var bundle = new GlobalServiceBundle(context);
        bundle.Start();
        Assert.Same(mask, context.GetService<Tillvale.Common.UI.IMaskService>());
        Assert.Same(windows, context.GetService<IWindowManager>());
        bundle.DevToolGUIOnOnMenuShowStateChanged(true);
        // Showing the menu adds one mask user tagged devTool, and hiding it must take that user
        // away again, or the mask would stay up.
        Assert.Equal(["devTool"], mask.Users.Select(u => u.Tag));
        Assert.False(mask.Users[0].Option.UseClearColor);
        bundle.DevToolGUIOnOnMenuShowStateChanged(false);
        Assert.Empty(mask.Users);
        var fired = 0;
        // An interval of 0 fires once per frame: three frames before Stop give 3, and the three
        // after it add nothing.
        TimerClient.Create().Loop("frame", 0f, () => fired++);
        host.Step(3);
        bundle.Stop();
        host.Step(3);
        Assert.Equal(3, fired);
        Assert.Null(context.GetService<Tillvale.Common.UI.IMaskService>());
    }
}
