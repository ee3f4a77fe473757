using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Interaction;

/// <summary>The content of the alert dialog, with the callback that gets the result.</summary>
public class OpenDialogContext : DialogNotification
{
    public OpenDialogContext(string? title, string? message, string? confirmButtonText, bool canceledOnTouchOutside)
        : base(title, message, confirmButtonText, canceledOnTouchOutside)
    {
    }

    public OpenDialogContext(string? title, string? message, string? confirmButtonText, string? cancelButtonText,
        bool canceledOnTouchOutside)
        : base(title, message, confirmButtonText, cancelButtonText, canceledOnTouchOutside)
    {
    }

    public OpenDialogContext(string? title, string? message, string? confirmButtonText, string? neutralButtonText,
        string? cancelButtonText, bool canceledOnTouchOutside)
        : base(title, message, confirmButtonText, neutralButtonText, cancelButtonText, canceledOnTouchOutside)
    {
    }

    public Action<DialogResult>? Callback { get; set; }
}

/// <summary>An award popup: a picture (sprite key) and a message.</summary>
public sealed class OpenAwardPopupContext(string mainIcon, string message)
{
    public string MainIcon { get; } = mainIcon;
    public string Message { get; } = message;
}

/// <summary>A random-event popup: a picture (sprite key), a summary and a message.</summary>
public sealed class OpenRandomEventContext(string mainIcon, string summary, string message)
{
    public string MainIcon { get; } = mainIcon;
    public string Summary { get; } = summary;
    public string Message { get; } = message;
}
