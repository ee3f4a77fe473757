using Tillvale.Basic.UI;
using Tillvale.Platform.Assets;
using Tillvale.View.CowGame;

namespace Tillvale.View.Farm;

/// <summary>The farm's layouts and figures: the farm page, the cow-dung game "Windows/CowGame", the farmer, the animals and the cow.</summary>
public static class FarmLayouts
{
    public static void Register(AssetSystem assets)
    {
        FarmFigures.Register(assets);
        Kit.Register(assets, FarmingLayout.PageKey, FarmingLayout.Build, FarmingLayout.Samples);
        Kit.Register(assets, CowGameLayout.Key, CowGameLayout.Build, CowGameLayout.Samples);
    }
}
