using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Tillvale.Bench;

/// <summary>A benchmark: runs one measured operation; the runner repeats it and reports the spread.</summary>
public interface IBenchmark
{
    string Name { get; }

    /// <summary>What the figure should stay under, in milliseconds, or null.</summary>
    double? TargetMs { get; }

    /// <summary>Called once before measuring.</summary>
    void Setup();

    /// <summary>One measured run.</summary>
    void Run();
}

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Startup.ColdProbe.Argument) return Startup.ColdProbe.Run(args[1]);
        var filter = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        var iterations = 200;
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == "--iterations") iterations = int.Parse(args[i + 1], CultureInfo.InvariantCulture);

        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .Where(b => filter is null || b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (benches.Count == 0)
        {
            Console.Error.WriteLine("No benchmark matches " + filter);
            return 1;
        }

        var missed = 0;
        foreach (var bench in benches)
        {
            bench.Setup();
            for (var i = 0; i < Math.Min(20, iterations); i++) bench.Run(); // warm-up
            var samples = new double[iterations];
            for (var i = 0; i < iterations; i++)
            {
                var start = Stopwatch.GetTimestamp();
                bench.Run();
                samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(samples);
            var mean = samples.Average();
            var p99 = samples[Math.Min(samples.Length - 1, (int)Math.Ceiling(samples.Length * 0.99) - 1)];
            var verdict = bench.TargetMs is { } target ? (p99 <= target ? $"ok (target {target} ms)" : $"OVER target {target} ms") : "";
            if (bench.TargetMs is { } t && p99 > t) missed++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{bench.Name,-40} mean {mean,9:F4} ms  p99 {p99,9:F4} ms  {verdict}"));
        }
        return missed == 0 ? 0 : 2;
    }
}
