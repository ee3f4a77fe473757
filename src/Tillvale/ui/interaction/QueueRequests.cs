/*
 * Wraps interaction requests as queue entries that can be run and report when they are done. The
 * Enqueue overloads reject a null request and return the result of the Enqueue that takes the
 * wrapper. An entry's Execute raises its request with a completion made from the caller's callback
 * and onFinished; when nothing would answer, it logs a warning and completes at once, because a
 * request that never calls back would hold the queue.
 */
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Interaction;

public sealed partial class InteractionRequestQueue
{
    public bool Enqueue(InteractionRequest request, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Enqueue(new SimpleRequest(request, callback));
    }

    public bool Enqueue(RelayedInteractionRequest request, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Enqueue(new RelayedRequest(request, callback));
    }

    public bool Enqueue<T>(InteractionRequest<T> request, T context, Action<T>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Enqueue(new SimpleRequest<T>(request, context, callback));
    }

    /// <summary>Raises a plain request with the queue's completion as its callback.</summary>
    public sealed class SimpleRequest(InteractionRequest request, Action? callback) : IRequest
    {
        private readonly InteractionRequest _request = request;
        private readonly Action? _callback = callback;

        public void Execute(Action onFinished)
        {
            // Checked when the entry runs, not when it is queued, so a handler bound in between
            // still gets the request.
            if (!_request.HasHandlers)
            {
                // Nobody would ever call back: the queue must not wait for it.
                Log.Warn("Queued interaction has no handler; it counts as finished");
                Completion(_callback, onFinished)();
                return;
            }
            _request.Raise(Completion(_callback, onFinished));
        }
    }

    /// <summary>Raises a typed request with its context; the callback gets the context back.</summary>
    public sealed class SimpleRequest<T>(InteractionRequest<T> request, T context, Action<T>? callback) : IRequest
    {
        private readonly InteractionRequest<T> _request = request;
        private readonly T _context = context;
        private readonly Action<T>? _callback = callback;

        public void Execute(Action onFinished)
        {
            void Done(T ctx)
            {
                try
                {
                    _callback?.Invoke(ctx);
                }
                finally
                {
                    // In finally, so a callback that throws still releases the queue; the
                    // exception goes on to whoever called Done.
                    onFinished();
                }
            }

            if (!_request.HasHandlers)
            {
                Log.Warn("Queued interaction has no handler; it counts as finished");
                // The callback gets the queued context itself, as no handler was there to pass one
                // back.
                Done(_context);
                return;
            }
            _request.Raise(_context, Done);
        }
    }

    /// <summary>Raises a request that has a default action (a window or dialog by name).</summary>
    public sealed class RelayedRequest(RelayedInteractionRequest request, Action? callback) : IRequest
    {
        public void Execute(Action onFinished)
        {
            // A default action is enough here: Raise falls back to it when no view has bound a
            // handler.
            if (!request.HasHandlers && !request.HasDefaultAction)
            {
                Log.Warn("Queued interaction has no handler; it counts as finished");
                Completion(callback, onFinished)();
                return;
            }
            // This overload of Raise passes a null context, so a queued OpenWindowRequest carries
            // no bundle.
            request.Raise(Completion(callback, onFinished));
        }
    }
}
