using Tillvale.Platform.Media.Physics;
using Tillvale.Platform.Tween;

namespace Tillvale.Platform.Media;

/// <summary>
/// The frame-stepped systems of one host: its tween manager and its 2D physics world. They are stepped once
/// per frame, after every behaviour's update, by a small driver object kept across scene loads.
/// </summary>
public sealed class MediaSystems
{
    private static readonly HostSlot<MediaSystems> _slot = new("media systems");
    private SceneObject? _driver;

    private MediaSystems(EngineHost host) => Host = host;

    public EngineHost Host { get; }

    public TweenManager Tweens { get; } = new();

    public PhysicsWorld2D Physics { get; } = new();

    internal List<Rigidbody2D> Bodies { get; } = [];

    internal List<BoxCollider2D> Colliders { get; } = [];

    /// <summary>The systems of the current host, or null without one.</summary>
    public static MediaSystems? Current => EngineHost.Current is { } host ? For(host) : null;

    public static MediaSystems For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var systems = _slot.For(host, static h => new MediaSystems(h));
        systems.EnsureDriver();
        return systems;
    }

    /// <summary>One frame of the systems: physics on scaled time, then tweens on scaled or real time.</summary>
    public void Step(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        if (Bodies.Count > 0 || Colliders.Count > 0)
        {
            foreach (var body in Bodies.ToArray()) body.SyncIn();
            foreach (var collider in Colliders.ToArray()) collider.SyncIn();
            Physics.Step(clock.DeltaTime);
            foreach (var body in Bodies.ToArray()) body.SyncOut();
        }
        Tweens.Step(clock);
        Host.Motion.Report(Tweens.Motion);
    }

    private void EnsureDriver()
    {
        if (_driver is { IsDestroyed: false }) return;
        // the driver may be destroyed with everything else at a restart; the next use makes it again
        _driver = new SceneObject("MediaSystems");
        _driver.AddComponent<MediaDriver>().Systems = this;
        Host.Scenes.KeepAcrossLoads(_driver);
    }
}

/// <summary>Steps the host's media systems in the late part of every frame.</summary>
public sealed class MediaDriver : Behaviour
{
    internal MediaSystems? Systems { get; set; }

    private int _lastFrame = -1;

    protected internal override void LateUpdate()
    {
        var systems = Systems;
        if (systems == null) return;
        var clock = systems.Host.Clock;
        if (clock.FrameCount == _lastFrame) return;
        _lastFrame = clock.FrameCount;
        systems.Step(clock);
    }
}
