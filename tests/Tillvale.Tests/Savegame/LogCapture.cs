/*
 * Attaches one shared in-memory appender to log4net's root logger so that tests can check what was
 * logged. Ensure has to run before the code under test, or its events are not collected.
 * ErrorsContaining filters the copy that Events takes under the lock.
 */
using log4net.Appender;
using log4net.Core;
using log4net.Repository.Hierarchy;
using Tillvale.Platform.Logging;

namespace Tillvale.Tests.Savegame;

/// <summary>The tests that read the log run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class LogCollection
{
    public const string Name = "Savegame log";
}

/// <summary>Collects the game's log events; tests pick theirs out by a text only they use.</summary>
public static class LogCapture
{
    private static readonly object Gate = new();
    /// <summary>
    /// Shared by the whole test process, so events pile up across tests until Clear.
    /// </summary>
    private static readonly MemoryAppender Appender = new();

    public static void Ensure()
    {
        lock (Gate)
        {
            var hierarchy = (Hierarchy)LogManager.Repository;
            // The name is unset on the first call, so the fallback is looked up; later calls find
            // the appender and return.
            if (hierarchy.Root.GetAppender(Appender.Name ?? "savegame-tests") is not null) return;
            Appender.Name = "savegame-tests";
            Appender.ActivateOptions();
            hierarchy.Root.AddAppender(Appender);
            hierarchy.Root.Level = Level.All;
            hierarchy.Configured = true;
        }
    }

    public static IReadOnlyList<(string Level, string Logger, string Message)> Events()
    {
        lock (Gate)
            return Appender.GetEvents().Select(e => (e.Level?.Name ?? "", e.LoggerName ?? "", e.RenderedMessage ?? "")).ToList();
    }

    public static void Clear()
    {
        lock (Gate) Appender.Clear();
    }

    /// <summary>
    /// Matches the exact level name, so FATAL events are left out.
    /// </summary>
    public static IReadOnlyList<string> ErrorsContaining(string text) =>
        Events().Where(e => e.Level == "ERROR" && e.Message.Contains(text, StringComparison.Ordinal)).Select(e => e.Message).ToList();
}
