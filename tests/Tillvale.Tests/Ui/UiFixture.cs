using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Basic.UI.Layouts;
using Tillvale.Logic;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.Tests.Ui;

/// <summary>
/// A headless scene with the global and dialog window managers, the locators, the injection service with the saved
/// view progress, and the standard layouts.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    private readonly IDisposable _contextScope;

    public UiFixture()
    {
        Host = new HeadlessHost();
        Host.Assets.LoadFrames = 0;
        Context = new ApplicationContext();
        _contextScope = ApplicationContext.Use(Context);
        Context.Container.Register<IMessenger>(new Messenger());
        Context.Container.Register<IUIViewLocator>(new KeyedUIViewLocator());
        Context.Container.Register<IAssetLocator>(new KeyedAssetLocator());
        Context.Container.Register(new InteractionRequestQueueManager());
        // What every view model is built with in the game.
        Context.Container.Register<IInjectionService>(new InjectionService(Context));
        Context.Container.Register(new ViewData());
        StandardLayouts.RegisterAll(Host.Assets);
        Canvas = SceneObject.CreateUi("Canvas");
        Canvas.AddComponent<Canvas>();
        // The managers fill the canvas, as in the game, so that their windows' backdrops cover the screen.
        Global = Kit.Fill(Canvas, "Windows").AddComponent<GlobalWindowManagerPro>();
        Dialogs = Kit.Fill(Canvas, "Dialogs").AddComponent<DialogWindowManager>();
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
        _contextScope.Dispose();
        Host.Dispose();
    }
}
