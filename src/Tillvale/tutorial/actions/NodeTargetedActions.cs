using System.ComponentModel.DataAnnotations;
using System.Collections;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Tutorial.View;
using MvvmWindow = Tillvale.Platform.Mvvm.Window;

namespace Tillvale.Tutorial.Actions;

/// <summary>Guides a click on the target's button; ends when it is clicked (or cannot be).</summary>
public class ClickButtonAction : ResumableTutorialAction
{
    public ClickNavigatorContext Navigator = new();
    [Required]
    public NodeSelector Target = new();

    public override IEnumerator DoFire() => View.ShowClickNavigator(Navigator, Target);
}

/// <summary>Guides a click on a tab, unless the tab is already chosen (its button is then switched off).</summary>
public class ChangeTabViewAction : ResumableTutorialAction
{
    public ClickNavigatorContext Navigator = new();
    [Required]
    public NodeSelector Target = new();

    public override IEnumerator DoFire() => TutorialViewFacade.OnTarget(Target, node =>
    {
        var button = TutorialViewFacade.FirstButton(node);
        return button is null || !button.IsInteractable() || !node.ActiveInHierarchy ? null : View.ShowClickNavigator(Navigator, node);
    });
}

/// <summary>
/// Guides a click that opens a window, and ends once the window of that name is shown. A window already shown
/// ends it at once; a target that cannot be clicked ends it without waiting; a tap that opens nothing ends it
/// after <see cref="WindowOpenTimeout"/> with an error.
/// </summary>
public class ClickAndOpenWindowAction : ResumableTutorialAction, IWindowDelegate
{
    /// <summary>How long the window may take to show after the tap (real seconds).</summary>
    public const float WindowOpenTimeout = 10f;

    private static readonly ILog Log = LogManager.GetLogger(typeof(ClickAndOpenWindowAction));

    [Required]
    public NodeSelector Target = new();
    [Required]
    public string? WindowName;
    public ClickNavigatorContext Navigator = new();

    private bool _finished;
    private EngineHost? _host;

    public override IEnumerator DoFire()
    {
        _finished = false;
        _host = EngineHost.Current;
        if (IsWindowShown(WindowName))
        {
            Log.InfoFormat("The window {0} is shown already; nothing to open", WindowName);
            yield break;
        }
        WindowManagerPro.AddGlobalDelegate(this);
        try
        {
            var guide = new ClickGuide { EndWhen = () => _finished };
            yield return View.ShowClickNavigator(Navigator, Target, guide);
            if (_finished) yield break;
            if (!guide.Clicked)
            {
                Log.WarnFormat("The guide to the window {0} was skipped ({1}); the step ends", WindowName, guide.Skipped);
                yield break;
            }
            using var block = View.BlockUserInteraction();
            var deadline = Engine.Clock.RealtimeSinceStartup + WindowOpenTimeout;
            while (!_finished)
            {
                if (Engine.Clock.RealtimeSinceStartup >= deadline)
                {
                    Log.ErrorFormat("The tap did not open the window {0} within {1} s; the step ends", WindowName, WindowOpenTimeout);
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            WindowManagerPro.RemoveGlobalDelegate(this);
        }
    }

    public virtual Bundle? OnCreate(IWindow window, Bundle? bundle) => bundle;

    public void OnShown(IWindow window)
    {
        if (string.Equals(window.Name, WindowName, StringComparison.Ordinal) && IsOfThisGame(window)) _finished = true;
    }

    /// <summary>The delegates are shared by every game in the process; only this game's windows count.</summary>
    private bool IsOfThisGame(IWindow window) =>
        window is not Component { SceneObject.Scene: { } scene } || _host is null || _host.Scenes.LoadedScenes.Contains(scene);

    public void OnDismissed(IWindow window)
    {
    }

    /// <summary>Whether a window of that name is open (shown, or made and about to show) in any window manager.</summary>
    public static bool IsWindowShown(string? windowName)
    {
        if (string.IsNullOrEmpty(windowName)) return false;
        foreach (var manager in SceneObject.FindObjectsOfType<WindowManagerPro>())
            if (manager.Find(windowName) is { IsDismissed: false, State: WindowState.Created or WindowState.EnterAnimationBegin or WindowState.Visible })
                return true;
        return false;
    }
}

/// <summary>
/// Guides the player through closing the open windows, the topmost first, each by its close button; a window
/// closed another way meanwhile is passed over.
/// </summary>
public class CloseWindowAction : ResumableTutorialAction
{
    public ClickNavigatorContext Navigator = new();

    public override IEnumerator DoFire()
    {
        var buttons = new Dictionary<MvvmWindow, DismissWindowButton>();
        foreach (var button in SceneObject.FindObjectsOfType<DismissWindowButton>())
            if (button.IsActiveAndEnabled && button.TargetWindow is { } window) buttons.TryAdd(window, button);
        // The topmost window first, as drawn: a popup over an open tab window lies on a canvas of its own, and is
        // closed before the tab window whose button it covers.
        var ui = EngineHost.Current?.Ui;
        var ordered = buttons.OrderByDescending(p => p.Key.IsDestroyed ? int.MinValue : ui?.DrawRank(p.Key.SceneObject) ?? p.Key.SceneObject.SiblingIndex).ToList();
        foreach (var (window, button) in ordered)
        {
            if (window.IsDismissed || button.IsDestroyed) continue;
            var guide = new ClickGuide { EndWhen = () => window.IsDismissed };
            yield return View.ShowClickNavigator(Navigator, button.SceneObject, guide);
        }
    }
}

/// <summary>Asks the target for its highlight; ends right after asking.</summary>
public class PlayTutorialAnimationAction : ResumableTutorialAction
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(PlayTutorialAnimationAction));

    [Required]
    public NodeSelector Target = new();

    public override IEnumerator DoFire() => TutorialViewFacade.OnTarget(Target, node =>
    {
        if (node.GetComponent<ITutorialAnimation>() is { } animation) animation.PlayTutorialAnimation();
        else Log.ErrorFormat("The target {0} has no highlight", node.Path);
        return null;
    });
}
