using Tillvale.Platform.Assets;
using Tillvale.Platform.Audio;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Rendering;
using Tillvale.Platform.UI;

namespace Tillvale.Platform;

/// <summary>
/// Runs the frame loop: scenes, behaviours' callbacks, routines, asset completions, UI input and drawing.
/// The desktop program drives one; tests drive a <see cref="HeadlessHost"/>.
/// </summary>
public class EngineHost : IDisposable
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(EngineHost));
    private static readonly FlowSlot<EngineHost> _current = new("engine host");
    private static EngineHost? _installed;
    private readonly List<Behaviour> _frame = new(256);
    private readonly IDisposable _engineScope;
    private readonly EngineHost? _previous;
    private bool _disposed;

    public EngineHost(GameClock clock, IEngineRandom random, ITextMeasurer? textMeasurer = null, IAudioDevice? audio = null)
    {
        Clock = clock;
        Random = random;
        TextMeasurer = textMeasurer ?? new ApproximateTextMeasurer();
        _engineScope = Engine.Use(clock, random);
        _previous = _current.Value;
        _current.Set(this);
        Scenes = new SceneManager();
        Assets = new AssetSystem(this);
        Ui = new UiSystem(this);
        Sound = new SoundManager(audio ?? new NullAudioDevice(clock), clock);
    }

    /// <summary>The host of the current flow of execution (set by the newest host made in it), else the installed one.</summary>
    public static EngineHost? Current => _current.Value ?? _installed;

    /// <summary>Makes this the process-wide host, and the process-wide clock and random its own; the desktop calls this once.</summary>
    public void InstallGlobally()
    {
        _installed = this;
        Engine.Install(Clock, Random);
    }

    public GameClock Clock { get; }

    public IEngineRandom Random { get; }

    public ITextMeasurer TextMeasurer { get; set; }

    public SceneManager Scenes { get; }

    public AssetSystem Assets { get; }

    public UiSystem Ui { get; }

    public SoundManager Sound { get; }

    public ScreenInfo Screen { get; } = new();

    /// <summary>What moved in the last frame run (or the one running).</summary>
    public FrameMotion Motion { get; } = new();

    /// <summary>What the host owns for its whole life and for the game that runs on it.</summary>
    public HostState State { get; } = new();

    /// <summary>The tagged nodes that registered to be found, for the whole life of the host.</summary>
    public NodeTagRegistry Tags { get; } = new();

    /// <summary>A node by path (starting with '/', inactive ones included) or else by tag (the first registered).</summary>
    public SceneObject? FindNode(string pathOrTag) =>
        pathOrTag.StartsWith('/') ? Scenes.Find(pathOrTag) : Tags.Find(pathOrTag);

    public bool IsPaused { get; private set; }

    public bool QuitRequested { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Raised after every behaviour has had its quit callback.</summary>
    public event Action? Quitting;

    /// <summary>One frame: clock, input, Start, Update, routines, asset completions, LateUpdate.</summary>
    public void RunFrame(float unscaledDelta)
    {
        Clock.BeginFrame(unscaledDelta);
        Motion.BeginFrame();
        if (Clock.Wall is ManualWallClock manual && AdvancesWallClock) manual.Advance(TimeSpan.FromSeconds(unscaledDelta));
        Ui.ProcessInput();
        Collect();
        for (var i = 0; i < _frame.Count; i++)
        {
            var b = _frame[i];
            if (b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            b.Safe(b.Start, nameof(Behaviour.Start));
        }
        for (var i = 0; i < _frame.Count; i++)
        {
            var b = _frame[i];
            if (b.Started && b.IsActiveAndEnabled) b.SafeUpdate();
        }
        for (var i = 0; i < _frame.Count; i++)
        {
            var b = _frame[i];
            if (b.HasRoutines && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy) b.TickRoutines(Clock);
        }
        Assets.Pump();
        for (var i = 0; i < _frame.Count; i++)
        {
            var b = _frame[i];
            if (b.Started && b.IsActiveAndEnabled) b.SafeLateUpdate();
        }
        Sound.Update();
        Ui.ApplyLayout();
        _frame.Clear();
    }

    /// <summary>Whether a <see cref="ManualWallClock"/> moves with the frames.</summary>
    public bool AdvancesWallClock { get; set; } = true;

    /// <summary>Draws every canvas through the renderer, in sorting order.</summary>
    public void Draw(IRenderer renderer) => Ui.Draw(renderer);

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Log.Info(paused ? "Application paused" : "Application resumed");
        Collect();
        foreach (var b in _frame.ToArray())
            if (b.IsActiveAndEnabled) b.Safe(() => b.OnApplicationPause(paused), nameof(Behaviour.OnApplicationPause));
        _frame.Clear();
    }

    /// <summary>Asks the program to quit at the end of the frame (the game's own quit path).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs every quit callback once; the program closes afterwards.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        QuitRequested = true;
        Log.Info("Application quitting");
        Collect();
        foreach (var b in _frame.ToArray())
            if (b.IsActiveAndEnabled) b.Safe(b.OnApplicationQuit, nameof(Behaviour.OnApplicationQuit));
        _frame.Clear();
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("A quit handler failed", e);
        }
    }

    private void Collect()
    {
        _frame.Clear();
        foreach (var scene in Scenes.LoadedScenes)
        {
            var roots = scene.RootObjects;
            for (var i = 0; i < roots.Count; i++) CollectFrom(roots[i]);
        }
    }

    private void CollectFrom(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) _frame.Add(b);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) CollectFrom(children[i]);
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Sound.StopAll();
        if (ReferenceEquals(_current.Value, this)) _current.Set(_previous);
        if (ReferenceEquals(_installed, this)) _installed = null;
        _engineScope.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A host without a window: frames advance by a given delta on a hand-moved clock.</summary>
public sealed class HeadlessHost : EngineHost
{
    public const float DefaultDelta = 1f / 60f;

    public HeadlessHost(GameClock? clock = null, IEngineRandom? random = null, ITextMeasurer? textMeasurer = null)
        : base(clock ?? new GameClock(new ManualWallClock(1_700_000_000)), random ?? new EngineRandom(1), textMeasurer)
    {
    }

    public void Step(float dt = DefaultDelta) => RunFrame(dt);

    public void Step(int frames, float dt = DefaultDelta)
    {
        for (var i = 0; i < frames; i++) RunFrame(dt);
    }

    /// <summary>Steps until the predicate holds; false when it still does not after maxFrames.</summary>
    public bool StepUntil(Func<bool> predicate, int maxFrames = 10_000, float dt = DefaultDelta)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (predicate()) return true;
            RunFrame(dt);
        }
        return predicate();
    }

    /// <summary>
    /// Taps the centre of the node the way a player would (press, a frame, release, a frame), through hit-testing.
    /// Throws, saying why, when that tap would not reach the node: hidden, covered, disabled, input blocked.
    /// </summary>
    public void Tap(SceneObject target)
    {
        if (!TryTap(target, out var problem))
            throw new InvalidOperationException("The tap on " + target.Path + " does not reach it: it " + problem);
    }

    /// <summary>Taps the node found by path ("/Canvas/Panel/Button") or by tag.</summary>
    public void Tap(string pathOrTag) => Tap(FindNode(pathOrTag) ?? throw new ArgumentException(
        (pathOrTag.StartsWith('/') ? "No object at " : "No node is registered with the tag ") + pathOrTag));

    /// <summary>Taps the centre of the node whatever lies there; false (with the reason) when the tap does not reach it.</summary>
    public bool TryTap(SceneObject target, out string? problem)
    {
        var check = Ui.CheckTap(target);
        problem = check.Problem;
        TapAt(check.Point);
        return check.Reaches;
    }

    /// <summary>Presses and releases the pointer at a canvas point (origin at the centre, y up), a frame each.</summary>
    public void TapAt(System.Numerics.Vector2 canvasPoint)
    {
        Ui.Input.PointerDown(canvasPoint);
        Step();
        Ui.Input.PointerUp(canvasPoint);
        Step();
    }
}
