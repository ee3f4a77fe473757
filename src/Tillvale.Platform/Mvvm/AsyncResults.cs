using System.Collections;
using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// The outcome of work that finishes later: once, with a value, an error or a cancel. Callbacks added
/// after it finished run at once. Everything happens on the main thread; nothing here blocks.
/// </summary>
public interface IAsyncResult<T>
{
    bool IsDone { get; }

    /// <summary>The value; the default until done, and after an error or a cancel.</summary>
    T Result { get; }

    /// <summary>The error, an <see cref="OperationCanceledException"/> after a cancel, else null.</summary>
    Exception? Exception { get; }

    bool IsCancelled { get; }

    bool IsSucceeded { get; }

    bool Cancellable { get; }

    /// <summary>Finishes the result as cancelled when it is cancellable and not done; false otherwise.</summary>
    bool Cancel();

    /// <summary>Runs <paramref name="callback"/> when the result finishes, or at once when it has.</summary>
    void OnCompleted(Action<IAsyncResult<T>> callback);

    /// <summary>A routine step for frame-stepped routines: yields each frame until done.</summary>
    IEnumerator WaitForDone();
}

/// <summary>A result that also reports progress while it runs.</summary>
public interface IProgressResult<TProgress, T> : IAsyncResult<T>
{
    TProgress Progress { get; }

    /// <summary>Runs with every progress update until the result is done.</summary>
    void OnProgress(Action<TProgress> callback);
}

/// <remarks>A routine can wait on it directly: <c>yield return result;</c></remarks>
public class AsyncResult<T> : IAsyncResult<T>, IRoutineWait
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(AsyncResult<T>));
    private List<Action<IAsyncResult<T>>>? _callbacks;
    private T _result = default!;

    public AsyncResult() : this(false)
    {
    }

    public AsyncResult(bool cancellable) => Cancellable = cancellable;

    public bool IsDone { get; private set; }
    public T Result => _result;
    public Exception? Exception { get; private set; }
    public bool IsCancelled { get; private set; }
    public bool IsSucceeded => IsDone && Exception is null;
    public bool Cancellable { get; }

    public bool KeepWaiting => !IsDone;

    /// <summary>A result already finished with <paramref name="value"/>.</summary>
    public static AsyncResult<T> FromResult(T value)
    {
        var result = new AsyncResult<T>();
        result.SetResult(value);
        return result;
    }

    public static AsyncResult<T> FromException(Exception exception)
    {
        var result = new AsyncResult<T>();
        result.SetException(exception);
        return result;
    }

    /// <summary>Finishes with a value; false when already finished (the first outcome stays).</summary>
    public bool SetResult(T value)
    {
        if (IsDone) return false;
        _result = value;
        return Finish();
    }

    public bool SetException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (IsDone) return false;
        Exception = exception;
        return Finish();
    }

    public bool SetCancelled()
    {
        if (IsDone) return false;
        IsCancelled = true;
        Exception = new OperationCanceledException();
        return Finish();
    }

    public bool Cancel() => Cancellable && SetCancelled();

    public void OnCompleted(Action<IAsyncResult<T>> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone)
        {
            Run(callback);
            return;
        }
        (_callbacks ??= []).Add(callback);
    }

    public IEnumerator WaitForDone()
    {
        while (!IsDone) yield return null;
    }

    protected virtual void OnFinished()
    {
    }

    private bool Finish()
    {
        IsDone = true;
        OnFinished();
        var callbacks = _callbacks;
        _callbacks = null;
        if (callbacks is not null)
            foreach (var callback in callbacks)
                Run(callback);
        return true;
    }

    private void Run(Action<IAsyncResult<T>> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            // One failing listener must not keep the outcome from the others.
            Log.Error("A completion callback failed", e);
        }
    }
}

public class ProgressResult<TProgress, T> : AsyncResult<T>, IProgressResult<TProgress, T>
{
    private List<Action<TProgress>>? _progressCallbacks;

    public ProgressResult() : this(false)
    {
    }

    public ProgressResult(bool cancellable) : base(cancellable)
    {
    }

    public TProgress Progress { get; private set; } = default!;

    public void UpdateProgress(TProgress progress)
    {
        if (IsDone) return;
        Progress = progress;
        if (_progressCallbacks is null) return;
        foreach (var callback in _progressCallbacks.ToArray()) callback(progress);
    }

    public void OnProgress(Action<TProgress> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsDone) return;
        (_progressCallbacks ??= []).Add(callback);
    }

    protected override void OnFinished() => _progressCallbacks = null;
}
