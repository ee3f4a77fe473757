using Tillvale.Basic.Interaction;
using Tillvale.Logic.ErrorCodes;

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
        Assert.Equal(result, AlertDialogButtons.ResultOf(code));
        Assert.Equal(sound, AlertDialogButtons.SoundOf(AlertDialogButtons.ResultOf(code)));
    }

    public enum SampleCode
    {
        None = 0,
        NoEnoughItem = 5,
    }

    [Theory]
    [InlineData("卖出", SampleCode.NoEnoughItem, "卖出/nErrorCode = NoEnoughItem")]
    [InlineData("采摘", SampleCode.None, "采摘/nErrorCode = None")]
    [InlineData("播种", (SampleCode)42, "播种/nErrorCode = 42")]
    public void ErrorTextKeepsItsPlainSlashN(string message, SampleCode code, string expected) =>
        Assert.Equal(expected, ErrorCodeText.Build(message, code));
}
