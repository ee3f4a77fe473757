using Tillvale.Platform.Storage;

namespace QuilletLog;

/// <summary>
/// The remote log console's facade: records of four kinds, each with a tag and its messages. It does nothing until
/// <see cref="Init"/> starts it, and nothing at all for an online release.
/// </summary>
public static class Quillet
{
    private static readonly object _gate = new();
    private static QuilletNetMgr? _mgr;
    private static volatile bool _isOnline;

    /// <summary>Whether a console client runs.</summary>
    public static bool IsRunning => _mgr is not null;

    /// <summary>
    /// Starts the client unless the game is an online release or it runs already. The user information lives in
    /// <paramref name="preferences"/>; deliveries and that store are handled on <paramref name="mainThread"/>.
    /// </summary>
    public static void Init(string username, string socketUrl, string appName, bool isOnline, Action<string>? deliverMsg,
        IKeyValueStore? preferences = null, SynchronizationContext? mainThread = null, QuilletNetMgr.Settings? settings = null)
    {
        lock (_gate)
        {
            _isOnline = isOnline;
            if (isOnline || _mgr is not null) return;
            var mgr = new QuilletNetMgr(settings);
            if (!mgr.Create(new DefaultOpt(socketUrl, username, appName, isOnline, deliverMsg), preferences, mainThread)) return;
            _mgr = mgr;
        }
        Info("reload", "========以下为最新消息========");
    }

    public static void Info(string tag, params object?[] msgs) => Log("info", tag, msgs);

    public static void Warn(string tag, params object?[] msgs) => Log("warn", tag, msgs);

    public static void Error(string tag, params object?[] msgs) => Log("error", tag, msgs);

    public static void Debug(string tag, params object?[] msgs) => Log("debug", tag, msgs);

    public static void NetRestored() => _mgr?.NetRestored();

    /// <summary>Stops the client; the task ends once its socket is closed.</summary>
    public static Task UnInit()
    {
        QuilletNetMgr? mgr;
        lock (_gate)
        {
            mgr = _mgr;
            _mgr = null;
        }
        return mgr?.Destroy() ?? Task.CompletedTask;
    }

    private static void Log(string type, string tag, object?[] msgs)
    {
        if (_isOnline) return;
        _mgr?.Enqueue(type, tag, msgs);
    }
}
