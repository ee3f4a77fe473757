/*
 * Checks the settings view model headless: which page addresses reach the recorded browser, what
 * the player is told when none does, and how the sound switch changes the player's data and the
 * host's sound. Each test builds a LeisureWorld first and the view model second, since the view
 * model takes no arguments and has to find its services in a world that is already there. Results
 * are then read from the world's browser, toasts, player and host. The using declarations dispose
 * in reverse order, so the view model goes before its world.
 */
using Tillvale.Basic;
using Tillvale.View.Setting;

namespace Tillvale.Tests.Screens.Settings;

public class SettingViewModelTests
{
    [Theory]
    [InlineData(SettingViewModel.YongHuXieYi, "https://tillvale.example/legal/user-agreement.html")]
    [InlineData(SettingViewModel.YinSiZhengCe, "https://tillvale.example/legal/privacy-policy.html")]
    [InlineData(SettingViewModel.RenZhengFuWu, "https://tillvale.example/legal/certification-service.html")]
    [InlineData(SettingViewModel.SDKList, "https://tillvale.example/legal/sdk-list.html")]
    [InlineData(SettingViewModel.XiTongQuanXian, "https://tillvale.example/legal/system-permissions.html")]
    [InlineData(SettingViewModel.GeRenXinXi, "https://tillvale.example/legal/personal-information.html")]
    public void EachPageOpensItsOwnAddressInTheBrowser(string page, string address)
    {
        using var w = new LeisureWorld();
        using var vm = new SettingViewModel();
        vm.PageCommand(page).Execute();
        Assert.Equal([address], w.Browser.Opened);
        Assert.Empty(w.Toasts.Queued);
    }

    // A page's setting and what the browser gets: nothing but an absolute web address goes there.
    [Theory]
    [InlineData("", ErrorCode.InvalidOperation)]
    [InlineData("file:///etc/passwd", ErrorCode.InvalidOperation)]
    [InlineData("javascript:alert(1)", ErrorCode.InvalidOperation)]
    [InlineData("legal/user-agreement.html", ErrorCode.InvalidOperation)]
    [InlineData("ftp://tillvale.example/a.html", ErrorCode.InvalidOperation)]
    [InlineData("http://tillvale.example/a.html", ErrorCode.None)]
    public void OnlyWebAddressesAreOpened(string address, ErrorCode expected)
    {
        using var w = new LeisureWorld();
        // Registered before the view model is made, so the row's address is in place whenever the
        // setting is read. The key is "setting." followed by the page's name.
        w.Context.Container.Register<Configuration>(new KeyValueConfiguration(new Dictionary<string, string>
        {
            ["setting." + SettingViewModel.SDKList] = address,
        }));
        using var vm = new SettingViewModel();
        Assert.Equal(expected, vm.OpenPage(SettingViewModel.SDKList));
        Assert.Equal(expected == ErrorCode.None ? [address] : [], w.Browser.Opened);
        // Exactly one of the two lists is filled: the ftp row leaves the browser empty and queues
        // the refusal text, the http row does the opposite.
        Assert.Equal(expected == ErrorCode.None ? [] : [SettingViewModel.PageRefusedText], w.Toasts.Queued);
    }

    [Fact]
    public void ABrowserThatDoesNotOpenIsToldToThePlayer()
    {
        using var w = new LeisureWorld();
        w.Browser.Opens = false;
        using var vm = new SettingViewModel();
        // The page's address is acceptable here and the browser itself says no, so the code is
        // SystemError rather than InvalidOperation, with the same toast.
        Assert.Equal(ErrorCode.SystemError, vm.OpenPage(SettingViewModel.YinSiZhengCe));
        Assert.Equal([SettingViewModel.PageRefusedText], w.Toasts.Queued);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSoundSwitchMutesAtOnceAndIsSaved(bool on)
    {
        using var w = new LeisureWorld();
        using var vm = new SettingViewModel();
        // Setting the opposite first makes the second call a real change, whatever state the world
        // starts in.
        vm.TurnSound(!on);
        vm.TurnSound(on);
        Assert.Equal(on, vm.GetIsOn());
        Assert.Equal(on, w.Player.PlayerModel.IsPlaySound);
        Assert.Equal(!on, w.Host.Sound.IsMuted);
        Assert.True(w.Player.IsDirty);
    }
}
