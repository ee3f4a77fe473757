using System.Globalization;

namespace Tillvale.Tools.SaveKiller;

/// <summary>
/// Kills a saving game at random moments and checks the preferences store it leaves.
///   SaveKiller child DIR            save without pause into the store in DIR (killed by the runner)
///   SaveKiller child-background DIR the same, each save's file write on the store's worker
///   SaveKiller hold DIR             keep the store in DIR open until the input is closed
///   SaveKiller run DIR [KILLS] [SEED] [LANES]   run the kills (LANES stores side by side) and report
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "child") return KillRun.Child(args[1]);
        if (args.Length >= 2 && args[0] == "child-background") return KillRun.Child(args[1], background: true);
        if (args.Length >= 2 && args[0] == "hold") return KillRun.Hold(args[1]);
        if (args.Length >= 2 && args[0] == "run")
        {
            var kills = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
            var seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1;
            var lanes = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1;
            var outcome = KillRun.Run(typeof(Program).Assembly.Location, args[1], kills, seed, lanes, Console.WriteLine);
            Console.WriteLine($"{outcome.Kills} kills ({outcome.KillsDuringSave} after at least one save), highest state {outcome.HighestState}, {outcome.Faults.Count} faults");
            foreach (var fault in outcome.Faults) Console.WriteLine(fault);
            return outcome.Faults.Count == 0 ? 0 : 1;
        }
        Console.Error.WriteLine("usage: SaveKiller child DIR | SaveKiller child-background DIR | SaveKiller hold DIR | SaveKiller run DIR [KILLS] [SEED]");
        return 2;
    }
}
