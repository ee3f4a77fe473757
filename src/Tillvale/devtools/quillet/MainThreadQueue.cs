using System.Collections.Concurrent;
using Tillvale.Platform;
using Tillvale.Platform.Logging;

namespace QuilletLog;

/// <summary>A dispatch context whose posts wait for the main thread, which runs them when it pumps the queue.</summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(MainThreadQueue));
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();

    public int Pending => _posted.Count;

    public override void Post(SendOrPostCallback d, object? state) => _posted.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The main thread's queue only takes posts");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted so far, on the calling (main) thread.</summary>
    public void Pump()
    {
        var count = _posted.Count;
        while (count-- > 0 && _posted.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Error("A call posted to the main thread failed", e);
            }
        }
    }
}

/// <summary>Pumps a <see cref="MainThreadQueue"/> once a frame; it lives across scene loads.</summary>
public sealed class MainThreadPump : Behaviour
{
    public MainThreadQueue Queue { get; } = new();

    public static MainThreadPump Create(string name)
    {
        var obj = new SceneObject(name);
        obj.KeepAcrossLoads();
        return obj.AddComponent<MainThreadPump>();
    }

    protected override void Update() => Queue.Pump();
}
