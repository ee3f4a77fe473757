using System.Globalization;
using Tillvale.Common;
using Tillvale.Conditional;

namespace Tillvale.Tutorial;

/// <summary>
/// A tutorial the system has taken up: its definition, its steps in a queue, and a live agent of its start
/// condition that it can watch.
/// </summary>
public class TutorialState
{
    private readonly ActionQueue _actionQueue = new();
    private readonly IConditionAgentWatchable? _condition;

    public TutorialState(TutorialSetting setting, IConditionFactory conditionFactory)
    {
        ArgumentNullException.ThrowIfNull(setting);
        Setting = setting;
        foreach (var step in setting.Steps) _actionQueue.AddAction(step);
        if (setting.Condition is not null) _condition = conditionFactory.Create(setting.Condition);
    }

    public event Action<TutorialState>? OnFinished;

    public event Action<TutorialState>? OnTriggered;

    public TutorialSetting Setting { get; }

    public int Id => Setting.Id;

    public string? Comment => Setting.Comment;

    public bool IsActive => _actionQueue.IsRunning;

    /// <summary>The step running now, if any.</summary>
    public IAction? CurrentAction => _actionQueue.CurrentAction;

    public bool IsWatching { get; private set; }

    /// <summary>Whether the farm's timers hold while this tutorial runs (extra settings present, no "DO_NOT_PAUSE").</summary>
    public bool IsPause => Setting.PausesTimers;

    public void Start(IStepRunner runner)
    {
        if (_actionQueue.IsRunning) return;
        var id = Id.ToString(CultureInfo.InvariantCulture);
        Util.ReportGuideEvent(id, "start", Comment ?? "");
        OnFinished += _ => Util.ReportGuideEvent(id, "finish", Comment ?? "");
        _actionQueue.Fire(runner, () => OnFinished?.Invoke(this));
    }

    public bool ShouldTrigger() => _condition?.Test() ?? true;

    public void Watch()
    {
        if (IsWatching || _condition is null) return;
        IsWatching = true;
        _condition.Watch(_ =>
        {
            IsWatching = false;
            OnTriggered?.Invoke(this);
        }, ConditionWatchMode.OnceForTrue);
    }

    public void UnWatch()
    {
        if (!IsWatching) return;
        IsWatching = false;
        _condition?.UnWatch();
    }

    /// <summary>Stops listening for good; the system drops the state.</summary>
    public void Dispose()
    {
        IsWatching = false;
        _condition?.Dispose();
    }

    public override string ToString() => Setting.ToString();
}
