using System.Runtime.CompilerServices;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Storage;

namespace Tillvale.Basic.Savegame;

/// <summary>
/// The savegame: one binary record per module in the preferences store, written only when the module
/// has changes; a module that fails is logged and retried, and the records of one save are flushed together.
/// </summary>
public sealed partial class LocalSavegame : ISavegame
{
    public const string WeekNumKey = "weekNum";
    public const string PrefsName = "Savegame";

    private static readonly ILog Log = LogManager.GetLogger(typeof(LocalSavegame));

    // The playthrough counter is kept per preferences store, so games (and tests) side by side never share it.
    private static readonly ConditionalWeakTable<IKeyValueStore, StrongBox<int>> _weekNums = new();

    private readonly string _curVersion;
    private readonly IBinaryPersistencer _persistencer;
    private readonly List<ModuleInfo> _modules = new();
    private readonly List<Write> _inFlight = new();
    private readonly List<string> _unreadable = new();

    // A write of the store failed: what it held is only in memory, so the next save writes the store even when no
    // module changed (a scene's modules may have left the savegame since).
    private bool _storeUnwritten;

    public LocalSavegame(string version, IBinaryPersistencer? persistencer) : this(version, persistencer, null)
    {
    }

    /// <param name="store">The preferences store of the playthrough counter; the game's own store when null.</param>
    public LocalSavegame(string version, IBinaryPersistencer? persistencer, IKeyValueStore? store)
    {
        ArgumentNullException.ThrowIfNull(version);
        store ??= (persistencer as PrefsPersistencer)?.Store ?? Preferences.DefaultStore;
        _persistencer = persistencer ?? new PrefsPersistencer(store, PrefsName);
        _curVersion = version;
        WeekNumBox(store).Value = store.HasKey(WeekNumKey) ? store.GetInt(WeekNumKey, 1) : 1;
        RegisterIndexer();
    }

    public sealed class ModuleInfo(string name, ISavegameModule module)
    {
        public string Name { get; } = name;

        public ISavegameModule Module { get; } = module;

        /// <summary>Changes that a failed save or an export took the module's own flag from.</summary>
        internal bool SavePending { get; set; }
    }

    public string Version => _curVersion;

    public IReadOnlyList<ModuleInfo> Modules => _modules;

    /// <summary>The playthrough counter of the game's preferences store, 1 for the first playthrough.</summary>
    public static int weekNum => WeekNum(Preferences.DefaultStore);

    public static int WeekNum(IKeyValueStore store) => WeekNumBox(store).Value;

    private static StrongBox<int> WeekNumBox(IKeyValueStore store) =>
        _weekNums.GetValue(store, s => new StrongBox<int>(s.HasKey(WeekNumKey) ? s.GetInt(WeekNumKey, 1) : 1));

    private static void RegisterIndexer()
    {
        BinaryReaderSerializer.RegisterBinaryReaderDefaultIndexer();
        BinaryWriteSerializer.RegisterBinaryWriteDefaultIndexer();
        RegisterArray(static s => s.Reader.ReadInt32(), static (s, v) => s.Writer.Write(v));
    }

    private static void RegisterArray<T>(Func<BinaryReaderSerializer, T> read, Action<BinaryWriteSerializer, T> write)
    {
        BinaryReaderSerializer.RegisterBinaryReaderNewIndexer(s =>
        {
            var count = s.ReadCount();
            var array = new T[count];
            for (var i = 0; i < count; i++) array[i] = read(s);
            return array;
        });
        BinaryWriteSerializer.RegisterBinaryWriteNewIndexer<T[]>((s, array) =>
        {
            if (array is null) throw new SavegameFormatException("A null array cannot be written");
            s.Writer.Write(array.Length);
            foreach (var item in array) write(s, item);
        });
    }

    public void AddModule(string name, ISavegameModule module)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(module);
        if (_modules.Exists(m => string.Equals(m.Name, name, StringComparison.Ordinal)))
            throw new InvalidOperationException("Duplicated savegame module name");
        _modules.Add(new ModuleInfo(name, module));
    }

    public void RemoveModule(string name)
    {
        var index = _modules.FindIndex(m => m.Name == name);
        if (index >= 0) _modules.RemoveAt(index);
        _fresh.Remove(name);
    }

    public string SaveJsonData()
    {
        // The export runs every module's OnSerialize, which clears its flag: what was unsaved stays pending.
        foreach (var info in _modules)
            if (info.Module.IsDirty) info.SavePending = true;
        var serializer = new JsonSerializer();
        foreach (var info in _modules.ToArray())
        {
            serializer.setModuleName(info.Name);
            info.Module.OnSerialize(serializer, _curVersion);
        }
        return serializer.ToJson();
    }

    /// <summary>Deletes every entry of the game's preferences store, the counter included; flushes nothing.</summary>
    public static void ClearAllData() => PrefsPersistencer.Clear();

    public static void ClearAllData(IKeyValueStore store) => PrefsPersistencer.Clear(store);

    /// <summary>One playthrough more: the counter survives the wipe that precedes it.</summary>
    public static void AddWeekNum() => AddWeekNum(Preferences.DefaultStore);

    public static void AddWeekNum(IKeyValueStore store)
    {
        var box = WeekNumBox(store);
        box.Value++;
        store.SetInt(WeekNumKey, box.Value);
        store.Flush();
    }
}
