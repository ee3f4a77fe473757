using Tillvale.Common;
using Tillvale.Platform.Mvvm;
using ICommand = Tillvale.Common.ICommand;

namespace Tillvale.Tutorial;

/// <summary>
/// A named command through which tutorial steps drive a game service. The step sets
/// <see cref="parameters"/> and executes it; an asynchronous command's receiver calls
/// <see cref="InvokeCallback"/> when its work is done.
/// </summary>
public class TutorialCommand : ICommand
{
    private readonly Action<string?, TutorialCommand> _parse;
    private readonly CommandManager? _commandManager;
    private Action? _callback;

    public string? parameters;

    public TutorialCommand(string receiver, Action<string?, TutorialCommand> parse, bool isAsync)
    {
        Receiver = receiver;
        _parse = parse;
        IsAsync = isAsync;
        _commandManager = ApplicationContext.Current?.GetService<CommandManager>();
    }

    public TutorialCommand(string receiver, Action<string?> parse) : this(receiver, (p, _) => parse(p), false)
    {
    }

    public string Receiver { get; }

    public bool IsAsync { get; }

    public void Register() => _commandManager?.Register(this);

    public void Unregister() => _commandManager?.UnRegister(this);

    public void Execute() => _parse(parameters, this);

    public void Execute(Action? callback)
    {
        if (IsAsync)
        {
            _callback = callback;
            _parse(parameters, this);
            return;
        }

        _parse(parameters, this);
        callback?.Invoke();
    }

    public void InvokeCallback()
    {
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }
}
