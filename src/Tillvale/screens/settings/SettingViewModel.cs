using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Setting;

/// <summary>
/// The settings window: the sound switch, kept in the player's save, and the six legal pages, whose addresses
/// are settings. Only an absolute http or https address is handed to the system browser.
/// </summary>
public class SettingViewModel : ViewModel
{
    public const string SettingsSubset = "setting";
    public const string YongHuXieYi = "YongHuXieYi";
    public const string YinSiZhengCe = "YinSiZhengCe";
    public const string RenZhengFuWu = "RenZhengFuWu";
    public const string SDKList = "SDKList";
    public const string XiTongQuanXian = "XiTongQuanXian";
    public const string GeRenXinXi = "GeRenXinXi";
    public const string PageRefusedText = "这个页面暂时打不开，请稍后再试～";

    /// <summary>The six legal pages, as their settings are named.</summary>
    public static readonly IReadOnlyList<string> Pages = [YongHuXieYi, YinSiZhengCe, RenZhengFuWu, SDKList, XiTongQuanXian, GeRenXinXi];

    private static readonly ILog Log = LogManager.GetLogger(typeof(SettingViewModel));

    [Injection] private PlayerService _playerService = null!;
    [Injection] private Configuration _settings = null!;
    // Registered only where the scene has the floating words (a scene built without them refuses a page silently).
    [Injection(Optional = true)] private IFloatingWordService? _floatingWords = null;

    public SettingViewModel()
    {
        foreach (var page in Pages) _pageCommands[page] = new SimpleCommand(() => OpenPage(page));
    }

    private readonly Dictionary<string, SimpleCommand> _pageCommands = new(StringComparer.Ordinal);

    /// <summary>The command that opens one of the six pages.</summary>
    public SimpleCommand PageCommand(string page) => _pageCommands[page];

    public bool GetIsOn() => _playerService.PlayerModel.IsPlaySound;

    /// <summary>Saves the choice and mutes or unmutes every sound of the game at once.</summary>
    public void TurnSound(bool isOn)
    {
        _playerService.SetSound(isOn);
        var sound = EngineHost.Current?.Sound;
        if (isOn) sound?.UnmuteAll();
        else sound?.MuteAll();
    }

    /// <summary>The address a page's setting holds; empty when it holds none.</summary>
    public string AddressOf(string page) => _settings.Subset(SettingsSubset).GetString(page, "") ?? "";

    /// <summary>
    /// Opens a legal page in the system browser. An empty address, one that is not absolute http or https, or a
    /// browser that does not open is refused with a toast.
    /// </summary>
    public ErrorCode OpenPage(string page)
    {
        var address = AddressOf(page);
        if (!IsWebAddress(address))
        {
            Log.ErrorFormat("The page {0} has no http or https address (\"{1}\"): not opened", page, address);
            _floatingWords?.Show(PageRefusedText);
            return ErrorCode.InvalidOperation;
        }

        if (!GameEnvironment.Current.PlatformServicesOrCurrent.OpenUrl(address))
        {
            Log.WarnFormat("The browser did not open the page {0} at {1}", page, address);
            _floatingWords?.Show(PageRefusedText);
            return ErrorCode.SystemError;
        }

        return ErrorCode.None;
    }

    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);
}
