using System.Globalization;
using System.Runtime.InteropServices;

namespace Tillvale.Desktop;

/// <summary>
/// The software rasteriser (used where no graphics card draws, as under Xvfb) starts a thread per core and wakes
/// them all for every frame; an idle game's small redraws then cost more in waking threads than in drawing.
/// Unless the user chose the number, it is capped before the window (and its drawing context) opens.
/// </summary>
public static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Enough for a busy screen's whole redraws within a frame, few enough that an idle one's small ones stay cheap.</summary>
    public const int Cap = 4;

    /// <summary>The number to set, or null when the user has set one (kept as it is).</summary>
    public static string? Choose(string? userSetting, int cores) =>
        userSetting is not null ? null : Math.Clamp(cores, 1, Cap).ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets the cap in the process's own environment, which the native libraries read.</summary>
    public static void Apply()
    {
        if (Choose(Environment.GetEnvironmentVariable(Variable), Environment.ProcessorCount) is not { } threads) return;
        // The runtime keeps its own copy of the environment: the rasteriser reads the process's.
        if (setenv(Variable, threads, 0) != 0) Tillvale.Platform.Logging.EngineLog.LogWarning("The rasteriser's thread count could not be set");
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
