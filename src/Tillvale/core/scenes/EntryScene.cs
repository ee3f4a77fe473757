/*
 * Drives the boot as one routine, Run, which yields a frame at a time and passes through fixed
 * stages: global services, network and SDK, full start-up, tutorial settings, tutorial bundle,
 * main screen, game scene. Each stage relies on services or objects from the ones before it, so
 * the order matters. The helper routines hand results back through fields or a callback, and a
 * failed stage puts its reason on the loading screen and ends the routine. The nested bundle then
 * ties tutorial events to autosave, the interaction queues and the timers, finding those services
 * through the current application context.
 */
using System.Collections;
using System.Globalization;
using Ovix.Portkit;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.Timer;
using Tillvale.Basic.UI;
using Tillvale.Common.UI;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Services;
using Tillvale.Tutorial;
using Tillvale.Tutorial.View;

namespace Tillvale.Scenes;

/// <summary>
/// The first scene: shows the loading screen while the global services, the SDK and the tutorial settings come
/// up, builds the bundle that owns the tutorial system, loads the main screen, then the farming or breeding
/// scene; it and its loading screen stay across that switch.
/// </summary>
public class EntryScene : SceneBase
{
    public const string SceneKey = "Entry";
    public const string FarmingSceneKey = "Scenes/Farming";
    public const string BreedSceneKey = "Scenes/Breeding";
    public const string NoNetworkMessage = "<color=red>村里通网啦！请先联网再种田哦～</color>";
    public const string FailureFormat = "<color=red>启动失败：{0}</color>";
    /// <summary>
    /// Seconds between two looks at the connection, so a reconnected player waits at most about
    /// half a second more.
    /// </summary>
    public const float NetworkPollSeconds = 0.5f;

    /// <summary>
    /// Filled by LoadTutorialSettings and read by Run, since an iterator cannot return a value;
    /// null after the load means failure.
    /// </summary>
    private TutorialSettings? _tutorialSettings;
    private Exception? _tutorialSettingsError;
    private ILog _log = LogManager.GetLogger(typeof(EntryScene));

    /// <summary>
    /// May be null: the boot then runs the same stages without showing progress or messages.
    /// </summary>
    public LoadingView? LoadingView { get; set; }

    /// <summary>
    /// Boot copies this to StartUp when this scene is the one that boots the game; Run therefore
    /// polls for the finish instead of assuming it.
    /// </summary>
    public override bool AsyncStartUp => true;

    /// <summary>True once the farming or breeding scene has loaded.</summary>
    public bool IsSceneLoaded { get; private set; }

    /// <summary>True once the loading screen was told to hide.</summary>
    public bool IsLoadingFinished { get; private set; }

    /// <summary>The seconds from the routine's start to the scene's load, without the bar's glide.</summary>
    public double BootWorkSeconds { get; private set; }

    /// <summary>The start-up failure this scene shows, if any.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Empty on purpose: the base version starts LoadMainUI here, and Run already does that after
    /// the tutorial bundle is up, so keeping the base behaviour would load the main screen twice.
    /// </summary>
    protected override void OnStartUpFinished()
    {
    }

    protected override void Start() => StartRoutine(Run(), "EntryScene.Start");

    private IEnumerator Run()
    {
        _log = LogManager.GetLogger(typeof(EntryScene));
        _log.Info("Start ...");
        var started = Engine.Clock.RealtimeSinceStartup;
        LoadingView?.Show();
        // LoadScene uses LoadSceneMode.Single, which unloads the current scene; without this the
        // routine would lose its object before it could finish the bar and hide the screen.
        SceneObject.Root.KeepAcrossLoads();
        _log.Info("Load scene ...");

        // The SDK manager is registered by the global bundle, so it can be looked up only after
        // this wait. Failure is checked on each pass because a failed start-up would otherwise
        // leave the loop spinning forever.
        while (!StartUp.IsGlobalServiceBundleFinished)
        {
            if (StartUp.Failure is not null)
            {
                ShowFailure(StartUp.Failure);
                yield break;
            }
            yield return null;
        }

        // Only the game's own SDKManager with no plug-in loaded yet waits for the network; a
        // host's replacement of another type, or a plug-in that is already loaded, skips both
        // steps.
        if (ApplicationContext.Current?.GetService<ISDKManager>() is SDKManager sdk && !sdk.IsPluginLoaded)
        {
            yield return WaitForNetwork();
            sdk.Load();
        }

        Util.ReportInitEvent("1", "加载场景");
        LoadingView?.InitWordsList();

        while (!StartUp.IsStartUpFinished)
        {
            if (StartUp.Failure is not null)
            {
                ShowFailure(StartUp.Failure);
                yield break;
            }
            yield return null;
        }

        _log.Info("Load tutorial settings ...");
        yield return LoadTutorialSettings();
        if (_tutorialSettings is null)
        {
            Fail(StartUpFailureNotice.Reasons.TutorialSettings, "The tutorial settings did not load", _tutorialSettingsError);
            yield break;
        }
        _log.Info("Load tutorial settings finished.");
        var tutorialView = SceneObject.FindObjectOfType<TutorialView>(includeInactive: true);
        // Sorts the loaded asset's own list in place, by ascending Id, before the tutorial system
        // receives it.
        _tutorialSettings.List.Sort((a, b) => a.Id.CompareTo(b.Id));
        _log.Info("LoadServiceBundle ...");
        // Covers the missing view and anything thrown from the bundle's OnStart, so both end as a
        // shown failure. The yielding steps stay outside, as C# forbids yield return in a try
        // block with a catch.
        try
        {
            if (tutorialView is null) throw new InvalidOperationException("The entry scene has no tutorial view");
            LoadServiceBundle(new EntryServiceBundle(_tutorialSettings.List, tutorialView));
        }
        catch (Exception e)
        {
            Fail(StartUpFailureNotice.Reasons.Tutorial, "The tutorial services did not start", e);
            yield break;
        }
        if (LoadingView is not null) LoadingView.Progress = 0.5f;
        yield return LoadMainUI();
        if (MainUIFailed)
        {
            // LoadMainUI has already reported its failure to StartUp, so this only shows it;
            // calling Fail would report it a second time.
            ShowFailure(StartUp.Failure ?? StartUpFailureNotice.Reasons.MainScreen);
            yield break;
        }

        _log.Info("Load MainUI ...");
        var sceneLoaded = false;
        // LoadScene calls back exactly once before it ends, and on false it has already shown the
        // reason, so the routine can simply stop.
        yield return LoadScene(ok => sceneLoaded = ok);
        if (!sceneLoaded) yield break;
        IsSceneLoaded = true;
        // Taken before the wait for the bar below, so the animation does not count as work.
        BootWorkSeconds = Engine.Clock.RealtimeSinceStartup - started;
        _log.Info("Load scene finished .");

        if (LoadingView is not null)
        {
            // The loop below holds until the drawn bar catches up. Subtracting float.Epsilon from
            // 0.99 is lost in rounding, so the bar must really reach 0.99.
            LoadingView.Progress = 0.99f;
            while (LoadingView.VisualProgress < LoadingView.Progress - float.Epsilon) yield return null;
        }
        Util.ReportInitEvent("2", "加载完毕");
        _log.Info("load time: " + (Engine.Clock.RealtimeSinceStartup - started).ToString(CultureInfo.InvariantCulture));
        LoadingView?.Hide();
        IsLoadingFinished = true;
    }

    /// <summary>Waits, showing its message, until the operating system reports a network connection.</summary>
    public IEnumerator WaitForNetwork()
    {
        var platform = GameEnvironment.Current.PlatformServicesOrCurrent;
        _log.Info("net state: " + platform.InternetReachability);
        // Tested before the first wait, so a connected player never sees the message; there is no
        // time limit.
        while (platform.InternetReachability == NetworkReachability.NotReachable)
        {
            if (LoadingView is not null) LoadingView.Message = NoNetworkMessage;
            yield return new WaitForSeconds(NetworkPollSeconds);
        }
    }

    private IEnumerator LoadTutorialSettings()
    {
        var locator = ApplicationContext.Current?.GetService<IAssetLocator>();
        // Leaves both fields null, which Run reports as a failure without an exception.
        if (locator is null) yield break;
        var result = locator.LoadAssetAsync<TutorialSettings>(TutorialSettings.AssetKey);
        while (!result.IsDone) yield return null;
        if (result.Exception is { } error)
        {
            _log.Error("LoadTutorialSettings Failed: \n" + error.Message);
            _tutorialSettingsError = error;
        }
        _tutorialSettings = result.Result;
    }

    private IEnumerator LoadScene(Action<bool> done)
    {
        var key = GameComposition.GoesToBreedFarm(ApplicationContext.Current) ? BreedSceneKey : FarmingSceneKey;
        var locator = ApplicationContext.Current?.GetService<IAssetLocator>();
        if (locator is null)
        {
            Fail(StartUpFailureNotice.Reasons.Assets, "No asset locator is registered", null);
            done(false);
            yield break;
        }
        var result = locator.LoadSceneAsync(key, LoadSceneMode.Single, true);
        while (!result.IsDone) yield return null;
        if (result.Exception is { } error)
        {
            _log.Error("LoadScene Failed: \n" + error.Message);
            Fail(StartUpFailureNotice.Reasons.Scene, "The scene " + key + " did not load", error);
            done(false);
            yield break;
        }
        done(true);
    }

    private void Fail(string reason, string what, Exception? e)
    {
        StartUp.ReportFailure(reason, what, e);
        ShowFailure(reason);
    }

    /// <summary>The loading screen stays, with the reason in its text: no hiding over a game that did not load.</summary>
    private void ShowFailure(string reason)
    {
        // Recorded before the null check, so the reason can be read even without a loading screen.
        Failure = reason;
        if (LoadingView is null) return;
        // Stopped first, so that no routine still running on the view can replace the text set
        // next.
        LoadingView.StopAllRoutines();
        LoadingView.Message = string.Format(CultureInfo.InvariantCulture, FailureFormat, reason);
    }

    /// <summary>The entry scene's own services: the tutorial system and the host's handling of its events.</summary>
    public class EntryServiceBundle : GameServiceBundle
    {
        public const string UpdateFarmlandsLayoutQueue = "UPDATE_FARMLANDS_LAYOUT";
        /// <summary>
        /// Must equal FarmingServiceBundle.TutorialPauseTag: a farm built during a pausing tutorial
        /// pauses its controller under that tag, and the message sent at the finish carries this
        /// one.
        /// </summary>
        public const string TutorialPauseTag = "Tutorial";

        private readonly List<TutorialSetting> _tutorialSettings;
        private readonly TutorialView _tutorialView;

        public EntryServiceBundle(List<TutorialSetting> tutorialSettings, TutorialView tutorialView)
        {
            _tutorialSettings = tutorialSettings;
            _tutorialView = tutorialView;
        }

        protected override void OnStart(IServiceContainer container)
        {
            var factory = ApplicationContext.Current?.GetService<IConditionFactory>()
                          ?? throw new InvalidOperationException("No condition factory is registered");
            var system = new TutorialSystem(_tutorialSettings, _tutorialView, _tutorialView, factory);
            // Subscribed before StartUp(), so a tutorial that begins while the services start is
            // not missed.
            system.OnTutorialStarted += OnTutorialStart;
            system.OnTutorialFinished += OnTutorialFinished;
            system.OnTutorialActivated += OnTutorialActivate;
            AddService(system);
            StartUp();
        }

        protected override void OnStop(IServiceContainer container)
        {
            // No field keeps the system, so it is looked up again while the container still holds
            // it, before Shutdown(); null means the start failed before adding it.
            if (container.Resolve<TutorialSystem>() is { } system)
            {
                system.OnTutorialStarted -= OnTutorialStart;
                system.OnTutorialFinished -= OnTutorialFinished;
                system.OnTutorialActivated -= OnTutorialActivate;
            }
            Shutdown();
        }

        public void OnTutorialActivate(TutorialSetting tutorial)
        {
            if (tutorial.HasExtraSetting(TutorialSetting.InterceptUpdateFarmlandsLayout))
                Queues?.GetQueue(UpdateFarmlandsLayoutQueue).Lock(false);
        }

        public void OnTutorialStart(TutorialSetting tutorial)
        {
            // Saves first, then stops autosave, so the last save before the tutorial holds the
            // state it began from. Without a scheduler neither happens.
            if (SceneObject.FindObjectOfType<SavegameScheduler>(includeInactive: true) is { } scheduler)
            {
                Savegame?.SaveInBackground();
                scheduler.StopAutoSave();
            }
            // Stays locked until OnTutorialFinished unlocks it; the pause below is likewise undone
            // there under the same PausesTimers test.
            Queues?.GetDefaultQueue().Lock(true);
            if (tutorial.PausesTimers) Messenger?.Publish(new PauseTimerMessage(TutorialPauseTag, true));
        }

        public void OnTutorialFinished(TutorialSetting tutorial)
        {
            // Undoes OnTutorialStart, but the save that follows runs even when the scene has no
            // scheduler.
            SceneObject.FindObjectOfType<SavegameScheduler>(includeInactive: true)?.StartAutoSave();
            Savegame?.SaveInBackground();
            Queues?.GetDefaultQueue().Unlock();
            if (tutorial.PausesTimers) Messenger?.Publish(new PauseTimerMessage(TutorialPauseTag, false));
        }

        /// <summary>
        /// Looked up afresh on each use; with no context or no such service it is null and callers
        /// skip the step.
        /// </summary>
        private static ISavegame? Savegame => ApplicationContext.Current?.GetService<ISavegame>();

        private static InteractionRequestQueueManager? Queues => ApplicationContext.Current?.GetService<InteractionRequestQueueManager>();

        private static IMessenger? Messenger => ApplicationContext.Current?.GetService<IMessenger>();
    }
}
