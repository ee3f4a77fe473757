using System.Text;
using Ovix.Basic.DevTools;
using QuilletLog;
using Tillvale.Basic.Logging;
using Tillvale.Platform;
using Tillvale.Platform.Logging;

namespace Tillvale;

/// <summary>
/// What a developer may switch on, all off unless asked for: the developer panel (an option or a setting), and
/// the remote log console (only when an address is given; none ships with the game).
/// </summary>
public static class DeveloperTools
{
    public const string DevToolsSetting = "TILLVALE_DEV_TOOLS";
    public const string LogConsoleSetting = "TILLVALE_LOG_CONSOLE";
    public const string LogConsoleUserSetting = "TILLVALE_LOG_CONSOLE_USER";
    public const string AppName = "Tillvale";
    private const int LoggedDeliveryLength = 200;

    private static readonly ILog Log = LogManager.GetLogger(typeof(DeveloperTools));

    public static bool IsOn(bool option, string? setting) => option || setting is "1" or "true";

    /// <summary>Makes the developer tool before the game boots, so that the start-up object and the global bundle find it.</summary>
    public static DevTool? InstallPanel(bool option, string? setting)
    {
        if (!IsOn(option, setting)) return null;
        Log.Info("Developer tools are on");
        return DevTool.Instance ?? DevTool.Create();
    }

    /// <summary>Streams the log to the console at the address, if one is given; stops at the quit.</summary>
    public static bool StartLogConsole(string? address, string? username, EngineHost host, GameEnvironment environment)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        var pump = MainThreadPump.Create("RemoteLogConsole");
        Quillet.Init(username ?? Environment.UserName, address, AppName, isOnline: false, Deliver, environment.Store, pump.Queue);
        if (!Quillet.IsRunning)
        {
            SceneObject.Destroy(pump.SceneObject);
            return false;
        }
        new LogTool().InstallQuilletAppender();
        host.Quitting += () =>
        {
            LogTool.UninstallQuilletAppender();
            // A short wait lets the console hear the normal close.
            Quillet.UnInit().Wait(TimeSpan.FromSeconds(1));
        };
        return true;
    }

    // A console's message is shown to the developer, never run or opened.
    private static void Deliver(string text)
    {
        Log.Info("Message from the log console: " + Printable(text, LoggedDeliveryLength));
        DevTool.Instance?.DevToolGUI.AddMessage("控制台消息：" + text);
    }

    /// <summary>The text on one line, control characters escaped, cut at a length.</summary>
    internal static string Printable(string text, int max)
    {
        var b = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var ch in text)
        {
            if (b.Length >= max)
            {
                b.Append('…');
                break;
            }
            if (char.IsControl(ch)) b.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else b.Append(ch);
        }
        return b.ToString();
    }
}
