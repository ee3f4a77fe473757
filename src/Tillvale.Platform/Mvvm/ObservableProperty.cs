namespace Tillvale.Platform.Mvvm;

/// <summary>An observable property seen without its type: for bindings and the savegame's JSON export.</summary>
public interface IObservableProperty
{
    Type Type { get; }
    object? Value { get; set; }
    event EventHandler? ValueChanged;
}

/// <summary>A value with a change event; assigning an equal value raises nothing.</summary>
public class ObservableProperty<T> : IObservableProperty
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

    protected void RaiseValueChanged() => ValueChanged?.Invoke(this, EventArgs.Empty);

    public override string ToString() => _value?.ToString() ?? "";
}
