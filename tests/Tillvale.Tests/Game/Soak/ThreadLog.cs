/*
 * Collects Error-level log4net events into a list that a test can read while the game still runs.
 * The constructor attaches the object to the root logger as an appender, Append keeps what the
 * creating thread logs, and Dispose detaches it. It must therefore be created on the thread it is
 * to listen to.
 */
using log4net.Appender;
using log4net.Core;
using log4net.Repository.Hierarchy;
using Tillvale.Platform.Logging;

namespace Tillvale.Tests.Game.Soak;

/// <summary>
/// The errors the game logs on one thread (the soak's), while it listens: tests that run beside it log on threads
/// of their own.
/// </summary>
internal sealed class ThreadLog : AppenderSkeleton, IDisposable
{
    private readonly string _thread = Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private readonly List<(string Logger, string Message)> _errors = [];

    public ThreadLog()
    {
        Name = "soak-" + _thread + "-" + Guid.NewGuid().ToString("N");
        Threshold = Level.Error;
        var hierarchy = (Hierarchy)LogManager.Repository;
        lock (hierarchy)
        {
            hierarchy.Root.AddAppender(this);
            // A root level above Error, such as Fatal, would drop the errors of loggers that
            // inherit it before they got here.
            if (hierarchy.Root.Level is null || hierarchy.Root.Level > Level.Error) hierarchy.Root.Level = Level.All;
            hierarchy.Configured = true;
        }
    }

    public IReadOnlyList<(string Logger, string Message)> Errors
    {
        get
        {
            // A copy, so the caller can enumerate it while Append adds more.
            lock (_errors) return _errors.ToList();
        }
    }

    protected override void Append(LoggingEvent e)
    {
        if (e.ThreadName != _thread) return;
        var text = e.RenderedMessage ?? "";
        if (e.ExceptionObject is { } x) text += " | " + x.GetType().Name + ": " + x.Message;
        lock (_errors) _errors.Add((e.LoggerName ?? "", text));
    }

    public void Dispose()
    {
        var hierarchy = (Hierarchy)LogManager.Repository;
        lock (hierarchy) hierarchy.Root.RemoveAppender(this);
        Close();
    }
}
