using Tillvale.Platform;

namespace Tillvale.Common;

/// <summary>A replaceable random source.</summary>
public interface IRandom
{
    /// <summary>A float in [0, 1], both ends possible.</summary>
    float Value { get; }

    /// <summary>A float in [min, max], both ends possible.</summary>
    float Range(float minInclusive, float maxExclusive);

    /// <summary>An integer in [min, max).</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>The engine's random generator.</summary>
public sealed class DefaultRandom : IRandom
{
    public float Value => Engine.Random.Value;

    public float Range(float minInclusive, float maxExclusive) => Engine.Random.Range(minInclusive, maxExclusive);

    public int Range(int minInclusive, int maxExclusive) => Engine.Random.Range(minInclusive, maxExclusive);
}

/// <summary>
/// Random values and list elements from the source in use (the engine's generator by default).
/// A test may scope its own source with <see cref="Use"/>; the scope flows with the async context.
/// </summary>
public static class RandomUtil
{
    private static readonly DefaultRandom _defaultImpl = new();
    private static IRandom _impl = _defaultImpl;
    private static readonly FlowSlot<Holder> _scoped = new("random source");

    private static IRandom Current => _scoped.Value is { } holder ? holder.Impl : _impl;

    /// <summary>Makes <paramref name="impl"/> the source; null restores the default.</summary>
    public static void SetImplementation(IRandom? impl)
    {
        if (_scoped.Value is { } holder) holder.Impl = impl ?? _defaultImpl;
        else _impl = impl ?? _defaultImpl;
    }

    /// <summary>Uses <paramref name="impl"/> in this async flow until the handle is disposed.</summary>
    public static IDisposable Use(IRandom? impl) => _scoped.Use(new Holder { Impl = impl ?? _defaultImpl });

    public static float Value => Current.Value;

    public static float Range(float minInclusive, float maxInclusive) => Current.Range(minInclusive, maxInclusive);

    public static int Range(int minInclusive, int maxExclusive) => Current.Range(minInclusive, maxExclusive);

    /// <summary>An element of a non-empty array.</summary>
    public static T RandomElement<T>(T[] array) => array[Range(0, array.Length)];

    /// <summary>An element of a non-empty list.</summary>
    public static T RandomElement<T>(IList<T> list) => list[Range(0, list.Count)];

    private sealed class Holder
    {
        public IRandom Impl = _defaultImpl;
    }
}
