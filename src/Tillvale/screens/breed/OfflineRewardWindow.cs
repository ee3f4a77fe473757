using Tillvale.Platform;
using Tillvale.Basic.UI;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View.Breed;

/// <summary>The window "Offline": the coins earned while away, taken once or, for an ad, twice.</summary>
public class OfflineRewardWindow : Window<OfflineRewardViewModel>
{
    [Wired] public Text? RewardText { get; set; }
    [Wired] public Button? DoubleBtn { get; set; }
    [Wired] public Button? ExitBtn { get; set; }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<OfflineRewardWindow, OfflineRewardViewModel>(vm).AddDefaultBindings();
        set.Bind(RewardText!, vm, v => v.Reward)
            .Bind(DoubleBtn!, vm.DoubleCommand)
            .Bind(ExitBtn!, vm.ExitCommand)
            .BindRequest(vm.PlayCoinParticleRequest, (_, _) => this.Publish(new PlayCoinParticle()))
            .Build();
    }
}

/// <summary>The window "OfflineMail": the parcels the village head collected meanwhile, granted as it opens.</summary>
public class OfflineMailWindow : Window<OfflineMailViewModel>
{
    [Wired] public Text? RewardText { get; set; }
    [Wired] public Button? ExitBtn { get; set; }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<OfflineMailWindow, OfflineMailViewModel>(vm).AddDefaultBindings();
        set.Bind(ExitBtn!, vm.ExitCommand).Build();
        RewardText!.Value = vm.Reward;
    }
}
