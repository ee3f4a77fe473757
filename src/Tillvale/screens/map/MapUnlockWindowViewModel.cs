using Configs;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Logic.Player;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Map;

/// <summary>The congratulation on a new location: its name and picture; from the third location on its button leads to the map.</summary>
public class MapUnlockWindowViewModel
{
    public const string LocationKey = "Location";

    private static readonly ILog Log = LogManager.GetLogger(typeof(MapUnlockWindowViewModel));

    public MapUnlockWindowViewModel(Bundle? bundle)
    {
        var location = LocationType.Village;
        if (bundle is not null && bundle.TryGet<LocationType>(LocationKey, out var given)) location = given;
        else if (bundle is not null && bundle.TryGet<int>(LocationKey, out var number)) location = (LocationType)number;
        // A location the table does not know shows the village rather than breaking the popup.
        if (!ConfigManager.MapPropertyTable.TryGetValue((int)location, out var row))
        {
            Log.ErrorFormat("No map row for location {0}; the popup shows the village", location);
            location = LocationType.Village;
            row = ConfigManager.MapPropertyTable[(int)location];
        }
        Location = location;
        Index = (int)location - (int)LocationType.Village;
        Name = row.Name.ToString() ?? "";
        Image = AtlasName.SpriteKey(AtlasName.Map, row.PictureId);
        OpenMapWindow = new SimpleCommand(() =>
        {
            if (OpensMap) OpenMapWindowRequest.Raise();
        });
    }

    public LocationType Location { get; }

    public string Name { get; }

    public string Image { get; }

    /// <summary>Location id - 2001: 0 for the village, 8 for the last location.</summary>
    public int Index { get; }

    /// <summary>From the third location on the button leads to the map.</summary>
    public bool OpensMap => Index > 1;

    public SimpleCommand OpenMapWindow { get; }

    public OpenWindowRequest OpenMapWindowRequest { get; } = new(WindowName.Map);

    public string Message => "恭喜！\n你解锁了" + Name + "。";
}
