namespace QuilletLog;

/// <summary>
/// A first-in-first-out queue of records with a cap: when full, the oldest record goes and is counted. A batch
/// that could not be sent goes back to the front, in its order.
/// </summary>
internal sealed class RecordQueue(int capacity)
{
    private readonly LinkedList<LogData> _items = new();
    private readonly object _gate = new();
    private long _dropped;

    public int Capacity { get; } = Math.Max(1, capacity);

    public int Count
    {
        get
        {
            lock (_gate) return _items.Count;
        }
    }

    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Adds at the end; the number of old records dropped to make room.</summary>
    public int Enqueue(LogData record)
    {
        lock (_gate)
        {
            _items.AddLast(record);
            return Trim();
        }
    }

    /// <summary>Takes up to <paramref name="max"/> records from the front.</summary>
    public List<LogData> Take(int max)
    {
        var batch = new List<LogData>();
        lock (_gate)
        {
            while (batch.Count < max && _items.First is { } first)
            {
                batch.Add(first.Value);
                _items.RemoveFirst();
            }
        }
        return batch;
    }

    /// <summary>Puts records back in front of the others, keeping their order; the number dropped to stay within the cap.</summary>
    public int PutBack(IReadOnlyList<LogData> batch)
    {
        lock (_gate)
        {
            for (var i = batch.Count - 1; i >= 0; i--) _items.AddFirst(batch[i]);
            return Trim();
        }
    }

    /// <summary>Empties the queue, handing every record to <paramref name="each"/> in order.</summary>
    public void Drain(Action<LogData> each)
    {
        lock (_gate)
        {
            foreach (var record in _items) each(record);
            _items.Clear();
        }
    }

    public void Clear()
    {
        lock (_gate) _items.Clear();
    }

    private int Trim()
    {
        var dropped = 0;
        while (_items.Count > Capacity)
        {
            _items.RemoveFirst();
            dropped++;
        }
        if (dropped > 0) Interlocked.Add(ref _dropped, dropped);
        return dropped;
    }
}
