using Tillvale.Basic.UI;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View.Breed;

/// <summary>The window "Offline": the coins earned while away, taken once or, for an ad, twice.</summary>
public class OfflineRewardWindow : Window<OfflineRewardViewModel>
{
    public Text? RewardText { get; set; }
    public Button? DoubleBtn { get; set; }
    public Button? ExitBtn { get; set; }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<OfflineRewardWindow, OfflineRewardViewModel>(vm).AddDefaultBindings();
        if (RewardText is not null) set.BindProperty(vm, nameof(OfflineRewardViewModel.Reward), () => vm.Reward, text => RewardText.Value = text);
        if (DoubleBtn is not null) set.Bind(DoubleBtn, vm.DoubleCommand);
        set.BindRequest(vm.PlayCoinParticleRequest, (_, _) => this.Publish(new PlayCoinParticle()));
        set.Build();
        ExitBtn?.OnClick.AddListener(OnExit);
    }

    private void OnExit() => ViewModel.OnExit();

    protected override void OnDismiss()
    {
        ExitBtn?.OnClick.RemoveListener(OnExit);
        base.OnDismiss();
    }
}

/// <summary>The window "OfflineMail": the parcels the village head collected meanwhile, granted as it opens.</summary>
public class OfflineMailWindow : Window<OfflineMailViewModel>
{
    public Text? RewardText { get; set; }
    public Button? ExitBtn { get; set; }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<OfflineMailWindow, OfflineMailViewModel>(vm).AddDefaultBindings();
        if (ExitBtn is not null) set.Bind(ExitBtn, vm.ExitCommand);
        set.Build();
        if (RewardText is not null) RewardText.Value = vm.Reward;
    }
}
