namespace Tillvale.Tests.Rules;

/// <summary>A random source that answers from scripted queues, falling back to a seeded generator.</summary>
internal sealed class ScriptedRandom(int seed = 1) : IEngineRandom
{
    private readonly EngineRandom _fallback = new(seed);
    public readonly Queue<float> Values = new();
    public readonly Queue<int> Ints = new();

    public float Value => Values.Count > 0 ? Values.Dequeue() : _fallback.Value;

    public float Range(float min, float max) => Values.Count > 0 ? min + (max - min) * Values.Dequeue() : _fallback.Range(min, max);

    public int Range(int min, int max) => Ints.Count > 0 ? Ints.Dequeue() : _fallback.Range(min, max);

    public double NextDouble() => _fallback.NextDouble();
}
