namespace Ovix.Portkit.Vantro;

/// <summary>What the publisher SDK tells the game when it has started.</summary>
public sealed record VantroInitInfo(string DeviceId, string InstallId, string SsId, string UserUniqueId);

/// <summary>One load request of a reward-video ad.</summary>
public sealed record VantroAdRequest(string AdId, int Orientation, bool IsExpressAd);

public sealed class VantroAdLoadCallbacks
{
    public Action<int, string>? OnError;
    public Action? OnRewardVideoAdLoad;
    public Action? OnRewardVideoCached;
}

public sealed class VantroAdInteractionCallbacks
{
    public Action? OnAdShow;
    public Action? OnAdVideoBarClick;
    public Action? OnAdClose;
    public Action? OnVideoComplete;
    public Action? OnVideoError;
    public Action<bool, float, string>? OnRewardVerify;
    public Action? OnSkippedVideo;
}

/// <summary>A reward-video ad object of the publisher SDK: loaded once, shown once, then released.</summary>
public interface IVantroRewardVideoAd : IDisposable
{
    void SetLoadCallbacks(VantroAdLoadCallbacks callbacks);
    void SetInteractionCallbacks(VantroAdInteractionCallbacks callbacks);
    void Load(VantroAdRequest request);
    void Show();
}

/// <summary>
/// The publisher's mobile game SDK as the plug-in sees it. Every callback is expected on the main thread.
/// </summary>
public interface IVantroSdk
{
    void Init(Action<VantroInitInfo> onSuccess, Action<int, string> onFail);
    void SetAnalyticsUserUniqueId(string id);
    void ReportAnalyticsEvent(string eventName, string jsonParams);
    void AddPerformanceTag(string key, string value);
    IVantroRewardVideoAd CreateRewardVideoAd();

    /// <summary>The one process-wide slot: (the SDK showed its own limit popup, remaining play time).</summary>
    void SetPlayLimitCallback(Action<bool, int> callback);

    void CloseDeviceInfo(Action<string> onSuccess, Action<int, string> onFail);
    bool IsDebugBuild { get; }
}
