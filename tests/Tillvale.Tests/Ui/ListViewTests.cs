/*
 * Checks that a list view keeps its pooled row objects in step with an observable list. The
 * fixture binds a view to a pool and logs each bind as "+item" and each release as "-item", while
 * the rows are read back from the scene in sibling order. The tests change the list and compare
 * the calls, the visible rows and the view's own order. The last one uses a real column to check
 * where the rows end up after layout.
 */
using Tillvale.Common;

namespace Tillvale.Tests.Ui;

public class ListViewTests
{
    private sealed class Fixture : IDisposable
    {
        private readonly HeadlessHost _host = new();
        public readonly SceneObject Root = SceneObject.CreateUi("List");
        public readonly List<string> Log = [];
        public readonly ListView<string> View;

        public Fixture()
        {
            var template = SceneObject.CreateUi("Row", Root);
            // The template sits under the root too, but Rows reads only active children, so
            // inactive objects do not show up in the comparison.
            var pool = new SceneObjectPool(template, Root, SceneObject.CreateUi("Cache"));
            View = new ListView<string>(pool, (obj, item) =>
            {
                obj.Name = item;
                Log.Add("+" + item);
            }, (obj, item) => Log.Add("-" + item));
        }

        /// <summary>The names of the active rows under the root, in sibling order.</summary>
        public string Rows => string.Join(' ', Root.Children.Where(c => c.ActiveSelf).Select(c => c.Name));

        public void Dispose()
        {
            View.Dispose();
            _host.Dispose();
        }
    }

    // Each case: what to do to the list [a b c d], then the add/remove calls and the rows shown.
    [Theory]
    [InlineData("", "+a +b +c +d", "a b c d")]
    [InlineData("add e", "+e", "a b c d e")]
    [InlineData("remove 1 2", "-c -b", "a d")]
    [InlineData("replace 2 x", "-c +x", "a b x d")]
    [InlineData("move 0 3", "", "b c d a")]
    [InlineData("clear", "-d -c -b -a", "")]
    public void RowsFollowTheList(string change, string expectedCalls, string expectedRows)
    {
        using var f = new Fixture();
        var list = new ObservableList<string>(["a", "b", "c", "d"]);
        f.View.Items = list;
        // Drops the four initial binds so that only the calls caused by the change are compared;
        // the empty case keeps them because they are what it checks.
        if (change != "") f.Log.Clear();
        var words = change.Split(' ');
        switch (words[0])
        {
            case "add": list.Add(words[1]); break;
            // Only the index comes from the script. The count here and the positions for replace
            // and move are fixed in the code, so editing those numbers in a case has no effect on
            // its own.
            case "remove": list.RemoveRange(int.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture), 2); break;
            case "replace": list[2] = words[2]; break;
            // Moving a from 0 to 3 gives b c d a without any bind or release: the row object is
            // moved, not rebuilt.
            case "move": list.Move(0, 3); break;
            case "clear": list.Clear(); break;
        }
        Assert.Equal(expectedCalls, string.Join(' ', f.Log));
        Assert.Equal(expectedRows, f.Rows);
        Assert.Equal(expectedRows, string.Join(' ', f.View.ViewItems.Select(o => o.Name)));
    }

    [Fact]
    public void ReplacingAnItemKeepsItsRowObject()
    {
        using var f = new Fixture();
        var list = new ObservableList<string>(["a", "b", "c"]);
        f.View.Items = list;
        var row = f.View.ViewItems[1];
        list[1] = "z";
        // The item's row is released and bound again, yet the object is the same one, so
        // references to it survive a replacement.
        Assert.Same(row, f.View.ViewItems[1]);
    }

    [Fact]
    public void BindingAnotherListReleasesTheOldRows()
    {
        using var f = new Fixture();
        var first = new ObservableList<string>(["a", "b"]);
        f.View.Items = first;
        f.View.Items = new ObservableList<string>(["x"]);
        // The old rows are released from last to first, and before the new list's first row is
        // bound.
        Assert.Equal("+a +b -b -a +x", string.Join(' ', f.Log));
        Assert.Equal("x", f.Rows);
        // The view must have stopped listening to the first list, or this would add a row.
        first.Add("late");
        Assert.Equal("x", f.Rows);
    }

    [Fact]
    public void InAColumnEachRowLandsInItsOwnPlaceInListOrder()
    {
        using var host = new HeadlessHost();
        var canvas = Tillvale.Platform.UI.Canvas.Create().SceneObject;
        var column = Tillvale.Basic.UI.Kit.Column(canvas, "Rows", size: new System.Numerics.Vector2(300, 600), spacing: 10);
        var template = Tillvale.Basic.UI.Kit.Panel(column, "Row", size: new System.Numerics.Vector2(300, 50));
        // Rows given back wait inactive among the shown ones, in the same parent: they take no place.
        var pool = new SceneObjectPool(template, column, column);
        using var view = new ListView<string>(pool, (obj, item) => obj.Name = item, null);
        var list = new ObservableList<string>(["a", "b", "c", "d"]);
        view.Items = list;
        list.RemoveAt(0);
        list.RemoveAt(0);
        list.Add("e");
        list.Insert(0, "f");
        // The list goes from a b c d to c d, c d e, f c d e and finally f d e c.
        list.Move(1, 3);
        // Positions are read below, so a frame has to pass for the column to lay out its rows.
        host.Step();

        var shown = column.Children.Where(c => c.ActiveSelf).ToList();
        Assert.Equal(string.Join(' ', list), string.Join(' ', shown.Select(c => c.Name)));
        var tops = shown.Select(c => c.RectTransform!.GetCanvasRect().YMax).ToList();
        // The column is 600 high and centred, so its top is at 300. A 50 high row plus 10 spacing
        // gives tops of 300, 240, 180 and 120.
        Assert.Equal(Enumerable.Range(0, list.Count).Select(i => 300f - i * 60), tops);
    }
}
