using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic.Player;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Map;

/// <summary>What a location adds when the avatar reaches it on the map.</summary>
public enum MapStoryline
{
    None,

    /// <summary>The Moon: the starry sky with its music and line of text.</summary>
    StarrySky,

    /// <summary>The galaxy: the go-to-work picture, shown while the map stays open.</summary>
    GoWork,

    /// <summary>The last location: the ending opens.</summary>
    GameEnd,
}

/// <summary>
/// The nine locations as the map shows them when it opens: each card's unlock text, crops and animals, and
/// which locations were reached since the map last showed them, walked to in order by the window.
/// </summary>
public class MapWindowViewModel : ViewModel
{
    public sealed class MapItem
    {
        public int Id { get; init; }
        public string UnlockCondition { get; init; } = "";
        public bool IsUnlocked { get; init; }
        public bool ShouldDoUnlockAnimation { get; set; }

        /// <summary>Name and picture key of each animal of the location, in the table's order.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> NewAnimalItems { get; init; } = [];

        /// <summary>Name and picture key of each crop of the location, in the table's order.</summary>
        public IReadOnlyList<KeyValuePair<string, string>> NewPlantItems { get; init; } = [];
    }

    [Injection] private PlayerService _playerService = null!;

    private readonly OpenWindowRequest _openGameEndRequest = new(WindowName.GameEnd);

    public MapWindowViewModel()
    {
        Items = InitItems();
        Track(Messenger.Subscribe<LocationChangedMessage>(OnLocationChanged));
    }

    public IReadOnlyList<MapItem> Items { get; }

    /// <summary>Raised with an item's index when its location is reached while the map is open.</summary>
    public InteractionRequest<int> UnlockItemRequest { get; } = new();

    /// <summary>The ending's opening request; the window opens it by name unless a view took it.</summary>
    public OpenWindowRequest OpenGameEndRequest => _openGameEndRequest;

    /// <summary>The card's unlock text of a MapProperty row.</summary>
    public static string UnlockText(IMapProperty row)
    {
        if (row.IsBreedLevelType())
        {
            var (item, level) = row.GetRequiredBreedLevel();
            var name = ConfigManager.AnimalPropertyTable.TryGetValue(item, out var animal) ? animal.Name.ToString() ?? "" : "";
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}达到 {1} 斤可解锁", name, level);
        }
        if (row.IsAutoUnlock()) return "攒够" + Util.NumFormatG6(row.Threshold) + "可解锁";
        return row.Id switch
        {
            (int)LocationType.Moon => "买下月球后可解锁",
            (int)LocationType.Mars => "移民火星后可解锁",
            _ => "",
        };
    }

    private List<MapItem> InitItems()
    {
        var shown = ViewData.UnlockedLocationsInMap;
        var items = new List<MapItem>();
        foreach (var row in ConfigManager.MapPropertyTable.Values)
        {
            var reached = _playerService.HasReachedLocation((LocationType)row.Id);
            items.Add(new MapItem
            {
                Id = row.Id,
                UnlockCondition = UnlockText(row),
                IsUnlocked = reached,
                ShouldDoUnlockAnimation = row.Id != (int)LocationType.Village && reached && !shown.Contains((LocationType)row.Id),
                NewAnimalItems = ConfigManager.AnimalPropertyTable.Values.Where(a => a.LocationId == row.Id)
                    .Select(a => KeyValuePair.Create(a.Name.ToString() ?? "", AtlasName.SpriteKey(AtlasName.BreedItem, a.PictureId))).ToList(),
                NewPlantItems = ConfigManager.CropPropertyTable.Values.Where(c => c.LocationId == row.Id)
                    .Select(c => KeyValuePair.Create(c.Name.ToString() ?? "", AtlasName.SpriteKey(AtlasName.FarmItem, c.PictureId))).ToList(),
            });
        }
        return items;
    }

    private void OnLocationChanged(LocationChangedMessage message)
    {
        var index = -1;
        for (var i = 0; i < Items.Count; i++)
            if (Items[i].Id == (int)message.NewLocation)
            {
                index = i;
                break;
            }
        if (index >= 0) UnlockItemRequest.Raise(index);
    }

    /// <summary>The first item from <paramref name="from"/> on whose unlock is still to be shown, or -1.</summary>
    public int NextToWalk(int from)
    {
        for (var i = Math.Max(from, 1); i < Items.Count; i++)
            if (Items[i].ShouldDoUnlockAnimation) return i;
        return -1;
    }

    /// <summary>The avatar reached the item: its storyline, and the unlock recorded unless it is the ending's.</summary>
    public MapStoryline OnArrived(int index)
    {
        var storyline = StorylineOf(Items[index].Id);
        // The last location counts as shown only once its ending opened: a map closed before that plays it again.
        if (storyline != MapStoryline.GameEnd) MarkAsUnlocked(index);
        return storyline;
    }

    public static MapStoryline StorylineOf(int location) => location switch
    {
        (int)LocationType.Moon => MapStoryline.StarrySky,
        (int)LocationType.Galaxy => MapStoryline.GoWork,
        (int)LocationType.Mystery => MapStoryline.GameEnd,
        _ => MapStoryline.None,
    };

    public void MarkAsUnlocked(int index)
    {
        var item = Items[index];
        item.ShouldDoUnlockAnimation = false;
        ViewData.AddUnlockedLocationInMap((LocationType)item.Id);
    }

    /// <summary>
    /// Opens the ending. The last location is never recorded as shown: only the ending's restart leaves it, and that
    /// wipes the save, so a quit or a kill under the ending walks there and opens it again in the next sitting.
    /// </summary>
    public void OpenGameEndWindow()
    {
        for (var i = 0; i < Items.Count; i++)
            if (Items[i].Id == (int)LocationType.Mystery) Items[i].ShouldDoUnlockAnimation = false;
        _openGameEndRequest.Raise();
    }
}
