/*
 * Implements a string dictionary over a plain list, so enumeration, Keys, Values and CopyTo all
 * follow insertion order. Both write paths check for the key first, which keeps keys unique.
 * Lookups scan the list with case-sensitive comparison, so their cost grows with the number of
 * entries.
 */
namespace Ovix.Portkit;

/// <summary>A parameter map that keeps the order in which entries were added.</summary>
public sealed class OrderedParams : IDictionary<string, string>
{
    private readonly List<KeyValuePair<string, string>> _entries = [];

    public OrderedParams()
    {
    }

    /// <summary>
    /// Goes through the indexer, so a repeated key does not throw: the last value wins at the first
    /// position.
    /// </summary>
    public OrderedParams(IEnumerable<KeyValuePair<string, string>> entries)
    {
        foreach (var (key, value) in entries) this[key] = value;
    }

    /// <summary>
    /// Reading a missing key throws. Writing an existing key replaces its value in place: after
    /// a=1, b=2, setting a=3 enumerates a=3, b=2.
    /// </summary>
    public string this[string key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key);
        set
        {
            var index = _entries.FindIndex(e => e.Key == key);
            if (index >= 0) _entries[index] = new(key, value);
            else _entries.Add(new(key, value));
        }
    }

    /// <summary>
    /// Builds a new list on each read, so later changes to the map do not show in it.
    /// </summary>
    public ICollection<string> Keys => _entries.Select(e => e.Key).ToList();
    public ICollection<string> Values => _entries.Select(e => e.Value).ToList();
    public int Count => _entries.Count;
    public bool IsReadOnly => false;

    public void Add(string key, string value)
    {
        if (ContainsKey(key)) throw new ArgumentException("Duplicate key " + key, nameof(key));
        _entries.Add(new(key, value));
    }

    public void Add(KeyValuePair<string, string> item) => Add(item.Key, item.Value);
    public void Clear() => _entries.Clear();
    public bool Contains(KeyValuePair<string, string> item) => _entries.Contains(item);
    public bool ContainsKey(string key) => _entries.Exists(e => e.Key == key);
    public void CopyTo(KeyValuePair<string, string>[] array, int arrayIndex) => _entries.CopyTo(array, arrayIndex);
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _entries.GetEnumerator();
    public bool Remove(string key) => _entries.RemoveAll(e => e.Key == key) > 0;
    /// <summary>
    /// Removes the entry only when both key and value match.
    /// </summary>
    public bool Remove(KeyValuePair<string, string> item) => _entries.Remove(item);

    /// <summary>
    /// On a miss the value is an empty string, not null, so only the return value tells a missing
    /// key from an empty entry.
    /// </summary>
    public bool TryGetValue(string key, out string value)
    {
        var index = _entries.FindIndex(e => e.Key == key);
        value = index >= 0 ? _entries[index].Value : "";
        return index >= 0;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
