/*
 * Drives child tweens and callbacks from a single playhead, itself a tween. The building methods
 * record items with a start time and grow Duration; they work only until the sequence starts.
 * Startup then sorts the items, and from there the base class's loop code calls OnAdvance with the
 * playhead, which fires callbacks and steps each child by the time it still lacks. A loop restart
 * or rewind resets the items, so the same list plays again.
 */
namespace Tillvale.Platform.Tween;

/// <summary>
/// Tweens and callbacks laid out on one timeline: <see cref="Append"/> puts an item at the end,
/// <see cref="Join"/> beside the item appended last, <see cref="Insert"/> at a given time.
/// Items at the same time run in the order they were added.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = [];
    private float _lastStart;
    private bool _sorted;

    private sealed class Item(float start, Tween? tween, Action? callback)
    {
        public float Start { get; set; } = start;
        public Tween? Tween { get; } = tween;
        public Action? Callback { get; } = callback;
        public bool Fired { get; set; }
    }

    internal Sequence()
    {
    }

    public Sequence Append(Tween tween) => Add(Duration, tween);

    public Sequence Join(Tween tween) => Add(_lastStart, tween);

    public Sequence Insert(float atPosition, Tween tween) => Add(Math.Max(0f, atPosition), tween);

    public Sequence AppendInterval(float seconds)
    {
        CheckOpen();
        // The gap counts as the last item: with Duration 2, an interval of 1 makes a following
        // Join start at 2 and a following Append at 3.
        _lastStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        CheckOpen();
        seconds = Math.Max(0f, seconds);
        foreach (var item in _items) item.Start += seconds;
        _lastStart += seconds;
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(Duration, callback);

    public Sequence JoinCallback(Action callback) => AddCallback(_lastStart, callback);

    public Sequence InsertCallback(float atPosition, Action callback) => AddCallback(Math.Max(0f, atPosition), callback);

    private Sequence Add(float start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        // A child must have used no play time, since OnAdvance measures its progress from zero.
        if (tween.IsNested || tween.IsStarted || tween.IsKilled)
            throw new InvalidOperationException("only a fresh tween can join a sequence");
        tween.Manager?.Detach(tween);
        // Nesting also keeps a finished child from being auto-killed; a killed one would ignore
        // Rewind and be missing from the next loop.
        tween.IsNested = true;
        _items.Add(new Item(start, tween, null));
        _lastStart = start;
        // FullDuration is read now, so a delay or loop count set on the child later does not
        // lengthen the sequence.
        Duration = Math.Max(Duration, start + tween.FullDuration);
        return this;
    }

    private Sequence AddCallback(float start, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckOpen();
        _items.Add(new Item(start, null, callback));
        _lastStart = start;
        Duration = Math.Max(Duration, start);
        return this;
    }

    private void CheckOpen()
    {
        if (IsStarted) throw new InvalidOperationException("a sequence cannot change once it runs");
    }

    protected override void Startup()
    {
        if (_sorted) return;
        // a stable sort keeps the order of addition among items of the same time
        var ordered = _items.Select((item, index) => (item, index)).OrderBy(p => p.item.Start).ThenBy(p => p.index)
            .Select(p => p.item).ToList();
        _items.Clear();
        _items.AddRange(ordered);
        _sorted = true;
    }

    protected override void OnAdvance(float from, float to)
    {
        foreach (var item in _items)
        {
            if (IsKilled) return;
            // Relies on the sort in Startup: all later items start no earlier.
            if (to < item.Start) break;
            if (item.Callback != null)
            {
                if (item.Fired) continue;
                // Marked before the call, so a callback that completes this sequence is not run
                // again by the nested advance.
                item.Fired = true;
                item.Callback();
                continue;
            }
            var tween = item.Tween!;
            if (tween.IsComplete || tween.IsKilled) continue;
            float local = Math.Min(to - item.Start, tween.FullDuration);
            float step = local - tween.Consumed;
            // A zero step still starts a child the playhead has just reached.
            if (step > 0f || !tween.IsStarted || local >= tween.FullDuration) tween.Step(Math.Max(0f, step));
            // An endless child never completes by stepping, so it is ended after one loop.
            if (local >= tween.FullDuration && !tween.IsComplete) tween.Complete();
        }
    }

    protected override void OnRewind() => OnLoopRestart();

    protected override void OnLoopRestart()
    {
        // Backwards, so that when two children drive the same value, the earlier one's start value
        // is written last and stays.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            _items[i].Fired = false;
            _items[i].Tween?.Rewind();
        }
    }
}
