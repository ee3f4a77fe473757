namespace Tillvale.Platform.Mvvm;

/// <summary>An action a view can trigger, with whether it may run now and a notice when that changes.</summary>
public interface ICommand
{
    event EventHandler? CanExecuteChanged;

    bool CanExecute(object? parameter);

    void Execute(object? parameter);
}

public abstract class CommandBase : ICommand
{
    public event EventHandler? CanExecuteChanged;

    public abstract bool CanExecute(object? parameter);

    public abstract void Execute(object? parameter);

    public void RaiseCanExecuteChanged() => CanExecuteChanged?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// A command switched on and off by its view model (<see cref="Enabled"/>); executing it while it is
/// off does nothing, so a bound button that was tapped in the same frame it was disabled cannot slip through.
/// </summary>
public class SimpleCommand : CommandBase
{
    private readonly Action _execute;
    private bool _enabled;

    public SimpleCommand(Action execute, bool enabled = true)
    {
        _execute = execute ?? throw new ArgumentNullException(nameof(execute));
        _enabled = enabled;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RaiseCanExecuteChanged();
        }
    }

    public override bool CanExecute(object? parameter) => _enabled;

    public override void Execute(object? parameter) => Execute();

    public void Execute()
    {
        if (_enabled) _execute();
    }
}

/// <summary>A <see cref="SimpleCommand"/> with a typed parameter.</summary>
public class SimpleCommand<T> : CommandBase
{
    private readonly Action<T> _execute;
    private bool _enabled;

    public SimpleCommand(Action<T> execute, bool enabled = true)
    {
        _execute = execute ?? throw new ArgumentNullException(nameof(execute));
        _enabled = enabled;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RaiseCanExecuteChanged();
        }
    }

    public override bool CanExecute(object? parameter) => _enabled;

    public override void Execute(object? parameter) => Execute(parameter is T t ? t : default!);

    public void Execute(T parameter)
    {
        if (_enabled) _execute(parameter);
    }
}

/// <summary>
/// A command whose state comes from a predicate; the owner calls <see cref="CommandBase.RaiseCanExecuteChanged"/>
/// when the predicate's inputs change.
/// </summary>
public class RelayCommand : CommandBase
{
    private readonly Action _execute;
    private readonly Func<bool>? _canExecute;

    public RelayCommand(Action execute, Func<bool>? canExecute = null)
    {
        _execute = execute ?? throw new ArgumentNullException(nameof(execute));
        _canExecute = canExecute;
    }

    public override bool CanExecute(object? parameter) => _canExecute?.Invoke() ?? true;

    public override void Execute(object? parameter)
    {
        if (CanExecute(parameter)) _execute();
    }
}

/// <summary>A <see cref="RelayCommand"/> with a typed parameter.</summary>
public class RelayCommand<T> : CommandBase
{
    private readonly Action<T> _execute;
    private readonly Func<T, bool>? _canExecute;

    public RelayCommand(Action<T> execute, Func<T, bool>? canExecute = null)
    {
        _execute = execute ?? throw new ArgumentNullException(nameof(execute));
        _canExecute = canExecute;
    }

    public override bool CanExecute(object? parameter) => _canExecute?.Invoke(parameter is T t ? t : default!) ?? true;

    public override void Execute(object? parameter)
    {
        var value = parameter is T t ? t : default!;
        if (_canExecute?.Invoke(value) ?? true) _execute(value);
    }
}
