using System.ComponentModel.DataAnnotations;
using System.Collections;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Tutorial.View;

namespace Tillvale.Tutorial.Actions;

/// <summary>Shows an alert with one button; ends when the player closes it.</summary>
public class AlertAction : ResumableTutorialAction
{
    [Required]
    public AlertContext Alert = new();

    public override IEnumerator DoFire() => View.ShowAlert(Alert);
}

/// <summary>Shows one dialogue line; ends when the player taps it away.</summary>
public class DialogAction : ResumableTutorialAction
{
    [Required]
    public DialogContext Dialog = new();

    public override IEnumerator DoFire() => View.ShowDialogue(Dialog);
}

/// <summary>Shows several lines in one dialogue box; ends after the last.</summary>
public class BatchedDialogAction : ResumableTutorialAction
{
    [Required]
    public List<DialogContext> Dialogs = [];

    public override IEnumerator DoFire() => View.ShowDialogue(Dialogs.ToArray());
}

/// <summary>Shows story pages; ends after the last.</summary>
public class StoryAction : ResumableTutorialAction
{
    [Required]
    public List<StoryContext> Content = [];

    public override IEnumerator DoFire() => View.ShowStory(Content.ToArray());
}

/// <summary>
/// Waits until a tutorial event of its type has come the expected number of times. An event that a window sends
/// names it in <see cref="FromWindow"/>: the step waits only when that window is open as it begins, so a lesson
/// begun again where the window could not be opened (its button resting) goes on instead of waiting unguided.
/// </summary>
public class EventAction : ResumableTutorialAction
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(EventAction));

    [Required]
    public string? EventType;
    public int ExpectedTimes = 1;
    public string? FromWindow;

    private int _receivedTimes;

    public override IEnumerator DoFire()
    {
        if (string.Equals(EventType, GameEndMessage.Type, StringComparison.Ordinal))
        {
            // Nothing in the game sends it: waiting for it would hold the tutorial for good.
            Log.ErrorFormat("Nothing sends the tutorial event {0}; the step ends at once", EventType);
            yield break;
        }
        if (!string.IsNullOrEmpty(FromWindow) && !ClickAndOpenWindowAction.IsWindowShown(FromWindow))
        {
            Log.WarnFormat("The window {0} that sends {1} is not open; the step ends", FromWindow, EventType);
            yield break;
        }
        View.AddEventListener(EventType ?? "", () => _receivedTimes++);
        try
        {
            while (_receivedTimes < ExpectedTimes) yield return null;
        }
        finally
        {
            View.RemoveEventListener();
            _receivedTimes = 0;
        }
    }
}

/// <summary>
/// Plays a story clip in the video window and ends when that clip reports its end. It also ends when the window
/// cannot open or is closed, and, with an error, when the clip was never loaded or does not end in time.
/// </summary>
public class PlayVidoeAction : ResumableTutorialAction
{
    public const string VideoPathKey = "VideoPath";

    /// <summary>How long the clip may take to be loaded (real seconds).</summary>
    public const float ClipLoadTimeout = 10f;

    /// <summary>How long past its length a playing clip may go without reporting its end (real seconds).</summary>
    public const float ClipEndMargin = 10f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(PlayVidoeAction));

    [Required]
    public VidoeName VidoeName;

    public override IEnumerator DoFire()
    {
        var finished = false;
        var failed = false;
        IWindow? window = null;
        View.AddEventListener(VidoeName.ToString(), () => finished = true);
        try
        {
            var open = new OpenWindowAction(WindowName.Video, null)
            {
                OnFinished = w =>
                {
                    window = w;
                    failed = w is null;
                },
            };
            open.Action(new Bundle().Put(VideoPathKey, VidoeName), null);
            var started = Engine.Clock.RealtimeSinceStartup;
            var loadedAt = double.NaN;
            while (!finished)
            {
                if (failed)
                {
                    Log.ErrorFormat("The video window for {0} could not open; the step ends", VidoeName);
                    yield break;
                }
                if (window is { IsDismissed: true })
                {
                    Log.WarnFormat("The video window closed before {0} reported its end", VidoeName);
                    yield break;
                }
                var now = Engine.Clock.RealtimeSinceStartup;
                var clip = ApplicationContext.Current?.GetService<VideoService>()?.GetVideoClip(VidoeName);
                if (clip is null)
                {
                    if (now - started >= ClipLoadTimeout)
                    {
                        Log.ErrorFormat("The clip {0} was not loaded within {1} s; the step ends", VidoeName, ClipLoadTimeout);
                        window?.Dismiss(true);
                        yield break;
                    }
                }
                else
                {
                    if (double.IsNaN(loadedAt)) loadedAt = now;
                    if (now - loadedAt >= clip.Duration + ClipEndMargin)
                    {
                        Log.ErrorFormat("The clip {0} did not report its end; the step ends", VidoeName);
                        window?.Dismiss(true);
                        yield break;
                    }
                }
                yield return null;
            }
        }
        finally
        {
            View.RemoveEventListener();
        }
    }
}

/// <summary>Runs a game service's tutorial command by its name; an asynchronous one is waited for.</summary>
public class CommandAction : ResumableTutorialAction
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(CommandAction));

    [Required]
    public string? Receiver;
    public string? Parameters;

    public override IEnumerator DoFire()
    {
        if (ApplicationContext.Current?.GetService<CommandManager>() is not { } commands)
        {
            Log.ErrorFormat("No command registry; the command {0} is not run", Receiver);
            yield break;
        }
        var command = commands.FindCommand(Receiver ?? "");
        if (command is null) yield break;
        if (command is TutorialCommand tutorialCommand) tutorialCommand.parameters = Parameters;
        if (!command.IsAsync)
        {
            command.Execute();
            yield break;
        }
        var done = false;
        command.Execute(() => done = true);
        while (!done) yield return null;
    }
}
