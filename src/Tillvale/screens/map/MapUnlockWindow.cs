using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Map;

/// <summary>The popup of a new location: "恭喜！", its name and picture on its own colour; the button leads to the map from the third location on.</summary>
public class MapUnlockWindow : Window
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(MapUnlockWindow));

    private MapUnlockWindowViewModel? _viewModel;

    [Wired] public Text MessageText { get; set; } = null!;
    [Wired] public Image LocationImage { get; set; } = null!;
    [Wired] public Image Background { get; set; } = null!;

    /// <summary>One background colour per location, by index from the village.</summary>
    public Color[] BackgroundColors { get; set; } = [];

    /// <summary>The popup's button; it also closes the popup.</summary>
    [Wired] public Button DismissButton { get; set; } = null!;

    /// <summary>The button's caption: to the map, or just closing.</summary>
    [Wired] public Text DismissText { get; set; } = null!;

    public MapUnlockWindowViewModel? ViewModel => _viewModel;

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = _viewModel = new MapUnlockWindowViewModel(bundle);
        var set = CreateBindingSet<MapUnlockWindow, MapUnlockWindowViewModel>(vm);
        set.Bind(DismissButton, vm.OpenMapWindow);
        set.Build();
        DismissText.Value = vm.OpensMap ? "去地图看看" : "好的";
        MessageText.Value = vm.Message;
        if (vm.Index >= 0 && vm.Index < BackgroundColors.Length) Background.Color = BackgroundColors[vm.Index];
        Log.Info(vm.Image);
        // Painted pictures have no size of their own: they fill the box the layout gave them.
        this.LoadAssetAsync<Sprite>(vm.Image, sprite => LocationImage.Sprite = sprite);
    }
}
