namespace Tillvale.Platform;

/// <summary>
/// What one engine host owns besides its scenes: the state that lives as long as the host (the program's
/// environment, the loaded SDK, the media systems) and, in <see cref="Game"/>, the state of the one game that runs
/// on it (the application context and its messenger, registries, the views' messenger, the tutorial's facade).
/// Static facades keep theirs in a slot
/// (<see cref="HostSlot{T}"/>, <see cref="GameSlot{T}"/>), so games side by side in one process (tests) never see
/// each other's, and a restart replaces the game part whole: no registry of the old game can be left behind.
/// Where no host runs, one owner serves the process.
/// </summary>
public sealed class HostState
{
    private static readonly HostState _noHost = new();
    private SlotTable _game = new();

    internal HostState()
    {
    }

    /// <summary>The owner of the current host, else the process's own.</summary>
    public static HostState Current => EngineHost.Current?.State ?? _noHost;

    /// <summary>The slots that live as long as the host.</summary>
    public SlotTable Lasting { get; } = new();

    /// <summary>The slots of the game that runs now.</summary>
    public SlotTable Game => Volatile.Read(ref _game);

    /// <summary>Drops the game part: every game slot starts empty, and holders of the old values keep them to themselves.</summary>
    public void NewGame() => Volatile.Write(ref _game, new SlotTable());
}

/// <summary>Values by slot, each made at its first use.</summary>
public sealed class SlotTable
{
    private readonly Dictionary<object, (string Name, object Value)> _values = new(ReferenceEqualityComparer.Instance);

    /// <summary>The names of the slots that hold a value now (for logs and tests).</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_values) return _values.Values.Select(v => v.Name).Order(StringComparer.Ordinal).ToArray();
        }
    }

    public bool IsEmpty
    {
        get
        {
            lock (_values) return _values.Count == 0;
        }
    }

    internal T GetOrAdd<T>(StateSlot<T> slot, Func<T>? create = null) where T : class
    {
        lock (_values)
        {
            if (_values.TryGetValue(slot, out var held)) return (T)held.Value;
            var made = create is null ? slot.Create() : create();
            _values[slot] = (slot.Name, made);
            return made;
        }
    }

    internal T? Peek<T>(StateSlot<T> slot) where T : class
    {
        lock (_values) return _values.TryGetValue(slot, out var held) ? (T)held.Value : null;
    }

    internal void Set<T>(StateSlot<T> slot, T? value) where T : class
    {
        lock (_values)
        {
            if (value is null) _values.Remove(slot);
            else _values[slot] = (slot.Name, value);
        }
    }
}

/// <summary>
/// One typed slot of every <see cref="HostState"/>: a static field of the facade that reads through it. A slot
/// without a factory holds only what is set in it.
/// </summary>
public abstract class StateSlot<T> where T : class
{
    private readonly Func<T>? _create;

    private protected StateSlot(string name, Func<T>? create)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _create = create;
    }

    public string Name { get; }

    private protected abstract SlotTable TableOf(HostState state);

    /// <summary>The current owner's value, made at first use.</summary>
    public T Value => TableOf(HostState.Current).GetOrAdd(this);

    /// <summary>The current owner's value, or null when none was made or set.</summary>
    public T? Peek() => TableOf(HostState.Current).Peek(this);

    /// <summary>Gives the current owner this value; null empties the slot.</summary>
    public void Set(T? value) => TableOf(HostState.Current).Set(this, value);

    /// <summary>The value of the given host's owner, made at first use (by <paramref name="create"/> when given).</summary>
    public T For(EngineHost host, Func<EngineHost, T>? create = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var table = TableOf(host.State);
        // Looked up first, so a value already made costs no closure.
        return table.Peek(this) ?? (create is null ? table.GetOrAdd(this) : table.GetOrAdd(this, () => create(host)));
    }

    /// <summary>Gives the given host's owner this value; null empties the slot.</summary>
    public void Set(EngineHost host, T? value)
    {
        ArgumentNullException.ThrowIfNull(host);
        TableOf(host.State).Set(this, value);
    }

    internal T Create() => _create is { } create
        ? create()
        : throw new InvalidOperationException("The slot " + Name + " holds only what is set in it");
}

/// <summary>A slot that lives as long as its host: a restart of the game keeps it.</summary>
public sealed class HostSlot<T>(string name, Func<T>? create = null) : StateSlot<T>(name, create) where T : class
{
    private protected override SlotTable TableOf(HostState state) => state.Lasting;
}

/// <summary>A slot of the game that runs on the host: a restart empties it.</summary>
public sealed class GameSlot<T>(string name, Func<T>? create = null) : StateSlot<T>(name, create) where T : class
{
    private protected override SlotTable TableOf(HostState state) => state.Game;
}
