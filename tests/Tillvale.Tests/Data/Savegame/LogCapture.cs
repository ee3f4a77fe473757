using log4net.Appender;
using log4net.Core;
using log4net.Repository.Hierarchy;
using Tillvale.Platform.Logging;

namespace Tillvale.Tests.Data.Savegame;

/// <summary>The tests that read the log run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class LogCollection
{
    public const string Name = "Savegame log";
}

/// <summary>
/// Collects the game's log events of the test that asked for them: each test (and the work it starts) has its own,
/// so tests that run beside it neither add to its count nor take from it.
/// </summary>
public static class LogCapture
{
    private const string AppenderName = "test-capture";
    private static readonly object Gate = new();
    private static readonly AsyncLocal<List<(string Level, string Logger, string Message)>?> Current = new();

    /// <summary>Starts the calling test's capture, where it has none yet.</summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            var hierarchy = (Hierarchy)LogManager.Repository;
            if (hierarchy.Root.GetAppender(AppenderName) is null)
            {
                var appender = new FlowAppender { Name = AppenderName };
                appender.ActivateOptions();
                hierarchy.Root.AddAppender(appender);
                hierarchy.Root.Level = Level.All;
                hierarchy.Configured = true;
            }
        }
        Current.Value ??= [];
    }

    public static IReadOnlyList<(string Level, string Logger, string Message)> Events()
    {
        var events = Current.Value;
        if (events is null) return [];
        lock (events) return events.ToList();
    }

    public static void Clear()
    {
        if (Current.Value is { } events)
            lock (events) events.Clear();
    }

    public static IReadOnlyList<string> ErrorsContaining(string text) =>
        Events().Where(e => e.Level == "ERROR" && e.Message.Contains(text, StringComparison.Ordinal)).Select(e => e.Message).ToList();

    /// <summary>Hands each event to the capture of the test it was logged in; an event of a test without one is dropped.</summary>
    private sealed class FlowAppender : AppenderSkeleton
    {
        protected override void Append(LoggingEvent e)
        {
            if (Current.Value is not { } events) return;
            lock (events) events.Add((e.Level?.Name ?? "", e.LoggerName ?? "", e.RenderedMessage ?? ""));
        }
    }
}
