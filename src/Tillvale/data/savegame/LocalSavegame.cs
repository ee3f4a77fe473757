using System.Runtime.CompilerServices;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Storage;

namespace Tillvale.Basic.Savegame;

/// <summary>
/// The savegame: one binary record per module in the preferences store, written only when the module
/// has changes; a module that fails is logged and retried, and the records of one save are flushed together.
/// </summary>
public sealed class LocalSavegame : ISavegame
{
    public const string WeekNumKey = "weekNum";
    public const string PrefsName = "Savegame";

    private static readonly ILog Log = LogManager.GetLogger(typeof(LocalSavegame));

    // The playthrough counter is kept per preferences store, so games (and tests) side by side never share it.
    private static readonly ConditionalWeakTable<IKeyValueStore, StrongBox<int>> _weekNums = new();

    private readonly string _curVersion;
    private readonly IBinaryPersistencer _persistencer;
    private readonly List<ModuleInfo> _modules = new();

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
    }

    public void Save()
    {
        // Every record of one save reaches the disk in one flush: a kill in the middle of a save must not
        // leave some modules at this moment and others at the one before (gold spent, the goods not there).
        var written = new List<ModuleInfo>();
        foreach (var info in _modules.ToArray())
        {
            if (!info.Module.IsDirty && !info.SavePending) continue;
            try
            {
                using var buffer = new MemoryStream();
                using (var writer = new BinaryWriter(buffer, BinaryWriteSerializer.StrictUtf8, leaveOpen: true))
                {
                    var serializer = new BinaryWriteSerializer(writer);
                    var version = _curVersion;
                    serializer.Serialize(ref version!, "GameVersion");
                    // The module clears its own flag here: from now on a failure must keep the save pending.
                    info.SavePending = true;
                    info.Module.OnSerialize(serializer, _curVersion);
                    writer.Flush();
                }
                _persistencer.Write(info.Name, buffer.ToArray());
                written.Add(info);
            }
            catch (Exception e)
            {
                info.SavePending = true;
                Log.ErrorFormat("Exception on Save: {0}", e);
            }
        }
        if (written.Count == 0) return;
        try
        {
            _persistencer.Flush();
            foreach (var info in written) info.SavePending = false;
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Exception on Save: {0}", e);
        }
    }

    public void Load()
    {
        foreach (var info in _modules.ToArray()) Load(info);
    }

    public void Load(string name)
    {
        var info = _modules.Find(m => m.Name == name);
        if (info is not null) Load(info);
    }

    private void Load(ModuleInfo info)
    {
        info.SavePending = false;
        try
        {
            var bytes = _persistencer.Read(info.Name);
            if (bytes is null) return;
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), BinaryReaderSerializer.LenientUtf8);
            var serializer = new BinaryReaderSerializer(reader);
            string? version = string.Empty;
            serializer.Serialize(ref version, "GameVersion");
            info.Module.OnSerialize(serializer, version!);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Exception on Load: {0}", e);
            KeepUnreadable(info.Name);
        }
    }

    /// <summary>The module will write over its damaged record at its next change: keep the record first.</summary>
    private void KeepUnreadable(string name)
    {
        try
        {
            var where = _persistencer.KeepAside(name, Engine.Clock.UtcNow);
            if (where is not null)
                Log.ErrorFormat("The unreadable savegame record of {0} is kept under {1}", name, where);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("The unreadable savegame record of {0} could not be kept aside: {1}", name, e);
        }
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
