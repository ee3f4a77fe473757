/*
 * Asks for a rewarded ad from a simulated SDK whose start fails, and checks that the player gets
 * an alert dialog with the expected text and button, and no reward.
 */
using Ovix.Portkit.Vantro;
using Tillvale.Common;
using Tillvale.Tests.Ui;

namespace Tillvale.Tests.Sdk;

public class AdFailureDialogTests
{
    [Fact]
    public void AFailedAdOpensTheStandardAlertDialog()
    {
        // With the start failing, no ad is ready, so the request below has to take its failure
        // path.
        var simulator = new VantroSdkSimulator { InitSucceeds = false };
        var registry = new SDKPluginRegistry();
        registry.Register(() => new SDKPluginVantro(simulator, new FakeSdkHost(), new VantroSettings("945000001", "desktop")));
        var manager = new SDKManager(registry);
        using var ui = new UiFixture(sdk: manager);
        manager.Load();
        simulator.Step(1);
        var rewards = 0;

        Util.ShowRewardAd(() => rewards++, "功能_投资刷新", "功能");
        ui.Step();

        var dialog = ui.Shown<AlertDialogWindow>(ui.Dialogs);
        Assert.NotNull(dialog);
        Assert.Equal("网络有点问题，稍后再试哦～", dialog!.MessageText!.Value);
        Assert.Equal("好的", dialog.ConfirmButton!.GetComponentInChildren<Tillvale.Platform.UI.Text>()!.Value);
        Assert.Equal(0, rewards);
    }
}
