/*
 * Connects a bundle's services to the savegame: StartUpAll has the modules added and loaded, and
 * ShutdownAll has each taken out just before its Stop.
 */
using Tillvale.Basic.Savegame;
using Tillvale.Platform.Mvvm;

namespace Tillvale;

public partial class ServiceList
{
    partial void HandOverModules()
    {
        ISavegame? savegame = null;
        var loaded = new List<string>();
        // Every module of the bundle is loaded before its first service starts.
        foreach (var service in List.ToArray())
        {
            if (service is not ISavegameModule module) continue;
            // Looked up at the first module only, so a bundle without modules starts even when no
            // savegame is registered.
            savegame ??= ApplicationContext.Current?.GetService<ISavegame>()
                ?? throw new InvalidOperationException("No ISavegame is registered: the global bundle registers it first");
            // TakeBackModule and StartOrSetAside build the same name; change all three together.
            var name = service.GetType().Name;
            savegame.AddModule(name, module);
            savegame.Load(name);
            loaded.Add(name);
        }
        if (loaded.Count > 0) _log.InfoFormat("Savegame: {0} modules loaded ({1})", loaded.Count, string.Join(", ", loaded));
    }

    partial void TakeBackModule(object service)
    {
        // Unlike at start-up, a missing context or savegame is passed over, so Stop still follows.
        if (service is ISavegameModule && ApplicationContext.Current?.GetService<ISavegame>() is { } savegame)
            savegame.RemoveModule(service.GetType().Name);
    }
}
