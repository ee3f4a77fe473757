using Tillvale.Basic.Timer;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Ovix.Portkit;

/// <summary>
/// The plug-ins' host inside the game: waits are one-shot tasks of the global timer service, so they run on
/// the frame clock; quitting goes through the game's own quit path.
/// </summary>
public sealed class GameSdkHost(Func<string> deviceUniqueId, Action quitApplication) : ISdkHost
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(GameSdkHost));

    public string DeviceUniqueId => deviceUniqueId();

    public void Wait(float seconds, Action then)
    {
        // The timer service of the running game: after a restart the new one takes later waits.
        var timers = ApplicationContext.Current?.GetService<ITimerService>();
        if (timers is null)
        {
            Log.WarnFormat("No timer service: a wait of {0} s is dropped", seconds);
            return;
        }
        var task = new DelayedTimerTask(seconds, 0, 1);
        task.OnFired += then;
        timers.AddTimer(task);
    }

    public void QuitApplication() => quitApplication();
}
