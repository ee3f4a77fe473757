namespace Tillvale.Tests.Game.Playthrough;

/// <summary>
/// When the bot's game is killed and for how long the player stays away, drawn from one seed: now and then at
/// random, and once soon after each lesson begins, each window first shows, the proposal's move starts and the
/// ending shows. Away times are mostly short, some an hour or more.
/// </summary>
internal sealed class KillPlan(int seed)
{
    /// <summary>The mean game time between the kills drawn at random.</summary>
    public static readonly TimeSpan MeanBetween = TimeSpan.FromMinutes(45);

    private readonly EngineRandom _random = new(seed);
    private readonly HashSet<string> _done = [];
    private readonly Dictionary<string, TimeSpan> _pending = [];

    public int Seed { get; } = seed;

    /// <summary>Every kill made: when, where, and for how long the player stayed away.</summary>
    public List<string> Kills { get; } = [];

    /// <summary>The game time of the next random kill.</summary>
    public TimeSpan NextRandom { get; private set; } = TimeSpan.MaxValue;

    public void DrawNextRandom(TimeSpan now) =>
        NextRandom = now + TimeSpan.FromSeconds(-Math.Log(1 - Math.Min(_random.Value, 0.999f)) * MeanBetween.TotalSeconds);

    /// <summary>
    /// The bot sees <paramref name="what"/> (a lesson, a window, the proposal's move): a kill is drawn a few seconds on,
    /// unless one was made in it already or waits.
    /// </summary>
    public void Sight(string what, TimeSpan now, float withinSeconds)
    {
        if (_done.Contains(what) || _pending.ContainsKey(what)) return;
        _pending[what] = now + TimeSpan.FromSeconds(_random.Range(0.05f, withinSeconds));
    }

    /// <summary>
    /// The targeted kill due now whose situation still holds, or null; a due one whose situation has gone is let go,
    /// to be drawn again at its next sight.
    /// </summary>
    public string? Due(TimeSpan now, Func<string, bool> stillHolds)
    {
        foreach (var (what, at) in _pending.OrderBy(kv => kv.Value).ToList())
        {
            if (at > now) break;
            _pending.Remove(what);
            if (stillHolds(what)) return what;
        }
        return null;
    }

    /// <summary>The kill in <paramref name="what"/> was made; what waited goes with the sitting.</summary>
    public void Made(string what)
    {
        _done.Add(what);
        _pending.Clear();
    }

    /// <summary>Which targets were never killed in.</summary>
    public IEnumerable<string> Missed(IEnumerable<string> targets) => targets.Where(t => !_done.Contains(t));

    /// <summary>How long the player stays away: seconds to minutes mostly, some hours.</summary>
    public TimeSpan Away()
    {
        var u = _random.Value;
        return u < 0.6f ? TimeSpan.FromSeconds(_random.Range(0f, 30f))
            : u < 0.9f ? TimeSpan.FromMinutes(_random.Range(0.5f, 30f))
            : TimeSpan.FromHours(_random.Range(0.5f, 10f));
    }

    public void Note(TimeSpan at, string where, TimeSpan away) =>
        Kills.Add(string.Format(CultureInfo.InvariantCulture, "{0:F2} h {1}, {2:F0} s away", at.TotalHours, where, away.TotalSeconds));
}

/// <summary>
/// The game's own file store, which a kill cuts off: from the kill on, nothing more reaches the file, and the next
/// sitting opens the file anew. It notes when the last write was asked for, the moment the game's state on disk is of.
/// </summary>
internal sealed class KillableStore : IKeyValueStore, IDisposable
{
    private readonly string _directory;
    private readonly Func<TimeSpan> _now;
    private FileKeyValueStore _file;
    private bool _killed;

    public KillableStore(string directory, Func<TimeSpan> now)
    {
        _directory = directory;
        _now = now;
        _file = new FileKeyValueStore(directory, "Savegame");
    }

    /// <summary>The game time of the last write asked for before the kill: what the next sitting finds is of then.</summary>
    public TimeSpan LastWrite { get; private set; }

    public string Name => _file.Name;
    public bool HasKey(string key) => _file.HasKey(key);
    public string? GetString(string key, string? defaultValue = null) => _file.GetString(key, defaultValue);
    public void SetString(string key, string value) => _file.SetString(key, value);
    public int GetInt(string key, int defaultValue = 0) => _file.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _file.SetInt(key, value);
    public void DeleteKey(string key) => _file.DeleteKey(key);
    public void DeleteAll() => _file.DeleteAll();
    public IReadOnlyCollection<string> Keys => _file.Keys;

    public void Flush()
    {
        if (_killed) return;
        _file.Flush();
        LastWrite = _now();
    }

    public Task FlushInBackground()
    {
        if (_killed) return Task.CompletedTask;
        LastWrite = _now();
        return _file.FlushInBackground();
    }

    /// <summary>The process dies: whatever the game does from now on stays in its memory.</summary>
    public void Kill() => _killed = true;

    /// <summary>The next sitting: the file as the dead one left it.</summary>
    public void Reopen()
    {
        _file.Dispose();
        _file = new FileKeyValueStore(_directory, "Savegame");
        _killed = false;
    }

    public void Dispose() => _file.Dispose();
}

/// <summary>
/// The bot's own account of the offline earnings: what the time really away could earn (from the last write that
/// reached the file to the next start, at the rows' rate then, the buff's multiple where it may have run), and what
/// the game offered for it. Offered never exceeds earned.
/// </summary>
internal sealed class OfflineLedger
{
    public double Earned { get; private set; }

    public double Offered { get; private set; }

    public int Absences { get; private set; }

    public void Away(TimeSpan away, double perSecond, double buffTimes)
    {
        if (away <= TimeSpan.Zero || perSecond <= 0) return;
        Absences++;
        Earned += away.TotalSeconds * perSecond * Math.Max(1, buffTimes);
    }

    public void Offer(double coins, string where)
    {
        Offered += coins;
        Assert.True(Offered <= Earned * (1 + 1e-6) + 1,
            string.Format(CultureInfo.InvariantCulture, "{0}: the game offered {1:G6} coins for time away in all, the time away earned {2:G6} ({3} absences)",
                where, Offered, Earned, Absences));
    }
}
