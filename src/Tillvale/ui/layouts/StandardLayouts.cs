using Tillvale.Basic.Interaction;
using Tillvale.Platform.Assets;

namespace Tillvale.Basic.UI.Layouts;

/// <summary>
/// The framework's own screens, registered under their asset keys: the alert dialog, the award and
/// random-event popups and the loading screen. Their pictures ("CommonUI[...]") are painted from the recipes
/// in content/pictures.
/// </summary>
public static class StandardLayouts
{
    public const string Atlas = "CommonUI";
    public const string LoadingScreenKey = "LoadingScreen";
    public static readonly string AlertDialogKey = WindowManagerPro.WindowPathBase + WindowName.AlertDialog;
    public static readonly string AwardPopupKey = WindowManagerPro.WindowPathBase + WindowName.AwardPopup;
    public static readonly string RandomEventKey = WindowManagerPro.WindowPathBase + WindowName.RandomEvent;

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    public static void RegisterAll(AssetSystem assets)
    {
        Kit.Register(assets, AlertDialogKey, AlertDialogLayout.Build, AlertDialogLayout.Samples);
        Kit.Register(assets, AwardPopupKey, AwardPopupLayout.Build, AwardPopupLayout.Samples);
        Kit.Register(assets, RandomEventKey, RandomEventLayout.Build, RandomEventLayout.Samples);
        Kit.Register(assets, LoadingScreenKey, LoadingScreenLayout.Build, LoadingScreenLayout.Samples);
    }
}
