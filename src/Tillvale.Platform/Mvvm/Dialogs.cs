namespace Tillvale.Platform.Mvvm;

/// <summary>The content of an alert dialog: title, message, up to three button texts and whether a touch outside cancels.</summary>
public class DialogNotification
{
    public DialogNotification(string? title, string? message, string? confirmButtonText, bool canceledOnTouchOutside)
        : this(title, message, confirmButtonText, null, null, canceledOnTouchOutside)
    {
    }

    public DialogNotification(string? title, string? message, string? confirmButtonText, string? cancelButtonText,
        bool canceledOnTouchOutside)
        : this(title, message, confirmButtonText, null, cancelButtonText, canceledOnTouchOutside)
    {
    }

    public DialogNotification(string? title, string? message, string? confirmButtonText, string? neutralButtonText,
        string? cancelButtonText, bool canceledOnTouchOutside)
    {
        Title = title;
        Message = message;
        ConfirmButtonText = confirmButtonText;
        NeutralButtonText = neutralButtonText;
        CancelButtonText = cancelButtonText;
        CanceledOnTouchOutside = canceledOnTouchOutside;
    }

    public string? Title { get; set; }
    public string? Message { get; set; }
    public string? ConfirmButtonText { get; set; }
    public string? NeutralButtonText { get; set; }
    public string? CancelButtonText { get; set; }
    public bool CanceledOnTouchOutside { get; set; }

    /// <summary>The button code the dialog closed with (see <see cref="AlertDialog"/>), 0 until then.</summary>
    public int DialogResult { get; set; }
}

/// <summary>Button codes of the alert dialog.</summary>
public static class AlertDialog
{
    public const int ButtonPositive = -1;
    public const int ButtonNegative = -2;
    public const int ButtonNeutral = -3;
}

/// <summary>The view model behind the alert-dialog window. A button press runs <see cref="Click"/> once with its code.</summary>
public class AlertDialogViewModel : ViewModelBase
{
    private string? _title;
    private string? _message;
    private string? _confirmButtonText;
    private string? _neutralButtonText;
    private string? _cancelButtonText;
    private bool _closed;

    public AlertDialogViewModel() : this(null)
    {
    }

    public AlertDialogViewModel(IMessenger? messenger) : base(messenger)
    {
        ConfirmCommand = new SimpleCommand(() => OnClick(AlertDialog.ButtonPositive));
        NeutralCommand = new SimpleCommand(() => OnClick(AlertDialog.ButtonNeutral));
        CancelCommand = new SimpleCommand(() => OnClick(AlertDialog.ButtonNegative));
        TouchOutsideCommand = new SimpleCommand(OnTouchOutside);
    }

    /// <summary>The three buttons and the backdrop, for the dialog window to bind.</summary>
    public SimpleCommand ConfirmCommand { get; }
    public SimpleCommand NeutralCommand { get; }
    public SimpleCommand CancelCommand { get; }
    public SimpleCommand TouchOutsideCommand { get; }

    public string? Title { get => _title; set => Set(ref _title, value); }
    public string? Message { get => _message; set => Set(ref _message, value); }
    public string? ConfirmButtonText { get => _confirmButtonText; set => Set(ref _confirmButtonText, value); }
    public string? NeutralButtonText { get => _neutralButtonText; set => Set(ref _neutralButtonText, value); }
    public string? CancelButtonText { get => _cancelButtonText; set => Set(ref _cancelButtonText, value); }
    public bool CanceledOnTouchOutside { get; set; }
    public Action<int>? Click { get; set; }

    /// <summary>Asks the dialog window to close; raised once, after the click handler ran.</summary>
    public InteractionRequest DismissRequest { get; } = new();

    public bool Closed => _closed;

    /// <summary>A button (or a touch outside, as the negative code) closes the dialog; later presses are ignored.</summary>
    public void OnClick(int which)
    {
        if (_closed) return;
        _closed = true;
        Click?.Invoke(which);
        DismissRequest.Raise();
    }

    /// <summary>A touch outside the dialog: cancels it only when the dialog allows.</summary>
    public void OnTouchOutside()
    {
        if (CanceledOnTouchOutside) OnClick(AlertDialog.ButtonNegative);
    }

    public static AlertDialogViewModel From(DialogNotification notification, Action<int>? click = null) => new()
    {
        Title = notification.Title,
        Message = notification.Message,
        ConfirmButtonText = notification.ConfirmButtonText,
        NeutralButtonText = notification.NeutralButtonText,
        CancelButtonText = notification.CancelButtonText,
        CanceledOnTouchOutside = notification.CanceledOnTouchOutside,
        Click = click,
    };
}
