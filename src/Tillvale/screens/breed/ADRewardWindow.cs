/*
 * Connects the ad reward's view model to the window's wired controls in OnCreate: the button runs
 * the entertain command, and the coin request is republished as a message, so the window needs no
 * reference to whoever plays the burst.
 */
using Tillvale.Platform;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.View.Main;

namespace Tillvale.View.Breed;

/// <summary>The window "ADReward": entertain the village head for an ad and take three minutes of the farm's income.</summary>
public class ADRewardWindow : Window<ADRewardWindowViewModel>
{
    [Wired] public Text? Content { get; set; }
    [Wired] public Text? Num { get; set; }
    [Wired] public Button? SureButton { get; set; }

    protected override void OnCreate(Bundle? bundle)
    {
        var vm = ViewModel;
        var set = CreateBindingSet<ADRewardWindow, ADRewardWindowViewModel>(vm).AddDefaultBindings();
        set.Bind(SureButton!, vm.EntertainCommand)
            .BindRequest(vm.PlayCoinParticleRequest, (_, _) => this.Publish(new PlayCoinParticle()))
            .Build();
        // Copied once, not bound: later changes in the view model don't reach these texts.
        Num!.Value = vm.EntertainNumText;
        Util.SetTextSize(Content, vm.EarningsText, 100, 300, false);
    }
}
