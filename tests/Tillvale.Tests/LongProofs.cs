using System.Reflection;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Tillvale.Tests.LongProofsFirst", "Tillvale.Tests")]

namespace Tillvale.Tests;

/// <summary>
/// A test class whose tests take long (a whole playthrough, a fuzz run, a window test of thousands of frames): the
/// run starts it first, so that it runs beside the many short tests instead of after them. The longer <see cref="Rank"/>
/// starts sooner.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongProofAttribute(int rank = 1) : Attribute
{
    public int Rank { get; } = rank;
}

/// <summary>
/// The settings of the long proofs, one convention for all. Each runs at the size the test run affords by default;
/// <c>TILLVALE_LONG_TESTS=1</c> runs every one in its long form, and <c>TILLVALE_&lt;NAME&gt;_&lt;SETTING&gt;</c> sets one
/// setting of one proof. A random proof takes a new seed each run unless <c>TILLVALE_&lt;NAME&gt;_SEED</c> is set, and
/// names it, with the setting that repeats the run, in its output and its failure.
/// </summary>
public static class LongProofs
{
    public static bool LongForm => Environment.GetEnvironmentVariable("TILLVALE_LONG_TESTS") is "1" or "true";

    /// <summary>The size of a proof: TILLVALE_NAME_SETTING where set, else the long form's or the test run's.</summary>
    public static int Size(string name, string setting, int runSize, int longSize)
    {
        var variable = "TILLVALE_" + name + "_" + setting;
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text)
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
                ? n
                : throw new ArgumentException(variable + " is not a positive whole number: " + text);
        return LongForm ? longSize : runSize;
    }

    /// <summary>The proof's seed (TILLVALE_NAME_SEED, else a new one), told in the test's output.</summary>
    public static int Seed(string name, ITestOutputHelper output)
    {
        var variable = "TILLVALE_" + name + "_SEED";
        var seed = Environment.GetEnvironmentVariable(variable) is { Length: > 0 } text
            ? int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new ArgumentException(variable + " is not a whole number: " + text)
            // A new seed each run is the point here, so not the engine's seeded generator.
#pragma warning disable RS0030
            : Random.Shared.Next(1, int.MaxValue);
#pragma warning restore RS0030
        output.WriteLine(Repeat(name, seed));
        return seed;
    }

    /// <summary>What a failure says so that the run can be repeated.</summary>
    public static string Repeat(string name, int seed) => "seed " + seed + " (TILLVALE_" + name + "_SEED=" + seed + " repeats the run)";

    /// <summary>Runs the proof; a failure says the seed that repeats it.</summary>
    public static void WithSeed(string name, int seed, Action proof)
    {
        try
        {
            proof();
        }
        catch (Exception e)
        {
            throw new LongProofFailure("Failed with " + Repeat(name, seed) + ": " + e.Message, e);
        }
    }

    private sealed class LongProofFailure(string message, Exception inner) : Exception(message, inner);
}

/// <summary>
/// Starts the collections of the long proofs first, the longest first; the others keep their order. The run's wall
/// time is then about its longest proof, not the sum of the short tests and the longest one.
/// </summary>
public sealed class LongProofsFirst : ITestCollectionOrderer
{
    private const string DefaultCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.Select((c, i) => (Collection: c, Index: i, Rank: Rank(c)))
            .OrderByDescending(c => c.Rank).ThenBy(c => c.Index).Select(c => c.Collection).ToList();

    public static int Rank(ITestCollection collection)
    {
        var type = collection.CollectionDefinition?.ToRuntimeType();
        if (type is null && collection.DisplayName.StartsWith(DefaultCollection, StringComparison.Ordinal))
            type = typeof(LongProofsFirst).Assembly.GetType(collection.DisplayName[DefaultCollection.Length..]);
        return type?.GetCustomAttribute<LongProofAttribute>()?.Rank ?? 0;
    }
}
