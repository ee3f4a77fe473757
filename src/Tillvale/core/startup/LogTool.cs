using System.Text;
using System.Text.Json;
using log4net.Appender;
using log4net.Core;
using log4net.Layout;
using log4net.Repository.Hierarchy;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using ILog = Tillvale.Platform.Logging.ILog;
using LogManager = Tillvale.Platform.Logging.LogManager;

namespace Tillvale.Basic.Logging;

/// <summary>The logging facade's levels.</summary>
public enum LogLevel
{
    ALL = 0,
    DEBUG = 1,
    INFO = 2,
    WARN = 3,
    ERROR = 4,
    FATAL = 5,
    OFF = 6,
}

/// <summary>
/// Sets up the game's logging once per process: a console appender on the engine's console and a file
/// appender writing one file per day of start, under "Logs" in the cache folder; forwards the engine's own
/// messages to the logger "Global"; and, for developers, uploads the log and a savegame export.
/// </summary>
public sealed partial class LogTool
{
    private static EngineConsoleAppender? _debugAppender;
    private static bool _configured;
    private static readonly object _setupLock = new();

    private ILog? _globalLog;
    private bool _forwarding;

    public LogLevel LogLevel { get; set; } = LogLevel.ALL;

    public string LogConversionPattern { get; set; } = "%date Thread[%thread] %-5level %logger - %message%newline";

    public string LogFilePattern { get; set; } = "Tillvale/Tillvale-%date{yyyy-MM-dd}.log";

    /// <summary>The app's cache folder; the log file lies in its "Logs" folder.</summary>
    public string CacheFolder { get; set; } = DefaultCacheFolder();

    /// <summary>The developer upload endpoint; empty means uploads are off.</summary>
    public string UploadEndpoint { get; set; } = "";

    /// <summary>Where uploaded files can be read back; the links start with it.</summary>
    public string StorageBaseAddress { get; set; } = "";

    /// <summary>The device's unique id, for the upload paths.</summary>
    public Func<string?> DeviceUniqueId { get; set; } = () => null;

    /// <summary>The file the file appender writes, once set up.</summary>
    public static string? LogFilePath { get; private set; }

    public static bool IsConsoleWriting => _debugAppender?.IsLogging == true;

    /// <summary>
    /// Whether the terminal gets every line the log file gets. Otherwise it gets what a player needs: warnings and
    /// errors, and the lines of <see cref="TerminalLoggers"/> (the program's start, its outputs and its quit).
    /// </summary>
    public static bool TerminalShowsAll { get; set; } = true;

    /// <summary>The loggers whose lines of every level go to the terminal too.</summary>
    public static readonly HashSet<string> TerminalLoggers = new(StringComparer.Ordinal);

    /// <summary>Whether a line of <paramref name="logger"/> at <paramref name="level"/> goes to the terminal.</summary>
    public static bool ShownOnTerminal(string? logger, Level level) => ShownOnTerminal(TerminalShowsAll, TerminalLoggers, logger, level);

    public static bool ShownOnTerminal(bool showsAll, IReadOnlySet<string> loggers, string? logger, Level level) =>
        showsAll || level >= Level.Warn || (level >= Level.Info && logger is not null && loggers.Contains(logger));

    [ThreadStatic]
    private static bool _forwardingEngineMessage;

    /// <summary>True on the thread that is passing an engine message on to the log: its echo is not a new message.</summary>
    public static bool IsForwardingEngineMessage => _forwardingEngineMessage;

    public void SetupLogger()
    {
        if (!Configure()) LogManager.GetLogger(typeof(LogTool)).Debug("The log was set up already");
        _globalLog = LogManager.GetLogger("Global");
        if (!_forwarding)
        {
            EngineLog.MessageReceived += OnLogMessage;
            _forwarding = true;
        }
        LogManager.GetLogger("StartUp").Info("\n\n\n-------------------- StartUp --------------------");
        LogManager.GetLogger(typeof(LogTool)).Debug("The logger is set up");
    }

    /// <summary>
    /// Configures the logging framework with the console and file appenders, once per process; false when it was
    /// already. A program calls it before the game starts so that its own first messages are kept too. When the log
    /// folder or file cannot be written the game still runs, logging to the console only, and says so there.
    /// </summary>
    public bool Configure()
    {
        lock (_setupLock)
        {
            if (_configured) return false;
            var hierarchy = (Hierarchy)LogManager.Repository;
            var file = CreateFileAppender(out var problem);
            // The appenders go straight onto the root: nothing else of the framework's configuration is wanted.
            hierarchy.Root.AddAppender(CreateConsoleAppender());
            if (file is not null) hierarchy.Root.AddAppender(file);
            hierarchy.Configured = true;
            SetLevel(LogLevel);
            _configured = true;
            FileProblem = problem;
            // Without its file the terminal is the only log: it gets every line.
            if (problem is not null) TerminalShowsAll = true;
            LogManager.GetLogger(typeof(LogTool)).Debug("Log level " + LogLevel);
            if (problem is not null)
                LogManager.GetLogger(typeof(LogTool)).Warn("The log file cannot be written (" + problem + "): the log goes to the console only");
            return true;
        }
    }

    /// <summary>Why the log goes to the console only, or null while the log file is written.</summary>
    public static string? FileProblem { get; private set; }

    public void ShutdownLogger()
    {
        if (!_forwarding) return;
        EngineLog.MessageReceived -= OnLogMessage;
        _forwarding = false;
    }

    public static void SetLevel(LogLevel level)
    {
        var root = ((Hierarchy)LogManager.Repository).Root;
        root.Level = level switch
        {
            LogLevel.ALL => Level.All,
            LogLevel.DEBUG => Level.Debug,
            LogLevel.INFO => Level.Info,
            LogLevel.WARN => Level.Warn,
            LogLevel.ERROR => Level.Error,
            LogLevel.FATAL => Level.Fatal,
            LogLevel.OFF => Level.Off,
            _ => root.Level,
        };
        ((Hierarchy)LogManager.Repository).RaiseConfigurationChanged(EventArgs.Empty);
    }

    // The game's appenders all sit on the root, whose own look-up holds the lock its changes take: a walk over the
    // whole repository's appenders can meet a collection that another thread changes.
    public static IAppender? FindAppender(string name) => ((Hierarchy)LogManager.Repository).Root.GetAppender(name);

    private EngineConsoleAppender CreateConsoleAppender()
    {
        if (_debugAppender is not null) return _debugAppender;
        var appender = new EngineConsoleAppender { Name = "Console", Layout = MakeLayout(LogConversionPattern) };
        appender.ActivateOptions();
        _debugAppender = appender;
        return appender;
    }

    private FileAppender? CreateFileAppender(out string? problem)
    {
        // Formatted once, now: a run that goes past midnight keeps the file of the day it started.
        var relative = new log4net.Util.PatternString(LogFilePattern).Format();
        var path = Path.Combine(CacheFolder, "Logs", relative);
        problem = CheckWritable(path);
        if (problem is not null) return null;
        var appender = new FileAppender
        {
            Name = "File",
            File = path,
            AppendToFile = true,
            Encoding = new UTF8Encoding(false),
            LockingModel = new FileAppender.MinimalLock(),
            Layout = MakeLayout(LogConversionPattern),
        };
        appender.ActivateOptions();
        LogFilePath = path;
        return appender;
    }

    /// <summary>Null when the log file can be appended to (its folder made if need be), else what stands in the way.</summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The appender itself would only complain on the framework's internal channel: try it here first.
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return path + ": " + e.Message;
        }
    }

    /// <summary>An appender that sends every line to a log receiver by UDP; present for developers, never installed.</summary>
    public UdpAppender CreateUdpAppender(string address)
    {
        var appender = new UdpAppender
        {
            Name = "UdpAppender",
            LocalPort = 9000,
            RemotePort = 8085,
            RemoteAddress = System.Net.IPAddress.Parse(address),
            Layout = MakeLayout(LogConversionPattern),
        };
        appender.ActivateOptions();
        return appender;
    }

    private static PatternLayout MakeLayout(string pattern)
    {
        var layout = new PatternLayout(pattern);
        layout.ActivateOptions();
        return layout;
    }

    private void OnLogMessage(string condition, string stackTrace, EngineLogType type)
    {
        // The console appender's own output comes back through the engine's console: not again.
        if (IsConsoleWriting) return;
        var log = _globalLog;
        if (log is null) return;
        _forwardingEngineMessage = true;
        try
        {
            switch (type)
            {
                case EngineLogType.Exception:
                    log.Fatal(condition + "\n" + stackTrace);
                    break;
                case EngineLogType.Error:
                    log.Error(condition + "\n" + stackTrace);
                    break;
                default:
                    log.Info(condition);
                    break;
            }
        }
        finally
        {
            _forwardingEngineMessage = false;
        }
    }

    /// <summary>
    /// Uploads the current log file; the result is the link, or null when uploads are off or there is no
    /// file. The result fails when the upload fails, so nobody is told of a link that holds nothing.
    /// </summary>
    public IAsyncResult<string?> UploadLogFile(IUploadClient client)
    {
        var path = (FindAppender("File") as FileAppender)?.File;
        if (path is null || !File.Exists(path)) return AsyncResult<string?>.FromResult(null);
        var storagePath = "logs/" + DeviceFolder() + "/" + Path.GetFileName(path);
        return Upload(client, storagePath, ReadShared(path));
    }

    public IAsyncResult<string?> CreatJsonFile(IUploadClient client, string content)
    {
        var stamp = Tillvale.Platform.Engine.Clock.LocalNow.ToString("yyyy-MM-dd-HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        return Upload(client, "datasave/" + DeviceFolder() + "/Tillvale-" + stamp + ".json", content);
    }

    private IAsyncResult<string?> Upload(IUploadClient client, string storagePath, string content)
    {
        if (string.IsNullOrWhiteSpace(UploadEndpoint))
        {
            LogManager.GetLogger(typeof(LogTool)).Warn("Developer upload is off: no upload endpoint is set");
            return AsyncResult<string?>.FromResult(null);
        }
        var body = JsonSerializer.Serialize(new UploadToOvixData { path = storagePath, content = content });
        var link = StorageBaseAddress + storagePath;
        var result = new AsyncResult<string?>();
        client.PostJson(UploadEndpoint, body, error =>
        {
            if (error is null) result.SetResult(link);
            else
            {
                LogManager.GetLogger(typeof(LogTool)).Error("Upload failed: " + storagePath, error);
                result.SetException(error);
            }
        });
        return result;
    }

    private string DeviceFolder()
    {
        var id = DeviceUniqueId();
        return string.IsNullOrEmpty(id) ? "unknown" : id;
    }

    /// <summary>The most of a log file that one upload carries: its newest part, the one a report needs.</summary>
    public const int MaxUploadBytes = 4 * 1024 * 1024;

    /// <summary>The most of a log file that one upload of this tool carries (<see cref="MaxUploadBytes"/> unless set).</summary>
    public int UploadLimitBytes { get; set; } = MaxUploadBytes;

    private string ReadShared(string path)
    {
        var limit = Math.Max(1, UploadLimitBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The length is taken once: lines the game appends while the file is read stay out of this upload.
        var length = stream.Length;
        var skipped = length > limit;
        var start = skipped ? length - limit : 0;
        stream.Seek(start, SeekOrigin.Begin);
        var bytes = new byte[length - start];
        stream.ReadExactly(bytes);
        var text = Encoding.UTF8.GetString(bytes);
        // A day's log can outgrow what one request may carry; start at a whole line of the newest part.
        return skipped ? text[(text.IndexOf('\n', StringComparison.Ordinal) + 1)..] : text;
    }

    private static string DefaultCacheFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache")
            : xdg;
        return Path.Combine(root, "tillvale");
    }

    /// <summary>The upload record, written as JSON with its members in this order.</summary>
    public sealed class UploadToOvixData
    {
        public string path { get; set; } = "";
        public string content { get; set; } = "";
    }

    /// <summary>Console appender onto the engine's console; counts the writes in progress.</summary>
    public sealed class EngineConsoleAppender : AppenderSkeleton
    {
        // Per thread: the echo comes back on the writing thread, and another thread's write must not hide a message.
        [ThreadStatic]
        private static int _stacks;

        public bool IsLogging => _stacks > 0;

        protected override void Append(LoggingEvent loggingEvent)
        {
            _stacks++;
            try
            {
                var text = RenderLoggingEvent(loggingEvent).TrimEnd('\n', '\r');
                var type = loggingEvent.Level >= Level.Error ? EngineLogType.Error
                    : loggingEvent.Level >= Level.Warn ? EngineLogType.Warning : EngineLogType.Log;
                EngineLog.Write(text, "", type, ShownOnTerminal(loggingEvent.LoggerName, loggingEvent.Level ?? Level.Info));
            }
            finally
            {
                _stacks--;
            }
        }
    }
}

/// <summary>Posts a JSON body and tells the outcome on the main thread (null: success).</summary>
public interface IUploadClient
{
    void PostJson(string endpoint, string json, Action<Exception?> done);
}
