/*
 * Wraps a dictionary so that its changes can be followed through one event carrying the key and
 * the values before and after. A change is made in _items first and reported through Raise
 * afterwards, so a handler that reads the dictionary sees the new state. The pair-based interface
 * members send additions and removals through the public Add and Remove, so these are announced
 * too. Removing an absent key or clearing an empty dictionary raises nothing.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// One change of an observable dictionary: the key with its new and old values; a Reset (Clear) reports
/// every removed pair in <see cref="OldItems"/>.
/// </summary>
public sealed class DictionaryChangedEventArgs<TKey, TValue> : EventArgs
{
    /// <summary>
    /// Sides that do not apply hold default, which for a value type is not null: a Reset with int
    /// keys has Key 0. Check Kind before reading Key or the values.
    /// </summary>
    public DictionaryChangedEventArgs(CollectionChangeKind kind, TKey? key, TValue? newValue, TValue? oldValue,
        IReadOnlyList<KeyValuePair<TKey, TValue>>? oldItems = null)
    {
        Kind = kind;
        Key = key;
        NewValue = newValue;
        OldValue = oldValue;
        OldItems = oldItems ?? [];
    }

    public CollectionChangeKind Kind { get; }
    public TKey? Key { get; }
    public TValue? NewValue { get; }
    public TValue? OldValue { get; }
    public IReadOnlyList<KeyValuePair<TKey, TValue>> OldItems { get; }
}

/// <summary>A dictionary that announces additions, removals, replacements and clearing.</summary>
public class ObservableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> _items;

    public ObservableDictionary() => _items = new Dictionary<TKey, TValue>();

    /// <summary>
    /// A null comparer means the default equality of TKey.
    /// </summary>
    public ObservableDictionary(IEqualityComparer<TKey>? comparer) => _items = new Dictionary<TKey, TValue>(comparer);

    public event EventHandler<DictionaryChangedEventArgs<TKey, TValue>>? DictionaryChanged;

    public int Count => _items.Count;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => _items.Keys;

    public ICollection<TValue> Values => _items.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => _items.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => _items.Values;

    public TValue this[TKey key]
    {
        get => _items[key];
        set
        {
            // The lookup both chooses the kind and captures the old value before it is
            // overwritten. Setting "a" to 1 and then to 2 raises Add (new 1), then Replace (new 2,
            // old 1). Values are not compared, so assigning an equal one still raises Replace.
            if (_items.TryGetValue(key, out var old))
            {
                _items[key] = value;
                Raise(new(CollectionChangeKind.Replace, key, value, old));
            }
            else
            {
                _items[key] = value;
                Raise(new(CollectionChangeKind.Add, key, value, default));
            }
        }
    }

    public void Add(TKey key, TValue value)
    {
        // Throws on a key already present, before any event is raised; the indexer is the way to
        // overwrite.
        _items.Add(key, value);
        Raise(new(CollectionChangeKind.Add, key, value, default));
    }

    public bool Remove(TKey key)
    {
        if (!_items.Remove(key, out var old)) return false;
        Raise(new(CollectionChangeKind.Remove, key, default, old));
        return true;
    }

    public void Clear()
    {
        if (_items.Count == 0) return;
        // Copied before clearing, since the event must still list the pairs once _items is empty.
        var removed = _items.ToArray();
        _items.Clear();
        Raise(new(CollectionChangeKind.Reset, default, default, default, removed));
    }

    public bool ContainsKey(TKey key) => _items.ContainsKey(key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _items.TryGetValue(key, out value);

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_items).Contains(item);

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_items).CopyTo(array, arrayIndex);

    /// <summary>
    /// Removes the key when its stored value equals the given one too; a pair with the right key
    /// but another value returns false and raises nothing.
    /// </summary>
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)this).Contains(item) && Remove(item.Key);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    /// <summary>
    /// Handlers run synchronously inside the changing call, so an exception from one reaches that
    /// caller with the change already made.
    /// </summary>
    private void Raise(DictionaryChangedEventArgs<TKey, TValue> e) => DictionaryChanged?.Invoke(this, e);
}
