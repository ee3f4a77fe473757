using System.Diagnostics;

namespace Tillvale.Tests.InWindow;

/// <summary>
/// When a child program the tests run is given up on. Not by the wall clock, which a busy machine stretches: by the
/// processor time of the child and everything it started. A program that spends none of it for
/// <see cref="IdleFor"/> waits on something that never comes; one that has spent <see cref="CpuBudget"/> runs on past
/// any honest run of its work. Both bounds hold on a machine shared with ten times its work.
/// </summary>
internal readonly record struct WatchLimits(TimeSpan IdleFor, TimeSpan CpuBudget)
{
    /// <summary>
    /// The limits of a run of the desktop program for the given number of frames: a quiet machine spends well under a
    /// tenth of a second of processor time on a frame drawn by the software rasteriser; a second a frame is the margin.
    /// </summary>
    public static WatchLimits ForFrames(int frames) => new(TimeSpan.FromMinutes(10), TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(frames));
}

internal static class ProcessWatch
{
    /// <summary>Why the child is given up on, or null while it may go on.</summary>
    public static string? Verdict(WatchLimits limits, TimeSpan cpu, TimeSpan sinceCpuMoved)
    {
        if (cpu > limits.CpuBudget) return "it used more than " + limits.CpuBudget + " of processor time";
        if (sinceCpuMoved > limits.IdleFor) return "it used no processor time for " + limits.IdleFor;
        return null;
    }

    /// <summary>Waits for the process to end; false (the process tree killed) with the reason when the limits give it up.</summary>
    public static bool WaitForExit(Process process, WatchLimits limits, out string? reason)
    {
        var lastCpu = TimeSpan.Zero;
        var moved = Stopwatch.StartNew();
        var running = Stopwatch.StartNew();
        while (!process.WaitForExit(500))
        {
            var cpu = TreeCpu(process.Id) ?? running.Elapsed;
            if (cpu > lastCpu)
            {
                lastCpu = cpu;
                moved.Restart();
            }
            reason = Verdict(limits, lastCpu, moved.Elapsed);
            if (reason is null) continue;
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return false;
        }
        reason = null;
        return true;
    }

    /// <summary>
    /// The processor time of the process and its descendants, with the children they have already waited for; null
    /// where /proc cannot be read (the time the child has run then stands in for it).
    /// </summary>
    public static TimeSpan? TreeCpu(int root)
    {
        var stats = new Dictionary<int, (int Parent, long Ticks)>();
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (ReadStat(pid) is { } stat) stats[pid] = stat;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (!stats.ContainsKey(root)) return null;
        var children = stats.ToLookup(s => s.Value.Parent, s => s.Key);
        long ticks = 0;
        var open = new Stack<int>([root]);
        var seen = new HashSet<int>();
        while (open.Count > 0)
        {
            var pid = open.Pop();
            if (!seen.Add(pid)) continue;
            if (stats.TryGetValue(pid, out var s)) ticks += s.Ticks;
            foreach (var child in children[pid]) open.Push(child);
        }
        // Linux counts these times in hundredths of a second.
        return TimeSpan.FromMilliseconds(ticks * 10);
    }

    private static (int Parent, long Ticks)? ReadStat(int pid)
    {
        string text;
        try
        {
            text = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The command's name, in brackets, may hold spaces: the fields are counted after it (state, parent, ...).
        var fields = text[(text.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 15 || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var parent)) return null;
        long ticks = 0;
        for (var i = 11; i <= 14; i++)
            if (long.TryParse(fields[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t)) ticks += t;
        return (parent, ticks);
    }
}
