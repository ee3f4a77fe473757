using System.Text.Json;
using Tillvale.Platform.Logging;

namespace Ovix.Portkit.Vantro;

/// <summary>How one ad load attempt ends.</summary>
public sealed record AdLoadOutcome(int ErrorCode = 0, string ErrorMessage = "", bool Cached = false)
{
    public static readonly AdLoadOutcome Loaded = new();

    public static AdLoadOutcome Error(int code, string message) => new(code, message);

    public bool IsError => ErrorCode != 0;
}

/// <summary>How the player ends one ad on screen.</summary>
public enum AdWatchOutcome
{
    /// <summary>Watched to the end: the reward is verified, then the ad closes.</summary>
    WatchedToEnd,

    /// <summary>Closed before the end: no reward verify, the ad closes.</summary>
    ClosedEarly,
}

/// <summary>Shows an ad to the player: a window overlay on the desktop, a scripted player in tests.</summary>
public interface IAdPresenter
{
    /// <summary>Presents an ad of <paramref name="seconds"/> and calls <paramref name="finished"/> once, when it ends.</summary>
    void Present(float seconds, Action<AdWatchOutcome> finished);
}

/// <summary>One analytics event as the SDK received it.</summary>
public sealed record SimulatedEvent(string Name, string JsonParams, long UnixMilliseconds);

/// <summary>
/// Our stand-in for the publisher SDK on a desktop. It answers every call the plug-in makes, with
/// latencies counted on the game's frame clock (<see cref="Step"/>), outcomes that tests can script per
/// attempt, analytics kept in memory and appended to a JSON-lines file, and ads shown by a presenter.
/// </summary>
public sealed class VantroSdkSimulator : IVantroSdk
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(VantroSdkSimulator));
    private readonly List<(double Due, Action Action)> _pending = [];
    private readonly Queue<AdLoadOutcome> _loadScript = new();
    private readonly Queue<AdWatchOutcome> _watchScript = new();
    private readonly List<SimulatedEvent> _events = [];
    private readonly List<(string Key, string Value)> _performanceTags = [];
    private double _now;
    private Action<bool, int>? _playLimit;

    public VantroSdkSimulator(IAdPresenter? presenter = null, string? analyticsFile = null)
    {
        Presenter = presenter;
        AnalyticsFile = analyticsFile;
        if (analyticsFile is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(analyticsFile))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e);
        }
    }

    // Said once: the events are still kept in memory, and a folder that cannot be written will not become writable.
    private void FileFailed(Exception e)
    {
        if (_fileFailed) return;
        _fileFailed = true;
        Log.Warn("The analytics file " + AnalyticsFile + " cannot be written (" + e.Message + "): analytics events are kept in memory only");
    }

    private bool _fileFailed;

    /// <summary>Where events are appended, one JSON object a line; null keeps them in memory only.</summary>
    public string? AnalyticsFile { get; }

    public IAdPresenter? Presenter { get; set; }

    public bool InitSucceeds { get; set; } = true;
    public int InitErrorCode { get; set; } = -1;
    public string InitErrorMessage { get; set; } = "network unavailable";
    public float InitLatency { get; set; } = 0.2f;
    public float LoadLatency { get; set; } = 0.5f;
    public float AdSeconds { get; set; } = 5f;

    /// <summary>What a load ends with when nothing is scripted.</summary>
    public AdLoadOutcome DefaultLoadOutcome { get; set; } = AdLoadOutcome.Loaded;

    /// <summary>What a scripted player does when nothing is scripted and no presenter is set.</summary>
    public AdWatchOutcome DefaultWatchOutcome { get; set; } = AdWatchOutcome.WatchedToEnd;

    public VantroInitInfo Info { get; set; } = new("dev-0000", "inst-0000", "ss-0000", "user-0000");

    public bool IsDebugBuild { get; set; }

    public string? AnalyticsUserUniqueId { get; private set; }

    public IReadOnlyList<SimulatedEvent> Events => _events;

    public IReadOnlyList<(string Key, string Value)> PerformanceTags => _performanceTags;

    public int InitCalls { get; private set; }

    public int LoadCalls { get; private set; }

    public int DeviceInfoCloseCalls { get; private set; }

    public bool HasPlayLimitCallback => _playLimit is not null;

    public void ScriptLoads(params AdLoadOutcome[] outcomes)
    {
        foreach (var outcome in outcomes) _loadScript.Enqueue(outcome);
    }

    public void ScriptWatches(params AdWatchOutcome[] outcomes)
    {
        foreach (var outcome in outcomes) _watchScript.Enqueue(outcome);
    }

    /// <summary>Advances the simulator's time; due callbacks run here, on the caller's (main) thread.</summary>
    public void Step(float seconds)
    {
        _now += Math.Max(0, seconds);
        while (true)
        {
            var index = _pending.FindIndex(p => p.Due <= _now);
            if (index < 0) return;
            var action = _pending[index].Action;
            _pending.RemoveAt(index);
            action();
        }
    }

    /// <summary>The SDK's play-limit decision, as it would come from the publisher.</summary>
    public void TriggerPlayLimit(bool popupShown, int canPlayTime) => _playLimit?.Invoke(popupShown, canPlayTime);

    public void Init(Action<VantroInitInfo> onSuccess, Action<int, string> onFail)
    {
        InitCalls++;
        After(InitLatency, () =>
        {
            if (InitSucceeds) onSuccess(Info);
            else onFail(InitErrorCode, InitErrorMessage);
        });
    }

    public void SetAnalyticsUserUniqueId(string id) => AnalyticsUserUniqueId = id;

    public void ReportAnalyticsEvent(string eventName, string jsonParams)
    {
        var record = new SimulatedEvent(eventName, jsonParams, Tillvale.Platform.Engine.Clock.UnixMilliseconds);
        _events.Add(record);
        if (AnalyticsFile is null || _fileFailed) return;
        try
        {
            var line = JsonSerializer.Serialize(new { name = eventName, @params = ParamsObject(jsonParams), at = record.UnixMilliseconds, user = AnalyticsUserUniqueId },
                LineOptions);
            File.AppendAllText(AnalyticsFile, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileFailed(e);
        }
    }

    private static readonly JsonSerializerOptions LineOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // The parameters as a nested object when they are JSON (they always are from the plug-in), else as text.
    private static object ParamsObject(string jsonParams)
    {
        try
        {
            using var doc = JsonDocument.Parse(jsonParams);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return jsonParams;
        }
    }

    public void AddPerformanceTag(string key, string value) => _performanceTags.Add((key, value));

    public IVantroRewardVideoAd CreateRewardVideoAd() => new SimulatedAd(this);

    public void SetPlayLimitCallback(Action<bool, int> callback) => _playLimit = callback;

    public void CloseDeviceInfo(Action<string> onSuccess, Action<int, string> onFail)
    {
        DeviceInfoCloseCalls++;
        After(0.1f, () => onSuccess("device info closed"));
    }

    private void After(float seconds, Action action) => _pending.Add((_now + Math.Max(0, seconds), action));

    private sealed class SimulatedAd(VantroSdkSimulator sdk) : IVantroRewardVideoAd
    {
        private static int _serial;
        private readonly int _id = Interlocked.Increment(ref _serial);
        private VantroAdLoadCallbacks? _load;
        private VantroAdInteractionCallbacks? _interaction;
        private bool _loaded;
        private bool _disposed;

        public void SetLoadCallbacks(VantroAdLoadCallbacks callbacks) => _load = callbacks;

        public void SetInteractionCallbacks(VantroAdInteractionCallbacks callbacks) => _interaction = callbacks;

        public void Load(VantroAdRequest request)
        {
            sdk.LoadCalls++;
            var outcome = sdk._loadScript.Count > 0 ? sdk._loadScript.Dequeue() : sdk.DefaultLoadOutcome;
            sdk.After(sdk.LoadLatency, () =>
            {
                if (_disposed) return;
                if (outcome.IsError)
                {
                    _load?.OnError?.Invoke(outcome.ErrorCode, outcome.ErrorMessage);
                    return;
                }
                _loaded = true;
                _load?.OnRewardVideoAdLoad?.Invoke();
                if (outcome.Cached) _load?.OnRewardVideoCached?.Invoke();
            });
        }

        public void Show()
        {
            if (_disposed || !_loaded)
            {
                _interaction?.OnVideoError?.Invoke();
                _interaction?.OnAdClose?.Invoke();
                return;
            }
            _interaction?.OnAdShow?.Invoke();
            if (sdk._watchScript.Count > 0)
            {
                var scripted = sdk._watchScript.Dequeue();
                sdk.After(scripted == AdWatchOutcome.WatchedToEnd ? sdk.AdSeconds : sdk.AdSeconds / 2, () => Finish(scripted));
            }
            else if (sdk.Presenter is { } presenter)
            {
                presenter.Present(sdk.AdSeconds, Finish);
            }
            else
            {
                var outcome = sdk.DefaultWatchOutcome;
                sdk.After(outcome == AdWatchOutcome.WatchedToEnd ? sdk.AdSeconds : sdk.AdSeconds / 2, () => Finish(outcome));
            }
        }

        private void Finish(AdWatchOutcome outcome)
        {
            if (outcome == AdWatchOutcome.WatchedToEnd)
            {
                _interaction?.OnVideoComplete?.Invoke();
                _interaction?.OnRewardVerify?.Invoke(true, 1f, "奖励");
            }
            else
            {
                _interaction?.OnSkippedVideo?.Invoke();
            }
            _interaction?.OnAdClose?.Invoke();
        }

        public void Dispose() => _disposed = true;

        public override string ToString() => "RewardVideoAd#" + _id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
