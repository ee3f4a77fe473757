using Tillvale.Basic.Savegame;

namespace Tillvale.Basic.Services;

/// <summary>A service that its bundle starts and stops.</summary>
public interface IService
{
    void Start();

    void Stop();
}

/// <summary>A service that keeps saved state.</summary>
public interface IGameService : IService, ISavegameModule
{
}
