using System.Globalization;
using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Bench.Ui;

/// <summary>
/// A busy screen built with the kit: a scroll list of 40 rows (icon, name, a count label sized to its text) over a
/// four-column grid of 60 cells, all placed by layout groups.
/// </summary>
internal static class KitScreen
{
    public static List<Text> Build()
    {
        var canvas = Canvas.Create("Canvas").SceneObject;
        var root = Kit.Root("Busy", canvas);
        var counts = new List<Text>();
        var panel = Kit.Panel(root, "Panel", size: new Vector2(700, 1240)).AsColumn(spacing: 12, padding: new Padding(20));
        var rows = Kit.ScrollColumn(panel, "Rows", size: new Vector2(660, 560), spacing: 8, padding: new Padding(8));
        for (var i = 0; i < 40; i++)
        {
            var row = Kit.Panel(rows.Content, "Row" + i, size: new Vector2(0, 80), radius: 14)
                .AsRow(spacing: 12, padding: new Padding(12, 0), align: TextAnchor.MiddleLeft);
            Kit.Image(row, "Icon", "FarmItemSpriteAtlas[wheat]", size: new Vector2(60, 60));
            Kit.Label(row, "Name", "作物" + i, size: new Vector2(300, 50), align: TextAnchor.MiddleLeft);
            counts.Add(Kit.Label(row, "Count", "x0", size: new Vector2(0, 50), fitWidth: true));
        }
        var grid = Kit.ScrollGrid(panel, "Cells", size: new Vector2(660, 600), cell: new Vector2(150, 170), columns: 4, spacing: new Vector2(10, 10));
        for (var i = 0; i < 60; i++)
        {
            var cell = Kit.Panel(grid.Content, "Cell" + i, size: new Vector2(150, 170), radius: 14).AsColumn(spacing: 6, padding: new Padding(6, 12));
            Kit.Image(cell, "Icon", "FarmItemSpriteAtlas[carrot]", size: new Vector2(96, 96), greyed: i % 3 == 0);
            Kit.Label(cell, "Name", "种子" + i, size: new Vector2(140, 36), font: FontSizes.Small);
        }
        root.SetActive(true);
        return counts;
    }
}

/// <summary>One frame's update of the busy kit screen when nothing in it changed: the layouts must cost nothing.</summary>
public sealed class KitScreenIdleBench : IBenchmark
{
    private HeadlessHost? _host;

    public string Name => "ui-kit-busy-screen-idle-update";

    public double? TargetMs => 1.0;

    public void Setup()
    {
        _host = new HeadlessHost();
        KitScreen.Build();
        _host.Step(2);
    }

    public void Run() => _host!.Step();
}

/// <summary>One frame's update of the busy kit screen in which a row's count changes: that row and the list lay out again.</summary>
public sealed class KitScreenCountChangeBench : IBenchmark
{
    private HeadlessHost? _host;
    private List<Text>? _counts;
    private int _n;

    public string Name => "ui-kit-busy-screen-count-change-update";

    public double? TargetMs => 1.0;

    public void Setup()
    {
        _host = new HeadlessHost();
        _counts = KitScreen.Build();
        _host.Step(2);
    }

    public void Run()
    {
        _n++;
        _counts![_n % _counts.Count].Value = "x" + (_n * 37 % 100000).ToString(CultureInfo.InvariantCulture);
        _host!.Step();
    }
}
