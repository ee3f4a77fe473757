using System.Diagnostics;
using System.Globalization;
using Tillvale.Platform;
using Tillvale.Scenes;
using ILog = Tillvale.Platform.Logging.ILog;

namespace Tillvale.Desktop;

/// <summary>
/// The start-up figures of one run in the window: process start to the first drawn frame, the boot work from the
/// start-up object's creation to the game scene loaded, and the update cost per frame of the running game.
/// </summary>
internal sealed class StartupFigures(bool print)
{
    private readonly List<double> _running = new(4096);
    private long _bootStart;
    private double? _bootMs;
    private double _bootInFrames;
    private double? _firstFrameMs;
    private EntryScene? _entry;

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
        else if (_entry.IsLoadingFinished && print) _running.Add(ms);
    }

    public void FirstFrameDrawn(ILog log)
    {
        using var process = Process.GetCurrentProcess();
        _firstFrameMs = (Engine.Clock.UtcNow - process.StartTime.ToUniversalTime()).TotalMilliseconds;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame drawn {_firstFrameMs:F0} ms after the process started"));
    }

    public void Report(ILog log)
    {
        if (_bootMs is { } boot)
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Boot work: {_bootInFrames:F0} ms in the game's own frames, {boot:F0} ms of wall time from the start-up object to the game scene loaded"));
        if (!print) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame drawn        {_firstFrameMs,8:F1} ms after the process started"));
        Console.WriteLine(_bootMs is { } b
            ? string.Create(CultureInfo.InvariantCulture,
                $"boot work                {_bootInFrames,8:F1} ms in the game's frames ({b:F1} ms of wall time with drawing and frame pacing)")
            : "boot work                (the game scene did not load in this run)");
        if (_running.Count == 0)
        {
            Console.WriteLine("update of the running game: no frames after the loading screen (run more --frames)");
            return;
        }
        var sorted = _running.Order().ToArray();
        var p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"update of the running game mean {sorted.Average(),8:F3} ms   p99 {p99,8:F3} ms   over {sorted.Length} frames"));
    }
}
