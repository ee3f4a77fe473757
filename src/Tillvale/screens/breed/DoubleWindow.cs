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
    private readonly OnceASecond _countdown = new();

    [Wired] public SceneObject? ItemTemplate { get; set; }
    [Wired] public SceneObject? AddTrans { get; set; }
    [Wired] public SceneObject? RemoveTrans { get; set; }
    [Wired] public Text? DoubleText { get; set; }
    [Wired] public SceneObject? SelectPanel { get; set; }
    [Wired] public SceneObject? AcceleratePanel { get; set; }
    [Wired] public Button? ADButton { get; set; }

    /// <summary>The row objects, in the table's order.</summary>
    public IReadOnlyList<SceneObject> Rows => _doubleItemViewModels?.ViewItems ?? [];

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        _doubleItemViewModels = new ListView<DoubleItemViewModel>(new SceneObjectPool(ItemTemplate!, AddTrans, RemoveTrans),
            (obj, row) => obj.GetComponent<DoubleItemView>()?.Bind(row),
            (obj, row) => obj.GetComponent<DoubleItemView>()?.UnBind(row));
        var set = CreateBindingSet<DoubleWindow, DoubleWindowViewModel>(vm).AddDefaultBindings();
        set.BindVisible(SelectPanel!, vm.IsDouble, on => !on)
            .BindVisible(AcceleratePanel!, vm.IsDouble)
            // A buff that starts while the window is open shows its time at once.
            .Bind(vm.IsDouble, on =>
            {
                if (on) _countdown.Restart();
            })
            .Bind(ADButton!, vm.ADCommand)
            .Build();
        _doubleItemViewModels.Items = vm.DoubleItemViewModels;
    }

    protected override void Update()
    {
        if (!HasViewModel || !ViewModel.IsDouble.Value) return;
        if (_countdown.Tick(EngineHost.Current?.Clock.DeltaTime ?? 0f)) DoubleText!.Value = ViewModel.RemainingText();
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

    [Wired] public Button? BuyBtn { get; set; }
    [Wired] public Text? BuffText { get; set; }
    [Wired] public Text? ConsumeText { get; set; }
    [Wired] public Image? ConsumeImage { get; set; }

    /// <summary>The pictures of the buffs, entry id - 1 for buff id.</summary>
    [Wired] public string[] ConsumeSprite { get; set; } = [];

    public void Bind(DoubleItemViewModel vm)
    {
        UnBind(vm);
        SceneObject.Name = "Buff" + vm.BuffId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (BuyBtn!.GetComponent<Tutorial.NodeTagger>() is { } tagger) tagger.Tag = BreedPopupLayouts.BuyTag(vm.BuffId);
        var set = _bindings = this.CreateBindingSet(vm);
        set.Bind(BuyBtn!, vm.BugCommand)
            // The row's own dialogs: the purchase's congratulation or its refusal.
            .BindRequest(vm.OpenDialogRequest, (_, e) => new Basic.Interaction.OpenDialogAction().Action(e.Context, e.Callback))
            .Build();
        BuffText!.Value = vm.BuffText;
        ConsumeText!.Value = vm.DiamondCost;
        var index = vm.BuffId - 1;
        if (index >= 0 && index < ConsumeSprite.Length) ConsumeImage!.SpriteKey = ConsumeSprite[index];
    }

    public void UnBind(DoubleItemViewModel vm)
    {
        _bindings?.Dispose();
        _bindings = null;
    }
}
