using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View.Breed;

/// <summary>The window "ADReward": entertain the village head for an ad and take three minutes of the farm's income.</summary>
public class ADRewardWindow : Window<ADRewardWindowViewModel>
{
    public Text? Content { get; set; }
    public Text? Num { get; set; }
    public Button? SureButton { get; set; }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<ADRewardWindow, ADRewardWindowViewModel>(vm).AddDefaultBindings();
        if (SureButton is not null) set.Bind(SureButton, vm.EntertainCommand);
        set.BindRequest(vm.PlayCoinParticleRequest, (_, _) => this.Publish(new PlayCoinParticle()));
        set.Build();
        if (Num is not null) Num.Value = vm.EntertainNumText;
        Util.SetTextSize(Content, vm.EarningsText, 100, 300, false);
    }
}
