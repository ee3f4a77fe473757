using System.Diagnostics;
using System.Globalization;
using Tillvale.Platform;
using Tillvale.Scenes;
using ILog = Tillvale.Platform.Logging.ILog;

namespace Tillvale.Desktop;

/// <summary>
/// The start-up figures of one run in the window: process start to the first drawn frame, the boot work from the
/// start-up object's creation to the game scene loaded, and the update cost per frame of the running game; and,
/// when asked, the processor time of the idle window once the loading screen has gone.
/// </summary>
internal sealed class StartupFigures(bool print, double? idleSeconds = null, bool idlePaused = false)
{
    /// <summary>The idle window is measured from this long after the loading screen went (its fading out is not idle).</summary>
    private const double IdleSettleSeconds = 1;

    private readonly List<double> _running = new(4096);
    private readonly List<double> _draws = new(4096);
    private long _runningStart;
    private long _runningLast;
    private readonly List<(string Name, long At)> _phases = new();
    private readonly long _created = Stopwatch.GetTimestamp();
    private readonly List<string> _beside = new();
    private long _bootStart;
    private double? _bootMs;
    private double _bootInFrames;
    private double? _firstFrameMs;
    private double? _playableMs;
    private EntryScene? _entry;
    private string? _phaseLine;
    private long _idleReady;
    private long _idleStart;
    private TimeSpan _idleCpuStart;
    private int _idleFrames;
    private int _idleDrawn;
    private string? _idleLine;

    /// <summary>Marks the end of a step on the way to the first frame.</summary>
    public void Phase(string name) => _phases.Add((name, Stopwatch.GetTimestamp()));

    /// <summary>Runs a step of the start beside the main thread's and keeps its time.</summary>
    public T Beside<T>(string name, Func<T> step)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            return step();
        }
        finally
        {
            lock (_beside) _beside.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0}"));
        }
    }

    public void BootStarted() => _bootStart = Stopwatch.GetTimestamp();

    /// <summary>The entry scene is built (the start-up object made, the table load begun): its time counts as boot work.</summary>
    public void EntryStarted() => _bootInFrames = Stopwatch.GetElapsedTime(_bootStart).TotalMilliseconds;

    public void Updated(double ms)
    {
        if (_bootStart == 0) return;
        if (_entry is null || _entry.IsDestroyed)
        {
            _entry = SceneObject.FindObjectOfType<EntryScene>(includeInactive: true);
            if (_entry is null) return;
        }
        if (_bootMs is null)
        {
            _bootInFrames += ms;
            if (_entry.IsSceneLoaded) _bootMs = Stopwatch.GetElapsedTime(_bootStart).TotalMilliseconds;
        }
        // Only frames of the game itself, once the loading screen has gone its way.
        else if (_entry.IsLoadingFinished && print)
        {
            _playableMs ??= LaunchClock.MillisecondsSinceStart(new SystemWallClock().UtcNow);
            _running.Add(ms);
            _runningLast = Stopwatch.GetTimestamp();
            if (_runningStart == 0) _runningStart = _runningLast;
        }
    }

    public void FirstFrameDrawn(ILog log)
    {
        // The real clock: a fixed step's game clock moves with the frames, not with the time the start took.
        _firstFrameMs = LaunchClock.MillisecondsSinceStart(new SystemWallClock().UtcNow);
        log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {_firstFrameMs:F0} ms after the process started"));
        Phase("first frame");
        // The process's start time is known to a hundredth of a second: a little less than nothing is nothing.
        var before = Math.Max(0, _firstFrameMs.Value - Stopwatch.GetElapsedTime(_created).TotalMilliseconds);
        var parts = new List<string> { string.Create(CultureInfo.InvariantCulture, $"to Main {before:F0}") };
        var last = _created;
        foreach (var (name, at) in _phases)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {Stopwatch.GetElapsedTime(last, at).TotalMilliseconds:F0}"));
            last = at;
        }
        lock (_beside) _phaseLine = string.Join(", ", parts) + "; beside the window: " + string.Join(", ", _beside);
        log.Debug("Start-up steps in ms: " + _phaseLine);
    }

    /// <summary>The time a drawn frame of the running game took, from its steps to the buffers swapped.</summary>
    public void DrawTime(double ms)
    {
        if (print && _runningStart != 0) _draws.Add(ms);
    }

    /// <summary>Counts the frames of the idle measurement, and those of them that were drawn.</summary>
    public void Drawn(bool drawn)
    {
        if (_idleStart == 0) return;
        _idleFrames++;
        if (drawn) _idleDrawn++;
    }

    /// <summary>True once the idle window has been measured (then the program quits).</summary>
    public bool IdleMeasured(EngineHost host)
    {
        if (idleSeconds is not { } seconds || _idleLine is not null) return _idleLine is not null;
        var now = Stopwatch.GetTimestamp();
        if (_idleReady == 0)
        {
            // The game's idle starts when its loading screen has gone; the demo's at once.
            var ready = _bootStart == 0 || _entry is { IsLoadingFinished: true };
            if (ready) _idleReady = now;
            // As the window losing its focus does; the save a pause makes is over before the measurement starts.
            if (ready && idlePaused) host.SetPaused(true);
            return false;
        }
        if (_idleStart == 0)
        {
            if (Stopwatch.GetElapsedTime(_idleReady, now).TotalSeconds < IdleSettleSeconds) return false;
            using var self = Process.GetCurrentProcess();
            _idleCpuStart = self.TotalProcessorTime;
            _idleStart = now;
            return false;
        }
        var wall = Stopwatch.GetElapsedTime(_idleStart, now).TotalSeconds;
        if (wall < seconds) return false;
        using (var self = Process.GetCurrentProcess())
        {
            var cores = (self.TotalProcessorTime - _idleCpuStart).TotalSeconds / wall;
            _idleLine = string.Create(CultureInfo.InvariantCulture,
                $"idle CPU {cores:F3} cores over {wall:F1} s ({_idleDrawn} of {_idleFrames} frames drawn{(host.IsPaused ? ", paused" : "")})");
        }
        return true;
    }

    public void Report(ILog log)
    {
        if (_idleLine is not null)
        {
            log.Info("Idle window: " + _idleLine);
            Console.WriteLine(_idleLine);
        }
        if (_bootMs is { } boot)
            log.Debug(string.Create(CultureInfo.InvariantCulture,
                $"Boot work: {_bootInFrames:F0} ms in the game's own frames, {boot:F0} ms of wall time from the start-up object to the game scene loaded"));
        if (!print) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame drawn        {_firstFrameMs,8:F1} ms after the process started"));
        if (_phaseLine is not null) Console.WriteLine("start-up steps (ms)      " + _phaseLine);
        Console.WriteLine(_bootMs is { } b
            ? string.Create(CultureInfo.InvariantCulture,
                $"boot work                {_bootInFrames,8:F1} ms in the game's frames ({b:F1} ms of wall time with drawing and frame pacing)")
            : "boot work                (the game scene did not load in this run)");
        if (_playableMs is { } playable)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"playable                 {playable,8:F1} ms after the process started (the loading screen gone)"));
        if (_running.Count == 0)
        {
            Console.WriteLine("update of the running game: no frames after the loading screen (run more --frames)");
            return;
        }
        var sorted = _running.Order().ToArray();
        var p99 = P99(sorted);
        // The rate counts the frames between the first and the last one measured.
        var seconds = Stopwatch.GetElapsedTime(_runningStart, _runningLast).TotalSeconds;
        var fps = seconds > 0 ? (sorted.Length - 1) / seconds : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"update of the running game mean {sorted.Average(),8:F3} ms   p99 {p99,8:F3} ms   over {sorted.Length} frames at {fps:F1} fps"));
        if (_draws.Count == 0) return;
        var draws = _draws.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"draw of the running game mean {draws.Average(),8:F3} ms   p99 {P99(draws),8:F3} ms   over {draws.Length} drawn frames"));
    }

    internal static double P99(double[] sorted) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
}
