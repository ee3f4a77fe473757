namespace Tillvale.Platform.Storage;

/// <summary>
/// The key-value preferences store: strings and integers, kept in memory until <see cref="Flush"/>.
/// </summary>
public interface IKeyValueStore
{
    string Name { get; }
    bool HasKey(string key);
    string? GetString(string key, string? defaultValue = null);
    void SetString(string key, string value);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
    IReadOnlyCollection<string> Keys { get; }

    /// <summary>Writes what is held to lasting storage; throws when that fails.</summary>
    void Flush();

    /// <summary>The keys whose stored entries could not be read when the store was opened (each kept aside).</summary>
    IReadOnlyCollection<string> UnreadableEntries => [];

    /// <summary>The last good copy of an entry, as <see cref="SetBackup"/> kept it; null when none is kept.</summary>
    string? GetBackup(string key) => null;

    /// <summary>Keeps <paramref name="value"/> as the good copy of an entry; it becomes lasting with the next flush.</summary>
    void SetBackup(string key, string value)
    {
    }

    /// <summary>
    /// Takes what is held now and writes it to lasting storage off the caller's thread where the store can; the task
    /// fails when the write failed. A store without a writer of its own writes at once.
    /// </summary>
    Task FlushInBackground() => StoreWrite.Now(Flush);
}

public static class StoreWrite
{
    /// <summary>Runs <paramref name="write"/> at once, its outcome as a finished task: the fall-back of a background write.</summary>
    public static Task Now(Action write)
    {
        try
        {
            write();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}

/// <summary>Another running game holds the store: this one must not write over its state.</summary>
public sealed class StoreInUseException(string message, Exception inner) : IOException(message, inner);

/// <summary>The store was written by a newer game than this one: it is refused and left exactly as it is.</summary>
public sealed class StoreVersionException(string name, string path, string version)
    : IOException("The store " + name + " was written by a newer version of the game (store version " + version +
                  ", this game writes " + FileKeyValueStore.FormatVersion + "); it is left as it is: " + path)
{
    public string StoreName { get; } = name;

    public string StorePath { get; } = path;

    public string Version { get; } = version;
}

/// <summary>A store that lives in memory only: for tests and for a game that must not touch the disk.</summary>
public sealed class MemoryKeyValueStore(string name = "memory") : IKeyValueStore
{
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public int FlushCount { get; private set; }

    public IReadOnlyCollection<string> Keys => _strings.Keys.Concat(_ints.Keys).ToArray();

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key);

    public string? GetString(string key, string? defaultValue = null) => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
    }

    public void DeleteKey(string key)
    {
        _strings.Remove(key);
        _ints.Remove(key);
    }

    public void DeleteAll()
    {
        _strings.Clear();
        _ints.Clear();
    }

    public void Flush() => FlushCount++;

    private readonly Dictionary<string, string> _backup = new(StringComparer.Ordinal);

    public string? GetBackup(string key) => _backup.GetValueOrDefault(key);

    public void SetBackup(string key, string value) => _backup[key] = value;
}
