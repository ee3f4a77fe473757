namespace Tillvale.Platform.Mvvm;

/// <summary>What a raised interaction carries: a context (any object) and the callback to run when done.</summary>
public class InteractionEventArgs(object? context, Action? callback) : EventArgs
{
    public object? Context { get; } = context;

    /// <summary>Parameterless; may be null. The handler runs it once the interaction is over.</summary>
    public Action? Callback { get; } = callback;
}

/// <summary>What a request with a typed context hands its handlers: the context as its own type.</summary>
public sealed class InteractionEventArgs<TContext>(TContext context, Action? callback) : InteractionEventArgs(context, callback)
{
    public new TContext Context { get; } = context;
}

/// <summary>A view model's request for an interaction that only a view can carry out.</summary>
public interface IInteractionRequest
{
    event EventHandler<InteractionEventArgs>? Raised;
}

/// <summary>A request whose every raise carries an <see cref="InteractionEventArgs{TContext}"/>.</summary>
public interface IInteractionRequest<TContext> : IInteractionRequest;

/// <summary>
/// A plain interaction request. Raising it calls every bound handler with the sender, no context and the
/// callback; with no handler bound nothing happens and the callback never runs.
/// </summary>
public class InteractionRequest : IInteractionRequest
{
    private readonly object? _sender;

    public InteractionRequest() : this(null)
    {
    }

    public InteractionRequest(object? sender) => _sender = sender;

    public event EventHandler<InteractionEventArgs>? Raised;

    public bool HasHandlers => Raised is not null;

    public void Raise() => Raise(null);

    public void Raise(Action? callback) => Raised?.Invoke(_sender ?? this, new InteractionEventArgs(null, callback));
}

/// <summary>
/// An interaction request with a typed context. The handler receives the context as its type and a
/// parameterless callback; running it hands the context back to the raiser's callback.
/// </summary>
public class InteractionRequest<TContext> : IInteractionRequest<TContext>
{
    private readonly object? _sender;

    public InteractionRequest() : this(null)
    {
    }

    public InteractionRequest(object? sender) => _sender = sender;

    public event EventHandler<InteractionEventArgs>? Raised;

    public bool HasHandlers => Raised is not null;

    public void Raise(TContext context) => Raise(context, null);

    public void Raise(TContext context, Action<TContext>? callback)
    {
        var handlers = Raised;
        if (handlers is null) return;
        Action? done = callback is null ? null : () => callback(context);
        handlers(_sender ?? this, new InteractionEventArgs<TContext>(context, done));
    }
}

/// <summary>Something that carries out an interaction when no view handles it.</summary>
public interface IInteractionAction
{
    void OnRequest(object? sender, InteractionEventArgs args);
}

/// <summary>
/// An interaction action with a typed context: no context arrives as the default value, a context of
/// another type is an invalid-cast error.
/// </summary>
public abstract class InteractionAction<TContext> : IInteractionAction
{
    public virtual void OnRequest(object? sender, InteractionEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var context = args.Context switch
        {
            null => default,
            TContext c => c,
            var other => throw new InvalidCastException(
                $"{GetType().Name} expects a {typeof(TContext).Name} context, not a {other.GetType().Name}"),
        };
        Action(context, args.Callback);
    }

    public abstract void Action(TContext? context, Action? callback);
}
