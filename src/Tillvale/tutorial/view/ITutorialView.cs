using System.Collections;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Tutorial.View;

public interface ITutorialDialogueView
{
    /// <summary>Shows one line; the routine ends when the player has tapped it away.</summary>
    IEnumerator ShowDialogue(DialogContext context);

    /// <summary>Shows the lines one after another in one box; the routine ends after the last.</summary>
    IEnumerator ShowDialogue(DialogContext[] contexts);
}

public interface ITutorialClickNavigatorView
{
    /// <summary>Points at the button with the masks and the finger; the routine ends when it is clicked.</summary>
    IEnumerator ShowClickNavigator(Button button, ClickNavigatorContext context);

    /// <summary>
    /// As the other form, and also ends when <paramref name="guide"/> says so, or when the button is gone or
    /// cannot be clicked for a while; the guide tells which way it ended.
    /// </summary>
    IEnumerator ShowClickNavigator(Button button, ClickNavigatorContext context, ClickGuide guide);
}

public interface ITutorialStoryView
{
    /// <summary>Shows the pages one after another; the routine ends after the last.</summary>
    IEnumerator ShowStory(StoryContext[] contexts);
}

/// <summary>What the tutorial shows: dialogues, the click guide and story pages.</summary>
public interface ITutorialView : ITutorialDialogueView, ITutorialClickNavigatorView, ITutorialStoryView;

/// <summary>What the steps use: the view, and alerts, found targets, input blocking and the event listener.</summary>
public interface ITutorialViewFacade : ITutorialView
{
    /// <summary>Shows the alert with the input blocked elsewhere; ends once it is closed, or could not open.</summary>
    IEnumerator ShowAlert(AlertContext context);

    /// <summary>Waits for the target, then guides a click on its first button.</summary>
    IEnumerator ShowClickNavigator(ClickNavigatorContext context, NodeSelector selector);

    IEnumerator ShowClickNavigator(ClickNavigatorContext context, NodeSelector selector, ClickGuide guide);

    /// <summary>Guides a click on the first button of the node or its active children.</summary>
    IEnumerator ShowClickNavigator(ClickNavigatorContext context, SceneObject? node);

    IEnumerator ShowClickNavigator(ClickNavigatorContext context, SceneObject? node, ClickGuide guide);

    /// <summary>Blocks every touch until the handle is disposed; blocks nest.</summary>
    IDisposable BlockUserInteraction();

    /// <summary>Calls back for every tutorial event of exactly this type, until removed; one listener at a time.</summary>
    void AddEventListener(string eventType, Action callback);

    void RemoveEventListener();
}

/// <summary>How one guided click went, and when to stop guiding before the click.</summary>
public sealed class ClickGuide
{
    /// <summary>Guiding stops, without the click, as soon as this holds.</summary>
    public Func<bool>? EndWhen { get; init; }

    public bool Clicked { get; internal set; }

    /// <summary>Why guiding ended without the click, or null.</summary>
    public string? Skipped { get; internal set; }

    internal void Skip(string reason)
    {
        if (!Clicked) Skipped ??= reason;
    }
}
