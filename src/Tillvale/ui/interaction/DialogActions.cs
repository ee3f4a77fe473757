using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Interaction;

/// <summary>Base of the actions that open a dialog or popup in the dialog manager.</summary>
public abstract class OpenDialogActionBase<T> : InteractionAction<T>
{
    /// <summary>The scene's dialog manager, found at every use; null falls back to the name mapping and the global manager.</summary>
    protected static WindowManagerPro? WindowManager => SceneObject.FindObjectOfType<DialogWindowManager>();

    protected void OpenWindow(string windowName, Bundle? bundle, Action<IWindow>? onCreated, Action? callback,
        Action<IWindow?>? onFinished = null)
    {
        var action = new OpenWindowAction(windowName, WindowManager) { OnCreated = onCreated, OnFinished = onFinished };
        action.Action(bundle, callback);
    }
}

/// <summary>Opens the alert dialog and reports which way it was left.</summary>
public class OpenDialogAction : OpenDialogActionBase<OpenDialogContext>
{
    public const string SoundGroupName = "General";

    public override void Action(OpenDialogContext? context, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(context);
        var answered = false;

        void OnButton(int which)
        {
            // A dialog answers once: a button, or its end by any other way.
            if (answered) return;
            answered = true;
            var result = AlertDialogButtons.ResultOf(which);
            context.DialogResult = which;
            context.Callback?.Invoke(result);
            UiSound.Play(SoundGroupName, AlertDialogButtons.SoundOf(result));
            callback?.Invoke();
        }

        OpenWindow(UI.WindowName.AlertDialog, null, window =>
        {
            ((AlertDialogWindow)window).ViewModel = AlertDialogViewModel.From(context, OnButton);
            window.Dismissed += (_, _) => OnButton(AlertDialogButtons.ClosedCode);
        }, null, window =>
        {
            if (window is null) OnButton(AlertDialogButtons.ClosedCode);
        });
    }
}

/// <summary>Opens the award popup; the callback runs when the popup is dismissed (or cannot open).</summary>
public class OpenAwardPopupAction : OpenDialogActionBase<OpenAwardPopupContext>
{
    public override void Action(OpenAwardPopupContext? context, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(context);
        OpenWindow(UI.WindowName.AwardPopup, null, window =>
        {
            ((AwardPopupWindow)window).ViewModel = new AwardPopupWindowViewModel
            {
                MainIcon = context.MainIcon,
                Message = context.Message,
                Click = callback,
            };
        }, null, window =>
        {
            if (window is null) callback?.Invoke();
        });
    }
}

/// <summary>Opens the random-event popup; the callback runs once, when its button is pressed or it closes.</summary>
public class OpenRandomEventAction : OpenDialogActionBase<OpenRandomEventContext>
{
    public override void Action(OpenRandomEventContext? context, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(context);
        var done = false;

        void Once()
        {
            if (done) return;
            done = true;
            callback?.Invoke();
        }

        OpenWindow(UI.WindowName.RandomEvent, null, window =>
        {
            var viewModel = new RandomEventWindowViewModel { MainIcon = context.MainIcon };
            viewModel.Message = context.Message;
            viewModel.Summary = context.Summary;
            viewModel.Click = Once;
            ((RandomEventWindow)window).ViewModel = viewModel;
            window.Dismissed += (_, _) => Once();
        }, null, window =>
        {
            if (window is null) Once();
        });
    }
}

public sealed class OpenSceneOption
{
    public object? Key { get; set; }
    public LoadSceneMode Mode { get; set; } = LoadSceneMode.Single;
    public bool ActivateOnLoad { get; set; } = true;
}

/// <summary>Loads a scene through the asset locator; the callback runs when the load ends, also after a failure.</summary>
public class OpenSceneAction : InteractionAction<OpenSceneOption>
{
    public override void Action(OpenSceneOption? option, Action? callback) => Load(option, _ => callback?.Invoke());

    /// <summary>Loads the scene; <paramref name="done"/> runs once when the load ends, with its error or null.</summary>
    public static void Load(OpenSceneOption? option, Action<Exception?> done)
    {
        ArgumentNullException.ThrowIfNull(option);
        ArgumentNullException.ThrowIfNull(done);
        var locator = ApplicationContext.Current?.GetService<IAssetLocator>();
        if (locator is null)
        {
            done(new InvalidOperationException("No asset locator is registered to load " + option.Key));
            return;
        }
        IAsyncResult<Scene> load;
        try
        {
            load = locator.LoadSceneAsync(option.Key!, option.Mode, option.ActivateOnLoad);
        }
        catch (Exception e)
        {
            done(e);
            return;
        }
        load.OnCompleted(result => done(result.Exception ?? (result.Result is null ? new InvalidOperationException("The scene " + option.Key + " did not load") : null)));
    }
}
