/*
 * Shows two ways to fill a scroll view. Build makes the seed cells at once from a fixed table, but
 * for the stock it makes just one template row and wires it, with the scroll content, to
 * KitGalleryView. When that behaviour starts, it gives a list view a pool over the template and
 * then the stock items, and it disposes of the list view when destroyed. The names of the
 * template's nodes tie the two classes together, because the view finds a row's parts by path.
 */
using System.Numerics;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI.Layouts;

/// <summary>
/// A look at the kit's scroll views for the window test and for reviewers: a storehouse list whose rows come from a
/// list view, and a four-column seed grid whose locked cells are greyed. Not a game screen.
/// </summary>
public static class KitGallery
{
    public const string Key = "Showcase/Lists";

    /// <summary>
    /// Eight rows of 90 with seven gaps of 10 and the padding need 810 units, more than the 500 of
    /// the view, so this list has something to scroll.
    /// </summary>
    public static readonly (string Name, string Sprite, int Count)[] Stock =
    [
        ("小麦", "FarmItemSpriteAtlas[wheat]", 120), ("萝卜", "FarmItemSpriteAtlas[carrot]", 86), ("玉米", "FarmItemSpriteAtlas[corn]", 64),
        ("南瓜", "FarmItemSpriteAtlas[pumpkin]", 32), ("番茄", "FarmItemSpriteAtlas[tomato]", 18), ("肥料", "FarmItemSpriteAtlas[fertilizer]", 9),
        ("金币", "FarmItemSpriteAtlas[gold]", 12800), ("钻石", "FarmItemSpriteAtlas[diamond]", 45),
    ];

    public static readonly (string Name, string Sprite, bool Locked)[] Seeds =
    [
        ("小麦", "FarmItemSpriteAtlas[wheat]", false), ("萝卜", "FarmItemSpriteAtlas[carrot]", false), ("玉米", "FarmItemSpriteAtlas[corn]", false),
        ("南瓜", "FarmItemSpriteAtlas[pumpkin]", false), ("番茄", "FarmItemSpriteAtlas[tomato]", false), ("钻石", "FarmItemSpriteAtlas[diamond]", true),
        ("金币", "FarmItemSpriteAtlas[gold]", true), ("肥料", "FarmItemSpriteAtlas[fertilizer]", true),
    ];

    public static void Register(Platform.Assets.AssetSystem assets) => Kit.Register(assets, Key, Build);

    public static SceneObject Build(SceneObject? parent)
    {
        var root = Kit.Root("KitGallery", parent);
        var view = root.AddComponent<KitGalleryView>();
        var panel = Kit.Panel(root, "Panel", size: new Vector2(700, 1240)).AsColumn(spacing: 14, padding: new Padding(20, 24));
        {
            Kit.Label(panel, "StockTitle", "仓库", size: new Vector2(640, 50), font: FontSizes.Heading);
            var rows = Kit.ScrollColumn(panel, "Rows", size: new Vector2(660, 500), spacing: 10, padding: new Padding(10));
            view.Rows = rows.Content;
            view.RowTemplate = Row(rows.Content);
            Kit.Label(panel, "SeedTitle", "种子商店", size: new Vector2(640, 50), font: FontSizes.Heading);
            // Four cells of 150, three gaps of 12 and 10 of padding on each side take 656 of the
            // 660 units, so a wider cell or gap no longer fits four columns.
            var cells = Kit.ScrollGrid(panel, "Cells", size: new Vector2(660, 560), cell: new Vector2(150, 180), columns: 4,
                spacing: new Vector2(12, 12), padding: new Padding(10));
            foreach (var (name, sprite, locked) in Seeds) Cell(cells.Content, name, sprite, locked);
        }
        return root;
    }

    /// <summary>
    /// Makes the template with its icon and texts blank. KitGalleryView looks up "Content/Icon",
    /// "Content/Name" and "Content/Count", so renaming a node here without changing the paths there
    /// makes the lookup fail when a row is filled.
    /// </summary>
    private static SceneObject Row(SceneObject content)
    {
        var row = Kit.Panel(content, "Row", size: new Vector2(0, 90), radius: 16);
        var line = Kit.Row(row, "Content", size: new Vector2(-24, 0), anchor: Anchor.Fill, spacing: 16, align: TextAnchor.MiddleLeft);
        Kit.Image(line, "Icon", null, size: new Vector2(70, 70));
        Kit.Label(line, "Name", "", size: new Vector2(330, 60), align: TextAnchor.MiddleLeft);
        Kit.Label(line, "Count", "", size: new Vector2(180, 60), align: TextAnchor.MiddleRight, color: Palette.InkSoft);
        return row;
    }

    /// <summary>
    /// A locked seed differs in three ways: a greyed picture, "未解锁" in place of its name, and
    /// softer ink. The node itself is still named after the seed.
    /// </summary>
    private static void Cell(SceneObject grid, string name, string sprite, bool locked)
    {
        var cell = Kit.Panel(grid, name, size: new Vector2(150, 180), radius: 16).AsColumn(spacing: 6, padding: new Padding(5, 14));
        Kit.Image(cell, "Icon", sprite, size: new Vector2(100, 100), greyed: locked);
        Kit.Label(cell, "Name", locked ? "未解锁" : name, size: new Vector2(140, 40), font: FontSizes.Small,
            color: locked ? Palette.InkSoft : Palette.Ink);
    }
}

/// <summary>Fills the gallery's list from an observable list through a list view, as a screen would.</summary>
public sealed class KitGalleryView : Behaviour
{
    /// <summary>
    /// Null until Start has run, which is why OnDestroy checks it.
    /// </summary>
    private ListView<(string Name, string Sprite, int Count)>? _list;

    [Wired] public SceneObject? Rows { get; set; }

    [Wired] public SceneObject? RowTemplate { get; set; }

    /// <summary>
    /// Needs Rows and RowTemplate, which Build sets right after adding this component.
    /// </summary>
    protected override void Start()
    {
        // The pool's cache node is switched off, so a row parked under it is not shown.
        var cache = Kit.Node(SceneObject, "RowCache", size: Vector2.Zero);
        cache.SetActive(false);
        // Sets the name, picture and both texts on each call, so a row used again keeps nothing of
        // its former item.
        _list = new ListView<(string Name, string Sprite, int Count)>(new SceneObjectPool(RowTemplate!, Rows, cache), (row, item) =>
        {
            row.Name = item.Name;
            row.Find("Content/Icon")!.GetComponent<Image>()!.SpriteKey = item.Sprite;
            row.Find("Content/Name")!.GetComponent<Text>()!.Value = item.Name;
            row.Find("Content/Count")!.GetComponent<Text>()!.Value = "x" + item.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }, null);
        _list.Items = new ObservableList<(string, string, int)>(KitGallery.Stock);
    }

    protected override void OnDestroy() => _list?.Dispose();
}
