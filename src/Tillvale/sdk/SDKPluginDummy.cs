/*
 * Provides ads, sharing, user and analytics modules that answer locally, so the game can run
 * without an outside SDK. OnStartUp creates fresh modules and registers them with the manager,
 * which starts each one; OnShutdown unregisters them, which stops them. The modules share a base
 * that tracks validity and logs under the module's name. Asynchronous calls return results already
 * completed or already failed, so callers do not wait on them.
 */
using Ovix.Portkit.Modules;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Ovix.Portkit;

/// <summary>The plug-in that needs nothing outside: every ad counts as watched at once, events are only logged.</summary>
public class SDKPluginDummy : SDKPlugin
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(SDKPluginDummy));
    private static readonly ILog EngineLog = LogManager.GetLogger("Global");

    private ModuleAds? _ads;
    private ModuleAnalytics? _analytics;
    private ModuleShare? _share;
    private ModuleUser? _user;

    public override string Name => "Dummy SDK";

    /// <summary>Where the device's unique id comes from; the desktop build points it at the OS's device id.</summary>
    public static Func<string> DeviceUniqueId { get; set; } = () => "";

    /// <summary>
    /// Needs the manager to be set already. RegisterModule starts a module at once, but if the
    /// interface type is already taken it keeps the earlier module and this one is not started.
    /// </summary>
    public override void OnStartUp(byte[]? configData)
    {
        EngineLog.Info("Dummy Plugin StartUp");
        _ads = new ModuleAds();
        _analytics = new ModuleAnalytics();
        _user = new ModuleUser();
        _share = new ModuleShare();
        var manager = _sdkManager!;
        manager.RegisterModule(typeof(IAds), _ads);
        manager.RegisterModule(typeof(IShare), _share);
        manager.RegisterModule(typeof(IUser), _user);
        manager.RegisterModule(typeof(IAnalytics), _analytics);
        // The casts name the delegate type, and so choose the overload and the table each command
        // goes into.
        _commandManager.AddCommand("TestActionCommand", (ActionCommand)(_ => new AsyncResult<object?>()));
        _commandManager.AddCommand("TestFuncCommand", (FuncCommand)(_ =>
        {
            var result = new AsyncResult<IDictionary<string, object?>>();
            result.SetResult(new Dictionary<string, object?> { ["integer"] = 1, ["string"] = "str" });
            return result;
        }));
    }

    /// <summary>
    /// Passes the same instances that were registered, because the manager looks for the instance
    /// before removing anything. The null checks skip modules that OnStartUp never created.
    /// </summary>
    public override void OnShutdown()
    {
        var manager = _sdkManager!;
        if (_ads is not null) manager.UnrRegisterModule(typeof(IAds), _ads);
        if (_share is not null) manager.UnrRegisterModule(typeof(IShare), _share);
        if (_user is not null) manager.UnrRegisterModule(typeof(IUser), _user);
        if (_analytics is not null) manager.UnrRegisterModule(typeof(IAnalytics), _analytics);
        _commandManager.RemoveCommand("TestActionCommand");
        _commandManager.RemoveCommand("TestFuncCommand");
    }

    public abstract class DummyModule : ISDKModule
    {
        public abstract string Name { get; }

        /// <summary>
        /// True from StartUp until Shutdown; only this class and its subclasses can set it.
        /// </summary>
        public virtual bool IsValid { get; protected set; }

        public virtual void StartUp()
        {
            Log("StartUp");
            IsValid = true;
        }

        public virtual void Shutdown()
        {
            Log("Shutdown");
            IsValid = false;
        }

        /// <summary>
        /// The logger needs its class name here, because inside this type a bare Log means this
        /// method.
        /// </summary>
        protected void Log(string message) => SDKPluginDummy.Log.Info("[" + Name + "] - " + message);
    }

    public sealed class ModuleAds : DummyModule, IAds
    {
        public event VideoAdsStateChangedHandler? OnVideoStateChanged;

        public override string Name => "Dummy Ads";

        public bool IsSupportVideo => true;

        public bool IsPlaying { get; set; }

        public bool CanShowVideoNow() => true;

        // Nothing to load; a finished result so that a caller's callback never waits for ever.
        public IAsyncResult<object?> LoadRewardAd()
        {
            var result = new AsyncResult<object?>();
            result.SetResult(null);
            return result;
        }

        /// <summary>
        /// The result is already completed as rewarded when it is returned, so the caller can grant
        /// the reward at once. IsPlaying is not touched, as nothing is shown.
        /// </summary>
        public IAsyncResult<IVideoAdsResult> ShowRewardAd()
        {
            Log("ShowVideo");
            var result = new AsyncResult<IVideoAdsResult>();
            result.SetResult(VideoAdsResult.Rewarded);
            return result;
        }

        public string GetADId() => "";

        /// <summary>
        /// The base call comes first so that handlers told of available video already see IsValid
        /// as true. A handler must subscribe before registration to hear this, since the manager
        /// starts the module while registering it.
        /// </summary>
        public override void StartUp()
        {
            base.StartUp();
            OnVideoStateChanged?.Invoke(true);
        }

        /// <summary>
        /// Handlers run after IsValid turns false. SDKManager drops the module from its tables
        /// before calling this, so a handler that looks up IAds there no longer finds this module.
        /// </summary>
        public override void Shutdown()
        {
            base.Shutdown();
            OnVideoStateChanged?.Invoke(false);
        }

        /// <summary>
        /// The private constructor limits the outcomes to two shared, immutable instances.
        /// </summary>
        public sealed class VideoAdsResult : IVideoAdsResult
        {
            public static readonly VideoAdsResult Rewarded = new(true);
            public static readonly VideoAdsResult NotRewarded = new(false);

            private VideoAdsResult(bool isRewarded) => IsRewarded = isRewarded;

            public bool IsRewarded { get; }
        }
    }

    public sealed class ModuleAnalytics : DummyModule, IAnalytics
    {
        public override string Name => "Dummy Analytics";

        public void SetAnalyticsId(string id) => Log("SetAnalyticsId " + id);

        /// <summary>
        /// Logs only the event's name; the data is dropped, as is the count in ReportCounter.
        /// </summary>
        public void ReportEvent(string eventName, IDictionary<string, string> data) => Log("ReportEvent " + eventName);

        public void ReportCounter(string eventName, int count) => Log("ReportCounter " + eventName);
    }

    public sealed class ModuleShare : DummyModule, IShare
    {
        public override string Name => "Dummy Share";

        public IAsyncResult<object?> Share(ShareContext context)
        {
            // Formatting calls ShareContext.ToString, and a null context prints as empty text
            // instead of failing.
            Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Share, context = {0}", context));
            var result = new AsyncResult<object?>();
            result.SetResult(null);
            return result;
        }

        public IDictionary<string, string>? GetQuery()
        {
            Log("GetQuery");
            return null;
        }

        public void ResetQuery() => Log("ResetQuery");
    }

    public sealed class ModuleUser : DummyModule, IUser
    {
        public override string Name => "Dummy User";

        public bool HasLogin { get; private set; }

        /// <summary>
        /// Calls the delegate on each read, so a source assigned after start-up still takes effect.
        /// </summary>
        public string UserId => DeviceUniqueId();

        public UserProfile? UserProfile => null;

        /// <summary>
        /// HasLogin is read before the callback can change it. The first call passes false, sets it
        /// to true and yields UserId; a second passes true and gets a failed result. Shutdown does
        /// not reset the flag, but the next OnStartUp creates a new module that starts logged out.
        /// </summary>
        public IAsyncResult<string> Login()
        {
            Log("Login");
            return UserLogin.Login(this, () => HasLogin = true, HasLogin);
        }

        /// <summary>
        /// Fails whatever update says, through the result rather than by throwing, so callers need
        /// an error path for it.
        /// </summary>
        public IAsyncResult<UserProfile?> FetchUserProfile(bool update)
        {
            Log("FetchUserProfile");
            return AsyncResult<UserProfile?>.FromException(new NotSupportedException("Not Supported"));
        }
    }
}

/// <summary>The device-id login both plug-ins share: the first call logs in, later ones fail.</summary>
internal static class UserLogin
{
    /// <summary>
    /// The caller keeps the login flag and passes in both its value and the way to set it, because
    /// IUser exposes HasLogin as read-only.
    /// </summary>
    public static IAsyncResult<string> Login(IUser user, Action markLoggedIn, bool alreadyLoggedIn)
    {
        var result = new AsyncResult<string>();
        if (alreadyLoggedIn)
        {
            result.SetException(new InvalidOperationException("Already Login"));
            return result;
        }
        // Marked before the result completes, so code reacting to the result already sees the user
        // as logged in.
        markLoggedIn();
        result.SetResult(user.UserId);
        return result;
    }
}
