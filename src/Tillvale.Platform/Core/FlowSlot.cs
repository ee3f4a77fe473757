namespace Tillvale.Platform;

/// <summary>
/// A value held by the current flow of execution (it follows the async context): the current engine host, and
/// what a test scopes in place of a process-wide facility (clock and random, tables, machine services,
/// application context...), so that tests side by side in one process stay apart. Every flow slot lives in one
/// async-local array, copied on write; <see cref="Use"/> restores only its own slot.
/// </summary>
public sealed class FlowSlot<T> where T : class
{
    private readonly int _index;

    public FlowSlot(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _index = FlowValues.NewIndex();
    }

    public string Name { get; }

    /// <summary>The flow's value, or null when the flow holds none.</summary>
    public T? Value => FlowValues.Get(_index) as T;

    /// <summary>Gives the flow this value (null: none) until the returned handle is disposed, which restores the one before.</summary>
    public IDisposable Use(T? value)
    {
        var previous = Value;
        Set(value);
        return new Restore(this, previous);
    }

    /// <summary>Gives the flow this value (null: none), with no way back.</summary>
    public void Set(T? value) => FlowValues.Set(_index, value);

    private sealed class Restore(FlowSlot<T> slot, T? previous) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            slot.Set(previous);
        }
    }
}

/// <summary>The one async-local of the flow slots.</summary>
internal static class FlowValues
{
    private static readonly AsyncLocal<object?[]?> _values = new();
    private static int _count;

    public static int NewIndex() => Interlocked.Increment(ref _count) - 1;

    public static object? Get(int index) => _values.Value is { } values && index < values.Length ? values[index] : null;

    public static void Set(int index, object? value)
    {
        var values = _values.Value;
        if (value is null && (values is null || index >= values.Length || values[index] is null)) return;
        // Copied on write: a flow that began from this one keeps what it saw.
        var copy = new object?[Math.Max(values?.Length ?? 0, Math.Max(index + 1, Volatile.Read(ref _count)))];
        values?.CopyTo(copy, 0);
        copy[index] = value;
        _values.Value = copy;
    }
}
