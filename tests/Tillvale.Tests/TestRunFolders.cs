using System.Runtime.CompilerServices;

namespace Tillvale.Tests;

/// <summary>
/// Every test run keeps its logs and any save it would make in folders of its own, never in the user's: the
/// game's cache and data homes point into one temporary folder per run, for this process and the window tests'
/// programs alike, and the folder goes when the run ends.
/// </summary>
internal static class TestRunFolders
{
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "tillvale-test-run-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);

    public static string Cache => Path.Combine(Root, "cache");

    public static string Data => Path.Combine(Root, "data");

    [ModuleInitializer]
    internal static void Use()
    {
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Cache);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Data);
        Environment.SetEnvironmentVariable("TILLVALE_DATA_DIR", null);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                if (Directory.Exists(Root)) Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        };
    }
}
