using Tillvale.Platform.UI;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// The alert dialog: a title, a message and up to three buttons (confirm, neutral, cancel; a button whose
/// text is empty is hidden), over a dimmed backdrop that cancels when the dialog allows it. A press reports
/// its button code (<see cref="AlertDialog"/>) to the view model once and closes the dialog. Its layout is the
/// game's; it binds when its view model is handed in.
/// </summary>
public sealed class AlertDialogWindow : Window
{
    private AlertDialogViewModel? _viewModel;
    private BindingSet? _bindings;

    [Wired] public Text? TitleText { get; set; }
    [Wired] public Text? MessageText { get; set; }
    [Wired] public Button? ConfirmButton { get; set; }
    [Wired] public Button? NeutralButton { get; set; }
    [Wired] public Button? CancelButton { get; set; }
    [Wired] public Button? Backdrop { get; set; }

    public AlertDialogViewModel? ViewModel
    {
        get => _viewModel;
        set
        {
            if (ReferenceEquals(_viewModel, value)) return;
            _bindings?.Dispose();
            _viewModel = value;
            if (value is not null) Bind(value);
        }
    }

    // Set at construction: a manager reads the type before the window's object is ever active.
    public AlertDialogWindow() => WindowType = WindowType.DIALOG;

    private void Bind(AlertDialogViewModel vm)
    {
        var set = CreateBindingSet<AlertDialogWindow, AlertDialogViewModel>(vm);
        _bindings = set;
        set.Bind(TitleText!, vm, v => v.Title)
            .Bind(MessageText!, vm, v => v.Message)
            .Bind(Backdrop!, vm.TouchOutsideCommand)
            .BindRequest(vm.DismissRequest, (_, _) => Dismiss());
        BindButton(set, vm, ConfirmButton!, v => v.ConfirmButtonText, vm.ConfirmCommand);
        BindButton(set, vm, NeutralButton!, v => v.NeutralButtonText, vm.NeutralCommand);
        BindButton(set, vm, CancelButton!, v => v.CancelButtonText, vm.CancelCommand);
        set.Build();
    }

    private static void BindButton(BindingSet set, AlertDialogViewModel vm, Button button,
        System.Linq.Expressions.Expression<Func<AlertDialogViewModel, string?>> text, ICommand command)
    {
        set.BindVisible(button.SceneObject, vm, text, t => !string.IsNullOrEmpty(t)).Bind(button, command);
        if (button.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } label) set.Bind(label, vm, text);
    }

    protected override void OnDismiss()
    {
        base.OnDismiss();
        _viewModel?.Dispose();
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _viewModel = null;
        _bindings = null;
    }
}
