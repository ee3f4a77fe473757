/*
 * Builds collections with xUnit's own per-class factory and passes them through LongProofsFirst,
 * so the ranking is checked against the display names that factory gives rather than names typed
 * in by hand.
 */
using Tillvale.Tests.Game.Playthrough;
using Tillvale.Tests.Game.Soak;
using Xunit.Sdk;

namespace Tillvale.Tests;

/// <summary>The long proofs start first, found in the collections the runner makes of the test classes.</summary>
public sealed class LongProofsFirstTests
{
    private static ITestCollection CollectionOf(Type type)
    {
        var assembly = new TestAssembly(Reflector.Wrap(type.Assembly));
        return new CollectionPerClassTestCollectionFactory(assembly, new NullMessageSink()).Get(Reflector.Wrap(type));
    }

    [Fact]
    public void TheLongestProofsComeFirstAndTheOthersKeepTheirOrder()
    {
        var collections = new[] { typeof(LongProofsFirstTests), typeof(PlaythroughTests), typeof(SoakTests), typeof(PlaythroughBotTests), typeof(PlainProbe) }
            .Select(CollectionOf).ToList();

        var ordered = new LongProofsFirst().OrderTestCollections(collections).ToList();

        // Index 3 must outrank index 1, as a tie would leave 1 ahead; 0, 2 and 4 follow in input
        // order.
        Assert.Equal([collections[3], collections[1], collections[0], collections[2], collections[4]], ordered);
    }

    private sealed class PlainProbe;
}
