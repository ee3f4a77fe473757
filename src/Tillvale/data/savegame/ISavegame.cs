namespace Tillvale.Basic.Savegame;

/// <summary>The savegame service: modules by name, saved when dirty, loaded by name.</summary>
public interface ISavegame
{
    /// <summary>Registers a module; a name already registered throws "Duplicated savegame module name".</summary>
    void AddModule(string name, ISavegameModule module);

    void RemoveModule(string name);

    /// <summary>Writes every module with unsaved changes; a failing module is logged and retried next time.</summary>
    void Save();

    /// <summary>Loads every registered module in registration order.</summary>
    void Load();

    /// <summary>Loads the module of that name, if one is registered.</summary>
    void Load(string name);

    /// <summary>Every registered module as readable JSON; unsaved changes stay pending for the next save.</summary>
    string SaveJsonData();

    /// <summary>
    /// Writes every module with unsaved changes, leaving the slow part (the file's write and flush) off the frame
    /// loop where the store can; a savegame without a writer of its own saves at once.
    /// </summary>
    void SaveInBackground() => Save();

    /// <summary>Hears how background writes went (the main thread, once a frame); nothing for a savegame without them.</summary>
    void CollectWrites()
    {
    }
}

/// <summary>Where the records of the modules go.</summary>
public interface IBinaryPersistencer
{
    void Write(string key, byte[] data);

    /// <summary>The stored bytes, or null when nothing is stored; throws when what is stored cannot be decoded.</summary>
    byte[]? Read(string key);

    /// <summary>Makes what was written lasting; throws when that fails.</summary>
    void Flush();

    /// <summary>Makes what was written lasting off the caller's thread where it can; the task fails when that fails.</summary>
    Task FlushInBackground() => Tillvale.Platform.Storage.StoreWrite.Now(Flush);

    /// <summary>
    /// Copies what is stored under <paramref name="key"/>, exactly as stored, to a backup entry named
    /// with the key, <paramref name="kind"/> ("unreadable", or "newer" for a record with fields this version
    /// does not know) and <paramref name="utcNow"/>, and makes it lasting. Returns where it went, or null
    /// when nothing is stored.
    /// </summary>
    string? KeepAside(string key, DateTime utcNow, string kind = "unreadable");

    /// <summary>Whether what was stored under <paramref name="key"/> could not even be read from the file (and was kept aside).</summary>
    bool WasUnreadable(string key) => false;

    /// <summary>Keeps the record now stored under <paramref name="key"/> as its good copy: it has just loaded.</summary>
    void KeepGood(string key)
    {
    }

    /// <summary>The good copy of <paramref name="key"/>'s record, or null when none is kept or it differs not from the stored one.</summary>
    byte[]? ReadGood(string key) => null;
}

/// <summary>What services see of the autosave scheduler: a last call before each save of the rhythm.</summary>
public interface SavegameSchedulerEventHandler
{
    event Action SavegamingEvent;
}
