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
public class SimpleCommand : SwitchedCommand
{
    private readonly Action _execute;

    public SimpleCommand(Action execute, bool enabled = true) : base(enabled) =>
        _execute = execute ?? throw new ArgumentNullException(nameof(execute));

    public override void Execute(object? parameter) => Execute();

    public void Execute()
    {
        if (Enabled) _execute();
    }
}

/// <summary>A <see cref="SimpleCommand"/> with a typed parameter.</summary>
public class SimpleCommand<T> : SwitchedCommand
{
    private readonly Action<T> _execute;

    public SimpleCommand(Action<T> execute, bool enabled = true) : base(enabled) =>
        _execute = execute ?? throw new ArgumentNullException(nameof(execute));

    public override void Execute(object? parameter) => Execute(parameter is T t ? t : default!);

    public void Execute(T parameter)
    {
        if (Enabled) _execute(parameter);
    }
}

/// <summary>The on/off switch the two <see cref="SimpleCommand"/>s share.</summary>
public abstract class SwitchedCommand : CommandBase
{
    private bool _enabled;

    protected SwitchedCommand(bool enabled) => _enabled = enabled;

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
