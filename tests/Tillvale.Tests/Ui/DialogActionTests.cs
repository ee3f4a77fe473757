/*
 * Opens alert, award and random event dialogs through their actions on a headless UI, leaves them
 * in different ways and checks what the caller gets back. An action takes a context and a delegate
 * to run when the dialog is over; a step of the UI then lets the window appear, and Shown fetches
 * it. Tapping a button, tapping outside or closing the window from code ends it. An alert also
 * passes a result to its context's callback, and each way of leaving must lead to an answer, so
 * that the waiting caller can go on.
 */
namespace Tillvale.Tests.Ui;

public class DialogActionTests
{
    // How the dialog is left, the result its context callback gets, and the sound that plays.
    [Theory]
    [InlineData("confirm", DialogResult.Positive, "s_sure")]
    [InlineData("cancel", DialogResult.Negative, "s_cancel")]
    [InlineData("neutral", DialogResult.Negative, "s_cancel")]
    [InlineData("outside", DialogResult.Negative, "s_cancel")]
    [InlineData("closed", DialogResult.Negative, "s_cancel")]
    public void AlertDialogReportsHowItWasLeft(string way, DialogResult expected, string sound)
    {
        using var ui = new UiFixture();
        var log = new List<string>();
        // The final true lets a touch outside close the dialog, which the "outside" row needs.
        var context = new OpenDialogContext("出售", "确定卖出吗？", "好的", "再想想", "取消", true)
        {
            Callback = r => log.Add("result:" + r),
        };
        new OpenDialogAction().Action(context, () => log.Add("done"));
        ui.Step();
        var dialog = ui.Shown<AlertDialogWindow>(ui.Dialogs);
        Assert.NotNull(dialog);
        Assert.Equal("出售", dialog!.TitleText!.Value);
        Assert.Equal("确定卖出吗？", dialog.MessageText!.Value);
        Assert.True(dialog.Visible);

        switch (way)
        {
            case "confirm": ui.Tap("AlertConfirm"); break;
            case "cancel": ui.Tap("AlertCancel"); break;
            case "neutral": ui.Tap("AlertNeutral"); break;
            case "outside": ui.TapOutside(); break;
            // Closes the window from code with no button touched, and the caller must still get a
            // negative result.
            case "closed": ui.Dialogs.CloseAll(); break;
        }
        ui.Step();

        // The whole log is compared, so a second answer, or a completion that runs before the
        // result, fails the test.
        Assert.Equal(["result:" + expected, "done"], log);
        Assert.True(ui.Host.Sound.IsPlaying("General", sound));
        Assert.True(dialog.IsDismissed);
    }

    [Fact]
    public void DialogThatCannotLoadStillAnswersNegative()
    {
        using var ui = new UiFixture();
        // The layout throws while the window is being built, so no dialog can appear; the caller
        // must still get its answer and its completion.
        ui.Host.Assets.RegisterLayout("Windows/AlertDialog", _ => throw new InvalidOperationException("broken layout"));
        var log = new List<string>();
        var context = new OpenDialogContext("Error", "x", "好的", false) { Callback = r => log.Add(r.ToString()) };
        new OpenDialogAction().Action(context, () => log.Add("done"));
        ui.Step();
        Assert.Equal(["Negative", "done"], log);
    }

    /// <summary>
    /// Adds nothing of its own: the request and the error handling under test come from ViewModel.
    /// </summary>
    private sealed class SellViewModel : ViewModel;

    [Fact]
    public void ErrorCodeOpensTheStandardDialogAtOnce()
    {
        using var ui = new UiFixture();
        var vm = new SellViewModel();
        var raised = false;
        vm.OpenDialogRequest.Raised += (_, _) => raised = true;
        vm.ProcessErrorCode("卖出", ErrorCode.NoEnoughItem);
        ui.Step();
        var dialog = ui.Shown<AlertDialogWindow>(ui.Dialogs)!;
        Assert.Equal("Error", dialog.TitleText!.Value);
        Assert.Equal("卖出/nErrorCode = NoEnoughItem", dialog.MessageText!.Value);
        Assert.True(dialog.ConfirmButton!.SceneObject.ActiveSelf);
        Assert.False(dialog.CancelButton!.SceneObject.ActiveSelf);
        Assert.False(dialog.NeutralButton!.SceneObject.ActiveSelf);
        ui.TapOutside(); // not cancelable by a touch outside
        ui.Step();
        Assert.False(dialog.IsDismissed);
        // The dialog appeared although the view model's own OpenDialogRequest was never raised, so
        // the error path does not depend on a view listening to it.
        Assert.False(raised);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("backdrop")]
    [InlineData("closed")]
    public void AwardPopupRunsItsClickOnceHoweverItCloses(string way)
    {
        using var ui = new UiFixture();
        var clicks = 0;
        new OpenAwardPopupAction().Action(new OpenAwardPopupContext("FarmItemSpriteAtlas[1001]", "获得 白菜 x10"), () => clicks++);
        ui.Step();
        var popup = ui.Shown<AwardPopupWindow>(ui.Dialogs)!;
        Assert.Equal("获得 白菜 x10", popup.MessageText!.Value);
        Assert.Equal("FarmItemSpriteAtlas[1001]", popup.MainIcon!.SpriteKey);
        Assert.True(ui.Host.Sound.IsPlaying("General", "m_reward"));
        switch (way)
        {
            case "button": ui.Tap("AwardOk"); break;
            case "backdrop": ui.TapOutside(); break;
            case "closed": popup.Dismiss(true); break;
        }
        ui.Step();
        // A second dismissal of a popup that is already closed must not run the click again, so
        // the count stays at 1.
        popup.Dismiss();
        ui.Step();
        Assert.Equal(1, clicks);
        Assert.True(popup.IsDismissed);
    }

    [Fact]
    public void RandomEventsOpenOneAfterAnother()
    {
        using var ui = new UiFixture();
        var events = new Queue<OpenRandomEventContext>([
            new("FarmItemSpriteAtlas[1001]", "白菜大丰收", "白菜价格下跌"),
            new("FarmItemSpriteAtlas[1002]", "萝卜紧缺", "萝卜价格上涨"),
        ]);
        var log = new List<string>();

        // Passes itself as the completion, so closing one event opens the next. With two events it
        // runs three times, and the last run finds the queue empty and logs "end".
        void Next()
        {
            if (events.Count == 0)
            {
                log.Add("end");
                return;
            }
            var e = events.Dequeue();
            new OpenRandomEventAction().Action(e, Next);
        }

        Next();
        ui.Step();
        var first = ui.Shown<RandomEventWindow>(ui.Dialogs)!;
        Assert.Equal("白菜大丰收", first.SummaryText!.Value);
        Assert.True(ui.Host.Sound.IsPlaying("General", "s_event"));
        // The second event is still in the queue: its window is made only when the first has been
        // closed.
        Assert.Single(ui.Dialogs.Windows);
        ui.Tap("EventOk");
        ui.Step();
        var second = ui.Shown<RandomEventWindow>(ui.Dialogs)!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDismissed);
        Assert.Equal("萝卜紧缺", second.SummaryText!.Value);
        ui.Tap("EventOk");
        ui.Step();
        Assert.Equal(["end"], log);
        Assert.Empty(ui.Dialogs.Windows);
    }

    // The button texts given (confirm, neutral, cancel; "-" for none) and the x of each shown button's centre,
    // from the panel's centre, left to right: a hidden button leaves no gap.
    [Theory]
    [InlineData("好的 - -", "0")]
    [InlineData("好的 - 取消", "-97 97")]
    [InlineData("好的 再想想 取消", "-194 0 194")]
    public void TheShownButtonsSitInTheMiddleOfTheDialog(string texts, string centres)
    {
        using var ui = new UiFixture();
        // A dash becomes null, the mark for a button without text: "好的 - 取消" gives a confirm text,
        // no neutral text and a cancel text.
        var t = texts.Split(' ').Select(x => x == "-" ? null : x).ToArray();
        new OpenDialogAction().Action(new OpenDialogContext("卖出", "确定卖出吗？", t[0], t[1], t[2], false), null);
        ui.Step();
        var dialog = ui.Shown<AlertDialogWindow>(ui.Dialogs)!;
        var panel = dialog.SceneObject.Find("Panel")!.RectTransform!.GetCanvasRect().Center.X;
        // Listed in the expected order from left to right: cancel, neutral, confirm. Neighbours
        // are 194 apart, so three sit at -194, 0 and 194, two at -97 and 97, and a single one at
        // 0.
        var shown = new[] { dialog.CancelButton!, dialog.NeutralButton!, dialog.ConfirmButton! }.Where(b => b.SceneObject.ActiveSelf);
        // The panel's centre is subtracted so that its place on the canvas does not matter. The
        // cast to int also keeps a tiny negative offset from being printed as "-0".
        Assert.Equal(centres, string.Join(' ', shown.Select(b => ((int)MathF.Round(b.RectTransform!.GetCanvasRect().Center.X - panel)).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        ui.Tap("AlertConfirm");
        // The dialog was opened with a null completion, so confirming must work without one, and
        // it counts as dismissed before another step.
        Assert.True(dialog.IsDismissed);
    }
}
