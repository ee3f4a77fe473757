namespace Tillvale.Platform.Logging;

/// <summary>Kinds of engine log messages, numbered as the game's log forwarding expects.</summary>
public enum EngineLogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>
/// The engine's own console: messages from the engine and the desktop host (the window library's trace log,
/// uncaught exceptions) and from game code that writes to it. Every message also goes to <see cref="MessageReceived"/>.
/// </summary>
public static class EngineLog
{
    /// <summary>(condition, stack trace, type) of every message written.</summary>
    public static event Action<string, string, EngineLogType>? MessageReceived;

    /// <summary>Where the console text goes; standard error by default.</summary>
    public static TextWriter Console { get; set; } = System.Console.Error;

    public static void Log(string message) => Write(message, "", EngineLogType.Log);

    public static void LogWarning(string message) => Write(message, "", EngineLogType.Warning);

    public static void LogError(string message) => Write(message, Environment.StackTrace, EngineLogType.Error);

    public static void LogException(Exception exception) =>
        Write(exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? "", EngineLogType.Exception);

    public static void Write(string condition, string stackTrace, EngineLogType type) => Write(condition, stackTrace, type, toConsole: true);

    /// <summary>A message for the listeners, and for the console too unless <paramref name="toConsole"/> says no.</summary>
    public static void Write(string condition, string stackTrace, EngineLogType type, bool toConsole)
    {
        if (toConsole)
            try
            {
                Console.WriteLine(condition);
            }
            catch (IOException)
            {
                // A closed console must not take the game down.
            }
        MessageReceived?.Invoke(condition, stackTrace, type);
    }
}
