using System.Collections;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;
using Tillvale.Platform.UI;

namespace Tillvale;

/// <summary>
/// The entry object of every scene. Whichever is created first boots the game: a new application context, the
/// start-up object from the asset "StartUp", kept across scene loads. Later ones find it and do nothing.
/// </summary>
public abstract class SceneBase : Behaviour
{
    public const string MainUIKey = "MainUI";

    /// <summary>What the player reads when the savegame comes from a newer version of the game.</summary>
    public const string NewerStoreReason = "存档来自更新版本的游戏，这个版本读不了它。存档原样保留着，请用新版本的游戏继续玩";

    private static readonly ILog Log = LogManager.GetLogger(typeof(SceneBase));

    protected ServiceBundleBase? _serviceBundle;
    private bool _subscribed;

    /// <summary>Whether start-up runs asynchronously when this scene boots the game.</summary>
    public abstract bool AsyncStartUp { get; }

    public ServiceBundleBase? ServiceBundle => _serviceBundle;

    /// <summary>The main screen once this object has loaded it.</summary>
    public SceneObject? MainUI { get; private set; }

    /// <summary>True once loading the main screen failed.</summary>
    public bool MainUIFailed { get; private set; }

    protected override void Awake() => Boot();

    private void Boot()
    {
        if (SceneObject.FindObjectOfType<StartUp>(includeInactive: true) is not null) return;
        try
        {
            InitContext();
        }
        catch (StoreVersionException e)
        {
            // Writing this game's state over it would lose the newer game's: it is refused, and left for that game.
            StartUp.ReportFailure(NewerStoreReason, "The preferences store was written by a newer version of the game", e);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Another game holding the store, or a store that can be neither read nor kept aside.
            StartUp.ReportFailure(StartUpFailureNotice.Reasons.Store(GameEnvironment.Current.DataDirectory, e), "The preferences store cannot be opened", e);
            return;
        }
        StartUp.AsyncStartUp = AsyncStartUp;
        StartUp.OnStartUpFinished += OnStartUpFinished;
        _subscribed = true;

        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host");
        SceneObject? template;
        try
        {
            template = host.Assets.LoadTemplate(StartUp.AssetKey);
        }
        catch (Exception e)
        {
            StartUp.ReportFailure(StartUpFailureNotice.Reasons.StartUpObject, "The start-up object cannot be loaded", e);
            return;
        }
        if (template is null)
        {
            StartUp.ReportFailure(StartUpFailureNotice.Reasons.StartUpObject, "No asset is registered under the key \"" + StartUp.AssetKey + "\"");
            return;
        }
        var instance = SceneObject.Instantiate(template);
        instance.Name = StartUp.AssetKey;
        instance.KeepAcrossLoads();
        // The template is kept inactive; waking the copy runs the start-up object's creation step now.
        instance.SetActive(true);
    }

    /// <summary>A new application context with its own container, made current; the game's preferences store goes in first.</summary>
    protected virtual void InitContext()
    {
        var context = new ApplicationContext();
        ApplicationContext.SetCurrent(context);
        context.Container.Register<IKeyValueStore>(GameEnvironment.Current.Store);
    }

    /// <summary>Loads the main screen; the entry scene does it from its own start routine instead.</summary>
    protected virtual void OnStartUpFinished() => StartRoutine(LoadMainUI(), nameof(LoadMainUI));

    public IEnumerator LoadMainUI()
    {
        var locator = ApplicationContext.Current?.GetService<IAssetLocator>();
        if (locator is null)
        {
            FailMainUI(StartUpFailureNotice.Reasons.Assets, "No asset locator is registered", null);
            yield break;
        }
        var result = locator.LoadAssetAsync<SceneObject>(MainUIKey);
        while (!result.IsDone) yield return null;
        if (result.Exception is { } error || result.Result is null)
        {
            FailMainUI(StartUpFailureNotice.Reasons.MainScreen, "The main screen \"" + MainUIKey + "\" did not load", result.Exception);
            yield break;
        }
        var mainUI = result.Result;
        var windowManager = SceneObject.FindObjectOfType<GlobalWindowManagerPro>(includeInactive: true);
        if (windowManager is null)
        {
            // A game scene started directly has no window layer: the main screen gets a canvas of its own.
            var canvas = Canvas.Create("MainUICanvas", GameAssets.EntrySortingOrder).SceneObject;
            mainUI.SetParent(canvas);
            mainUI.Name = MainUIKey;
            mainUI.SetActive(true);
            MainUI = mainUI;
            yield break;
        }
        var manager = windowManager.SceneObject;
        var index = manager.SiblingIndex;
        mainUI.SetParent(manager.Parent);
        mainUI.Name = MainUIKey;
        // Before the window manager, so that windows are drawn above the main screen.
        mainUI.SetSiblingIndex(index);
        mainUI.SetActive(true);
        MainUI = mainUI;
    }

    private void FailMainUI(string reason, string what, Exception? e)
    {
        MainUIFailed = true;
        StartUp.ReportFailure(reason, what, e);
    }

    /// <summary>Keeps and starts the scene's own bundle; it stops when this object is destroyed.</summary>
    public void LoadServiceBundle(ServiceBundleBase bundle)
    {
        _serviceBundle = bundle;
        bundle.Start();
    }

    protected override void OnDestroy()
    {
        if (_serviceBundle is not null)
        {
            try
            {
                _serviceBundle.Stop();
            }
            catch (Exception e)
            {
                Log.Error("Stopping the scene's services failed", e);
            }
        }
        if (_subscribed) StartUp.OnStartUpFinished -= OnStartUpFinished;
    }
}
