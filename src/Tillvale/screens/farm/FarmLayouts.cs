using Tillvale.Basic.UI;
using Tillvale.Platform.Assets;
using Tillvale.View.CowGame;

namespace Tillvale.View.Farm;

/// <summary>The farm's layouts and figures: the farm page, the farmer, the animals and the cow.</summary>
public static class FarmLayouts
{
    /// <summary>The page and the cow-dung game "Windows/CowGame", which the game's list of windows describes.</summary>
    public static void Register(AssetSystem assets)
    {
        RegisterPage(assets);
        GameWindows.Register(assets, WindowName.GetFertilizer);
    }

    /// <summary>The farm page and its figures.</summary>
    public static void RegisterPage(AssetSystem assets)
    {
        FarmFigures.Register(assets);
        Kit.Register(assets, FarmingLayout.PageKey, FarmingLayout.Build, FarmingLayout.Samples);
    }
}
