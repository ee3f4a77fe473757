/*
 * Connects the publisher SDK to the game's module registry. OnStartUp creates the ads, analytics
 * and user modules, registers them under their interfaces and then starts the SDK; InitSuccess
 * links analytics to ads and preloads the first ad, while InitFail just logs. ReInitSDK repeats
 * the initialisation with the same callbacks, so it needs OnStartUp to have run. The nested
 * modules share the logger, event prefix, id masking and JSON writing defined here.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Ovix.Portkit.Modules;
using Ovix.Portkit.Vantro;
using Tillvale.Platform.Logging;

namespace Ovix.Portkit;

/// <summary>Settings of the publisher plug-in: the ad placement id and the performance tag's value.</summary>
public sealed record VantroSettings(string AdPlacementId, string PerformanceTagValue);

/// <summary>The publisher SDK plug-in: rewarded video with preload and reloads, prefixed analytics, device-id login.</summary>
public partial class SDKPluginVantro : SDKPlugin
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(SDKPluginVantro));
    internal const string EventPrefix = "vantro_game_";
    internal const string AdType = "激励视频";

    private readonly IVantroSdk _sdk;
    private readonly ISdkHost _host;
    private readonly VantroSettings _settings;
    private ModuleAds? _ads;
    private ModuleAnalytics? _analytics;
    private ModuleUser? _user;

    public SDKPluginVantro(IVantroSdk sdk, ISdkHost host, VantroSettings settings)
    {
        _sdk = sdk;
        _host = host;
        _settings = settings;
    }

    public override string Name => "Vantro SDK";

    public bool IsInit { get; private set; }

    public override void OnStartUp(byte[]? configData)
    {
        Log.Info("Vantro Plugin StartUp  CurrentSdkVersion : 2.3.0.0");
        _ads = new ModuleAds(_sdk, _host, _settings.AdPlacementId);
        _analytics = new ModuleAnalytics(_sdk);
        _user = new ModuleUser(_sdk, _host);
        var manager = _sdkManager!;
        manager.RegisterModule(typeof(IAds), _ads);
        manager.RegisterModule(typeof(IAnalytics), _analytics);
        manager.RegisterModule(typeof(IUser), _user);
        // Comes last because InitSuccess uses _analytics and _ads without null checks; if they
        // were not set yet, a callback arriving before Init returns would fail.
        _sdk.Init(InitSuccess, InitFail);
    }

    public override void OnShutdown()
    {
        var manager = _sdkManager!;
        // The fields are null when OnStartUp never ran, so shutting down then unregisters nothing.
        if (_ads is not null) manager.UnrRegisterModule(typeof(IAds), _ads);
        if (_analytics is not null) manager.UnrRegisterModule(typeof(IAnalytics), _analytics);
        if (_user is not null) manager.UnrRegisterModule(typeof(IUser), _user);
    }

    public void ReInitSDK() => _host.Wait(3f, () => _sdk.Init(InitSuccess, InitFail));

    private void InitSuccess(VantroInitInfo info)
    {
        IsInit = true;
        // Ids identify a player: the log shows only enough of them to tell devices apart.
        Log.Info("deviceID = " + Mask(info.DeviceId) + "--installID =  " + Mask(info.InstallId) + "--ssID = "
                 + Mask(info.SsId) + "--userUniqueID=" + Mask(info.UserUniqueId));
        _analytics!.SetAnalyticsId(info.UserUniqueId);
        // Attached before LoadRewardAd, or the game_request event of the first preload would go
        // unreported.
        _ads!.ADAnalytics = _analytics;
        _ads.LoadRewardAd();
        _sdk.AddPerformanceTag("till_vale", _settings.PerformanceTagValue);
    }

    private void InitFail(int code, string message) =>
        Log.InfoFormat("init fail with errCode:{0} errMsg:{1}", code, message);

    /// <summary>Shows the last four characters of an id, masks the rest.</summary>
    internal static string Mask(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        // "abcdefgh" becomes "****efgh", while "abc" is too short to show a part of and becomes
        // "***".
        return id.Length <= 4 ? new string('*', id.Length) : new string('*', id.Length - 4) + id[^4..];
    }

    /// <summary>The parameters as one JSON object of string members, in the map's order.</summary>
    internal static string ToJson(IEnumerable<KeyValuePair<string, string>> data)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            // A key that occurs twice in the sequence is written twice.
            foreach (var (key, value) in data) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public abstract class VantroModule : ISDKModule
    {
        public abstract string Name { get; }

        public virtual bool IsValid { get; protected set; }

        public virtual void StartUp() => IsValid = true;

        public virtual void Shutdown()
        {
            SDKPluginVantro.Log.Info("Vantro SDK Shutdown");
            IsValid = false;
        }

        /// <summary>
        /// Inside a module the plain name Log means this method, which hides the plug-in's logger;
        /// that is why the logger is written SDKPluginVantro.Log there.
        /// </summary>
        protected void Log(string message) => SDKPluginVantro.Log.Info("[" + Name + "] - " + message);

        protected void LogError(string message) => SDKPluginVantro.Log.Error("[" + Name + "] - " + message);
    }
}

