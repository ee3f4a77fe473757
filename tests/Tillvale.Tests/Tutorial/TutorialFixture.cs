using System.Collections;
using Tillvale.Basic.UI.Layouts;
using Tillvale.Common;
using Tillvale.Tests.Ui;
using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.View;

namespace Tillvale.Tests.Tutorial;

/// <summary>
/// A headless entry canvas as the game builds it: a screen for the test's own elements, the windows, the input
/// mask, the dialogs and the tutorial view on top, under the game's framework services, which find the canvas's
/// window manager and mask as they find the entry scene's.
/// </summary>
internal sealed class TutorialFixture : IDisposable
{
    private readonly UiFixture _ui;

    public TutorialFixture()
    {
        _ui = new UiFixture(BuildEntryCanvas);
        TutorialAction.Facade = Facade = new TutorialViewFacade(View);
        Host.Step();
    }

    private void BuildEntryCanvas(UiFixture ui)
    {
        Screen = Stretched("Screen", ui.Canvas);
        Screen.SetAsFirstSibling();
        // Between the windows and the dialogs, as in the entry scene.
        var maskObj = Stretched("Mask", ui.Canvas);
        maskObj.SetSiblingIndex(ui.Global.SceneObject.SiblingIndex + 1);
        Mask = maskObj.AddComponent<MaskService>();
        var maskImage = Stretched("MaskImage", maskObj);
        Mask.MaskImage = maskImage.AddComponent<Image>();
        maskImage.SetActive(false);
        var view = TutorialViewLayout.Build(ui.Canvas);
        view.SetActive(true);
        View = view.GetComponent<TutorialView>()!;
    }

    public HeadlessHost Host => _ui.Host;
    public ApplicationContext Context => _ui.Context;
    public Messenger Messenger => (Messenger)Context.GetService<IMessenger>()!;
    public InteractionRequestQueueManager Queues => Context.GetService<InteractionRequestQueueManager>()!;
    public CommandManager Commands => Context.GetService<CommandManager>()!;
    public SceneObject Canvas => _ui.Canvas;
    public SceneObject Screen { get; private set; } = null!;
    public GlobalWindowManagerPro Windows => _ui.Global;
    public MaskService Mask { get; private set; } = null!;
    public DialogWindowManager Dialogs => _ui.Dialogs;
    public TutorialView View { get; private set; } = null!;
    public TutorialViewFacade Facade { get; }

    public TutorialDialogue Dialogue => View.Dialogue!;
    public TutorialClickNavigator Navigator => View.ClickNavigator!;
    public TutorialStoryView Story => View.Story!;

    /// <summary>Whether the invisible input mask is up.</summary>
    public bool Blocked => Mask.IsBlocking;

    /// <summary>A button on the test's screen, tagged when asked.</summary>
    public Button AddButton(string name, Vector2 at, Vector2? size = null, string? tag = null, SceneObject? parent = null)
    {
        var obj = SceneObject.CreateUi(name, parent ?? Screen);
        obj.RectTransform!.SizeDelta = size ?? new Vector2(160, 100);
        obj.RectTransform.AnchoredPosition = at;
        obj.AddComponent<Image>().Color = new Color(0.4f, 0.7f, 0.3f);
        var button = obj.AddComponent<Button>();
        if (tag is not null) obj.AddComponent<NodeTagger>().Tag = tag;
        return button;
    }

    /// <summary>A window layout under "Windows/" + name, with a close button.</summary>
    public void RegisterWindow(string name, WindowType type = WindowType.FULL)
    {
        Host.Assets.RegisterLayout(WindowManagerPro.WindowPathBase + name, parent =>
        {
            var root = SceneObject.CreateUi(name, parent);
            root.SetActive(false);
            root.RectTransform!.Stretch();
            root.AddComponent<Image>().Color = new Color(0.9f, 0.9f, 0.8f);
            root.AddComponent<Window>().WindowType = type;
            AddCloseButton(root);
            return root;
        });
    }

    /// <summary>The window's close button, at its top right.</summary>
    public static SceneObject AddCloseButton(SceneObject window)
    {
        var close = SceneObject.CreateUi("Close", window);
        close.RectTransform!.SizeDelta = new Vector2(90, 90);
        close.RectTransform.AnchoredPosition = new Vector2(300, 560);
        close.AddComponent<Image>();
        close.AddComponent<Button>();
        close.AddComponent<DismissWindowButton>();
        return close;
    }

    /// <summary>Runs a routine on the tutorial view; <see cref="Running.Done"/> tells when it ended.</summary>
    public Running Run(IEnumerator routine) => new(View.RunRoutine(routine));

    public Running Run(IAction step) => Run(step.Fire());

    /// <summary>A tutorial system over this view, with a condition factory of switches.</summary>
    public TutorialSystem System(params TutorialSetting[] settings) =>
        new(settings.OrderBy(s => s.Id).ToList(), View, View, new SwitchFactory());

    public void Step(int frames = 1) => Host.Step(frames);

    public void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60) + 1);

    public void Tap(SceneObject node) => Host.Tap(node);

    public void Tap(Component component) => Host.Tap(component.SceneObject);

    /// <summary>A press and release at a canvas point, then two frames.</summary>
    public void TapAt(Vector2 point)
    {
        Host.Ui.Input.PointerDown(point);
        Host.Step();
        Host.Ui.Input.PointerUp(point);
        Host.Step();
    }

    /// <summary>The open alert dialog, or null.</summary>
    public AlertDialogWindow? Alert => Dialogs.Find<AlertDialogWindow>() is { IsDismissed: false } alert ? alert : null;

    public void Dispose()
    {
        Canvas.Destroy();
        _ui.Dispose();
    }

    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.RectTransform!.Stretch();
        return obj;
    }

    internal sealed class Running(Routine routine)
    {
        public bool Done => routine.IsDone;
    }
}

/// <summary>A step that waits until released, counting its runs.</summary>
internal sealed class HeldStep : ResumableTutorialAction
{
    public bool Release;
    public int Runs;
    public bool Running;

    public override IEnumerator DoFire()
    {
        Runs++;
        Running = true;
        try
        {
            while (!Release) yield return null;
        }
        finally
        {
            Running = false;
        }
    }
}

/// <summary>A step that throws, at once or after some frames.</summary>
internal sealed class ThrowingStep(int framesFirst) : ResumableTutorialAction
{
    public override IEnumerator DoFire()
    {
        for (var i = 0; i < framesFirst; i++) yield return null;
        throw new InvalidOperationException("broken step " + Comment);
    }
}
