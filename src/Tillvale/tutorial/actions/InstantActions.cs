using System.ComponentModel.DataAnnotations;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.Services;
using Tillvale.Basic.Timer;
using Tillvale.Basic.UI;
using Tillvale.Logic;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Tutorial.Actions;

/// <summary>Closes at once every window of the global window manager; tab pages and dialogs stay.</summary>
public class CloseWindowInstantAction : InstantTutorialAction
{
    public override void DoFire()
    {
        switch (ApplicationContext.Current?.GetService<IWindowManager>())
        {
            case WindowManagerPro manager:
                manager.CloseAll();
                break;
            case { } manager:
                manager.Clear();
                break;
        }
    }
}

/// <summary>Holds back or releases a queue of popups, or raises a request registered under an id.</summary>
public class InteractionRequestAction : InstantTutorialAction, ILastingAction
{
    public enum ActionType
    {
        Intercept = 0,
        Release = 1,
        Raise = 2,
    }

    private static readonly ILog Log = LogManager.GetLogger(typeof(InteractionRequestAction));

    /// <summary>The queue's tag (empty: the default queue), or the request's id for <see cref="ActionType.Raise"/>.</summary>
    public string? Id;
    public ActionType Type;

    /// <summary>While intercepted, requests are kept and fired after the release (true) or refused (false).</summary>
    public bool RaiseOnRelease;

    public override void DoFire()
    {
        if (Type == ActionType.Raise)
        {
            IdentifiedInteractionRequest.TryRaise(Id ?? "", null);
            return;
        }
        if (ApplicationContext.Current?.GetService<InteractionRequestQueueManager>() is not { } queues)
        {
            Log.ErrorFormat("No interaction queues; {0} of \"{1}\" is not done", Type, Id);
            return;
        }
        var queue = string.IsNullOrEmpty(Id) ? queues.GetDefaultQueue() : queues.GetQueue(Id);
        if (Type == ActionType.Intercept) queue.Lock(!RaiseOnRelease);
        else if (queue.Locked) queue.Unlock();
    }

    /// <summary>A named queue's hold or release outlasts the lesson; the default queue is the host's while a lesson runs.</summary>
    public bool IsLasting => Type is ActionType.Intercept or ActionType.Release && !string.IsNullOrEmpty(Id);

    public bool DoLasting()
    {
        if (!IsLasting) return false;
        DoFire();
        return true;
    }
}

/// <summary>Starts loading a story clip ahead of playing it.</summary>
public class LoadVideoAction : InstantTutorialAction
{
    [Required]
    public VidoeName VidoeName;

    public override void DoFire() => GameServices.Required<VideoService>(this)?.LoadVideo(VidoeName);
}

/// <summary>Lets the farm's timers run again before the tutorial ends.</summary>
public class NotPauseAction : InstantTutorialAction
{
    public const string TutorialPauseTag = "Tutorial";

    public override void DoFire() =>
        ApplicationContext.Current?.GetService<IMessenger>()?.Publish(new PauseTimerMessage(TutorialPauseTag, false));
}

/// <summary>Plays a sound of a group.</summary>
public class PlayMucisAction : InstantTutorialAction
{
    public string? SoundGroupName;
    [Required]
    public string? SoundName;

    public override void DoFire()
    {
        if (!string.IsNullOrEmpty(SoundName)) EngineHost.Current?.Sound.Play(SoundGroupName ?? "General", SoundName);
    }
}

/// <summary>The game services the instant steps drive, found in the application's container.</summary>
internal static class GameServices
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(GameServices));

    /// <summary>The service, or null with an error naming the step (its scene is not loaded).</summary>
    public static T? Required<T>(TutorialAction step) where T : class
    {
        var context = ApplicationContext.Current;
        var service = context?.GetService<IGameServiceLocator>()?.GetService<T>() ?? context?.GetService<T>();
        if (service is null) Log.ErrorFormat("{0} needs {1}, which is not running; the step does nothing", step, typeof(T).Name);
        return service;
    }
}
