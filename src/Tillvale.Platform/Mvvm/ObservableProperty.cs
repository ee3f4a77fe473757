namespace Tillvale.Platform.Mvvm;

/// <summary>An observable property seen without its type: for bindings and the savegame's JSON export.</summary>
public interface IObservableProperty
{
    Type Type { get; }
    object? Value { get; set; }
    event EventHandler? ValueChanged;
}

/// <summary>A typed observable value, as bindings read it.</summary>
public interface IObservableProperty<T> : IObservableProperty
{
    new T Value { get; set; }
}

/// <summary>A value with a change event; assigning an equal value raises nothing.</summary>
public class ObservableProperty<T> : IObservableProperty<T>
{
    private T _value;

    public ObservableProperty() : this(default!)
    {
    }

    public ObservableProperty(T value) => _value = value;

    public event EventHandler? ValueChanged;

    public Type Type => typeof(T);

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            _value = value;
            RaiseValueChanged();
        }
    }

    object? IObservableProperty.Value
    {
        get => _value;
        set => Value = (T)value!;
    }

    /// <summary>
    /// Runs <paramref name="onChanged"/> with every new value until the handle is disposed; with
    /// <paramref name="runNow"/> also once at once with the current value.
    /// </summary>
    public IDisposable Subscribe(Action<T> onChanged, bool runNow = false)
    {
        ArgumentNullException.ThrowIfNull(onChanged);
        var listener = new Listener(this, onChanged);
        if (runNow) onChanged(_value);
        return listener;
    }

    protected void RaiseValueChanged() => ValueChanged?.Invoke(this, EventArgs.Empty);

    public override string ToString() => _value?.ToString() ?? "";

    private sealed class Listener : IDisposable
    {
        private ObservableProperty<T>? _owner;
        private readonly Action<T> _onChanged;

        public Listener(ObservableProperty<T> owner, Action<T> onChanged)
        {
            _owner = owner;
            _onChanged = onChanged;
            owner.ValueChanged += OnChanged;
        }

        private void OnChanged(object? sender, EventArgs e)
        {
            if (_owner is { } owner) _onChanged(owner.Value);
        }

        public void Dispose()
        {
            if (_owner is null) return;
            _owner.ValueChanged -= OnChanged;
            _owner = null;
        }
    }
}
