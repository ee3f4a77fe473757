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
    }

    /// <summary>What keeps the last save from being lasting, or null while saves go well.</summary>
    public SaveProblem? Problem { get; private set; }

    /// <summary>Raised on the main thread whenever <see cref="Problem"/> changes (to a problem, or back to null).</summary>
    public event Action<SaveProblem?>? ProblemChanged;

    /// <summary>The modules whose records could not be read, were kept aside and started anew, in the order met.</summary>
    public IReadOnlyList<string> UnreadableRecords => _unreadable;

    /// <summary>Background writes not yet reported.</summary>
    public int WritesInFlight => _inFlight.Count;

    /// <summary>How long <see cref="Save"/> waits for background writes still running.</summary>
    public static TimeSpan WriteTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A last call before every save, whoever makes it (the autosave, a lesson, a scene, a pause, the quit): what
    /// must go into each save of the running game is set here.
    /// </summary>
    public event Action? Saving;

    /// <summary>Writes every changed module and waits until it is lasting, after any background write still running.</summary>
    public void Save()
    {
        Saving?.Invoke();
        CollectWrites();
        var (written, failure) = WriteRecords();
        var flushed = false;
        if (written.Count > 0 || _storeUnwritten)
        {
            try
            {
                _persistencer.Flush();
                _storeUnwritten = false;
                flushed = true;
                Logged(written, "written");
            }
            catch (Exception e)
            {
                foreach (var info in written) info.SavePending = true;
                _storeUnwritten = true;
                LogWriteFailure(e);
                failure ??= e;
            }
        }
        WaitForWrites();
        Report(failure, flushed);
    }

    /// <summary>
    /// Writes every changed module's record into the store now and leaves the file write to the store's worker: what
    /// the frame pays is the records and a snapshot. The outcome is told by <see cref="CollectWrites"/>; a write that
    /// fails leaves its modules pending for the next save.
    /// </summary>
    public void SaveInBackground()
    {
        Saving?.Invoke();
        CollectWrites();
        var (written, failure) = WriteRecords();
        if (failure is not null) Report(failure, false);
        if (written.Count == 0 && !_storeUnwritten) return;
        _storeUnwritten = false;
        Task write;
        try
        {
            write = _persistencer.FlushInBackground();
        }
        catch (Exception e)
        {
            write = Task.FromException(e);
        }
        _inFlight.Add(new Write(write, written, failure is not null));
        Logged(written, "handed to the writer");
        CollectWrites();
    }

    /// <summary>Hears how the background writes went; called on the main thread, every frame by the scheduler.</summary>
    public void CollectWrites()
    {
        if (_inFlight.Count == 0) return;
        for (var i = 0; i < _inFlight.Count; i++)
        {
            var write = _inFlight[i];
            if (!write.Task.IsCompleted) continue;
            _inFlight.RemoveAt(i--);
            if (write.Task.Exception?.GetBaseException() is { } error)
            {
                foreach (var info in write.Modules) info.SavePending = true;
                _storeUnwritten = true;
                LogWriteFailure(error);
                Report(error, false);
            }
            else if (!write.HadFailure)
            {
                Report(null, true);
            }
        }
    }

    /// <summary>Waits for the background writes still running (the quit save), at most <see cref="WriteTimeout"/>.</summary>
    public void WaitForWrites()
    {
        if (_inFlight.Count == 0) return;
        var pending = _inFlight.Select(w => w.Task).ToArray();
        try
        {
            if (!Task.WaitAll(pending, WriteTimeout))
                Log.ErrorFormat("Savegame writes still running after {0} s", WriteTimeout.TotalSeconds);
        }
        catch (AggregateException)
        {
            // Failed writes are told below, one by one.
        }
        CollectWrites();
    }

    // Every record of one save reaches the disk in one flush: a kill in the middle of a save must not leave some
    // modules at this moment and others at the one before (gold spent, the goods not there).
    private (List<ModuleInfo> Written, Exception? Failure) WriteRecords()
    {
        var written = new List<ModuleInfo>();
        Exception? failure = null;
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
                // Pending again only if the write of the store fails.
                info.SavePending = false;
                written.Add(info);
            }
            catch (Exception e)
            {
                info.SavePending = true;
                Log.ErrorFormat("Exception on Save: {0}", e);
                failure ??= e;
            }
        }
        return (written, failure);
    }

    // The same failure again and again (a full disk, every 5 s) is told in full once, then in one line.
    private void LogWriteFailure(Exception e)
    {
        if (Problem is { } known && known == SaveProblem.From(e)) Log.WarnFormat("Savegame: the write failed again ({0}); retrying", known.Detail);
        else Log.ErrorFormat("Exception on Save: {0}", e);
    }

    private void Logged(List<ModuleInfo> written, string how) =>
        Log.InfoFormat("Savegame: {0} of {1} modules {2} ({3})", written.Count, _modules.Count, how,
            string.Join(", ", written.Select(w => w.Name)));

    private void Report(Exception? failure, bool succeeded)
    {
        var problem = failure is not null ? SaveProblem.From(failure) : succeeded ? null : Problem;
        if (Equals(problem, Problem)) return;
        Problem = problem;
        if (problem is null) Log.Info("Savegame: saves are lasting again");
        try
        {
            ProblemChanged?.Invoke(problem);
        }
        catch (Exception e)
        {
            Log.Error("A savegame problem listener failed", e);
        }
    }

    private sealed record Write(Task Task, List<ModuleInfo> Modules, bool HadFailure);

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
        byte[]? bytes;
        try
        {
            bytes = _persistencer.Read(info.Name);
        }
        catch (Exception e)
        {
            // Not even decodable: nothing was read into the module.
            Log.ErrorFormat("Exception on Load: {0}", e);
            KeepAside(info.Name, Unreadable);
            RestoreGood(info, Snapshot(info));
            return;
        }
        // The store could not read the entry at all and kept it aside: the module has no record, and its good copy is
        // worth more than a new game's.
        if (bytes is null && _persistencer.WasUnreadable(info.Name))
        {
            if (!_unreadable.Contains(info.Name)) _unreadable.Add(info.Name);
            RestoreGood(info, Snapshot(info));
            return;
        }
        // The module as it is (a new game's, right after it was made), to put back if the record fails half-way. Writing it
        // also makes its first save in a frame a warm one (the first write of a type pays for its code and reflection);
        // a changed module without a record is left alone: the save at the end of start-up writes it anyway, and
        // writing it here would take its flag.
        if (bytes is null && info.Module.IsDirty) return;
        var before = Snapshot(info);
        if (bytes is null) return;
        try
        {
            var version = Read(info, bytes, out var left);
            // The state before the record, kept so that a module whose service cannot start on what it read can start new.
            if (before) _fresh[info.Name] = _snapshot.ToArray();
            if (left > 0)
            {
                // Fields this version does not know, most likely from a newer game: the next save of this module
                // would drop them, so the record as it was is kept first.
                Log.WarnFormat("The savegame record of {0} (version {1}) has {2} bytes after the fields this version knows; " +
                               "they are kept aside and what this version knows is loaded", info.Name, version ?? "", left);
                KeepAside(info.Name, Newer);
            }
            else
            {
                KeepGood(info.Name);
            }
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Exception on Load: {0}", e);
            KeepAside(info.Name, Unreadable);
            Restore(info, before);
            RestoreGood(info, before);
        }
    }

    private string? Read(ModuleInfo info, byte[] bytes, out long left)
    {
        using var stream = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
        using var reader = new BinaryReader(stream, BinaryReaderSerializer.LenientUtf8);
        var serializer = new BinaryReaderSerializer(reader);
        string? version = string.Empty;
        serializer.Serialize(ref version, "GameVersion");
        info.Module.OnSerialize(serializer, version!);
        left = stream.Length - stream.Position;
        return version;
    }

    private readonly List<string> _restored = new();

    /// <summary>The modules whose records could not be read and that came back from their good copies, in the order met.</summary>
    public IReadOnlyList<string> RestoredRecords => _restored;

    private void KeepGood(string name)
    {
        try
        {
            _persistencer.KeepGood(name);
        }
        catch (Exception e)
        {
            Log.WarnFormat("The good copy of {0} could not be kept: {1}", name, e.Message);
        }
    }

    /// <summary>
    /// A module whose record cannot be read takes its last good copy, when one is kept and reads; otherwise it stays as
    /// a new game's. Either way it is written at the next save, so the refused record is not met again.
    /// </summary>
    private void RestoreGood(ModuleInfo info, bool kept)
    {
        byte[]? good;
        try
        {
            good = _persistencer.ReadGood(info.Name);
        }
        catch (Exception e)
        {
            Log.WarnFormat("The good copy of {0} could not be read: {1}", info.Name, e.Message);
            good = null;
        }
        if (good is null) return;
        try
        {
            Read(info, good, out _);
            if (kept) _fresh[info.Name] = _snapshot.ToArray();
            info.SavePending = true;
            if (!_restored.Contains(info.Name)) _restored.Add(info.Name);
            Log.WarnFormat("The savegame record of {0} came back from its good copy", info.Name);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("The good copy of {0} cannot be read either; it starts as in a new game: {1}", info.Name, e);
            Restore(info, kept);
        }
    }

    private readonly Dictionary<string, byte[]> _fresh = new(StringComparer.Ordinal);

    /// <summary>
    /// The module's record loaded but its service cannot start on it: the record is kept aside as unreadable and the
    /// module goes back to the state it had before the load (a new game's). False when there is nothing to go back to.
    /// </summary>
    public bool SetAside(string name, Exception why)
    {
        var info = _modules.Find(m => m.Name == name);
        if (info is null || !_fresh.Remove(name, out var fresh)) return false;
        Log.ErrorFormat("{0} cannot start on its saved state; it is set aside and starts anew: {1}", name, why);
        KeepAside(name, Unreadable);
        if (!_unreadable.Contains(name)) _unreadable.Add(name);
        try
        {
            using var reader = new BinaryReader(new MemoryStream(fresh, writable: false), BinaryReaderSerializer.LenientUtf8);
            info.Module.OnSerialize(new BinaryReaderSerializer(reader), _curVersion);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("{0} could not be put back to a new game's state: {1}", name, e);
            return false;
        }
        // The refused record must not be loaded again at the next start.
        info.SavePending = true;
        return true;
    }

    private const string Unreadable = "unreadable";
    private const string Newer = "newer";

    // Writing clears the module's flag, as reading it does right after: the load decides the flag as it always did.
    // One buffer for every load's snapshot: a load reads one module at a time, and its snapshot is needed only until
    // that module's record has been read. Kept, it spares each load an allocation the size of the module.
    private readonly MemoryStream _snapshot = new();

    private bool Snapshot(ModuleInfo info)
    {
        try
        {
            _snapshot.SetLength(0);
            using (var writer = new BinaryWriter(_snapshot, BinaryWriteSerializer.StrictUtf8, leaveOpen: true))
                info.Module.OnSerialize(new BinaryWriteSerializer(writer), _curVersion);
            return true;
        }
        catch (Exception e)
        {
            Log.WarnFormat("The state of {0} before its load cannot be kept: a failed load leaves it as read ({1})", info.Name, e.Message);
            return false;
        }
    }

    /// <summary>A record that failed half-way must not leave the module half-read: it goes back to how it was.</summary>
    private void Restore(ModuleInfo info, bool kept)
    {
        if (!kept) return;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(_snapshot.GetBuffer(), 0, (int)_snapshot.Length, writable: false, publiclyVisible: true),
                BinaryReaderSerializer.LenientUtf8);
            info.Module.OnSerialize(new BinaryReaderSerializer(reader), _curVersion);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("{0} could not be put back after its record failed: {1}", info.Name, e);
        }
    }

    /// <summary>The module will write over the stored record at its next change: keep the record first.</summary>
    private void KeepAside(string name, string kind)
    {
        try
        {
            var where = _persistencer.KeepAside(name, Engine.Clock.UtcNow, kind);
            if (where is null) return;
            if (kind == Unreadable && !_unreadable.Contains(name)) _unreadable.Add(name);
            if (kind == Unreadable) Log.ErrorFormat("The unreadable savegame record of {0} is kept under {1}", name, where);
            else Log.WarnFormat("The savegame record of {0} is kept as it was under {1}", name, where);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("The savegame record of {0} could not be kept aside: {1}", name, e);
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
