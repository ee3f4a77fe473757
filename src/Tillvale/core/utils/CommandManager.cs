using Tillvale.Platform.Logging;

namespace Tillvale.Common;

/// <summary>A named command through which the tutorial drives a game service.</summary>
public interface ICommand
{
    /// <summary>The name the command is found by.</summary>
    string Receiver { get; }

    bool IsAsync { get; }

    void Execute();

    /// <summary>An asynchronous command calls <paramref name="callback"/> when its work is done.</summary>
    void Execute(Action? callback);
}

/// <summary>The registry of named commands.</summary>
public class CommandManager
{
    private static readonly ILog _log = LogManager.GetLogger(typeof(CommandManager));

    private readonly List<ICommand> _commandMessagesList = [];

    public void Register(ICommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        _commandMessagesList.Add(command);
    }

    public void UnRegister(ICommand command) => _commandMessagesList.Remove(command);

    /// <summary>The first command registered under <paramref name="name"/> (case-sensitive), or null.</summary>
    public ICommand? FindCommand(string name)
    {
        foreach (var command in _commandMessagesList)
            if (string.Equals(command.Receiver, name, StringComparison.Ordinal)) return command;
        _log.Error("not find receiver to do command");
        return null;
    }
}
