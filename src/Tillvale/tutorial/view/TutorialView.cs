using System.Collections;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

/// <summary>
/// The tutorial's presentation in the entry scene: the dialogue box, the click guide and the story panel, and
/// the runner of the tutorial's routines. It lives as long as the entry scene.
/// </summary>
public class TutorialView : Behaviour, IStepRunner, ITutorialView
{
    /// <summary>How long a guided button may stay hidden or switched off before the guide gives up (real seconds).</summary>
    public const float UnclickableGrace = 1f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(TutorialView));

    // The layout builds the three parts hidden; each shows itself when asked.
    [Wired] public TutorialDialogue? Dialogue { get; set; }

    [Wired] public TutorialClickNavigator? ClickNavigator { get; set; }

    [Wired] public TutorialStoryView? Story { get; set; }

    public Routine RunRoutine(IEnumerator routine) => StartRoutine(routine, "TutorialView.Steps");

    public IEnumerator ShowClickNavigator(Button button, ClickNavigatorContext context) =>
        ShowClickNavigator(button, context, new ClickGuide());

    public IEnumerator ShowClickNavigator(Button button, ClickNavigatorContext context, ClickGuide guide)
    {
        ArgumentNullException.ThrowIfNull(button);
        var clicked = false;
        void OnClick() => clicked = true;

        var scroll = button.GetComponentInParent<ScrollRect>();
        var scrolled = scroll is { Enabled: true };
        if (scrolled) scroll!.Enabled = false;
        button.OnClick.AddListener(OnClick);
        try
        {
            if (button.RectTransform is { } target) ClickNavigator?.Show(target, context);
            var unclickableSince = double.NaN;
            while (!clicked)
            {
                if (guide.EndWhen?.Invoke() == true)
                {
                    guide.Skip("ended");
                    break;
                }
                if (button.IsDestroyed || button.SceneObject.IsDestroyed)
                {
                    guide.Skip("gone");
                    break;
                }
                var now = Engine.Clock.RealtimeSinceStartup;
                if (CanBeTapped(button, out _)) unclickableSince = double.NaN;
                else if (double.IsNaN(unclickableSince)) unclickableSince = now;
                else if (now - unclickableSince >= UnclickableGrace)
                {
                    // A switched-off button (the focused tab's) can never be clicked, and one under a window can
                    // never be reached while the masks take every other touch: skip it instead of waiting for good.
                    CanBeTapped(button, out var why);
                    Log.WarnFormat("The guided button {0} {1}; the guide is skipped", button.SceneObject.Path, why);
                    guide.Skip("not clickable");
                    break;
                }
                yield return null;
            }
            guide.Clicked = clicked;
        }
        finally
        {
            button.OnClick.RemoveListener(OnClick);
            if (scrolled && !scroll!.IsDestroyed) scroll.Enabled = true;
            ClickNavigator?.Hide();
        }
    }

    /// <summary>Whether a player's tap in the guide's hole reaches the button: it is switched on and nothing covers it.</summary>
    private static bool CanBeTapped(Button button, out string why)
    {
        why = "cannot be clicked";
        if (!button.IsInteractable()) return false;
        if (EngineHost.Current?.Ui.CheckTap(button.SceneObject) is { Reaches: false } check)
        {
            why = check.Problem ?? why;
            return false;
        }
        return true;
    }

    public IEnumerator ShowDialogue(DialogContext context)
    {
        var dialogue = Dialogue ?? throw new InvalidOperationException("The tutorial view has no dialogue box");
        return UntilDone(done => dialogue.Show(context, done), dialogue.Hide);
    }

    public IEnumerator ShowDialogue(DialogContext[] contexts)
    {
        var dialogue = Dialogue ?? throw new InvalidOperationException("The tutorial view has no dialogue box");
        return contexts.Length == 0 ? Nothing() : UntilDone(done => dialogue.Show(contexts, done), dialogue.Hide);
    }

    public IEnumerator ShowStory(StoryContext[] contexts)
    {
        var story = Story ?? throw new InvalidOperationException("The tutorial view has no story panel");
        return contexts.Length == 0 ? Nothing() : UntilDone(done => story.Show(contexts, done), story.Hide);
    }

    /// <summary>Shows something that calls back when the player is done with it; abandoned, it is hidden.</summary>
    private static IEnumerator UntilDone(Action<Action> show, Action hide)
    {
        var done = false;
        show(() => done = true);
        try
        {
            while (!done) yield return null;
        }
        finally
        {
            if (!done) hide();
        }
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }
}
