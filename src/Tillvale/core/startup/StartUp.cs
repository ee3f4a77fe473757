using System.Collections;
using Configs;
using Ovix.Portkit;
using Ovix.Portkit.Modules;
using Tillvale.Basic.Logging;
using Tillvale.Basic.Savegame;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Scripts;
using Tillvale.Scripts.Logic;

namespace Tillvale;

/// <summary>
/// The start-up object, one per process: sets up logging, loads the tables, builds and starts the global bundles
/// in their fixed order, starts autosave and announces the end of start-up. Afterwards it is where pause, resume
/// and quit enter the game; destroying it tears the global bundles down for a fresh boot.
/// </summary>
public partial class StartUp : Behaviour
{
    public const string AssetKey = "StartUp";

    private static readonly ILog Log = LogManager.GetLogger(typeof(StartUp));

    private GameComposition? _composition;
    private SavegameScheduler? _saveameScheduler;
    private ConfigLoader? _configLoader;
    private SavegameNotice? _savegameNotice;
    private bool _owner;

    /// <summary>Logging set-up; its settings come with the "StartUp" asset.</summary>
    public LogTool LogTool { get; set; } = new();

    /// <summary>The table loader's settings; the ones shipped next to the game when not given.</summary>
    public ConfigLoaderSettings? ConfigLoaderSettings { get; set; }

    /// <summary>Where the encrypted tables come from; the asset system's label when not given.</summary>
    public IConfigAssetSource? ConfigAssetSource { get; set; }

    public static bool AsyncStartUp
    {
        get => StartUpState.Current.AsyncStartUp;
        set => StartUpState.Current.AsyncStartUp = value;
    }

    public static bool IsGlobalServiceBundleFinished => StartUpState.Current.IsGlobalServiceBundleFinished;

    public static bool IsStartUpFinished => StartUpState.Current.IsStartUpFinished;

    /// <summary>Why start-up failed, in the player's words (shown in the window); null while it goes well.</summary>
    public static string? Failure => StartUpState.Current.Failure;

    /// <summary>The technical side of the failure (what failed and the error), for the log and for whoever looks closer.</summary>
    public static string? FailureDetail => StartUpState.Current.FailureDetail;

    public static event Action OnStartUpFinished
    {
        add => StartUpState.Current.Finished.Add(value);
        remove => StartUpState.Current.Finished.Remove(value);
    }

    public SavegameScheduler? Scheduler => _saveameScheduler;

    public GlobalServiceBundle? GlobalBundle => _composition?.Framework;

    public GlobalGameServiceBundle? GlobalGameBundle => _composition?.Game;

    protected override void Awake()
    {
        // The one already there wins, wherever this copy was put.
        if (SceneObject.FindObjectsOfType<StartUp>(includeInactive: true).Any(s => !ReferenceEquals(s, this) && !s.IsDestroyed))
        {
            SceneObject.Destroy(this);
            return;
        }
        _owner = true;
        LogTool.SetupLogger();
        AddDevCommands();
        StartUpState.Current.Failure = null;
        StartUpState.Current.FailureDetail = null;
        try
        {
            _configLoader = MakeConfigLoader();
        }
        catch (Exception e)
        {
            ReportFailure(StartUpFailureNotice.Reasons.TableSettings, "The table loader cannot be made", e);
            return;
        }
        if (AsyncStartUp) StartRoutine(StartUpAsync(), nameof(StartUpAsync));
        else StartUpSync();
    }

    private ConfigLoader MakeConfigLoader()
    {
        var settings = ConfigLoaderSettings ?? Tillvale.Scripts.ConfigLoaderSettings.Load(Tillvale.Scripts.ConfigLoaderSettings.DefaultPath);
        var source = ConfigAssetSource;
        if (source is null && EngineHost.Current is { } host)
            source = AssetSystemConfigSource.WithShippedTables(host.Assets, settings.AssetLabel);
        return new ConfigLoader(settings, source);
    }

    private IEnumerator StartUpAsync()
    {
        yield return _configLoader!.Load();
        if (!TablesLoaded()) yield break;
        DoStartUp();
    }

    private void StartUpSync()
    {
        _configLoader!.LoadSync();
        if (!TablesLoaded()) return;
        DoStartUp();
    }

    private bool TablesLoaded()
    {
        if (_configLoader!.Error is not { } error) return true;
        // The services read the tables as they start: without them the game cannot run.
        ReportFailure(StartUpFailureNotice.Reasons.Tables, "The configuration tables did not load: " + error);
        return false;
    }

    public void DoStartUp()
    {
        var state = StartUpState.Current;
        var context = ApplicationContext.Current ?? throw new InvalidOperationException("No application context");
        try
        {
            _saveameScheduler = SceneObject.AddComponent<SavegameScheduler>();
            context.Container.Register<SavegameSchedulerEventHandler>(_saveameScheduler);

            _composition = new GameComposition(context);
            _composition.StartFramework();
            state.IsGlobalServiceBundleFinished = true;

            _composition.StartGame();
            InstallSavegameNotice(context);

            _saveameScheduler.StartAutoSave();
            state.IsStartUpFinished = true;
        }
        catch (Exception e)
        {
            ReportFailure(StartUpFailureNotice.Reasons.Services, "Start-up failed", e);
            return;
        }
        foreach (var callback in state.Finished.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error("A start-up finished handler failed", e);
            }
        }
    }

    // Only a game that can be played hears of its savegame: a failed start shows its failure instead.
    private void InstallSavegameNotice(ApplicationContext context)
    {
        if (context.GetService<ISavegame>() is not LocalSavegame savegame || EngineHost.Current is null) return;
        var movedTo = (context.GetService<Tillvale.Platform.Storage.IKeyValueStore>() as Tillvale.Platform.Storage.FileKeyValueStore)?.BackupPath;
        _savegameNotice = SavegameNotice.Install(savegame, movedTo);
    }

    /// <summary>Logs a start-up failure and shows it in the window, so the player is not left on an endless loading screen.</summary>
    public static void ReportFailure(string what, Exception? e = null) => ReportFailure(StartUpFailureNotice.Reasons.Unknown, what, e);

    /// <summary>
    /// Logs a start-up failure and shows it in the window: <paramref name="reason"/> in the player's words, then
    /// <paramref name="what"/> failed with the error as the technical detail.
    /// </summary>
    public static void ReportFailure(string reason, string what, Exception? e = null)
    {
        var detail = e is null ? what : what + ": " + e.Message;
        if (e is null) Log.Error(detail);
        else Log.Error(detail, e);
        StartUpState.Current.Failure = reason;
        StartUpState.Current.FailureDetail = detail;
        StartUpFailureNotice.Show(reason, detail, Tillvale.Basic.Logging.LogTool.LogFilePath);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        var context = ApplicationContext.Current;
        if (!IsAdPlaying(context))
        {
            Log.Info("Application apending: " + (pauseStatus ? "True" : "False"));
            context?.GetService<IMessenger>()?.Publish(new ApplicationPauseMessage { PauseStatus = pauseStatus });
        }
        if (_saveameScheduler is not null && pauseStatus) _saveameScheduler.SavaGame();
    }

    protected override void OnApplicationQuit()
    {
        Log.Info("Application quit");
        ApplicationContext.Current?.GetService<IMessenger>()?.Publish(new ApplicationQuitMessage());
        _saveameScheduler?.SaveBeforeQuit();
    }

    private static bool IsAdPlaying(ApplicationContext? context) =>
        context?.GetService<ISDKManager>()?.GetModule<IAds>()?.IsPlaying == true;

    protected override void OnDestroy()
    {
        // A second start-up object only removed its own component: it owns nothing.
        if (!_owner) return;
        RemoveDevCommands();
        if (_savegameNotice is { IsDestroyed: false }) _savegameNotice.SceneObject.Destroy();
        _composition?.Stop();
        LogTool.ShutdownLogger();
        ApplicationContext.Current?.Container.Unregister<SavegameSchedulerEventHandler>();
        var state = StartUpState.Current;
        state.IsStartUpFinished = false;
        state.IsGlobalServiceBundleFinished = false;
    }
}
