/*
 * Checks how an alert button code becomes a dialog result and a sound, and how an error text is
 * put together.
 */
namespace Tillvale.Tests.Ui;

public class AlertAndErrorTextTests
{
    [Theory]
    [InlineData(AlertDialogButtons.ConfirmCode, DialogResult.Positive, "s_sure")]
    [InlineData(AlertDialogButtons.NeutralCode, DialogResult.Negative, "s_cancel")]
    [InlineData(AlertDialogButtons.CancelCode, DialogResult.Negative, "s_cancel")]
    [InlineData(AlertDialogButtons.ClosedCode, DialogResult.Negative, "s_cancel")]
    [InlineData(7, DialogResult.Negative, "s_cancel")]
    public void ButtonCodeGivesResultAndSound(int code, DialogResult result, string sound)
    {
        // Only the confirm code is positive; a code that is not defined, such as 7, counts as a
        // cancel.
        Assert.Equal(result, AlertDialogButtons.ResultOf(code));
        Assert.Equal(sound, AlertDialogButtons.SoundOf(AlertDialogButtons.ResultOf(code)));
    }

    /// <summary>
    /// The separator is a slash and the letter n, not a line break. An undefined code is written as
    /// its number.
    /// </summary>
    [Theory]
    [InlineData("卖出", ErrorCode.NoEnoughItem, "卖出/nErrorCode = NoEnoughItem")]
    [InlineData("采摘", ErrorCode.None, "采摘/nErrorCode = None")]
    [InlineData("播种", (ErrorCode)42, "播种/nErrorCode = 42")]
    public void ErrorTextKeepsItsPlainSlashN(string message, ErrorCode code, string expected) =>
        Assert.Equal(expected, ErrorCodeText.Build(message, code));
}
