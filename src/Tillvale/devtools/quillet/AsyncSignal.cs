/*
 * Keeps the signal's state in a TaskCompletionSource: Set completes it, and Reset swaps a
 * completed one for a fresh one.
 */
namespace QuilletLog;

/// <summary>A manual-reset signal that can be awaited.</summary>
internal sealed class AsyncSignal
{
    private TaskCompletionSource _tcs = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsSet => Volatile.Read(ref _tcs).Task.IsCompleted;

    public Task WaitAsync(CancellationToken cancel) => Volatile.Read(ref _tcs).Task.WaitAsync(cancel);

    public void Set() => Volatile.Read(ref _tcs).TrySetResult();

    public void Reset()
    {
        while (true)
        {
            var current = Volatile.Read(ref _tcs);
            if (!current.Task.IsCompleted) return;
            // A lost swap means another Reset came first; looping checks again rather than
            // replacing a source that others may already await.
            if (Interlocked.CompareExchange(ref _tcs, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), current) == current) return;
        }
    }
}
