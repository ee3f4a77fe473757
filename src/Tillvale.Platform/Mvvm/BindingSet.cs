using System.ComponentModel;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// The bindings between one view and its view model. Bindings are declared first and take effect at
/// <see cref="Build"/> (which applies the current values at once); <see cref="Dispose"/> releases every
/// binding, after which no handler of this set runs again. A view's set is disposed when the view is
/// destroyed (see <c>BindingSetExtensions.CreateBindingSet</c>).
/// </summary>
public class BindingSet : IDisposable
{
    private readonly List<Func<IDisposable>> _pending = [];
    private readonly List<IDisposable> _active = [];
    private readonly Func<bool>? _alive;

    public BindingSet()
    {
    }

    /// <summary>
    /// A set that releases itself as soon as <paramref name="alive"/> says its view is gone, even when the
    /// view never got the chance to release it (a view destroyed before it was ever active).
    /// </summary>
    public BindingSet(Func<bool>? alive) => _alive = alive;

    public bool IsBuilt { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>One way: <paramref name="apply"/> gets the property's value now and at every change.</summary>
    public BindingSet Bind<T>(ObservableProperty<T> source, Action<T> apply)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(apply);
        return Add(() =>
        {
            var binding = new Binding(this);
            EventHandler handler = (_, _) => binding.Run(() => apply(source.Value));
            source.ValueChanged += handler;
            binding.OnRelease = () => source.ValueChanged -= handler;
            apply(source.Value);
            return binding;
        });
    }

    /// <summary>One way through a conversion.</summary>
    public BindingSet Bind<TSource, TTarget>(ObservableProperty<TSource> source, Func<TSource, TTarget> convert,
        Action<TTarget> apply)
    {
        ArgumentNullException.ThrowIfNull(convert);
        return Bind(source, v => apply(convert(v)));
    }

    /// <summary>One way through a converter registered by name (the binding services' registry).</summary>
    public BindingSet Bind<TSource, TTarget>(ObservableProperty<TSource> source, string converterName,
        Action<TTarget> apply)
    {
        var converter = ApplicationContext.Current?.GetService<IConverterRegistry>()?.Find(converterName)
                        ?? throw new KeyNotFoundException($"No converter named {converterName}");
        return Bind(source, v => apply((TTarget)converter.Convert(v)!));
    }

    /// <summary>
    /// Two way: the view gets the property's value now and at every change; <paramref name="listenTarget"/>
    /// subscribes to the view's own changes (returning the subscription) and writes them back.
    /// </summary>
    public BindingSet BindTwoWay<T>(ObservableProperty<T> source, Action<T> apply, Func<Action<T>, IDisposable> listenTarget)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(apply);
        ArgumentNullException.ThrowIfNull(listenTarget);
        return Add(() =>
        {
            var binding = new Binding(this);
            var updating = false;
            EventHandler handler = (_, _) => binding.Run(() =>
            {
                if (updating) return;
                updating = true;
                try { apply(source.Value); }
                finally { updating = false; }
            });
            source.ValueChanged += handler;
            var targetSubscription = listenTarget(v => binding.Run(() =>
            {
                if (updating) return;
                updating = true;
                try { source.Value = v; }
                finally { updating = false; }
            }));
            binding.OnRelease = () =>
            {
                source.ValueChanged -= handler;
                targetSubscription.Dispose();
            };
            apply(source.Value);
            return binding;
        });
    }

    /// <summary>One way from a property of a view model that announces its changes by name.</summary>
    public BindingSet BindProperty<T>(INotifyPropertyChanged source, string propertyName, Func<T> getter, Action<T> apply)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(apply);
        return Add(() =>
        {
            var binding = new Binding(this);
            PropertyChangedEventHandler handler = (_, e) =>
            {
                if (string.IsNullOrEmpty(e.PropertyName) || e.PropertyName == propertyName)
                    binding.Run(() => apply(getter()));
            };
            source.PropertyChanged += handler;
            binding.OnRelease = () => source.PropertyChanged -= handler;
            apply(getter());
            return binding;
        });
    }

    /// <summary>A request's raise to a view's handler, which receives the context and the callback.</summary>
    public BindingSet BindRequest(IInteractionRequest request, EventHandler<InteractionEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(handler);
        return Add(() =>
        {
            var binding = new Binding(this);
            EventHandler<InteractionEventArgs> relay = (s, e) => binding.Run(() => handler(s, e));
            request.Raised += relay;
            binding.OnRelease = () => request.Raised -= relay;
            return binding;
        });
    }

    /// <summary>A typed request's raise to a view's handler, which receives the context as its type and the callback.</summary>
    public BindingSet BindRequest<TContext>(IInteractionRequest<TContext> request, EventHandler<InteractionEventArgs<TContext>> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // Such a request raises nothing but typed arguments.
        IInteractionRequest untyped = request;
        return BindRequest(untyped, (s, e) => handler(s, (InteractionEventArgs<TContext>)e));
    }

    /// <summary>
    /// A command to a control: <paramref name="setEnabled"/> follows whether the command can execute,
    /// and every trigger reported through <paramref name="listenTrigger"/> executes it (when it can).
    /// </summary>
    public BindingSet BindCommand(ICommand command, Action<bool> setEnabled, Func<Action, IDisposable> listenTrigger,
        object? parameter = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(setEnabled);
        ArgumentNullException.ThrowIfNull(listenTrigger);
        return Add(() =>
        {
            var binding = new Binding(this);
            EventHandler handler = (_, _) => binding.Run(() => setEnabled(command.CanExecute(parameter)));
            command.CanExecuteChanged += handler;
            var trigger = listenTrigger(() => binding.Run(() =>
            {
                if (command.CanExecute(parameter)) command.Execute(parameter);
            }));
            binding.OnRelease = () =>
            {
                command.CanExecuteChanged -= handler;
                trigger.Dispose();
            };
            setEnabled(command.CanExecute(parameter));
            return binding;
        });
    }

    /// <summary>Any other binding: <paramref name="activate"/> runs at build and returns what releases it.</summary>
    public BindingSet Add(Func<IDisposable> activate)
    {
        ArgumentNullException.ThrowIfNull(activate);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _pending.Add(activate);
        return this;
    }

    /// <summary>Activates the bindings declared since the last build.</summary>
    public void Build()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        IsBuilt = true;
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var activate in pending) _active.Add(activate());
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _pending.Clear();
        foreach (var binding in _active) binding.Dispose();
        _active.Clear();
        GC.SuppressFinalize(this);
    }

    private bool IsAlive()
    {
        if (IsDisposed) return false;
        if (_alive is null || _alive()) return true;
        Dispose();
        return false;
    }

    private sealed class Binding(BindingSet set) : IDisposable
    {
        private bool _released;

        public Action? OnRelease { get; set; }

        // A notification already in flight when the set is released must not reach the view.
        public void Run(Action action)
        {
            if (!_released && set.IsAlive()) action();
        }

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            OnRelease?.Invoke();
            OnRelease = null;
        }
    }
}

/// <summary>A binding set that knows its view and view model, for the view's declarations.</summary>
public class BindingSet<TView, TViewModel>(TView view, TViewModel viewModel, Func<bool>? alive = null)
    : BindingSet(alive)
    where TView : class
    where TViewModel : class
{
    public TView View { get; } = view ?? throw new ArgumentNullException(nameof(view));
    public TViewModel ViewModel { get; } = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
}
