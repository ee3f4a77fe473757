/*
 * Plays simulated ads through the on-screen overlay and checks the reward, the close button and
 * the blocking of touches. The nested Game wires the simulator, the overlay and the SDK manager
 * into one headless host and application context; each test then calls Util.ShowRewardAd and steps
 * the host to move the ad on.
 */
using Ovix.Portkit.Vantro;
using Tillvale.Common;

namespace Tillvale.Tests.Sdk;

public class AdOverlayTests
{
    private sealed class Game : IDisposable
    {
        private readonly IDisposable _context;

        public Game()
        {
            // The host comes first, since the overlay and the frames stepped below need it.
            Host = new HeadlessHost(new GameClock(new ManualWallClock(1_700_000_000)), new EngineRandom(3));
            Context = new ApplicationContext();
            _context = ApplicationContext.Use(Context);
            Simulator = new VantroSdkSimulator { AdSeconds = 3 };
            Overlay = AdOverlay.Install(Simulator);
            var registry = new SDKPluginRegistry();
            registry.Register(() => new SDKPluginVantro(Simulator, new FakeSdkHost(), new VantroSettings("945000001", "desktop")));
            Manager = new SDKManager(registry);
            // Registered in the current context, where Util.ShowRewardAd, which is given no
            // manager, can find it.
            Context.Container.Register<ISDKManager>(Manager);
            Manager.Load();
            // Gives the SDK's start and the first ad load time to finish, so a test can show an ad
            // at once.
            Host.Step(60);
        }

        public HeadlessHost Host { get; }
        public ApplicationContext Context { get; }
        public VantroSdkSimulator Simulator { get; }
        public AdOverlay Overlay { get; }
        public SDKManager Manager { get; }

        public void Dispose()
        {
            // The context scope ends before the host it was opened over.
            _context.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void WatchingToTheEndOfTheOverlayGrantsTheReward()
    {
        using var game = new Game();
        var rewards = 0;

        Util.ShowRewardAd(() => rewards++, "功能_市场刷新", "功能");
        game.Host.Step(10);
        Assert.True(game.Overlay.IsShowing);
        Assert.NotNull(game.Host.Scenes.Find("/AdOverlayCanvas/Card/CloseButton"));

        // 240 frames are four seconds at 60 frames a second, one more than the three-second ad.
        game.Host.Step(4 * 60);

        Assert.False(game.Overlay.IsShowing);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void ClosingTheOverlayEarlyGivesNoReward()
    {
        using var game = new Game();
        var rewards = 0;

        Util.ShowRewardAd(() => rewards++, "功能_市场刷新", "功能");
        // Half a second into a three-second ad, so the tap on the close button comes well before
        // the reward is due.
        game.Host.Step(30);
        game.Host.Tap("/AdOverlayCanvas/Card/CloseButton");
        game.Host.Step(2);

        Assert.False(game.Overlay.IsShowing);
        Assert.Equal(0, rewards);
        // The module must also drop its playing state, not only hide the overlay.
        Assert.False(game.Manager.GetModule<Ovix.Portkit.Modules.IAds>()!.IsPlaying);
    }

    [Fact]
    public void TheOverlayTakesTouchesMeantForTheGame()
    {
        using var game = new Game();
        var canvas = Canvas.Create("GameCanvas");
        var buttonObj = SceneObject.CreateUi("Play", canvas.SceneObject);
        buttonObj.RectTransform!.SizeDelta = new System.Numerics.Vector2(300, 300);
        buttonObj.AddComponent<Panel>();
        var clicks = 0;
        buttonObj.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        Util.ShowRewardAd(() => { }, "功能_市场刷新", "功能");
        game.Host.Step(5);
        // The button is large and has a listener, so the overlay's canvas is what stops the tap;
        // TryTap returns false and names the covering node in problem.
        Assert.False(game.Host.TryTap(buttonObj, out var problem));
        game.Host.Step(2);

        Assert.StartsWith("is covered by /AdOverlayCanvas", problem);
        Assert.Equal(0, clicks);
    }
}
