namespace Ovix.Portkit;

/// <summary>
/// What the plug-ins need of the game around them: the device's id, timed waits on the game's frame clock
/// (never threads) and the game's own quit path, which saves.
/// </summary>
public interface ISdkHost
{
    string DeviceUniqueId { get; }

    /// <summary>Runs <paramref name="then"/> on the main thread after <paramref name="seconds"/> of game time.</summary>
    void Wait(float seconds, Action then);

    void QuitApplication();
}
