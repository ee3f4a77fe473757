using Tillvale.Basic.Interaction;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.UI;

/// <summary>
/// Base of the game's windows: makes its view model on first use, disposes it when dismissed, and
/// carries out the view model's dismiss, open-window and dialog requests.
/// </summary>
public abstract class Window<TViewModel> : Window where TViewModel : ViewModel, new()
{
    private TViewModel? _viewModel;

    public TViewModel ViewModel => _viewModel ??= new TViewModel();

    public bool HasViewModel => _viewModel is not null;

    protected override void OnDismiss()
    {
        base.OnDismiss();
        _viewModel?.Dispose();
    }

    public virtual void OnDismissRequest(object? sender, InteractionEventArgs<bool> args) => Dismiss(args.Context);

    public virtual void OnOpenWindowRequest(object? sender, InteractionEventArgs<ViewModel.OpenWindowNotification> args) =>
        WindowRequests.OpenWindow(args);

    public virtual void OnOpenAlertRequest(object? sender, InteractionEventArgs<OpenDialogContext> args) => WindowRequests.OpenAlert(args);
}

/// <summary>A window that builds its own view model; it carries the same three request handlers.</summary>
public abstract class BundledWindow : Window
{
    public virtual void OnDismissRequest(object? sender, InteractionEventArgs<bool> args) => Dismiss(args.Context);

    public virtual void OnOpenWindowRequest(object? sender, InteractionEventArgs<ViewModel.OpenWindowNotification> args) =>
        WindowRequests.OpenWindow(args);

    public virtual void OnOpenAlertRequest(object? sender, InteractionEventArgs<OpenDialogContext> args) => WindowRequests.OpenAlert(args);
}

internal static class WindowRequests
{
    public static void OpenWindow(InteractionEventArgs<ViewModel.OpenWindowNotification> args)
    {
        if (args.Context is not { } notification) return;
        new OpenWindowAction(notification.WindowName, null).Action(notification.Bundle, args.Callback);
    }

    public static void OpenAlert(InteractionEventArgs<OpenDialogContext> args) => new OpenDialogAction().Action(args.Context, args.Callback);
}

public static class WindowBindingSetExtension
{
    /// <summary>Binds the view model's three requests to the window's handlers.</summary>
    public static BindingSet<TWindow, TViewModel> AddDefaultBindings<TWindow, TViewModel>(
        this BindingSet<TWindow, TViewModel> bindingSet)
        where TWindow : Window<TViewModel>
        where TViewModel : ViewModel, new()
    {
        bindingSet.BindRequest(bindingSet.ViewModel.DismissRequest, bindingSet.View.OnDismissRequest);
        bindingSet.BindRequest(bindingSet.ViewModel.OpenWindowRequest, bindingSet.View.OnOpenWindowRequest);
        bindingSet.BindRequest(bindingSet.ViewModel.OpenDialogRequest, bindingSet.View.OnOpenAlertRequest);
        return bindingSet;
    }
}
