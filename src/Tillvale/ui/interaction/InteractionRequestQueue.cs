using Tillvale.Platform.Logging;

namespace Tillvale.Basic.Interaction;

/// <summary>
/// A tagged queue of interactions (popups, layout refreshes) that must be able to wait.
/// Unlocked, every request fires the moment it is enqueued; locked, requests pile up (or are refused
/// when locked with dropping) and are released one after another on <see cref="Unlock"/>.
/// </summary>
/// <remarks>
/// Rule for every handler of a queued request: it must run the completion it is given, exactly once,
/// when its interaction is over (a dialog closed by any means, a window that could not be loaded,
/// a layout refresh that is done). A completion that never runs leaves the queue Executing, and
/// the held requests then wait until the next completion or the next enqueue. A request that throws
/// while it starts counts as completed, so the queue goes on with the next one.
/// </remarks>
public sealed partial class InteractionRequestQueue
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(InteractionRequestQueue));

    public enum StateType
    {
        Idle = 0,
        Executing = 1,
    }

    /// <summary>One queued interaction; it runs <c>onFinished</c> once when it is over.</summary>
    public interface IRequest
    {
        void Execute(Action onFinished);
    }

    private bool _locked;
    private bool _dropWhenLocked;
    private readonly Queue<IRequest> _queue = new();

    public InteractionRequestQueue(string tag = "") => Tag = tag;

    public string Tag { get; }

    public StateType State { get; private set; } = StateType.Idle;

    public bool Locked => _locked;

    public bool DropWhenLocked => _dropWhenLocked;

    /// <summary>Requests held and not yet fired.</summary>
    public int Count => _queue.Count;

    /// <summary>Queues a method that receives the queue's completion.</summary>
    public bool Enqueue(Action<Action> request, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        return Enqueue(new DelegatedRequest(request, callback));
    }

    /// <summary>Queues a request of any kind; false when the queue is locked with dropping.</summary>
    public bool Enqueue(IRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (_locked && _dropWhenLocked) return false;
        _queue.Enqueue(request);
        TryFire();
        return true;
    }

    /// <summary>Holds further requests; with <paramref name="drop"/> refuses them instead.</summary>
    public void Lock(bool drop)
    {
        _dropWhenLocked = drop;
        _locked = true;
    }

    public void Unlock()
    {
        if (!_locked) return;
        var state = State;
        _locked = false;
        if (state == StateType.Idle) TryFire();
    }

    private bool TryFire()
    {
        if (_queue.Count == 0 || _locked) return false;
        var request = _queue.Dequeue();
        State = StateType.Executing;
        var finished = false;
        void OnFinished()
        {
            // A completion that runs twice must not release two requests.
            if (finished) return;
            finished = true;
            Finish();
        }

        try
        {
            request.Execute(OnFinished);
        }
        catch (Exception e)
        {
            Log.Error($"Queued interaction of queue \"{Tag}\" failed; it counts as finished", e);
            OnFinished();
        }
        return true;
    }

    private void Finish()
    {
        if (_locked || !TryFire()) State = StateType.Idle;
    }

    /// <summary>Runs a method that takes a completion.</summary>
    public sealed class DelegatedRequest(Action<Action> delegateMethod, Action? callback) : IRequest
    {
        private readonly Action<Action> _delegateMethod = delegateMethod;
        private readonly Action? _callback = callback;

        public void Execute(Action onFinished) => _delegateMethod(Completion(_callback, onFinished));
    }

    internal static Action Completion(Action? callback, Action onFinished) =>
        callback is null ? onFinished : () =>
        {
            try
            {
                callback();
            }
            finally
            {
                onFinished();
            }
        };
}

/// <summary>One queue per tag; the default queue has the empty tag.</summary>
public sealed class InteractionRequestQueueManager
{
    public const string DefaultTag = "";

    private readonly Dictionary<string, InteractionRequestQueue> _queues = new(StringComparer.Ordinal);

    public InteractionRequestQueue GetQueue(string tag)
    {
        tag ??= DefaultTag;
        if (!_queues.TryGetValue(tag, out var queue))
        {
            queue = new InteractionRequestQueue(tag);
            _queues.Add(tag, queue);
        }
        return queue;
    }

    public InteractionRequestQueue GetDefaultQueue() => GetQueue(DefaultTag);

    /// <summary>Every queue asked for so far, for a report of what waits where.</summary>
    public IReadOnlyCollection<InteractionRequestQueue> Queues => _queues.Values;
}
