using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Interaction;

/// <summary>
/// A request with two roads: the handlers a view bound to it, or, when no view bound one, its default
/// action. With neither, raising it does nothing and its callback never runs.
/// </summary>
public class RelayedInteractionRequest : IInteractionRequest
{
    private readonly IInteractionAction? _action;
    private readonly object? _sender;

    protected RelayedInteractionRequest(object? sender, IInteractionAction? action)
    {
        _sender = sender;
        _action = action;
    }

    protected RelayedInteractionRequest(IInteractionAction? action) : this(null, action)
    {
    }

    public event EventHandler<InteractionEventArgs>? Raised;

    public bool HasHandlers => Raised is not null;

    public bool HasDefaultAction => _action is not null;

    public void Raise() => Raise(null, null);

    public void Raise(Action? callback) => Raise(null, callback);

    public void Raise(object? context, Action? callback)
    {
        var handlers = Raised;
        var sender = _sender ?? this;
        if (handlers is not null) handlers(sender, new InteractionEventArgs(context, callback));
        else _action?.OnRequest(sender, new InteractionEventArgs(context, callback));
    }
}

/// <summary>The typed twin of <see cref="RelayedInteractionRequest"/>.</summary>
public class RelayedInteractionRequest<T> : IInteractionRequest<T>
{
    private readonly IInteractionAction? _action;
    private readonly object? _sender;

    protected RelayedInteractionRequest(object? sender, IInteractionAction? action)
    {
        _sender = sender;
        _action = action;
    }

    protected RelayedInteractionRequest(IInteractionAction? action) : this(null, action)
    {
    }

    public event EventHandler<InteractionEventArgs>? Raised;

    public bool HasHandlers => Raised is not null;

    public bool HasDefaultAction => _action is not null;

    public void Raise(T context) => Raise(context, null);

    public void Raise(T context, Action? callback)
    {
        var handlers = Raised;
        var sender = _sender ?? this;
        if (handlers is not null) handlers(sender, new InteractionEventArgs<T>(context, callback));
        else _action?.OnRequest(sender, new InteractionEventArgs<T>(context, callback));
    }
}

/// <summary>
/// A plain request registered under an id so that the tutorial can raise it from anywhere.
/// The first request of an id keeps it until it is disposed.
/// </summary>
public sealed class IdentifiedInteractionRequest : InteractionRequest, IDisposable
{
    // One per game: a request left behind by a game that is gone must not keep its id from the next one.
    private static readonly GameSlot<Dictionary<string, IdentifiedInteractionRequest>> _registry =
        new("identified requests", () => new Dictionary<string, IdentifiedInteractionRequest>(StringComparer.Ordinal));

    // The registry this request joined: disposing it after a restart must not touch the next game's.
    private readonly Dictionary<string, IdentifiedInteractionRequest> _all;

    public IdentifiedInteractionRequest(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        Id = id;
        _all = _registry.Value;
        lock (_all) _all.TryAdd(id, this);
    }

    public string Id { get; }

    public static bool TryRaise(string id, Action? callback)
    {
        IdentifiedInteractionRequest? request;
        var all = _registry.Value;
        lock (all)
            if (id is null || !all.TryGetValue(id, out request)) return false;
        request.Raise(callback);
        return true;
    }

    public void Dispose()
    {
        lock (_all)
            if (_all.TryGetValue(Id, out var owner) && ReferenceEquals(owner, this)) _all.Remove(Id);
    }
}

/// <summary>An action that only needs the request's callback.</summary>
public abstract class InteractionActionBase : IInteractionAction
{
    public void OnRequest(object? sender, InteractionEventArgs args) => Action(args?.Callback);

    public abstract void Action(Action? callback);
}
