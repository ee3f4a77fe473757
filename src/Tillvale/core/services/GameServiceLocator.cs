using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Services;

/// <summary>Typed lookup of the services in the application container.</summary>
public interface IGameServiceLocator
{
    /// <summary>The service registered under <typeparamref name="T"/>, or null.</summary>
    T? GetService<T>() where T : class;
}

public class GameServiceLocator : IGameServiceLocator
{
    private readonly IServiceContainer _gameServiceContainer;

    public GameServiceLocator(IServiceContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _gameServiceContainer = container;
    }

    public T? GetService<T>() where T : class => _gameServiceContainer.Resolve<T>();
}
