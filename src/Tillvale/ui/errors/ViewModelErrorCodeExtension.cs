using Tillvale.Basic.Interaction;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic.ErrorCodes;

/// <summary>The standard error dialog of the game's error codes.</summary>
public static class ViewModelErrorCodeExtension
{
    /// <summary>Opens the alert dialog at once, past every request and queue.</summary>
    public static void ProcessErrorCode(this ViewModelBase viewModel, string message, ErrorCode errorCode)
    {
        var context = new OpenDialogContext(ErrorCodeText.Title, ErrorCodeText.Build(message, errorCode),
            ErrorCodeText.ConfirmText, false);
        new OpenDialogAction().Action(context, null);
    }
}
