/*
 * Registers the ending window's builder and lint samples with the asset system under GameEndKey,
 * the path WindowManagerPro gives for WindowName.GameEnd.
 */
using Tillvale.Basic.UI;
using Tillvale.Platform.Assets;

namespace Tillvale.View.Ending;

/// <summary>The ending's window, registered under its key.</summary>
public static class EndingLayouts
{
    public static readonly string GameEndKey = WindowManagerPro.GetWindowAssetPath(WindowName.GameEnd);

    public static void Register(AssetSystem assets) => Kit.Register(assets, GameEndKey, GameEndLayout.Build, GameEndLayout.Samples);
}
