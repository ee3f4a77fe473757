using log4net.Appender;
using log4net.Core;
using log4net.Layout;
using log4net.Repository.Hierarchy;
using QuilletLog;
using LogManager = Tillvale.Platform.Logging.LogManager;

namespace Tillvale.Basic.Logging;

public sealed partial class LogTool
{
    private static QuilletAppender? _quilletAppender;

    /// <summary>The appender that feeds the remote log console, made once.</summary>
    public QuilletAppender CreateQuilletAppender()
    {
        lock (_setupLock)
        {
            if (_quilletAppender is not null) return _quilletAppender;
            var layout = new PatternLayout("Thread[%thread] - %message");
            layout.ActivateOptions();
            var appender = new QuilletAppender { Name = "Quillet", Layout = layout };
            appender.ActivateOptions();
            _quilletAppender = appender;
            return appender;
        }
    }

    /// <summary>Adds the console's appender to the log's root (once); from then on every log line also goes to the console.</summary>
    public void InstallQuilletAppender()
    {
        var appender = CreateQuilletAppender();
        var root = ((Hierarchy)LogManager.Repository).Root;
        lock (_setupLock)
            if (root.GetAppender(appender.Name) is null) root.AddAppender(appender);
    }

    public static void UninstallQuilletAppender()
    {
        var root = ((Hierarchy)LogManager.Repository).Root;
        lock (_setupLock)
            if (_quilletAppender is not null && root.GetAppender(_quilletAppender.Name) is not null) root.RemoveAppender(_quilletAppender);
    }

    /// <summary>Passes each event to the remote log console: the logger's name as the tag, the message as it was given.</summary>
    public sealed class QuilletAppender : AppenderSkeleton
    {
        // The console client's own lines stay on this machine: they would feed the very queue they report on.
        private static readonly string OwnLoggers = typeof(QuilletNetMgr).Namespace + ".";

        protected override void Append(LoggingEvent loggingEvent)
        {
            var tag = loggingEvent.LoggerName ?? "";
            if (tag.StartsWith(OwnLoggers, StringComparison.Ordinal)) return;
            var message = loggingEvent.RenderedMessage ?? "";
            var level = loggingEvent.Level;
            if (level >= Level.Error) Quillet.Error(tag, message);
            else if (level == Level.Warn) Quillet.Warn(tag, message);
            else if (level == Level.Debug) Quillet.Debug(tag, message);
            else Quillet.Info(tag, message);
        }
    }
}
