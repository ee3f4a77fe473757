/*
 * Checks who answers a raised interaction request and when its callback runs. Handlers and default
 * actions write to a log, and the order of its words is the result under test. The cases cover a
 * relayed request with a fallback action, requests found by a shared id, and typed or unhandled
 * requests passed through a queue. The queue tests lock the queue, enqueue, then unlock, so that
 * both requests are waiting before the first one fires.
 */
namespace Tillvale.Tests.Ui;

public class InteractionRequestTests
{
    private sealed class RecordingAction(List<string> log) : IInteractionAction
    {
        public void OnRequest(object? sender, InteractionEventArgs args)
        {
            log.Add("default:" + args.Context);
            args.Callback?.Invoke();
        }
    }

    private sealed class Relayed(IInteractionAction? action) : RelayedInteractionRequest(action);

    [Theory]
    [InlineData(true, true, "handler:ctx cb")]
    [InlineData(false, true, "default:ctx cb")]
    [InlineData(false, false, "")]
    public void RelayedRequestGoesToHandlerElseDefaultAction(bool bindHandler, bool withAction, string expected)
    {
        var log = new List<string>();
        var request = new Relayed(withAction ? new RecordingAction(log) : null);
        if (bindHandler)
            request.Raised += (_, e) =>
            {
                log.Add("handler:" + e.Context);
                e.Callback?.Invoke();
            };
        // With neither a handler nor an action the callback is not run either, so the third case
        // expects an empty log.
        request.Raise("ctx", () => log.Add("cb"));
        Assert.Equal(expected, string.Join(' ', log));
    }

    [Fact]
    public void FirstOwnerOfAnIdKeepsItUntilDisposed()
    {
        // TryRaise is static and finds requests by id, so a fresh id keeps this test apart from
        // others using the same lookup.
        var id = "HIDE_" + Guid.NewGuid().ToString("N");
        var log = new List<string>();
        var first = new IdentifiedInteractionRequest(id);
        first.Raised += (_, _) => log.Add("first");
        var second = new IdentifiedInteractionRequest(id);
        second.Raised += (_, _) => log.Add("second");

        Assert.True(IdentifiedInteractionRequest.TryRaise(id, null));
        // Disposing the request that did not get the id must leave the first owner registered; the
        // next raise still logs "first".
        second.Dispose();
        Assert.True(IdentifiedInteractionRequest.TryRaise(id, null));
        first.Dispose();
        Assert.False(IdentifiedInteractionRequest.TryRaise(id, null));
        Assert.Equal("first first", string.Join(' ', log));
    }

    [Fact]
    public void TypedQueuedRequestHandsItsContextBackBeforeTheNextFires()
    {
        var queue = new InteractionRequestQueue();
        var log = new List<string>();
        var request = new InteractionRequest<string>();
        Action? pending = null;
        request.Raised += (_, e) =>
        {
            log.Add("show:" + e.Context);
            pending = e.Callback;
        };
        queue.Lock(false);
        queue.Enqueue(request, "offline", ctx => log.Add("closed:" + ctx));
        queue.Enqueue(request, "mail", ctx => log.Add("closed:" + ctx));
        queue.Unlock();
        // Completes "offline" only; its context must come back before "mail" is shown. "mail" is
        // left open, which keeps the queue Executing.
        pending!();
        Assert.Equal("show:offline closed:offline show:mail", string.Join(' ', log));
        Assert.Equal(InteractionRequestQueue.StateType.Executing, queue.State);
    }

    [Fact]
    public void RequestWithoutHandlerDoesNotPinTheQueue()
    {
        var queue = new InteractionRequestQueue();
        var unbound = new InteractionRequest();
        var log = new List<string>();
        queue.Lock(false);
        queue.Enqueue(unbound, () => log.Add("cb"));
        // This request runs only if the unbound one before it was completed without any handler
        // calling back.
        queue.Enqueue(done => log.Add("next"), null);
        queue.Unlock();
        Assert.Equal("cb next", string.Join(' ', log));
    }
}
