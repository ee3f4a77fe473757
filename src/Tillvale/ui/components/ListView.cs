using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Common.UI;

/// <summary>
/// Shows an observable list of item view models as pooled scene objects, one per element in list order,
/// and follows every change of the list. Disposal is explicit: the view that owns it disposes it.
/// </summary>
public sealed class ListView<TViewModel> : IDisposable
{
    private ObservableList<TViewModel>? _items;
    private readonly List<SceneObject> _viewItems = [];
    private readonly Action<SceneObject, TViewModel>? _onItemAdd;
    private readonly Action<SceneObject, TViewModel>? _onItemRemove;
    private readonly SceneObjectPool _pool;
    private bool _disposed;

    public ListView(SceneObjectPool pool, Action<SceneObject, TViewModel>? onItemAdd, Action<SceneObject, TViewModel>? onItemRemove)
    {
        _pool = pool ?? throw new ArgumentNullException(nameof(pool));
        _onItemAdd = onItemAdd;
        _onItemRemove = onItemRemove;
    }

    /// <summary>The item objects, in the order of the list.</summary>
    public IReadOnlyList<SceneObject> ViewItems => _viewItems;

    public ObservableList<TViewModel>? Items
    {
        get => _items;
        set
        {
            if (ReferenceEquals(_items, value)) return;
            if (_items is not null)
            {
                _items.CollectionChanged -= OnCollectionChanged;
                // The old rows go back to the pool: a new list replaces them on screen.
                for (var i = _viewItems.Count - 1; i >= 0; i--)
                    OnRemove(i, i < _items.Count ? _items[i] : default!);
            }
            _items = value;
            if (value is null) return;
            for (var i = 0; i < value.Count; i++) OnAddItem(i, value[i]);
            value.CollectionChanged += OnCollectionChanged;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Items = null;
        _pool.Dispose();
    }

    private void OnCollectionChanged(object? sender, CollectionChangedEventArgs<TViewModel> e)
    {
        switch (e.Kind)
        {
            case CollectionChangeKind.Add:
                for (var i = 0; i < e.NewItems.Count; i++) OnAddItem(e.NewStartingIndex + i, e.NewItems[i]);
                break;
            case CollectionChangeKind.Remove:
            case CollectionChangeKind.Reset:
                for (var i = e.OldItems.Count - 1; i >= 0; i--) OnRemove(e.OldStartingIndex + i, e.OldItems[i]);
                if (e.Kind == CollectionChangeKind.Reset)
                {
                    // A reset that reports no items still empties the list: drop whatever rows are left.
                    for (var i = _viewItems.Count - 1; i >= 0; i--) OnRemove(i, default!);
                }
                break;
            case CollectionChangeKind.Replace:
                for (var i = 0; i < e.OldItems.Count; i++)
                    OnReplaceItem(e.OldStartingIndex + i, e.OldItems[i], e.NewItems[i]);
                break;
            case CollectionChangeKind.Move:
                for (var i = 0; i < e.NewItems.Count; i++) OnMoveItem(e.OldStartingIndex + i, e.NewStartingIndex + i);
                break;
        }
    }

    private void OnAddItem(int index, TViewModel item)
    {
        var obj = _pool.Allocate();
        PlaceAmongSiblings(obj, index);
        _viewItems.Insert(index, obj);
        _onItemAdd?.Invoke(obj, item);
    }

    /// <summary>
    /// Puts the row where the list has it: right after the row before it (or right before the first row), so that
    /// the rows keep the list's order among siblings that are not rows (the template, rows waiting in the pool).
    /// A layout group on the parent then lays the rows out in that order.
    /// </summary>
    private void PlaceAmongSiblings(SceneObject obj, int index)
    {
        var rows = _viewItems;
        var before = index > 0 && index - 1 < rows.Count ? rows[index - 1] : null;
        var after = before is null && rows.Count > 0 ? rows[Math.Min(index, rows.Count - 1)] : null;
        var neighbour = before ?? after;
        if (neighbour is null || !ReferenceEquals(neighbour.Parent, obj.Parent))
        {
            obj.SetSiblingIndex(index);
            return;
        }
        var target = neighbour.SiblingIndex + (before is not null ? 1 : 0);
        // Taking the row out first shifts the neighbour down by one when the row stood in front of it.
        if (obj.SiblingIndex < neighbour.SiblingIndex) target--;
        obj.SetSiblingIndex(target);
    }

    private void OnRemove(int index, TViewModel item)
    {
        var obj = _viewItems[index];
        _viewItems.RemoveAt(index);
        _onItemRemove?.Invoke(obj, item);
        _pool.Free(obj);
    }

    private void OnMoveItem(int oldIndex, int newIndex)
    {
        var obj = _viewItems[oldIndex];
        _viewItems.RemoveAt(oldIndex);
        PlaceAmongSiblings(obj, newIndex);
        _viewItems.Insert(newIndex, obj);
    }

    private void OnReplaceItem(int index, TViewModel oldItem, TViewModel newItem)
    {
        var obj = _viewItems[index];
        _onItemRemove?.Invoke(obj, oldItem);
        _onItemAdd?.Invoke(obj, newItem);
    }
}
