using System.Numerics;

namespace Tillvale.Platform.Media.Particles;

public enum ParticleShape
{
    Circle,
    Square,
    Star,

    /// <summary>A short streak along the particle's flight.</summary>
    Spark,
}

/// <summary>What one burst looks like; <see cref="Coins"/> and <see cref="Fireworks"/> are the game's two kinds.</summary>
public sealed record ParticleBurstSettings
{
    /// <summary>Particles per burst.</summary>
    public int Count { get; init; } = 30;

    /// <summary>Bursts per play, <see cref="BurstInterval"/> seconds apart.</summary>
    public int Bursts { get; init; } = 1;

    public float BurstInterval { get; init; } = 0.4f;

    /// <summary>Each burst after the first starts up to this far from the origin, at random.</summary>
    public Vector2 BurstSpread { get; init; }

    public float LifetimeMin { get; init; } = 0.6f;
    public float LifetimeMax { get; init; } = 1.2f;
    public float SpeedMin { get; init; } = 200f;
    public float SpeedMax { get; init; } = 500f;

    /// <summary>Directions in degrees, 0 to the right, 90 straight up.</summary>
    public float AngleMin { get; init; }
    public float AngleMax { get; init; } = 360f;

    public Vector2 Gravity { get; init; } = new(0f, -900f);

    /// <summary>Slowing per second.</summary>
    public float Drag { get; init; }

    public float StartSize { get; init; } = 16f;
    public float EndSize { get; init; } = 8f;

    /// <summary>Each particle takes one of these colours (r, g, b, a in [0, 1]).</summary>
    public IReadOnlyList<Vector4> Colors { get; init; } = [Vector4.One];

    /// <summary>The alpha falls to 0 over the particle's life.</summary>
    public bool FadeOut { get; init; } = true;

    public ParticleShape Shape { get; init; } = ParticleShape.Circle;

    /// <summary>Spin in degrees per second, either way.</summary>
    public float MaxSpin { get; init; }

    public static ParticleBurstSettings Coins() => new()
    {
        Count = 24, LifetimeMin = 0.7f, LifetimeMax = 1.1f, SpeedMin = 350f, SpeedMax = 650f,
        AngleMin = 55f, AngleMax = 125f, Gravity = new Vector2(0f, -1400f), StartSize = 22f, EndSize = 18f,
        Colors = [new(1f, 0.84f, 0.2f, 1f), new(1f, 0.72f, 0.1f, 1f), new(1f, 0.93f, 0.55f, 1f)],
        FadeOut = true, Shape = ParticleShape.Circle, MaxSpin = 0f,
    };

    public static ParticleBurstSettings Fireworks() => new()
    {
        Count = 60, Bursts = 3, BurstInterval = 0.45f, BurstSpread = new Vector2(160f, 120f),
        LifetimeMin = 0.8f, LifetimeMax = 1.4f, SpeedMin = 120f, SpeedMax = 380f, AngleMin = 0f, AngleMax = 360f,
        Gravity = new Vector2(0f, -260f), Drag = 1.2f, StartSize = 10f, EndSize = 3f,
        Colors = [new(1f, 0.3f, 0.3f, 1f), new(1f, 0.85f, 0.25f, 1f), new(0.4f, 0.8f, 1f, 1f), new(0.75f, 0.45f, 1f, 1f), new(0.5f, 1f, 0.5f, 1f)],
        FadeOut = true, Shape = ParticleShape.Spark,
    };
}

/// <summary>One flying particle, in the emitter's space (y up).</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Rotation;
    public float Spin;
    public Vector4 BaseColor;

    public readonly float Progress => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// A burst emitter: <see cref="Play"/> fires its bursts from <see cref="Origin"/>; it is playing while a burst
/// is still due or a particle still flies. Stepped once per frame by its owner.
/// </summary>
public sealed class ParticleEmitter(ParticleBurstSettings settings)
{
    private readonly List<Particle> _particles = [];
    private int _burstsLeft;
    private float _untilNextBurst;

    public ParticleBurstSettings Settings { get; set; } = settings ?? throw new ArgumentNullException(nameof(settings));

    public Vector2 Origin { get; set; }

    public IReadOnlyList<Particle> Particles => _particles;

    public bool IsEmitting => _burstsLeft > 0;

    public bool IsPlaying => IsEmitting || _particles.Count > 0;

    /// <summary>Starts the bursts again from the first; particles already flying fly on.</summary>
    public void Play()
    {
        _burstsLeft = Math.Max(1, Settings.Bursts);
        _untilNextBurst = 0f;
    }

    /// <summary>No more bursts; with <paramref name="clear"/> the flying particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _burstsLeft = 0;
        if (clear) _particles.Clear();
    }

    public void Step(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Settings.Gravity * dt;
            if (Settings.Drag > 0f) p.Velocity /= 1f + Settings.Drag * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[i] = p;
        }
        while (_burstsLeft > 0)
        {
            _untilNextBurst -= dt;
            dt = 0f;
            if (_untilNextBurst > 0f) break;
            bool first = _burstsLeft == Math.Max(1, Settings.Bursts);
            Burst(first);
            _burstsLeft--;
            _untilNextBurst += Settings.BurstInterval;
        }
    }

    private void Burst(bool first)
    {
        var random = Engine.Random;
        var s = Settings;
        var origin = Origin;
        if (!first)
            origin += new Vector2(random.Range(-s.BurstSpread.X, s.BurstSpread.X), random.Range(-s.BurstSpread.Y, s.BurstSpread.Y));
        for (int i = 0; i < s.Count; i++)
        {
            float angle = random.Range(s.AngleMin, s.AngleMax) * MathF.PI / 180f;
            float speed = random.Range(s.SpeedMin, s.SpeedMax);
            _particles.Add(new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Lifetime = random.Range(s.LifetimeMin, s.LifetimeMax),
                Spin = random.Range(-s.MaxSpin, s.MaxSpin),
                BaseColor = s.Colors.Count == 0 ? Vector4.One : s.Colors[random.Range(0, s.Colors.Count)],
            });
        }
    }

    /// <summary>The size of a particle now.</summary>
    public float SizeOf(in Particle p) => Settings.StartSize + (Settings.EndSize - Settings.StartSize) * p.Progress;

    /// <summary>The colour of a particle now, faded toward the end of its life when the settings say so.</summary>
    public Vector4 ColorOf(in Particle p)
    {
        var c = p.BaseColor;
        if (Settings.FadeOut) c.W *= 1f - p.Progress * p.Progress;
        return c;
    }
}
