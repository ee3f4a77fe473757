using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Services;

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>What the game asks of the operating system: network, device, clipboard, browser.</summary>
public interface IPlatformServices
{
    NetworkReachability InternetReachability { get; }

    /// <summary>A random id made once per device and kept outside the savegame (the ending wipes the save).</summary>
    string DeviceUniqueId { get; }

    string DeviceModel { get; }

    string OperatingSystem { get; }

    void CopyToClipboard(string text);

    /// <summary>Opens an http or https page in the system browser; anything else is refused.</summary>
    bool OpenUrl(string url);
}

/// <summary>The services of the machine the game runs on, with a process-wide current one (tests scope their own).</summary>
public static class PlatformServices
{
    private static IPlatformServices _installed = new OsPlatformServices(Path.GetTempPath());
    private static readonly FlowSlot<IPlatformServices> _scoped = new("platform services");

    public static IPlatformServices Current => _scoped.Value ?? _installed;

    public static void Install(IPlatformServices services) => _installed = services;

    public static IDisposable Use(IPlatformServices services) => _scoped.Use(services);
}

/// <summary>
/// The operating system's answers. Reachability: any interface that is up and not loopback, unless a setting
/// says the network counts as reachable. The device id lives in a file of its own in the data folder.
/// </summary>
public class OsPlatformServices(string dataFolder, bool assumeNetworkReachable = false) : IPlatformServices
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(OsPlatformServices));
    private string? _deviceId;
    private string _clipboard = "";

    public const string DeviceIdFileName = "device-id";

    public bool AssumeNetworkReachable { get; set; } = assumeNetworkReachable;

    public virtual NetworkReachability InternetReachability
    {
        get
        {
            if (AssumeNetworkReachable) return NetworkReachability.ReachableViaLocalAreaNetwork;
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException e)
            {
                Log.Warn("Network interfaces cannot be read", e);
            }
            return NetworkReachability.NotReachable;
        }
    }

    public string DeviceUniqueId => _deviceId ??= LoadOrMakeDeviceId();

    public string DeviceModel => Environment.MachineName;

    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>The last text copied; the desktop program also hands it to the window's clipboard.</summary>
    public string Clipboard => _clipboard;

    public virtual void CopyToClipboard(string text) => _clipboard = text;

    public virtual bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.WarnFormat("Refused to open a page that is not http or https: {0}", url);
            return false;
        }
        try
        {
            // The address is one argument of the opener, never a shell line.
            var start = new ProcessStartInfo(OperatingSystemOpener()) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warn("The browser could not be opened for " + uri.AbsoluteUri, e);
            return false;
        }
    }

    private static string OperatingSystemOpener() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";

    private string LoadOrMakeDeviceId()
    {
        var path = Path.Combine(dataFolder, DeviceIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length >= 16 && stored.All(Uri.IsHexDigit)) return stored;
                Log.WarnFormat("Device id file {0} is damaged: a new id is made", path);
            }
            var id = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            Directory.CreateDirectory(dataFolder);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Device id cannot be kept in " + path + ": this run uses a passing one", e);
            return Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        }
    }
}
