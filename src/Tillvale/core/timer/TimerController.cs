using Tillvale.Basic.Services;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Timer;

/// <summary>Pauses or resumes all timers of the implementer.</summary>
public interface IControllableTimer
{
    void Pause(bool pause);
}

/// <summary>Asks the timer controller to take (<see cref="Paused"/> true) or release a pause reason.</summary>
public class PauseTimerMessage
{
    public PauseTimerMessage()
    {
    }

    public PauseTimerMessage(string tag, bool paused)
    {
        Tag = tag;
        Paused = paused;
    }

    public string Tag { get; set; } = "";

    public bool Paused { get; set; }
}

/// <summary>Keeps its clients paused exactly while at least one pause reason is held.</summary>
public class TimerController : IService
{
    private readonly List<IControllableTimer> _clients = [];
    private readonly List<string> _tags = [];
    private readonly IMessenger _messenger;
    private IDisposable? _subscription;

    public TimerController(IMessenger messenger)
    {
        ArgumentNullException.ThrowIfNull(messenger);
        _messenger = messenger;
    }

    /// <summary>The reasons held now, in the order they were taken.</summary>
    public IReadOnlyList<string> Tags => _tags;

    public void AddClient(IControllableTimer client)
    {
        _clients.Add(client);
        client.Pause(_tags.Count > 0);
    }

    public void RemoveClient(IControllableTimer client) => _clients.Remove(client);

    public void Pause(string tag, bool paused)
    {
        if (paused)
        {
            if (_tags.Contains(tag)) return;
            _tags.Add(tag);
            if (_tags.Count == 1)
                foreach (var client in _clients.ToArray()) client.Pause(true);
        }
        else
        {
            if (!_tags.Remove(tag)) return;
            if (_tags.Count == 0)
                foreach (var client in _clients.ToArray()) client.Pause(false);
        }
    }

    public void Start()
    {
        _subscription?.Dispose();
        _subscription = _messenger.Subscribe<PauseTimerMessage>(m => Pause(m.Tag, m.Paused));
    }

    public void Stop()
    {
        _subscription?.Dispose();
        _subscription = null;
    }
}
