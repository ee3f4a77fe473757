using Tillvale.Basic.UI;
using Tillvale.Platform.Assets;

namespace Tillvale.View.Map;

/// <summary>The map's windows, registered under their keys: the world map and the location popup.</summary>
public static class MapLayouts
{
    public static readonly string MapKey = WindowManagerPro.GetWindowAssetPath(WindowName.Map);
    public static readonly string MapUnlockKey = WindowManagerPro.GetWindowAssetPath(WindowName.MapUnlock);

    public static void Register(AssetSystem assets)
    {
        Kit.Register(assets, MapKey, MapLayout.Build, MapLayout.Samples);
        Kit.Register(assets, MapUnlockKey, MapUnlockLayout.Build, MapUnlockLayout.Samples);
    }
}
