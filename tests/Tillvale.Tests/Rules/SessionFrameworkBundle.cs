using Configs;
using Tillvale.Basic;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.Services;
using Tillvale.Basic.Timer;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;

namespace Tillvale.Tests.Rules;

/// <summary>
/// The framework services the rules need, over a test's own store and hand-moved timer clock: what the global
/// service bundle gives the game, without the scene's windows and the SDK.
/// </summary>
internal sealed class SessionFrameworkBundle(IServiceContainer container, IKeyValueStore store, ITimerClock clock) : ServiceBundleBase(container)
{
    protected override void OnStart(IServiceContainer c)
    {
        var savegame = new LocalSavegame("0.0.1", new PrefsPersistencer(store, LocalSavegame.PrefsName), store);
        ConditionFactory.Initialize();
        var settings = ConfigManager.KeyValuesTable.Values.ToDictionary(r => r.Id, r => r.Value);
        AddService<IMessenger>(new Messenger());
        AddService<ITimerService>(new TimerService(clock));
        AddService<IInjectionService>(new InjectionService(ApplicationContext.Current!));
        AddService<ISavegame>(savegame);
        AddService<IConditionService>(new ConditionService());
        AddService<IConditionFactory>(new ConditionFactory());
        AddService<Configuration>(new KeyValueConfiguration(settings));
        AddService(new CommandManager());
        StartUp();
    }

    protected override void OnStop(IServiceContainer c) => Shutdown();
}
