using Tillvale.Basic.UI;
using Tillvale.Platform.Assets;

namespace Tillvale.View.Main;

/// <summary>The main screen's layout "MainUI"; one registered before (a test's own) is kept.</summary>
public static class MainLayouts
{
    public static void Register(AssetSystem assets)
    {
        if (!assets.Contains(SceneBase.MainUIKey)) Kit.Register(assets, SceneBase.MainUIKey, MainUILayout.Build, MainUILayout.Samples);
    }
}
