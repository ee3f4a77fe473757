using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Tillvale.Platform.Mvvm;

/// <summary>Base of objects whose properties announce their changes by name.</summary>
public abstract class ObservableObject : INotifyPropertyChanged
{
    public event PropertyChangedEventHandler? PropertyChanged;

    /// <summary>Stores the value and announces it; an equal value changes and announces nothing.</summary>
    protected bool Set<T>(ref T field, T value, [CallerMemberName] string propertyName = "")
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        RaisePropertyChanged(propertyName);
        return true;
    }

    protected void RaisePropertyChanged([CallerMemberName] string propertyName = "") =>
        PropertyChanged?.Invoke(this, new PropertyChangedEventArgs(propertyName));
}

/// <summary>
/// Base of view models: property-change notification, the messenger they talk on (the application's
/// registered one unless another is given) and the dispose pattern.
/// </summary>
public abstract class ViewModelBase : ObservableObject, IDisposable
{
    protected ViewModelBase() : this(null)
    {
    }

    protected ViewModelBase(IMessenger? messenger) =>
        Messenger = messenger ?? ApplicationContext.Current?.GetService<IMessenger>() ?? Mvvm.Messenger.Default;

    public IMessenger Messenger { get; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Derived view models drop their subscriptions here.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
