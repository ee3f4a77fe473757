/*
 * Holds untyped values by case-sensitive string key, written through the copying constructor, the
 * indexer or chained Put calls. Typed reads test the stored value's runtime type, so a missing key
 * and a wrong type look alike.
 */
using System.Collections;

namespace Tillvale.Platform.Mvvm;

/// <summary>Named parameters handed to a window's create step ("Location" = 2005, "VideoPath" = ...).</summary>
public sealed class Bundle : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _data = new(StringComparer.Ordinal);

    public Bundle()
    {
    }

    public Bundle(IEnumerable<KeyValuePair<string, object?>> data)
    {
        // A repeated key keeps its last value: ("a", 1), ("a", 2) leaves one entry, 2.
        foreach (var (key, value) in data) _data[key] = value;
    }

    public int Count => _data.Count;

    public IEnumerable<string> Keys => _data.Keys;

    public object? this[string key]
    {
        // Null means either absent or stored as null; ContainsKey tells them apart.
        get => _data.GetValueOrDefault(key);
        set => _data[key] = value;
    }

    public Bundle Put(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _data[key] = value;
        return this;
    }

    public bool ContainsKey(string key) => _data.ContainsKey(key);

    public bool Remove(string key) => _data.Remove(key);

    /// <summary>The value under the key when it is a <typeparamref name="T"/>, else the default.</summary>
    public T Get<T>(string key, T defaultValue = default!) =>
        _data.TryGetValue(key, out var value) && value is T t ? t : defaultValue;

    public bool TryGet<T>(string key, out T value)
    {
        // The type test converts nothing: a boxed int 2005 asked for as long gives false, and so
        // does a stored null.
        if (_data.TryGetValue(key, out var v) && v is T t)
        {
            value = t;
            return true;
        }
        value = default!;
        return false;
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _data.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
