/*
 * Checks that the game reads its own switches out of a mixed command line, and that an ad asked
 * for at a frame ends in a reward.
 */
namespace Tillvale.Tests.Core.Startup;

public class GameOptionsTests
{
    /// <summary>
    /// In the last row no number follows --request-ad: the frame stays null and --assume-network is
    /// still read.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]
    [InlineData("--frames 30 --request-ad 12", false, 12)]
    [InlineData("--assume-network --seed 3", true, null)]
    [InlineData("--request-ad --assume-network", true, null)]
    public void TheGameReadsItsOwnOptionsAmongTheProgramsArguments(string line, bool assumeNetwork, int? adFrame)
    {
        var options = GameOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(assumeNetwork, options.AssumeNetwork);
        Assert.Equal(adFrame, options.RequestAdAtFrame);
    }

    [Fact]
    public void ARequestedAdGoesThroughTheSdkAndRewards()
    {
        using var world = new GameWorld();
        world.BootEntryToTheEnd();
        var request = AdRequestAtFrame.Install(5);
        // Four steps after asking for frame 5 nothing may be rewarded yet.
        world.Host.Step(4);
        Assert.False(request.Rewarded);
        Assert.True(world.StepUntil(() => request.Rewarded, 120));
    }
}
