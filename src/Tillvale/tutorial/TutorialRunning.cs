using System.Collections;
using Tillvale.Platform;
using Tillvale.Platform.Logging;

namespace Tillvale.Tutorial;

/// <summary>One step of a tutorial: a resumable routine run to its end.</summary>
public interface IAction
{
    IEnumerator Fire();
}

/// <summary>Runs step routines frame by frame; the tutorial view does it.</summary>
public interface IStepRunner
{
    Routine RunRoutine(IEnumerator routine);
}

/// <summary>What steps show through: for now the input block that waits and blocking steps hold.</summary>
public interface ITutorialView
{
    /// <summary>Blocks all input until the handle is disposed; blocks nest.</summary>
    IDisposable BlockUserInteraction();
}

/// <summary>The steps of one tutorial, run one after another as one routine.</summary>
public class ActionQueue
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(ActionQueue));
    private readonly List<IAction> _orderedActions = [];
    private Action? _onFinished;

    public bool IsRunning { get; private set; }

    public void AddAction(IAction action) => _orderedActions.Add(action);

    public void Clear() => _orderedActions.Clear();

    public void Fire(IStepRunner runner, Action onFinished)
    {
        if (IsRunning) throw new InvalidOperationException("Is running now");
        IsRunning = true;
        _onFinished = onFinished;
        runner.RunRoutine(Run(_orderedActions.ToArray()));
    }

    private IEnumerator Run(IAction[] actions)
    {
        Log.DebugFormat("Start actions, count = {0}.", actions.Length);
        foreach (var action in actions)
        {
            Log.DebugFormat("Start action {0} ...", action);
            yield return action.Fire();
            Log.DebugFormat("Action {0} finished.", action);
        }
        Log.Debug("All actions finished.");
        IsRunning = false;
        var callback = _onFinished;
        _onFinished = null;
        callback?.Invoke();
    }
}
