using Tillvale.Platform;

namespace Tillvale.Basic.Savegame;

// Loading: each module's record read, and a record that cannot be read kept aside and replaced by its good copy or
// by the module's state before the load.
public sealed partial class LocalSavegame
{
    /// <summary>The modules whose records could not be read, were kept aside and started anew, in the order met.</summary>
    public IReadOnlyList<string> UnreadableRecords => _unreadable;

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
            PutBack(info, fresh, fresh.Length);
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
    // that module's record has been read. The new game's state a service may go back to is copied apart (_fresh).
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

    /// <summary>Reads a state the module wrote itself (a snapshot) back into it.</summary>
    private void PutBack(ModuleInfo info, byte[] state, int length)
    {
        using var reader = new BinaryReader(new MemoryStream(state, 0, length, writable: false), BinaryReaderSerializer.LenientUtf8);
        info.Module.OnSerialize(new BinaryReaderSerializer(reader), _curVersion);
    }

    /// <summary>A record that failed half-way must not leave the module half-read: it goes back to how it was.</summary>
    private void Restore(ModuleInfo info, bool kept)
    {
        if (!kept) return;
        try
        {
            PutBack(info, _snapshot.GetBuffer(), (int)_snapshot.Length);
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
}
