using System.Numerics;

namespace Tillvale.Platform.Media.Physics;

public enum BodyType
{
    /// <summary>Moved by gravity, velocity, forces and impulses.</summary>
    Dynamic,

    /// <summary>Moved by its velocity only.</summary>
    Kinematic,

    /// <summary>Does not move.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A push over time: acts through the next fixed step.</summary>
    Force,

    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

/// <summary>A moving body in the canvas plane (y up).</summary>
public sealed class Body2D
{
    private Vector2 _force;

    public Vector2 Position { get; set; }

    public Vector2 Velocity { get; set; }

    public float GravityScale { get; set; } = 1f;

    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    public BodyType BodyType { get; set; } = BodyType.Dynamic;

    /// <summary>A body that is not simulated neither moves nor touches.</summary>
    public bool Simulated { get; set; } = true;

    /// <summary>What the body belongs to (a scene object, a game piece).</summary>
    public object? Owner { get; set; }

    internal Vector2 PreviousPosition { get; set; }

    /// <summary>Puts the body somewhere without sweeping the way between (no contacts on the way).</summary>
    public void TeleportTo(Vector2 position)
    {
        Position = position;
        PreviousPosition = position;
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != BodyType.Dynamic) return;
        float mass = Mass > 0f ? Mass : 1f;
        if (mode == ForceMode2D.Impulse) Velocity += force / mass;
        else _force += force;
    }

    internal void Integrate(Vector2 gravity, float h)
    {
        PreviousPosition = Position;
        if (!Simulated || BodyType == BodyType.Static) return;
        if (BodyType == BodyType.Dynamic)
        {
            float mass = Mass > 0f ? Mass : 1f;
            Velocity += (gravity * GravityScale + _force / mass) * h;
            if (Drag > 0f) Velocity /= 1f + Drag * h;
        }
        _force = Vector2.Zero;
        Position += Velocity * h;
    }
}

/// <summary>
/// An axis-aligned box. Fastened to a body it follows the body (Offset from its position); alone it stands at
/// Offset. Contacts are reported when at least one of two touching boxes is a trigger and their layers meet.
/// </summary>
public sealed class Box2D
{
    public Vector2 Size { get; set; } = new(1f, 1f);

    public Vector2 Offset { get; set; }

    public bool IsTrigger { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Layer 0 to 31.</summary>
    public int Layer { get; set; }

    public string? Tag { get; set; }

    public object? Owner { get; set; }

    public Body2D? Body { get; set; }

    public Vector2 Center => (Body?.Position ?? Vector2.Zero) + Offset;

    internal Vector2 PreviousCenter => (Body?.PreviousPosition ?? Vector2.Zero) + Offset;

    /// <summary>Another box started touching this one.</summary>
    public event Action<Box2D>? TriggerEnter;

    /// <summary>Another box stopped touching this one.</summary>
    public event Action<Box2D>? TriggerExit;

    internal void RaiseEnter(Box2D other) => TriggerEnter?.Invoke(other);

    internal void RaiseExit(Box2D other) => TriggerExit?.Invoke(other);

    /// <summary>The box swept from where it was at the start of the step to where it is, so fast bodies do not pass through.</summary>
    internal (Vector2 Min, Vector2 Max) SweptBounds()
    {
        var half = Vector2.Abs(Size) / 2f;
        var a = PreviousCenter;
        var b = Center;
        return (Vector2.Min(a, b) - half, Vector2.Max(a, b) + half);
    }
}

/// <summary>Bodies and boxes stepped at a fixed rate by the frame loop.</summary>
public sealed class PhysicsWorld2D
{
    private readonly List<Body2D> _bodies = [];
    private readonly List<Box2D> _colliders = [];
    private readonly HashSet<(Box2D, Box2D)> _contacts = [];
    private readonly bool[,] _layers = new bool[32, 32];
    private float _accumulator;

    public PhysicsWorld2D()
    {
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++) _layers[a, b] = true;
    }

    /// <summary>Canvas units per second squared; about a metre per hundred units.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -980f);

    public float FixedStep { get; set; } = 0.02f;

    /// <summary>A long frame runs at most this many fixed steps; the rest of its time is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public IReadOnlyList<Body2D> Bodies => _bodies;

    public IReadOnlyList<Box2D> Colliders => _colliders;

    public Body2D Add(Body2D body)
    {
        if (!_bodies.Contains(body))
        {
            body.PreviousPosition = body.Position;
            _bodies.Add(body);
        }
        return body;
    }

    public Box2D Add(Box2D collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
        if (collider.Body != null) Add(collider.Body);
        return collider;
    }

    public void Remove(Body2D body)
    {
        _bodies.Remove(body);
        foreach (var c in _colliders.Where(c => c.Body == body).ToArray()) Remove(c);
    }

    /// <summary>Takes the box out; its open contacts end without exit events.</summary>
    public void Remove(Box2D collider)
    {
        _colliders.Remove(collider);
        _contacts.RemoveWhere(p => p.Item1 == collider || p.Item2 == collider);
    }

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        _layers[layerA & 31, layerB & 31] = collide;
        _layers[layerB & 31, layerA & 31] = collide;
    }

    public bool GetLayerCollision(int layerA, int layerB) => _layers[layerA & 31, layerB & 31];

    /// <summary>Called once per frame with the frame's scaled delta time.</summary>
    public void Step(float deltaTime)
    {
        if (deltaTime <= 0f || float.IsNaN(deltaTime)) return;
        _accumulator += deltaTime;
        int steps = 0;
        while (_accumulator >= FixedStep && steps < MaxStepsPerFrame)
        {
            _accumulator -= FixedStep;
            FixedUpdate(FixedStep);
            steps++;
        }
        if (steps == MaxStepsPerFrame) _accumulator = Math.Min(_accumulator, FixedStep);
    }

    /// <summary>One fixed step: move the bodies, then report the contacts that began and ended.</summary>
    public void FixedUpdate(float h)
    {
        foreach (var body in _bodies.ToArray()) body.Integrate(Gravity, h);

        var now = new HashSet<(Box2D, Box2D)>();
        var live = _colliders.Where(Live).ToArray();
        for (int i = 0; i < live.Length; i++)
        {
            for (int j = i + 1; j < live.Length; j++)
            {
                var a = live[i];
                var b = live[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (!_layers[a.Layer & 31, b.Layer & 31]) continue;
                if (a.Body != null && a.Body == b.Body) continue;
                if (Overlap(a, b)) now.Add(Key(a, b));
            }
        }

        var ended = _contacts.Where(p => !now.Contains(p)).ToArray();
        var began = now.Where(p => !_contacts.Contains(p)).ToArray();
        _contacts.Clear();
        _contacts.UnionWith(now);
        foreach (var (a, b) in ended)
        {
            a.RaiseExit(b);
            b.RaiseExit(a);
        }
        foreach (var (a, b) in began)
        {
            if (!Live(a) || !Live(b)) continue; // an earlier handler switched one of them off
            a.RaiseEnter(b);
            if (Live(a) && Live(b)) b.RaiseEnter(a);
        }
    }

    private bool Live(Box2D c) => c.Enabled && _colliders.Contains(c) && (c.Body == null || c.Body.Simulated);

    private static bool Overlap(Box2D a, Box2D b)
    {
        var (aMin, aMax) = a.SweptBounds();
        var (bMin, bMax) = b.SweptBounds();
        return aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;
    }

    private (Box2D, Box2D) Key(Box2D a, Box2D b) =>
        _colliders.IndexOf(a) < _colliders.IndexOf(b) ? (a, b) : (b, a);
}
