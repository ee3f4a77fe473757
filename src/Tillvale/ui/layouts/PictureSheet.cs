using System.Numerics;
using Configs;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Pictures;
using Tillvale.Platform.UI;

namespace Tillvale.Basic.UI.Layouts;

/// <summary>
/// Every picture of the recipes with its name, page by page, for reviewers and the window test that keeps the sheet:
/// shown by the standard screens' showcase ("pictures"), a page every <see cref="FramesPerPage"/> frames. The
/// names are the tables' where a row shows the picture, else the picture's key. Not a game screen.
/// </summary>
public static class PictureSheet
{
    public const int Columns = 5;
    public const int Rows = 6;
    public const int PerPage = Columns * Rows;
    public const int FramesPerPage = 20;

    /// <summary>The recipes' keys, in the order of the table.</summary>
    public static IReadOnlyList<string> Keys => PictureBook.Default.Keys;

    public static int Pages => (Keys.Count + PerPage - 1) / PerPage;

    /// <summary>
    /// The picture keys the tables name, each with the name of its row, as the screens build them: crops and animals
    /// with their atlases, places, assets, houses, slacking-off finds, parcel contents, and the goals' places and speakers.
    /// </summary>
    public static IReadOnlyList<(string Key, string Name)> TableKeys(ConfigTableSet tables)
    {
        var keys = new List<(string, string)>();
        foreach (var crop in tables.CropPropertyTable.Values) keys.Add((AtlasName.SpriteKey(AtlasName.FarmItem, crop.PictureId), crop.Name.Value));
        foreach (var animal in tables.AnimalPropertyTable.Values) keys.Add((AtlasName.SpriteKey(AtlasName.BreedItem, animal.PictureId), animal.Name.Value));
        // A breed item shows the picture of its crop or animal row, else one by its own id (as BreedItemViewModel.GetIcon).
        foreach (var feed in tables.FeedPropertyTable.Values)
        {
            var picture = feed.IsPlant
                ? tables.CropPropertyTable.TryGetValue(feed.Id, out var crop) ? crop.PictureId : null
                : tables.AnimalPropertyTable.TryGetValue(feed.Id, out var animal) ? animal.PictureId : null;
            picture ??= "breed_" + feed.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            keys.Add((AtlasName.SpriteKey(AtlasName.BreedItem, picture), feed.Name.Value));
        }
        foreach (var place in tables.MapPropertyTable.Values) keys.Add((AtlasName.SpriteKey(AtlasName.Map, place.PictureId), place.Name.Value));
        foreach (var asset in tables.AssetsPropertyTable.Values) keys.Add((AtlasName.SpriteKey(AtlasName.InvestmentItem, asset.PictureId), asset.Name.Value));
        foreach (var house in tables.HousesTable.Values) keys.Add((AtlasName.SpriteKey(AtlasName.HouseIcon, house.PictureId), house.Name.Value));
        foreach (var find in tables.RelaxingRewardsTable.Values) keys.Add((AtlasName.SpriteKey(AtlasName.RelaxItem, find.PictureId), find.Name.Value));
        using (ConfigManager.Use(tables))
            foreach (var reward in tables.DeliveryRewardsTable.Values)
            {
                var (icon, name) = View.Mail.CardViewModel.Look(reward.TargetId);
                keys.Add((AtlasName.SpriteKey(AtlasName.FarmItem, icon), name));
            }
        foreach (var goal in tables.AchievementTable.Values)
        {
            keys.Add((AtlasName.SpriteKey(AtlasName.Target, goal.PictureId), goal.Title));
            if (goal.Portrait.Length > 0) keys.Add((AtlasName.SpriteKey(AtlasName.Target, goal.Portrait), goal.Name));
        }
        return keys;
    }

    /// <summary>The name of each picture key a table row gives one (by the key's id, which the bare-id rows share).</summary>
    public static IReadOnlyDictionary<string, string> Names(ConfigTableSet? tables)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        if (tables is null) return names;
        foreach (var (key, name) in TableKeys(tables))
        {
            names.TryAdd(key, name);
            names.TryAdd(Sprite.SplitKey(key).Id, name);
        }
        return names;
    }

    /// <summary>Builds the sheet's pages under the parent, the first one shown.</summary>
    public static SceneObject Build(SceneObject parent, IReadOnlyDictionary<string, string> names)
    {
        var root = Kit.Fill(parent, "PictureSheet");
        root.AddComponent<Image>().Color = Palette.Paper;
        var keys = Keys;
        var pages = new List<SceneObject>();
        for (var p = 0; p < Pages; p++)
        {
            var page = Kit.Fill(root, "Page" + p.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Kit.Label(page, "Title", "图片一览 " + (p + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" +
                Pages.ToString(System.Globalization.CultureInfo.InvariantCulture), size: new Vector2(700, 56), at: new Vector2(0, -14), anchor: Anchor.Top,
                font: FontSizes.Heading);
            var grid = Kit.Grid(page, "Cells", size: new Vector2(740, 1250), cell: new Vector2(146, 206), columns: Columns, at: new Vector2(0, -72),
                anchor: Anchor.Top, spacing: new Vector2(2, 0));
            for (var i = p * PerPage; i < Math.Min(keys.Count, (p + 1) * PerPage); i++) Cell(grid, i, keys[i], names);
            page.SetActive(p == 0);
            pages.Add(page);
        }
        root.AddComponent<PictureSheetPages>().Pages = pages;
        return root;
    }

    private static void Cell(SceneObject grid, int index, string key, IReadOnlyDictionary<string, string> names)
    {
        var cell = Kit.Node(grid, "Cell" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), size: new Vector2(146, 206));
        var native = PictureBook.Default.Resolve(key).NativeSize;
        var fit = 120 / Math.Max(native.X, native.Y);
        Kit.Image(cell, "Picture", key, size: native * fit, at: new Vector2(0, -4), anchor: Anchor.Top);
        var id = Sprite.SplitKey(key);
        var name = names.TryGetValue(key, out var n) || names.TryGetValue(id.Id, out n) ? n : id.Id;
        Kit.Label(cell, "Name", name, size: new Vector2(144, 32), at: new Vector2(0, -128), anchor: Anchor.Top, font: FontSizes.Small);
        Kit.Label(cell, "Key", id.Atlas.Length == 0 ? id.Id : id.Atlas.Replace("SpriteAtlas", "", StringComparison.Ordinal) + "\n" + id.Id,
            size: new Vector2(144, 44), at: new Vector2(0, -160), anchor: Anchor.Top, font: 16, color: Palette.InkSoft);
    }
}

/// <summary>Turns the sheet's pages, one every <see cref="PictureSheet.FramesPerPage"/> frames, then stays on the last.</summary>
public sealed class PictureSheetPages : Behaviour
{
    private int _frames;

    public IReadOnlyList<SceneObject> Pages { get; set; } = [];

    protected override void Update()
    {
        _frames++;
        var page = Math.Min(_frames / PictureSheet.FramesPerPage, Pages.Count - 1);
        for (var i = 0; i < Pages.Count; i++)
            if (Pages[i].ActiveSelf != (i == page)) Pages[i].SetActive(i == page);
    }
}
