using Tillvale.Basic.Interaction;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Mvvm;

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

    public static readonly WindowDescriptor AlertDialog =
        new(WindowName.AlertDialog, WindowType.DIALOG, AlertDialogLayout.Build, AlertDialogLayout.Samples);

    public static readonly WindowDescriptor AwardPopup =
        new(WindowName.AwardPopup, WindowType.DIALOG, AwardPopupLayout.Build, AwardPopupLayout.Samples);

    public static readonly WindowDescriptor RandomEvent =
        new(WindowName.RandomEvent, WindowType.DIALOG, RandomEventLayout.Build, RandomEventLayout.Samples);

    /// <summary>The framework's windows; the game's list of windows holds them too.</summary>
    public static readonly WindowDescriptor[] Windows = [AlertDialog, AwardPopup, RandomEvent];

    public static string Sprite(string id) => AtlasName.SpriteKey(Atlas, id);

    public static void RegisterAll(AssetSystem assets)
    {
        foreach (var window in Windows) window.Register(assets);
        RegisterLoadingScreen(assets);
    }

    public static void RegisterLoadingScreen(AssetSystem assets) =>
        Kit.Register(assets, LoadingScreenKey, LoadingScreenLayout.Build, LoadingScreenLayout.Samples);
}
