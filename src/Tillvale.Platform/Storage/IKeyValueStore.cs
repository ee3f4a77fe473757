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
}
