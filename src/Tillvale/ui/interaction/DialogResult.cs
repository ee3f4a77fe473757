namespace Tillvale.Basic.Interaction;

public enum DialogResult
{
    Positive = 0,
    Negative = 1,
}

/// <summary>How the alert dialog's buttons turn into results and sounds.</summary>
public static class AlertDialogButtons
{
    /// <summary>The alert dialog's code for its confirm button; every other code is a way out.</summary>
    public const int ConfirmCode = Tillvale.Platform.Mvvm.AlertDialog.ButtonPositive;
    public const int CancelCode = Tillvale.Platform.Mvvm.AlertDialog.ButtonNegative;
    public const int NeutralCode = Tillvale.Platform.Mvvm.AlertDialog.ButtonNeutral;

    /// <summary>The code reported when the dialog closes without a button (closed by code, tapped outside).</summary>
    public const int ClosedCode = 0;

    public const string ConfirmSound = "s_sure";
    public const string CancelSound = "s_cancel";

    public static DialogResult ResultOf(int buttonCode) =>
        buttonCode == ConfirmCode ? DialogResult.Positive : DialogResult.Negative;

    public static string SoundOf(DialogResult result) =>
        result == DialogResult.Positive ? ConfirmSound : CancelSound;
}
