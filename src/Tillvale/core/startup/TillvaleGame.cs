using System.Globalization;
using Ovix.Portkit;
using Tillvale.Basic.Logging;
using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Services;
using Tillvale.Scenes;

namespace Tillvale;

/// <summary>
/// The game's start in a program's host: the machine's services, the preferences store in the data folder, the
/// publisher SDK over its desktop stand-in, the game's assets, then the entry scene.
/// </summary>
public sealed class TillvaleGame : IGameEntry
{
    public const string PreferencesName = "preferences";
    public const string AssumeNetworkSetting = "TILLVALE_ASSUME_NETWORK";

    private static readonly ILog Log = LogManager.GetLogger(typeof(TillvaleGame));

    /// <summary>The entry a program runs: the game, or the standard screens' showcase when its setting names one.</summary>
    public static IGameEntry CreateEntry(Func<string, string?>? environment = null)
    {
        var showcase = (environment ?? Environment.GetEnvironmentVariable)(Tillvale.Basic.UI.Layouts.StandardDialogShowcase.Variable);
        return string.IsNullOrEmpty(showcase) ? new TillvaleGame() : new Tillvale.Basic.UI.Layouts.StandardDialogShowcase(showcase);
    }

    public void Start(GameStartContext context)
    {
        var options = GameOptions.Parse(context.Arguments);
        var assumeNetwork = options.AssumeNetwork || Environment.GetEnvironmentVariable(AssumeNetworkSetting) is "1" or "true";
        var platform = new OsPlatformServices(context.DataDirectory, assumeNetwork);
        PlatformServices.Install(platform);
        // The device's id is made (and kept in the data folder) on the first start: analytics and the developer
        // uploads name the device by it from the first session on.
        _ = platform.DeviceUniqueId;
        var environment = new GameEnvironment
        {
            OpenStore = () => context.OpenStore(PreferencesName),
            Platform = platform,
            DataDirectory = context.DataDirectory,
            RequestAdAtFrame = options.RequestAdAtFrame,
        };
        GameEnvironment.Attach(context.Host, environment);

        var sdkSettings = SdkSettings.Load(Path.Combine(AppContext.BaseDirectory, "Settings", SdkSettings.FileName));
        // The stand-in SDK's analytics lie beside the game's logs, one JSON object a line.
        var analyticsFile = Path.Combine(new LogTool().CacheFolder, "Logs", "Tillvale", "Tillvale-analytics.jsonl");
        DesktopSdk.Register(SDKPluginRegistry.Default, sdkSettings, analyticsFile,
            new GameSdkHost(() => platform.DeviceUniqueId, () => EngineHost.Current?.RequestQuit()));

        GameAssets.Register(context.Host.Assets, new StartUpAssetSettings
        {
            LogTool = () => new LogTool { DeviceUniqueId = () => platform.DeviceUniqueId },
        });
        if (options.RequestAdAtFrame is { } frame) AdRequestAtFrame.Install(frame);
        if (options.PlayVideoAtFrame is { } video) VideoAtFrame.Install(video.Frame, video.Name);
        DeveloperTools.InstallPanel(options.DevTools, Environment.GetEnvironmentVariable(DeveloperTools.DevToolsSetting));
        DeveloperTools.StartLogConsole(options.LogConsole ?? Environment.GetEnvironmentVariable(DeveloperTools.LogConsoleSetting),
            Environment.GetEnvironmentVariable(DeveloperTools.LogConsoleUserSetting), context.Host, environment);
        Log.Info("Loading the entry scene");
        context.Host.Assets.LoadScene(EntryScene.SceneKey);
    }
}

/// <summary>The game's own options among the program's arguments; the program has checked them already.</summary>
public sealed class GameOptions
{
    public bool AssumeNetwork { get; private set; }

    public int? RequestAdAtFrame { get; private set; }

    public (int Frame, string Name)? PlayVideoAtFrame { get; private set; }

    /// <summary>The developer panel is on (also the setting TILLVALE_DEV_TOOLS=1).</summary>
    public bool DevTools { get; private set; }

    /// <summary>The remote log console's address, if given.</summary>
    public string? LogConsole { get; private set; }

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--assume-network":
                    o.AssumeNetwork = true;
                    break;
                case "--dev-tools":
                    o.DevTools = true;
                    break;
                case "--log-console" when i + 1 < args.Count:
                    o.LogConsole = args[++i];
                    break;
                case "--request-ad" when i + 1 < args.Count &&
                                         int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) && frame >= 0:
                    o.RequestAdAtFrame = frame;
                    i++;
                    break;
                case "--play-video" when i + 2 < args.Count &&
                                         int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var at) && at >= 0:
                    o.PlayVideoAtFrame = (at, args[i + 2]);
                    i += 2;
                    break;
            }
        }
        return o;
    }
}

/// <summary>Asks for a rewarded ad through the SDK at a given frame: how a desktop run checks the ad path end to end.</summary>
public sealed class AdRequestAtFrame : Behaviour
{
    public const string Position = "desktop_check";
    public const string PositionType = "reward";

    private static readonly ILog Log = LogManager.GetLogger(typeof(AdRequestAtFrame));
    private int _frame;
    private int _frames;
    private bool _asked;

    public bool Rewarded { get; private set; }

    public static AdRequestAtFrame Install(int frame)
    {
        var obj = new SceneObject("AdRequestAtFrame");
        obj.KeepAcrossLoads();
        var request = obj.AddComponent<AdRequestAtFrame>();
        request._frame = frame;
        return request;
    }

    protected override void Update()
    {
        if (_asked || ++_frames < _frame) return;
        _asked = true;
        Log.InfoFormat("Asking for a rewarded ad at frame {0}", _frames);
        Util.ShowRewardAd(() =>
        {
            Rewarded = true;
            Log.Info("The rewarded ad was watched to its end");
        }, Position, PositionType);
    }
}

/// <summary>
/// Plays a story clip at a given frame the way the breeding page does: the video service loads it and the video
/// window opens with it. How a desktop run looks at a clip end to end.
/// </summary>
public sealed class VideoAtFrame : Behaviour
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(VideoAtFrame));
    private int _frame;
    private int _frames;
    private string _name = "";
    private bool _done;

    public static VideoAtFrame Install(int frame, string name)
    {
        var obj = new SceneObject("VideoAtFrame");
        obj.KeepAcrossLoads();
        var request = obj.AddComponent<VideoAtFrame>();
        request._frame = frame;
        request._name = name;
        return request;
    }

    /// <summary>Whether <paramref name="name"/> names a story clip (its name as the game spells it, or its number).</summary>
    public static bool IsClip(string name, out Logic.VidoeName clip) =>
        Enum.TryParse(name, false, out clip) && clip != Logic.VidoeName.None && Enum.IsDefined(clip);

    /// <summary>The clips' names, for a message that lists them.</summary>
    public static string ClipNames => string.Join(", ", Enum.GetValues<Logic.VidoeName>().Where(v => v != Logic.VidoeName.None));

    protected override void Update()
    {
        if (_done || ++_frames < _frame) return;
        // The clip plays over the game, as it would from the breeding page: after the loading screen.
        if (SceneObject.FindObjectOfType<Scenes.EntryScene>() is { IsLoadingFinished: false }) return;
        _done = true;
        if (!IsClip(_name, out var clip))
        {
            Log.ErrorFormat("No story clip is called \"{0}\"", _name);
            return;
        }

        var videos = Platform.Mvvm.ApplicationContext.Current?.GetService<Logic.VideoService>();
        if (videos is null)
        {
            Log.Error("The game's services are not up: the clip cannot be played");
            return;
        }

        Log.InfoFormat("Playing the story clip {0} at frame {1}", clip, _frames);
        videos.LoadVideo(clip);
        new Basic.Interaction.OpenWindowAction(Basic.UI.WindowName.Video, null)
            .Action(new Platform.Mvvm.Bundle().Put(View.Video.VideoWindowViewModel.BundleKey, clip), null);
    }
}
