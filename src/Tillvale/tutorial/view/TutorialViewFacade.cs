using System.Collections;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.Messaging;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

/// <summary>
/// The steps' way to the tutorial view: passes dialogues, stories and guides through, and adds the alert, the
/// search for a guided target, input blocking and the one tutorial event listener.
/// </summary>
public class TutorialViewFacade : ITutorialViewFacade
{
    /// <summary>How long a guided target may be missing before the step gives up on it (real seconds).</summary>
    public const float TargetSearchTimeout = 60f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(TutorialViewFacade));

    private readonly ITutorialView _tutorialView;
    private MessengerClient? _actionEventMessenger;

    public TutorialViewFacade(ITutorialView tutorialView)
    {
        _tutorialView = tutorialView ?? throw new ArgumentNullException(nameof(tutorialView));
        if (ApplicationContext.Current?.GetService<IMessenger>() is { } messenger)
            _actionEventMessenger = new MessengerClient(messenger);
    }

    public IEnumerator ShowDialogue(DialogContext context) => _tutorialView.ShowDialogue(context);

    public IEnumerator ShowDialogue(DialogContext[] contexts) => _tutorialView.ShowDialogue(contexts);

    public IEnumerator ShowStory(StoryContext[] contexts) => _tutorialView.ShowStory(contexts);

    public IEnumerator ShowClickNavigator(Button button, ClickNavigatorContext context) =>
        _tutorialView.ShowClickNavigator(button, context);

    public IEnumerator ShowClickNavigator(Button button, ClickNavigatorContext context, ClickGuide guide) =>
        _tutorialView.ShowClickNavigator(button, context, guide);

    public IEnumerator ShowClickNavigator(ClickNavigatorContext context, NodeSelector selector) =>
        ShowClickNavigator(context, selector, new ClickGuide());

    public IEnumerator ShowClickNavigator(ClickNavigatorContext context, NodeSelector selector, ClickGuide guide)
    {
        var found = new FoundTarget();
        yield return FindTarget(selector, found, guide.EndWhen);
        if (found.Node is null)
        {
            guide.Skip(found.TimedOut ? "target not found" : "ended before the target was found");
            yield break;
        }
        yield return ShowClickNavigator(context, found.Node, guide);
    }

    public IEnumerator ShowClickNavigator(ClickNavigatorContext context, SceneObject? node) =>
        ShowClickNavigator(context, node, new ClickGuide());

    public IEnumerator ShowClickNavigator(ClickNavigatorContext context, SceneObject? node, ClickGuide guide)
    {
        var button = FirstButton(node);
        if (button is null)
        {
            Log.ErrorFormat("The guided target {0} has no button; the guide is skipped", node?.Path ?? "(none)");
            guide.Skip("no button");
            return Empty();
        }
        return _tutorialView.ShowClickNavigator(button, context ?? new ClickNavigatorContext(), guide);
    }

    /// <summary>The first button on the node or its active children.</summary>
    public static Button? FirstButton(SceneObject? node) =>
        node is null || node.IsDestroyed ? null : node.GetComponent<Button>() ?? node.GetComponentInChildren<Button>(includeInactive: false);

    public IEnumerator ShowAlert(AlertContext context)
    {
        using var block = BlockUserInteraction();
        var closed = false;
        var dialog = new OpenDialogContext(context.Title, context.Content, context.ButtonText, false);
        // The dialog action answers also when the dialog cannot open, so this wait always ends.
        new OpenDialogAction().Action(dialog, () => closed = true);
        while (!closed) yield return null;
    }

    public IDisposable BlockUserInteraction() => new UserInteractionBlocker();

    public void AddEventListener(string eventType, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _actionEventMessenger ??= MessengerClient.Create();
        _actionEventMessenger.Subscribe<ITurorialEventMessage>(message =>
        {
            if (string.Equals(message.EventType, eventType, StringComparison.Ordinal)) callback();
        });
    }

    public void RemoveEventListener() => _actionEventMessenger?.UnSubscribe<ITurorialEventMessage>();

    /// <summary>
    /// Searches once a frame, like <see cref="NodeSelector.FindInCo"/>, but gives up after
    /// <see cref="TargetSearchTimeout"/> with an error, or at once when <paramref name="endWhen"/> holds.
    /// </summary>
    public static IEnumerator FindTarget(NodeSelector selector, FoundTarget found, Func<bool>? endWhen = null)
    {
        var deadline = Engine.Clock.RealtimeSinceStartup + TargetSearchTimeout;
        while (true)
        {
            if (selector.Find() is { } node)
            {
                found.Node = node;
                yield break;
            }
            if (endWhen?.Invoke() == true) yield break;
            if (Engine.Clock.RealtimeSinceStartup >= deadline)
            {
                found.TimedOut = true;
                Log.ErrorFormat("The tutorial target {0} did not appear within {1} s; the step goes on without it", selector, TargetSearchTimeout);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Finds the target as <see cref="FindTarget"/> does, then runs what <paramref name="then"/> makes of it; no target, nothing runs.</summary>
    public static IEnumerator OnTarget(NodeSelector selector, Func<SceneObject, IEnumerator?> then)
    {
        var found = new FoundTarget();
        yield return FindTarget(selector, found);
        if (found.Node is not { } node) yield break;
        if (then(node) is { } next) yield return next;
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>What a target search found.</summary>
    public sealed class FoundTarget
    {
        public SceneObject? Node { get; internal set; }

        public bool TimedOut { get; internal set; }
    }

    /// <summary>Holds the invisible full-screen mask under a tag of its own until disposed.</summary>
    public sealed class UserInteractionBlocker : IDisposable
    {
        private readonly string _tag = Guid.NewGuid().ToString();
        private bool _disposed;

        public UserInteractionBlocker() => ApplicationContext.Current?.GetService<IMaskService>()?.Show(_tag, new MaskOption(true));

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            ApplicationContext.Current?.GetService<IMaskService>()?.Hide(_tag);
        }
    }
}
