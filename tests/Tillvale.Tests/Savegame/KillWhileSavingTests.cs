/*
 * Has KillRun kill a saving child process again and again in a scratch directory, and requires
 * that no kill leaves a faulty store.
 */
using Tillvale.Tools.SaveKiller;
using Xunit.Abstractions;

namespace Tillvale.Tests.Savegame;

public class KillWhileSavingTests(ITestOutputHelper output)
{
    private const int Kills = 200;

    [Fact]
    [Trait("Category", "Reliability")]
    public void KilledSavesAlwaysLeaveALoadableWholeStore()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillvale-kills-" + Guid.NewGuid().ToString("N"));
        try
        {
            var child = typeof(KillRun).Assembly.Location;
            // Half the processors, held between 1 and 8: one core gives 1 lane, twelve give 6.
            var lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
            var outcome = KillRun.Run(child, dir, Kills, seed: 20261226, lanes);
            output.WriteLine($"{outcome.Kills} kills in {lanes} lanes, {outcome.KillsDuringSave} after at least one save, highest state {outcome.HighestState}");
            Assert.Empty(outcome.Faults);
            Assert.Equal(Kills, outcome.Kills);
            // At least 150 of the 200 kills must follow a save, since earlier ones prove little.
            Assert.True(outcome.KillsDuringSave >= Kills * 3 / 4, "too few kills landed while the child was saving");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
