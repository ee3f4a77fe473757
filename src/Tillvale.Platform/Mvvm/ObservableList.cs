/*
 * Wraps a list so that changes to its content are reported through one event with the items and
 * positions involved. The mutating methods check their input, change _items and then call Raise,
 * so handlers see the list as it is after the change. Add and AddRange go through the insert
 * methods, and Remove goes through RemoveAt, so one call gives one event. Calls that change
 * nothing, such as an empty range or a move to the same place, raise none.
 */
using System.Collections;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// Shared with ObservableDictionary, which raises these kinds except Move, as its entries have no
/// position.
/// </summary>
public enum CollectionChangeKind
{
    Add,
    Remove,
    Replace,
    Move,
    Reset,
}

/// <summary>
/// One change of an observable list. Items are given in list order with their starting index; a Reset
/// (Clear) reports the items that were removed, starting at index 0.
/// </summary>
public sealed class CollectionChangedEventArgs<T> : EventArgs
{
    /// <summary>
    /// Stands in for a missing side, so handlers can loop over both item lists without a null
    /// check; the starting index of that side is -1.
    /// </summary>
    private static readonly IReadOnlyList<T> None = [];

    public CollectionChangedEventArgs(CollectionChangeKind kind, IReadOnlyList<T>? newItems, int newStartingIndex,
        IReadOnlyList<T>? oldItems, int oldStartingIndex)
    {
        Kind = kind;
        NewItems = newItems ?? None;
        NewStartingIndex = newStartingIndex;
        OldItems = oldItems ?? None;
        OldStartingIndex = oldStartingIndex;
    }

    public CollectionChangeKind Kind { get; }
    public IReadOnlyList<T> NewItems { get; }
    public int NewStartingIndex { get; }
    public IReadOnlyList<T> OldItems { get; }
    public int OldStartingIndex { get; }
}

/// <summary>A list that announces every change with its kind, items and indexes.</summary>
public class ObservableList<T> : IList<T>, IReadOnlyList<T>
{
    private readonly List<T> _items;

    public ObservableList() => _items = [];

    public ObservableList(IEnumerable<T> items) => _items = [.. items];

    public event EventHandler<CollectionChangedEventArgs<T>>? CollectionChanged;

    public int Count => _items.Count;

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => _items[index];
        set
        {
            // Reading the old item first also checks the index, so a bad one throws before
            // anything changes. An equal value still raises Replace.
            var old = _items[index];
            _items[index] = value;
            Raise(CollectionChangeKind.Replace, [value], index, [old], index);
        }
    }

    public void Add(T item) => Insert(_items.Count, item);

    public void AddRange(IEnumerable<T> items) => InsertRange(_items.Count, items);

    public void Insert(int index, T item)
    {
        _items.Insert(index, item);
        Raise(CollectionChangeKind.Add, [item], index, null, -1);
    }

    public void InsertRange(int index, IEnumerable<T> items)
    {
        // Enumerates the source once and gives the event its own copy, which later changes to the
        // list or the source do not alter.
        var added = items.ToArray();
        if (added.Length == 0) return;
        _items.InsertRange(index, added);
        Raise(CollectionChangeKind.Add, added, index, null, -1);
    }

    public bool Remove(T item)
    {
        // Finds the first equal item; later duplicates stay.
        var index = _items.IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        var old = _items[index];
        _items.RemoveAt(index);
        Raise(CollectionChangeKind.Remove, null, -1, [old], index);
    }

    /// <summary>Removes adjacent items in one change.</summary>
    public void RemoveRange(int index, int count)
    {
        // GetRange throws on a range outside the list before anything is removed, and the copy
        // keeps the items for the event.
        var removed = _items.GetRange(index, count).ToArray();
        if (removed.Length == 0) return;
        _items.RemoveRange(index, count);
        Raise(CollectionChangeKind.Remove, null, -1, removed, index);
    }

    /// <summary>
    /// The new index is the item's position in the finished list, not a gap in the old one. With A,
    /// B, C, D, Move(0, 2) takes out A, leaving B, C, D, and inserts it at 2, giving B, C, A, D.
    /// </summary>
    public void Move(int oldIndex, int newIndex)
    {
        var item = _items[oldIndex];
        // Checked before the removal: a failing insert afterwards would lose the item without an
        // event.
        if (newIndex < 0 || newIndex >= _items.Count) throw new ArgumentOutOfRangeException(nameof(newIndex));
        if (oldIndex == newIndex) return;
        _items.RemoveAt(oldIndex);
        _items.Insert(newIndex, item);
        Raise(CollectionChangeKind.Move, [item], newIndex, [item], oldIndex);
    }

    /// <summary>Empties the list; the Reset change reports the removed items.</summary>
    public void Clear()
    {
        if (_items.Count == 0) return;
        var removed = _items.ToArray();
        _items.Clear();
        Raise(CollectionChangeKind.Reset, null, -1, removed, 0);
    }

    public bool Contains(T item) => _items.Contains(item);

    public int IndexOf(T item) => _items.IndexOf(item);

    public void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    /// <summary>
    /// Changing the list inside a foreach over it, also from a handler, makes the next step of the
    /// loop throw.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    private void Raise(CollectionChangeKind kind, IReadOnlyList<T>? newItems, int newIndex, IReadOnlyList<T>? oldItems,
        int oldIndex) =>
        CollectionChanged?.Invoke(this, new CollectionChangedEventArgs<T>(kind, newItems, newIndex, oldItems, oldIndex));
}
