/*
 * Tests that a save survives the death of its process, and that the check used for this can fail.
 * The first class has KillRun kill saving processes many times and collects the faults found in
 * what they leave behind. The second builds stores with known damage and hands them to
 * KillRun.Check, because a checker that saw nothing would let the first test pass for no reason.
 * Each test works in its own temporary directory and deletes it at the end.
 */
using Tillvale.Tools.SaveKiller;

namespace Tillvale.Tests.Data.Savegame;

[LongProof]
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
            // Half the processors, from 1 to 8: one processor gives 0, raised to 1; 6 give 3; 32
            // give 16, cut to 8.
            var lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
            var outcome = KillRun.Run(child, dir, Kills, seed: 20261226, lanes);
            output.WriteLine($"{outcome.Kills} kills in {lanes} lanes, {outcome.KillsDuringSave} after at least one save, highest state {outcome.HighestState}");
            Assert.True(outcome.Faults.Count == 0, outcome.Faults.Count + " faults:\n" + string.Join("\n", outcome.Faults));
            Assert.Equal(Kills, outcome.Kills);
            // At least 150 of the 200 kills must come after a save, or the run would say little
            // about saving.
            Assert.True(outcome.KillsDuringSave >= Kills * 3 / 4, "too few kills landed while the child was saving");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

public class KillCheckTests
{
    [Theory]
    [InlineData("whole", 0)]
    [InlineData("torn", 1)]
    [InlineData("out of order", 1)]
    [InlineData("modules from two saves", 1)]
    [InlineData("lost a reported save", 1)]
    [InlineData("a state nobody wrote", 1)]
    public void TheCheckerSeesWhatAKillMayBreak(string damage, int faultsExpected)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillvale-killcheck-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (savegame, modules, store) = KillRun.Open(dir);
            foreach (var m in modules) m.Set(5);
            long reported = 5, first = 3;
            // Only the lost save has a reported number above the stored ones; the other cases keep
            // it at or below them, so that their fault has another cause.
            switch (damage)
            {
                case "torn": modules[2].Tear(4); break;
                case "out of order": modules[3].Set(6); first = 6; reported = 4; break;
                case "modules from two saves": modules[3].Set(4); reported = 4; break;
                case "lost a reported save": reported = 6; break;
                case "a state nobody wrote": first = 8; reported = 0; break;
            }
            savegame.Save();
            // Check is given only the directory, so the state has to be flushed there first.
            store.Flush();

            var faults = new List<string>();
            KillRun.Check(dir, reported, new long[KillRun.Modules], first, reported, faults, 0);
            // One kind of damage may raise several faults, so more than expected is accepted, but
            // a whole store must raise none.
            Assert.True(faults.Count >= faultsExpected && (faultsExpected > 0 || faults.Count == 0), string.Join("; ", faults));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
