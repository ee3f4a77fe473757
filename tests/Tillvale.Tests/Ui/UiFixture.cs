using Tillvale.Basic.UI.Layouts;

namespace Tillvale.Tests.Ui;

/// <summary>
/// A headless scene with the global and dialog window managers on a canvas and the standard layouts, under the
/// game's framework services, started after the canvas is built as the start-up starts them over the entry scene.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    private readonly IDisposable _contextScope;
    private readonly GameComposition _game;

    /// <param name="build">Adds to the canvas before the services start, so that they find what it holds.</param>
    /// <param name="sdk">The SDK manager; one of the test's own holding no module when null.</param>
    public UiFixture(Action<UiFixture>? build = null, ISDKManager? sdk = null)
    {
        TestContent.EnsureLoaded();
        Host = new HeadlessHost();
        Host.Assets.LoadFrames = 0;
        Context = new ApplicationContext();
        _contextScope = ApplicationContext.Use(Context);
        StandardLayouts.RegisterAll(Host.Assets);
        Canvas = SceneObject.CreateUi("Canvas");
        Canvas.AddComponent<Canvas>();
        // The managers fill the canvas, as in the game, so that their windows' backdrops cover the screen.
        Global = Kit.Fill(Canvas, "Windows").AddComponent<GlobalWindowManagerPro>();
        Dialogs = Kit.Fill(Canvas, "Dialogs").AddComponent<DialogWindowManager>();
        build?.Invoke(this);
        _game = new GameComposition(Context, TestComposition.Overrides(sdk: sdk));
        _game.StartFramework();
        // The saved view progress every view model is built with in the game.
        Context.Container.Register(new ViewData());
    }

    public HeadlessHost Host { get; }
    public ApplicationContext Context { get; }
    public SceneObject Canvas { get; }
    public GlobalWindowManagerPro Global { get; }
    public DialogWindowManager Dialogs { get; }

    public T? Shown<T>(WindowManagerPro manager) where T : class, IWindow => manager.Find<T>();

    public void Step(int frames = 3) => Host.Step(frames);

    /// <summary>A tap on the node with that tag (or path), through hit-testing; it fails when a player's tap would not reach it.</summary>
    public void Tap(string tagOrPath) => Host.Tap(tagOrPath);

    /// <summary>A tap on the dimmed backdrop, above every dialog panel.</summary>
    public void TapOutside() => Host.TapAt(new System.Numerics.Vector2(0, 600));

    public void Dispose()
    {
        _game.Stop();
        _contextScope.Dispose();
        Host.Dispose();
    }
}
