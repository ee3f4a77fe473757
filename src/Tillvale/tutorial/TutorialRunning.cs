using System.Collections;
using Tillvale.Platform;
using Tillvale.Platform.Logging;

namespace Tillvale.Tutorial;

/// <summary>One step of a tutorial: a resumable routine run to its end.</summary>
public interface IAction
{
    IEnumerator Fire();
}

/// <summary>
/// A step whose effect outlasts its lesson (an unlock, a hold let go): a lesson ended by a failing step still does
/// it for the steps it did not reach, since a lesson ended is never run again.
/// </summary>
public interface ILastingAction
{
    /// <summary>What the step leaves behind, without showing anything; false when the step has no lasting effect.</summary>
    bool DoLasting();
}

/// <summary>Runs step routines frame by frame; the tutorial view does it.</summary>
public interface IStepRunner
{
    Routine RunRoutine(IEnumerator routine);
}

/// <summary>The steps of one tutorial, run one after another as one routine.</summary>
public class ActionQueue
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(ActionQueue));
    private readonly List<IAction> _orderedActions = [];
    private Action? _onFinished;

    public bool IsRunning { get; private set; }

    /// <summary>The step that failed and ended the last pass, if one did.</summary>
    public IAction? FailedAction { get; private set; }

    /// <summary>The step running now, if any: what a stuck tutorial waits in.</summary>
    public IAction? CurrentAction { get; private set; }

    public void AddAction(IAction action) => _orderedActions.Add(action);

    public void Clear() => _orderedActions.Clear();

    public void Fire(IStepRunner runner, Action onFinished)
    {
        if (IsRunning) throw new InvalidOperationException("Is running now");
        IsRunning = true;
        FailedAction = null;
        _onFinished = onFinished;
        runner.RunRoutine(Run(_orderedActions.ToArray()));
    }

    private IEnumerator Run(IAction[] actions)
    {
        Log.DebugFormat("Start actions, count = {0}.", actions.Length);
        var next = 0;
        foreach (var action in actions)
        {
            Log.DebugFormat("Start action {0} ...", action);
            CurrentAction = action;
            yield return Guarded(action);
            CurrentAction = null;
            next++;
            if (FailedAction is not null) break;
            Log.DebugFormat("Action {0} finished.", action);
        }
        if (FailedAction is null) Log.Debug("All actions finished.");
        else GrantTheRest(actions, next);
        IsRunning = false;
        var callback = _onFinished;
        _onFinished = null;
        callback?.Invoke();
    }

    /// <summary>
    /// Runs one step's routine and every routine it nests, catching what they throw: a failing step is disposed
    /// (its finally blocks lift its input blocks and guides) and ends the pass, so that the tutorial finishes
    /// instead of holding the input, the popups and the autosave for ever.
    /// </summary>
    private IEnumerator Guarded(IAction action)
    {
        var stack = new Stack<IEnumerator>();
        try
        {
            stack.Push(action.Fire());
        }
        catch (Exception e)
        {
            Fail(action, e);
            yield break;
        }
        try
        {
            while (stack.Count > 0)
            {
                var top = stack.Peek();
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    Fail(action, e);
                    yield break;
                }
                if (!moved)
                {
                    stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }
                yield return top.Current;
            }
        }
        finally
        {
            while (stack.Count > 0)
            {
                try
                {
                    (stack.Pop() as IDisposable)?.Dispose();
                }
                catch (Exception e)
                {
                    Log.Error("Tutorial step " + action + " failed while letting go", e);
                }
            }
        }
    }

    private static void GrantTheRest(IAction[] actions, int from)
    {
        for (var i = from; i < actions.Length; i++)
        {
            if (actions[i] is not ILastingAction lasting) continue;
            try
            {
                if (lasting.DoLasting()) Log.InfoFormat("Tutorial step {0} not reached: its lasting effect is granted", actions[i]);
            }
            catch (Exception e)
            {
                Log.Error("Tutorial step " + actions[i] + " could not grant its lasting effect", e);
            }
        }
    }

    private void Fail(IAction action, Exception e)
    {
        FailedAction = action;
        Log.Error("Tutorial step " + action + " failed; the tutorial ends here", e);
    }
}
