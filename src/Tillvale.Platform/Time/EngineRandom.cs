namespace Tillvale.Platform;

/// <summary>The engine's random generator.</summary>
public interface IEngineRandom
{
    /// <summary>A float in [0, 1], both ends possible.</summary>
    float Value { get; }

    /// <summary>A float in [min, max], both ends possible.</summary>
    float Range(float min, float max);

    /// <summary>An integer in [min, max); min when max &lt;= min.</summary>
    int Range(int min, int max);

    /// <summary>A double in [0, 1).</summary>
    double NextDouble();
}

public sealed class EngineRandom : IEngineRandom
{
    private const int Steps = 1 << 24;
    private readonly Random _random;

#pragma warning disable RS0030 // the one place that owns a System.Random
    public EngineRandom(int seed) => _random = new Random(seed);
#pragma warning restore RS0030

    // Drawn from a closed set of steps so that 1.0 is reachable, as the engine promises.
    public float Value => _random.Next(Steps + 1) / (float)Steps;

    public float Range(float min, float max) => min + (max - min) * Value;

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    public double NextDouble() => _random.NextDouble();
}
