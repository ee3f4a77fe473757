/*
 * Gives game code an ILog interface of its own, backed by log4net. LogManager creates one named
 * repository on first use and wraps each log4net logger it looks up there in a Log4NetLog. Plain
 * messages pass straight through, while the Format methods check the level, build the text with
 * LogManager.Format and then log the finished string.
 */
using System.Globalization;
using log4net.Repository;

namespace Tillvale.Platform.Logging;

/// <summary>A logger of the game: levels Debug to Fatal, "{0}" formatting in the invariant culture.</summary>
public interface ILog
{
    string Name { get; }
    bool IsDebugEnabled { get; }
    bool IsInfoEnabled { get; }
    bool IsWarnEnabled { get; }
    bool IsErrorEnabled { get; }
    bool IsFatalEnabled { get; }
    void Debug(object? message, Exception? exception = null);
    void Info(object? message, Exception? exception = null);
    void Warn(object? message, Exception? exception = null);
    void Error(object? message, Exception? exception = null);
    void Fatal(object? message, Exception? exception = null);
    void DebugFormat(string format, params object?[] args);
    void InfoFormat(string format, params object?[] args);
    void WarnFormat(string format, params object?[] args);
    void ErrorFormat(string format, params object?[] args);
    void FatalFormat(string format, params object?[] args);
}

/// <summary>Hands out loggers by type or name; all of them live in one log4net repository.</summary>
public static class LogManager
{
    /// <summary>
    /// log4net refuses to create a repository whose name already exists, so the Lazy makes sure
    /// that concurrent first callers share a single creation.
    /// </summary>
    private static readonly Lazy<ILoggerRepository> _repository = new(() =>
        log4net.LogManager.CreateRepository(RepositoryName));

    public const string RepositoryName = "Tillvale";

    /// <summary>
    /// The first read creates the repository, so configuration code can use this before any logger
    /// is requested.
    /// </summary>
    public static ILoggerRepository Repository => _repository.Value;

    /// <summary>
    /// Reads the name through Repository, not from the constant, because that forces the creation;
    /// log4net throws when asked for a logger in a repository it does not know. Each call returns a
    /// new wrapper, so two results for one type are different objects over the same log4net logger.
    /// </summary>
    public static ILog GetLogger(Type type) => new Log4NetLog(log4net.LogManager.GetLogger(Repository.Name, type));

    public static ILog GetLogger<T>() => GetLogger(typeof(T));

    public static ILog GetLogger(string name) => new Log4NetLog(log4net.LogManager.GetLogger(Repository.Name, name));

    private sealed class Log4NetLog(log4net.ILog inner) : ILog
    {
        public string Name => inner.Logger.Name;
        public bool IsDebugEnabled => inner.IsDebugEnabled;
        public bool IsInfoEnabled => inner.IsInfoEnabled;
        public bool IsWarnEnabled => inner.IsWarnEnabled;
        public bool IsErrorEnabled => inner.IsErrorEnabled;
        public bool IsFatalEnabled => inner.IsFatalEnabled;
        /// <summary>
        /// No level check is needed here: log4net drops messages below the enabled level itself,
        /// and a null exception means there is none to log.
        /// </summary>
        public void Debug(object? message, Exception? exception = null) => inner.Debug(message, exception);
        public void Info(object? message, Exception? exception = null) => inner.Info(message, exception);
        public void Warn(object? message, Exception? exception = null) => inner.Warn(message, exception);
        public void Error(object? message, Exception? exception = null) => inner.Error(message, exception);
        public void Fatal(object? message, Exception? exception = null) => inner.Fatal(message, exception);
        /// <summary>
        /// The level is tested first so that a disabled level skips the formatting; the caller
        /// still pays for evaluating the arguments.
        /// </summary>
        public void DebugFormat(string format, params object?[] args) { if (inner.IsDebugEnabled) inner.Debug(Format(format, args)); }
        public void InfoFormat(string format, params object?[] args) { if (inner.IsInfoEnabled) inner.Info(Format(format, args)); }
        public void WarnFormat(string format, params object?[] args) { if (inner.IsWarnEnabled) inner.Warn(Format(format, args)); }
        public void ErrorFormat(string format, params object?[] args) { if (inner.IsErrorEnabled) inner.Error(Format(format, args)); }
        public void FatalFormat(string format, params object?[] args) { if (inner.IsFatalEnabled) inner.Fatal(Format(format, args)); }

    }

    /// <summary>"{0}" formatting in the invariant culture; a broken format keeps the text and its arguments.</summary>
    internal static string Format(string format, object?[]? args)
    {
        // Without arguments the text is not parsed, so braces in it stay as written: "{0}" remains
        // "{0}" and "{{" is not reduced to "{".
        if (args is null || args.Length == 0) return format;
        try
        {
            // Too few arguments or a malformed placeholder throw FormatException: "Got {1}" with
            // the single argument 5 ends up as "Got {1} [5]". A null argument appears as empty
            // text in that list.
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format string must not take the caller down with it.
            return format + " [" + string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + "]";
        }
    }
}
