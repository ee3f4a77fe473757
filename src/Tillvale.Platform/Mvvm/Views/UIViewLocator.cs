namespace Tillvale.Platform.Mvvm;

/// <summary>Something asked for by name or key that does not exist (a window manager, a view, a tab).</summary>
public class NotFoundException : Exception
{
    public NotFoundException()
    {
    }

    public NotFoundException(string message) : base(message)
    {
    }

    public NotFoundException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// Creates views and windows from their templates by name: synchronously (null when there is none) or
/// asynchronously with progress from 0 to 1 (the result fails when there is none). A window gets the
/// manager it is loaded for, or the locator's default one.
/// </summary>
public interface IUIViewLocator
{
    T? LoadView<T>(string name) where T : class;

    T? LoadWindow<T>(string name) where T : class, IWindow;

    T? LoadWindow<T>(IWindowManager? windowManager, string name) where T : class, IWindow;

    IProgressResult<float, T> LoadViewAsync<T>(string name) where T : class;

    IProgressResult<float, T> LoadWindowAsync<T>(string name) where T : class, IWindow;

    IProgressResult<float, T> LoadWindowAsync<T>(IWindowManager? windowManager, string name) where T : class, IWindow;
}

/// <summary>
/// Base of view locators: the by-name forms go through the forms with a manager, so a locator only
/// implements the two loads with a manager and the two view loads.
/// </summary>
public abstract class UIViewLocatorBase : IUIViewLocator
{
    public abstract T? LoadView<T>(string name) where T : class;

    public virtual T? LoadWindow<T>(string name) where T : class, IWindow => LoadWindow<T>(null, name);

    public abstract T? LoadWindow<T>(IWindowManager? windowManager, string name) where T : class, IWindow;

    public abstract IProgressResult<float, T> LoadViewAsync<T>(string name) where T : class;

    public virtual IProgressResult<float, T> LoadWindowAsync<T>(string name) where T : class, IWindow =>
        LoadWindowAsync<T>(null, name);

    public abstract IProgressResult<float, T> LoadWindowAsync<T>(IWindowManager? windowManager, string name)
        where T : class, IWindow;
}
