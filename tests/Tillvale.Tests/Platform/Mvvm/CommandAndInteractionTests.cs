/*
 * Covers the pieces a view model uses to act and to ask: SimpleCommand and RelayCommand with their
 * enabling rules, and InteractionRequest with the handlers that answer it. A request passes its
 * sender, context and callback to its handlers in event arguments, and the handler decides when to
 * call back. InteractionAction adds a typed context on top of this, and AlertDialogViewModel uses
 * a request to ask for its own dismissal.
 */
namespace Tillvale.Tests.Platform.Mvvm;

public class CommandAndInteractionTests
{
    [Fact]
    public void DisabledCommandIgnoresExecuteAndAnnouncesOnlyRealChanges()
    {
        var runs = 0;
        var command = new SimpleCommand(() => runs++, enabled: false);
        var notices = 0;
        command.CanExecuteChanged += (_, _) => notices++;

        command.Execute();
        // Writing false over false is no change and sends no notice; only the step to true does,
        // which makes notices 1.
        command.Enabled = false;
        command.Enabled = true;
        command.Execute();

        Assert.Equal(1, runs);
        Assert.Equal(1, notices);
    }

    [Fact]
    public void RelayCommandAsksItsPredicateEachTime()
    {
        var gold = 5;
        var bought = new List<int>();
        // The predicate captures the variable gold and is asked at each call. With gold at 5, a
        // price of 3 passes and is bought, while 9 is refused inside Execute itself.
        var buy = new RelayCommand<int>(price => bought.Add(price), price => price <= gold);

        buy.Execute(3);
        buy.Execute(9);

        Assert.Equal([3], bought);
        Assert.False(buy.CanExecute(9));
    }

    [Fact]
    public void RequestWithoutHandlerDoesNothingAndNeverCallsBack()
    {
        var request = new InteractionRequest<bool>();
        var called = false;

        // With nobody listening the callback is dropped, so a caller cannot count on it to
        // continue its work.
        request.Raise(true, _ => called = true);

        Assert.False(called);
        Assert.False(request.HasHandlers);
    }

    [Fact]
    public void HandlerGetsSenderContextAndACallbackThatHandsTheContextBack()
    {
        var owner = new object();
        // The object given here is what handlers later see as the sender.
        var request = new InteractionRequest<string>(owner);
        object? sender = null;
        object? context = null;
        string? returned = null;
        request.Raised += (s, e) =>
        {
            sender = s;
            context = e.Context;
            e.Callback!();
        };

        request.Raise("Market", c => returned = c);

        Assert.Same(owner, sender);
        Assert.Equal("Market", context);
        Assert.Equal("Market", returned);
    }

    [Fact]
    public void PlainRequestCarriesOnlyTheCallback()
    {
        var request = new InteractionRequest();
        var done = 0;
        request.Raised += (_, e) =>
        {
            Assert.Null(e.Context);
            e.Callback?.Invoke();
        };

        request.Raise(() => done++);
        // Raised without a callback, so the handler has to allow for a missing one with a null
        // check. Only the first raise adds to done.
        request.Raise();

        Assert.Equal(1, done);
    }

    private sealed class OpenByName : InteractionAction<Bundle>
    {
        public readonly List<string> Opened = [];

        public override void Action(Bundle? context, Action? callback)
        {
            // Keeps two cases apart: a missing context gives "null", a bundle without the key
            // gives "none".
            Opened.Add(context?.Get("Name", "none") ?? "null");
            callback?.Invoke();
        }
    }

    [Fact]
    public void GenericActionCastsTheContextAndRefusesAWrongOne()
    {
        var action = new OpenByName();
        var done = 0;

        action.OnRequest(this, new InteractionEventArgs(new Bundle().Put("Name", "Map"), () => done++));
        // A null context passes the cast and reaches Action as null. The boxed 42 below is not a
        // Bundle and throws before Action runs.
        action.OnRequest(this, new InteractionEventArgs(null, null));

        Assert.Equal(["Map", "null"], action.Opened);
        Assert.Equal(1, done);
        Assert.Throws<InvalidCastException>(() => action.OnRequest(this, new InteractionEventArgs(42, null)));
    }

    [Fact]
    public void AlertDialogReportsOneClickThenAsksToClose()
    {
        // The final false forbids cancelling by a touch outside, so OnTouchOutside below reports
        // no code and asks for no dismissal.
        var dialog = AlertDialogViewModel.From(new DialogNotification("Error", "m", "好的", false));
        var codes = new List<int>();
        dialog.Click = codes.Add;
        var dismissed = 0;
        dialog.DismissRequest.Raised += (_, _) => dismissed++;

        dialog.OnTouchOutside();
        dialog.OnClick(AlertDialog.ButtonPositive);
        // The first click has already settled the dialog, so this second one adds neither a code
        // nor another dismissal.
        dialog.OnClick(AlertDialog.ButtonNegative);

        Assert.Equal([AlertDialog.ButtonPositive], codes);
        Assert.Equal(1, dismissed);
    }
}
