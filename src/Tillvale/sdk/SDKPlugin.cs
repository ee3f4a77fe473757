/*
 * Gives a plug-in its lifecycle and a way to offer features by name. The manager must be set
 * before OnStartUp runs, because a plug-in registers its modules with it there; StartUp does both
 * steps, while the manager's loader does them separately. Callers invoke commands through the
 * plug-in, which forwards to its CommandManager, and Shutdown ends by emptying that table.
 */
using Tillvale.Platform.Mvvm;

namespace Ovix.Portkit;

/// <summary>Base of the SDK plug-ins: registers its modules with the manager and owns a table of named commands.</summary>
public abstract class SDKPlugin
{
    public delegate IAsyncResult<object?> ActionCommand(IDictionary<string, object?> data);

    public delegate IAsyncResult<IDictionary<string, object?>> FuncCommand(IDictionary<string, object?> data);

    protected ISDKManager? _sdkManager;
    protected readonly CommandManager _commandManager = new();

    public abstract string Name { get; }

    public abstract void OnStartUp(byte[]? configData);

    public abstract void OnShutdown();

    public void StartUp(ISDKManager sdkManager, byte[]? configData)
    {
        _sdkManager = sdkManager;
        OnStartUp(configData);
    }

    /// <summary>Used by the manager's loader, which starts the plug-in itself.</summary>
    internal void SetManager(ISDKManager sdkManager) => _sdkManager = sdkManager;

    /// <summary>
    /// OnShutdown runs first, while the commands are still registered; the clear afterwards drops
    /// whatever the plug-in did not remove itself.
    /// </summary>
    public void Shutdown()
    {
        OnShutdown();
        _commandManager.Clear();
    }

    public IAsyncResult<object?> InvokeActionCommand(string commandName, IDictionary<string, object?> data) =>
        _commandManager.InvokeActionCommand(commandName, data);

    public IAsyncResult<IDictionary<string, object?>> InvokeFuncCommand(string commandName, IDictionary<string, object?> data) =>
        _commandManager.InvokeFuncCommand(commandName, data);

    /// <summary>Named commands for platform features without a module interface; two separate name spaces.</summary>
    public sealed class CommandManager
    {
        private readonly Dictionary<string, ActionCommand> _actionCommands = new(StringComparer.Ordinal);
        private readonly Dictionary<string, FuncCommand> _funcCommands = new(StringComparer.Ordinal);

        /// <summary>
        /// The first registration of a name wins: TryAdd leaves the existing command in place and
        /// reports nothing. The delegate type picks the table, so one name can hold both an action
        /// and a func.
        /// </summary>
        public void AddCommand(string commandName, ActionCommand command) => _actionCommands.TryAdd(commandName, command);

        public void AddCommand(string commandName, FuncCommand command) => _funcCommands.TryAdd(commandName, command);

        /// <summary>
        /// Both removals run before the results are combined; putting them directly into the ||
        /// would skip the func table whenever an action was removed.
        /// </summary>
        public bool RemoveCommand(string commandName)
        {
            var removedAction = _actionCommands.Remove(commandName);
            var removedFunc = _funcCommands.Remove(commandName);
            return removedAction || removedFunc;
        }

        /// <summary>
        /// An unknown name comes back as a failed result rather than a thrown exception, so callers
        /// handle it where they handle other asynchronous failures. An exception thrown by the
        /// command itself before it returns still reaches the caller.
        /// </summary>
        public IAsyncResult<object?> InvokeActionCommand(string commandName, IDictionary<string, object?> data)
        {
            if (_actionCommands.TryGetValue(commandName, out var command)) return command(data);
            var failed = new AsyncResult<object?>();
            failed.SetException(NotFound(commandName));
            return failed;
        }

        public IAsyncResult<IDictionary<string, object?>> InvokeFuncCommand(string commandName, IDictionary<string, object?> data)
        {
            if (_funcCommands.TryGetValue(commandName, out var command)) return command(data);
            var failed = new AsyncResult<IDictionary<string, object?>>();
            failed.SetException(NotFound(commandName));
            return failed;
        }

        public void Clear()
        {
            _actionCommands.Clear();
            _funcCommands.Clear();
        }

        private static Exception NotFound(string name) => new InvalidOperationException("Command [" + name + "] Not Found");
    }
}
