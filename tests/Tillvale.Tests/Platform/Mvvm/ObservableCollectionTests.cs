/*
 * Checks the change notices of ObservableList, ObservableDictionary and ObservableProperty. Each
 * test attaches a listener, makes changes and compares what was recorded with the exact notices
 * expected. A real change gives one notice that describes both the new and the old state, and an
 * operation that alters nothing stays silent.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class ObservableCollectionTests
{
    /// <summary>
    /// Columns after the action: kind, new items and their index, old items and their index, and
    /// the final list. A side without items has index -1, except that clearing reports its old
    /// items from index 0. For the move, 2 is the index the item has afterwards: a, b, c becomes b,
    /// c, a.
    /// </summary>
    public static TheoryData<string, Action<ObservableList<string>>, CollectionChangeKind, string[], int, string[], int, string[]> Changes => new()
    {
        { "add", l => l.Add("d"), CollectionChangeKind.Add, ["d"], 3, [], -1, ["a", "b", "c", "d"] },
        { "insert", l => l.Insert(1, "x"), CollectionChangeKind.Add, ["x"], 1, [], -1, ["a", "x", "b", "c"] },
        { "remove two adjacent", l => l.RemoveRange(1, 2), CollectionChangeKind.Remove, [], -1, ["b", "c"], 1, ["a"] },
        { "remove one", l => l.Remove("b"), CollectionChangeKind.Remove, [], -1, ["b"], 1, ["a", "c"] },
        { "replace", l => l[2] = "z", CollectionChangeKind.Replace, ["z"], 2, ["c"], 2, ["a", "b", "z"] },
        { "move", l => l.Move(0, 2), CollectionChangeKind.Move, ["a"], 2, ["a"], 0, ["b", "c", "a"] },
        { "clear", l => l.Clear(), CollectionChangeKind.Reset, [], -1, ["a", "b", "c"], 0, [] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ListReportsEveryChangeWithItsItemsAndIndexes(string name, Action<ObservableList<string>> change,
        CollectionChangeKind kind, string[] newItems, int newIndex, string[] oldItems, int oldIndex, string[] after)
    {
        var list = new ObservableList<string>(["a", "b", "c"]);
        var seen = new List<CollectionChangedEventArgs<string>>();
        list.CollectionChanged += (_, e) => seen.Add(e);

        change(list);

        // One operation must give one notice, even when RemoveRange takes out two items.
        var e = Assert.Single(seen);
        // The row's name is used as the failure message, so a wrong kind shows which case broke.
        Assert.True(kind == e.Kind, name);
        Assert.Equal(newItems, e.NewItems);
        Assert.Equal(newIndex, e.NewStartingIndex);
        Assert.Equal(oldItems, e.OldItems);
        Assert.Equal(oldIndex, e.OldStartingIndex);
        Assert.Equal(after, list);
    }

    [Fact]
    public void NothingIsReportedForChangesThatChangeNothing()
    {
        var list = new ObservableList<int>();
        var seen = 0;
        list.CollectionChanged += (_, _) => seen++;

        // The list is already empty, so clearing it, adding no items or removing an absent one
        // must not raise the event.
        list.Clear();
        list.AddRange([]);
        Assert.False(list.Remove(5));

        Assert.Equal(0, seen);
    }

    [Fact]
    public void DictionaryReportsAddReplaceRemoveAndClearWithOldValues()
    {
        var dictionary = new ObservableDictionary<string, int>();
        var seen = new List<string>();
        // Flattens a notice to kind, key, new value, old value and old items. A value that does
        // not apply prints as 0 and a missing key as nothing, so the final clear reads
        // "Reset::0:0:diamond=2".
        dictionary.DictionaryChanged += (_, e) =>
            seen.Add($"{e.Kind}:{e.Key}:{e.NewValue}:{e.OldValue}:{string.Join(",", e.OldItems.Select(p => p.Key + "=" + p.Value))}");

        dictionary["gold"] = 1;
        dictionary["gold"] = 5;
        dictionary.Add("diamond", 2);
        dictionary.Remove("gold");
        // The key is already gone, so this call adds no entry to seen.
        dictionary.Remove("gold");
        dictionary.Clear();

        Assert.Equal([
            "Add:gold:1:0:",
            "Replace:gold:5:1:",
            "Add:diamond:2:0:",
            "Remove:gold:0:5:",
            "Reset::0:0:diamond=2",
        ], seen);
    }

    [Fact]
    public void PropertyRaisesOnlyForARealChange()
    {
        var gold = new ObservableProperty<long>(10);
        var seen = new List<long>();
        using (gold.Subscribe(seen.Add))
        {
            // Equal to the current value, so nothing is raised. Subscribing does not deliver the
            // current value either, or 10 would be in seen.
            gold.Value = 10;
            gold.Value = 12;
        }
        // The subscription ended with the using block, so 13 is not recorded.
        gold.Value = 13;

        Assert.Equal([12L], seen);
    }
}
