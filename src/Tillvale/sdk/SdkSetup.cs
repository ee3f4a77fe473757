using System.Text.Json;
using Ovix.Portkit.Vantro;
using Tillvale.Platform.Logging;

namespace Ovix.Portkit;

/// <summary>The SDK settings shipped with the build (Settings/sdk.json next to the game).</summary>
public sealed record SdkSettings
{
    public const string FileName = "sdk.json";

    /// <summary>Runs the dummy plug-in (every ad rewarded at once) instead of the publisher's.</summary>
    public bool ForceDummy { get; init; }

    public string AdPlacementId { get; init; } = "";

    public string PerformanceTagValue { get; init; } = "";

    /// <summary>How long the stand-in publisher's ads play.</summary>
    public float AdSeconds { get; init; } = 5;

    private static readonly ILog Log = LogManager.GetLogger(typeof(SdkSettings));

    /// <summary>Reads the settings; a missing or broken file is logged and gives the defaults.</summary>
    public static SdkSettings Load(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.WarnFormat("SDK settings {0} not found: defaults are used", path);
                return new SdkSettings();
            }
            var file = Tillvale.Common.SettingsFile.Read(path);
            var defaults = new SdkSettings();
            return new SdkSettings
            {
                ForceDummy = file.Bool(nameof(ForceDummy), defaults.ForceDummy),
                AdPlacementId = file.String(nameof(AdPlacementId), defaults.AdPlacementId),
                PerformanceTagValue = file.String(nameof(PerformanceTagValue), defaults.PerformanceTagValue),
                AdSeconds = file.Number(nameof(AdSeconds), defaults.AdSeconds),
            };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error("SDK settings " + path + " cannot be read: defaults are used", e);
            return new SdkSettings();
        }
    }
}

/// <summary>Puts the publisher plug-in over the desktop stand-in into a plug-in registry, unless the settings force the dummy.</summary>
public static class DesktopSdk
{
    public static void Register(SDKPluginRegistry registry, SdkSettings settings, string? analyticsFile, ISdkHost host)
    {
        // Whichever plug-in runs, its user is this device (the dummy stands in whenever the publisher's is missing).
        SDKPluginDummy.DeviceUniqueId = () => host.DeviceUniqueId;
        if (settings.ForceDummy)
        {
            registry.Unregister<SDKPluginVantro>();
            return;
        }
        registry.Register(() =>
        {
            var simulator = new VantroSdkSimulator(analyticsFile: analyticsFile) { AdSeconds = settings.AdSeconds };
            AdOverlay.Install(simulator);
            return new SDKPluginVantro(simulator, host, new VantroSettings(settings.AdPlacementId, settings.PerformanceTagValue));
        });
    }
}
