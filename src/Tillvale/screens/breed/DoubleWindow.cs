using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Breed;

/// <summary>The window "BuyDiamond": the buffs for diamonds and the ad's half hour, or the time left of a running buff.</summary>
public class DoubleWindow : Window<DoubleWindowViewModel>
{
    private ListView<DoubleItemViewModel>? _doubleItemViewModels;
    private float _time;

    public SceneObject? ItemTemplate { get; set; }
    public SceneObject? AddTrans { get; set; }
    public SceneObject? RemoveTrans { get; set; }
    public Text? DoubleText { get; set; }
    public SceneObject? SelectPanel { get; set; }
    public SceneObject? AcceleratePanel { get; set; }
    public Button? ADButton { get; set; }

    /// <summary>The row objects, in the table's order.</summary>
    public IReadOnlyList<SceneObject> Rows => _doubleItemViewModels?.ViewItems ?? [];

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        if (ItemTemplate is not null)
            _doubleItemViewModels = new ListView<DoubleItemViewModel>(new SceneObjectPool(ItemTemplate, AddTrans, RemoveTrans),
                (obj, row) => obj.GetComponent<DoubleItemView>()?.Bind(row),
                (obj, row) => obj.GetComponent<DoubleItemView>()?.UnBind(row));
        var set = CreateBindingSet<DoubleWindow, DoubleWindowViewModel>(vm).AddDefaultBindings();
        if (_doubleItemViewModels is not null) _doubleItemViewModels.Items = vm.DoubleItemViewModels;
        set.Bind(vm.IsDouble, on =>
        {
            SelectPanel?.SetActive(!on);
            AcceleratePanel?.SetActive(on);
            // A buff that starts while the window is open shows its time at once.
            _time = on ? 0 : 1;
        });
        if (ADButton is not null) set.Bind(ADButton, vm.ADCommand);
        set.Build();
    }

    protected override void Update()
    {
        if (!HasViewModel || !ViewModel.IsDouble.Value) return;
        if (_time <= 0)
        {
            _time = 1;
            if (DoubleText is not null) DoubleText.Value = ViewModel.RemainingText();
        }

        _time -= EngineHost.Current?.Clock.DeltaTime ?? 0f;
    }

    protected override void OnDismiss()
    {
        _doubleItemViewModels?.Dispose();
        _doubleItemViewModels = null;
        base.OnDismiss();
    }
}

/// <summary>One buff row: its period, its price in diamonds with the buff's picture, and the buy button.</summary>
public class DoubleItemView : UIView
{
    private BindingSet? _bindings;

    public Button? BuyBtn { get; set; }
    public Text? BuffText { get; set; }
    public Text? ConsumeText { get; set; }
    public Image? ConsumeImage { get; set; }

    /// <summary>The pictures of the buffs, entry id - 1 for buff id.</summary>
    public string[] ConsumeSprite { get; set; } = [];

    public void Bind(DoubleItemViewModel vm)
    {
        UnBind(vm);
        var set = _bindings = this.CreateBindingSet(vm);
        if (BuyBtn is not null) set.Bind(BuyBtn, vm.BugCommand);
        if (BuffText is not null) BuffText.Value = vm.BuffText;
        if (ConsumeText is not null) ConsumeText.Value = vm.DiamondCost;
        // The row's own dialogs: the purchase's congratulation or its refusal.
        set.BindRequest(vm.OpenDialogRequest, (_, e) => new Basic.Interaction.OpenDialogAction().Action((Basic.Interaction.OpenDialogContext)e.Context!, e.Callback));
        set.Build();
        var index = vm.BuffId - 1;
        if (ConsumeImage is not null && index >= 0 && index < ConsumeSprite.Length) ConsumeImage.SpriteKey = ConsumeSprite[index];
    }

    public void UnBind(DoubleItemViewModel vm)
    {
        _bindings?.Dispose();
        _bindings = null;
    }
}
