using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ovix.Portkit.Modules;
using Ovix.Portkit.Vantro;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Ovix.Portkit;

/// <summary>Settings of the publisher plug-in: the ad placement id and the performance tag's value.</summary>
public sealed record VantroSettings(string AdPlacementId, string PerformanceTagValue);

/// <summary>The publisher SDK plug-in: rewarded video with preload and reloads, prefixed analytics, device-id login.</summary>
public class SDKPluginVantro : SDKPlugin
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
        _sdk.Init(InitSuccess, InitFail);
    }

    public override void OnShutdown()
    {
        var manager = _sdkManager!;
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
        return id.Length <= 4 ? new string('*', id.Length) : new string('*', id.Length - 4) + id[^4..];
    }

    /// <summary>The parameters as one JSON object of string members, in the map's order.</summary>
    internal static string ToJson(IEnumerable<KeyValuePair<string, string>> data)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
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

        protected void Log(string message) => SDKPluginVantro.Log.Info("[" + Name + "] - " + message);

        protected void LogError(string message) => SDKPluginVantro.Log.Error("[" + Name + "] - " + message);
    }

    public sealed class ModuleAnalytics(IVantroSdk sdk) : VantroModule, IAnalytics
    {
        public override string Name => "Vantro Analytics";

        public void SetAnalyticsId(string id)
        {
            Log("SetAnalyticsId " + Mask(id));
            sdk.SetAnalyticsUserUniqueId(id);
        }

        public void ReportEvent(string eventName, IDictionary<string, string> data)
        {
            Log("ReportEvent " + eventName);
            sdk.ReportAnalyticsEvent(EventPrefix + eventName, ToJson(data));
        }

        public void ReportCounter(string eventName, int count)
        {
            Log("ReportCounter " + eventName);
            sdk.ReportAnalyticsEvent(eventName, ToJson([new("count", count.ToString(CultureInfo.InvariantCulture))]));
        }
    }

    public sealed class ModuleUser(IVantroSdk sdk, ISdkHost host) : VantroModule, IUser
    {
        private AsyncResult<bool>? _playLimit;

        public override string Name => "Vantro User";

        public bool HasLogin { get; private set; }

        public string UserId => host.DeviceUniqueId;

        public UserProfile? UserProfile => null;

        public override void StartUp()
        {
            base.StartUp();
            SDKPluginVantro.Log.Info("vantro user start up");
            _playLimit = new AsyncResult<bool>();
            sdk.SetPlayLimitCallback(OnPlayLimit);
        }

        public IAsyncResult<string> Login()
        {
            Log("Login");
            return UserLogin.Login(this, () => HasLogin = true, HasLogin);
        }

        public IAsyncResult<UserProfile?> FetchUserProfile(bool update)
        {
            Log("FetchUserProfile");
            return AsyncResult<UserProfile?>.FromResult(null);
        }

        private void OnPlayLimit(bool popupShown, int canPlayTime)
        {
            SDKPluginVantro.Log.Info(
                string.Format(CultureInfo.InvariantCulture, "TriggerAntiAddiction 是否已经自动弹窗：{0}", popupShown ? "True" : "False")
                + string.Format(CultureInfo.InvariantCulture, "-- CanPlayTime : {0}", canPlayTime));
            if (!popupShown) return;
            SDKPluginVantro.Log.Info("防沉迷弹窗已自动弹出，游戏可关闭应用");
            if (_playLimit is { IsDone: false }) _playLimit.SetResult(true);
            SDKPluginVantro.Log.Info("debug build" + (sdk.IsDebugBuild ? "True" : "False"));
            if (sdk.IsDebugBuild)
            {
                sdk.CloseDeviceInfo(
                    message => SDKPluginVantro.Log.Info("注销设备信息成功 message = " + message),
                    (code, message) => SDKPluginVantro.Log.InfoFormat("注销设备信息失败 errorCode = {0}, errorMessage = {1}", code, message));
            }
            // Through the game's own quit path, so the game is saved before it goes.
            host.QuitApplication();
        }
    }

    public sealed class ModuleAds : VantroModule, IAds
    {
        public const int MaxReloadTime = 5;

        private readonly IVantroSdk _sdk;
        private readonly ISdkHost _host;
        private AsyncResult<IVideoAdsResult>? _showAdResult;
        private AdConfig? _config;
        private readonly string _adId;
        private IVantroRewardVideoAd? _rewardVideoAd;
        private bool _isLoadingAd;
        private bool _isRewarded;
        private int _reloadTime;

        public ModuleAds(IVantroSdk sdk, ISdkHost host, string adId)
        {
            _sdk = sdk;
            _host = host;
            _adId = adId;
        }

        public event VideoAdsStateChangedHandler? OnVideoStateChanged;

        public override string Name => "Vantro Ads";

        public bool IsSupportVideo => true;

        public IAnalytics? ADAnalytics { get; set; }

        public bool IsPlaying { get; set; }

        public bool IsLoadingAd => _isLoadingAd;

        public override void StartUp()
        {
            base.StartUp();
            SDKPluginVantro.Log.Info("Vantro SDK AD StartUp");
            OnVideoStateChanged?.Invoke(false);
            _config = new AdConfig(1, _adId, "", false);
        }

        public override void Shutdown()
        {
            base.Shutdown();
            OnVideoStateChanged?.Invoke(false);
        }

        public string GetADId() => _adId;

        public bool CanShowVideoNow() => _rewardVideoAd is not null && !_isLoadingAd;

        public IAsyncResult<object?> LoadRewardAd()
        {
            Log("Load Reward");
            var result = new AsyncResult<object?>();
            if (_isLoadingAd) return result;
            SDKPluginVantro.Log.Info(_rewardVideoAd?.ToString() ?? "");
            if (_rewardVideoAd is not null)
            {
                Log("广告已经加载");
                result.SetException(new InvalidOperationException("Ad has been loaded"));
                return result;
            }
            var config = _config ?? new AdConfig(1, _adId, "", false);
            var ad = _sdk.CreateRewardVideoAd();
            _rewardVideoAd = ad;
            ad.SetLoadCallbacks(new VantroAdLoadCallbacks
            {
                OnError = (code, message) => OnLoadError(ad, result, code, message),
                OnRewardVideoAdLoad = () => OnLoaded(ad, result),
                OnRewardVideoCached = OnCached,
            });
            Report("game_request", [new("ad_type", AdType), new("rit_id", config.androidAdID)]);
            _isLoadingAd = true;
            ad.Load(new VantroAdRequest(config.androidAdID, config.orientation, config.isExpressAd));
            return result;
        }

        public IAsyncResult<IVideoAdsResult> ShowRewardAd()
        {
            Log("ShowVideo");
            var result = new AsyncResult<IVideoAdsResult>();
            if (_isLoadingAd)
            {
                result.SetException(new InvalidOperationException("ad is loading"));
            }
            else if (_showAdResult is not null)
            {
                // One ad at a time: the caller of the ad on screen keeps its result.
                result.SetException(new InvalidOperationException("ad is playing"));
            }
            else if (_rewardVideoAd is not null)
            {
                _showAdResult = result;
                _isRewarded = false;
                IsPlaying = true;
                _rewardVideoAd.Show();
            }
            else
            {
                result.SetException(new InvalidOperationException("please load ad first"));
            }
            return result;
        }

        private void Report(string eventName, KeyValuePair<string, string>[] data)
        {
            // Before the SDK has started there is no analytics channel yet: the load goes on unreported.
            ADAnalytics?.ReportEvent(eventName, new OrderedParams(data));
        }

        private void OnLoadError(IVantroRewardVideoAd ad, AsyncResult<object?> result, int code, string message)
        {
            Report("game_send", [new("ad_type", AdType), new("rit_id", _adId),
                new("ad_code", code.ToString(CultureInfo.InvariantCulture)), new("result", "失败")]);
            _isLoadingAd = false;
            var text = "OnRewardVideoAdError-- code : " + code.ToString(CultureInfo.InvariantCulture) + "--message : " + message;
            LogError(text);
            if (!result.IsDone) result.SetException(new InvalidOperationException(text));
            ad.Dispose();
            if (ReferenceEquals(_rewardVideoAd, ad)) _rewardVideoAd = null;
            if (_reloadTime > MaxReloadTime - 1)
            {
                _reloadTime = 0;
                return;
            }
            ReloadAD();
            _reloadTime++;
        }

        private void OnLoaded(IVantroRewardVideoAd ad, AsyncResult<object?> result)
        {
            Report("game_send", [new("ad_type", AdType), new("rit_id", _adId), new("ad_code", "2000"), new("result", "成功")]);
            _isLoadingAd = false;
            _reloadTime = 0;
            Log("OnRewardVideoAdLoad");
            if (_rewardVideoAd is null)
            {
                LogError("cannot register the interaction listener: the ad object is missing");
            }
            else
            {
                ad.SetInteractionCallbacks(new VantroAdInteractionCallbacks
                {
                    OnAdShow = () => Log("onRewardedAdShow"),
                    OnAdVideoBarClick = () => Log("onRewardClick"),
                    OnVideoError = () => Log("onVideoError"),
                    OnVideoComplete = () => Log("onVideoComplete"),
                    OnSkippedVideo = () => Log("onSkippedVideo"),
                    OnRewardVerify = OnRewardVerify,
                    OnAdClose = () => OnAdClosed(ad),
                });
            }
            if (!result.IsDone) result.SetResult(null);
            OnVideoStateChanged?.Invoke(true);
        }

        private void OnCached()
        {
            _isLoadingAd = false;
            Log("OnRewardVideoAdCached");
        }

        private void OnRewardVerify(bool verified, float amount, string name)
        {
            _isRewarded = verified;
            Log("OnRewardVerify : rewardVerify = " + (verified ? "True" : "False") + "--rewardAmount = "
                + amount.ToString(CultureInfo.InvariantCulture) + "--rewardName = " + name);
        }

        private void OnAdClosed(IVantroRewardVideoAd ad)
        {
            Log("onRewardedAdClosed");
            ad.Dispose();
            if (ReferenceEquals(_rewardVideoAd, ad)) _rewardVideoAd = null;
            _isLoadingAd = false;
            LoadRewardAd();
            var shown = _showAdResult;
            _showAdResult = null;
            shown?.SetResult(new VideoAdsResult(_isRewarded));
            IsPlaying = false;
        }

        private void ReloadAD()
        {
            SDKPluginVantro.Log.Info("Reload AD");
            _host.Wait(30f, () => LoadRewardAd());
        }

        public sealed record AdConfig(int orientation, string androidAdID, string iosAdId, bool isExpressAd);

        public sealed class VideoAdsResult(bool isRewarded) : IVideoAdsResult
        {
            public bool IsRewarded { get; } = isRewarded;
        }
    }
}

/// <summary>A parameter map that keeps the order in which entries were added.</summary>
public sealed class OrderedParams : IDictionary<string, string>
{
    private readonly List<KeyValuePair<string, string>> _entries = [];

    public OrderedParams()
    {
    }

    public OrderedParams(IEnumerable<KeyValuePair<string, string>> entries)
    {
        foreach (var (key, value) in entries) this[key] = value;
    }

    public string this[string key]
    {
        get => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException(key);
        set
        {
            var index = _entries.FindIndex(e => e.Key == key);
            if (index >= 0) _entries[index] = new(key, value);
            else _entries.Add(new(key, value));
        }
    }

    public ICollection<string> Keys => _entries.Select(e => e.Key).ToList();
    public ICollection<string> Values => _entries.Select(e => e.Value).ToList();
    public int Count => _entries.Count;
    public bool IsReadOnly => false;

    public void Add(string key, string value)
    {
        if (ContainsKey(key)) throw new ArgumentException("Duplicate key " + key, nameof(key));
        _entries.Add(new(key, value));
    }

    public void Add(KeyValuePair<string, string> item) => Add(item.Key, item.Value);
    public void Clear() => _entries.Clear();
    public bool Contains(KeyValuePair<string, string> item) => _entries.Contains(item);
    public bool ContainsKey(string key) => _entries.Exists(e => e.Key == key);
    public void CopyTo(KeyValuePair<string, string>[] array, int arrayIndex) => _entries.CopyTo(array, arrayIndex);
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _entries.GetEnumerator();
    public bool Remove(string key) => _entries.RemoveAll(e => e.Key == key) > 0;
    public bool Remove(KeyValuePair<string, string> item) => _entries.Remove(item);

    public bool TryGetValue(string key, out string value)
    {
        var index = _entries.FindIndex(e => e.Key == key);
        value = index >= 0 ? _entries[index].Value : "";
        return index >= 0;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
