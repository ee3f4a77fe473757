using System.Globalization;
using Configs;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic.Achievement.Conditions;
using Tillvale.Logic.Achievement.Messages;
using Tillvale.Logic.Breed;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Player;
using Tillvale.Platform.Logging;

namespace Tillvale.Logic.Achievement;

/// <summary>
/// The chain of goals: watches the current goal's condition, lights the "Goal" red point when it holds,
/// finishes goals for their cost, pays their award and unlocks what their flags name.
/// </summary>
public class AchievementService : GameService<AchievementModel>
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(AchievementService));

    private IConditionAgentWatchable? _agent;

    public AchievementService()
    {
        Model.Setup(ConfigManager.AchievementTable);
    }

    public AchievementModel AchievementModel => Model;

    public IConditionAgentWatchable? MakeConditionAgent(IAchievement achievement) =>
        ConditionFactory.Create(achievement.ConditionId, achievement.ConditionParams);

    /// <summary>
    /// True when the goal is the current one and its condition holds now: nothing else may be finished, or a
    /// later goal's award and location would be handed out ahead of the chain.
    /// </summary>
    public bool CanFinish(int id)
    {
        var goal = Model.Get(id);
        if (goal == null || goal.IsFinished) return false;
        if (!ReferenceEquals(goal, Model.GetCurrent())) return false;
        return _agent?.Test() ?? false;
    }

    public ErrorCode FinishOneAchievement(int id)
    {
        var goal = Model.Get(id);
        if (goal == null || goal.IsFinished) return ErrorCode.InvalidOperation;
        if (!CanFinish(id))
        {
            Log.WarnFormat("FinishOneAchievement refused, id = {0}: not the current goal or its condition does not hold", id);
            return ErrorCode.InvalidOperation;
        }
        Log.InfoFormat("FinishOneAchievement, id = {0}({1})", id, goal.Description.Title);
        if (goal.HasFlag(AchievementFlag.CostGold))
        {
            // A price that does not read would give the goal away for nothing.
            if (!double.TryParse(goal.Description.ConditionParams, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount)
                || !double.IsFinite(amount) || amount < 0)
            {
                Log.Error("Parsing cost amount error.");
                return ErrorCode.SystemError;
            }

            var paid = PlayerService.ConsumeGold(amount);
            if (paid != ErrorCode.None) return paid;
        }

        // Reported only once the finish is sure.
        Util.ReportScenemapEvent(id.ToString(CultureInfo.InvariantCulture), "finish", goal.Description.Title);
        DropAgent();
        goal.IsFinished = true;
        MarkAsDirty();

        var award = goal.Description;
        if (award.AwardType > 0 && award.AwardAmount > 0)
        {
            if (award.AwardType == (int)AchievementAwardType.Diamond) PlayerService.AddDiamond(award.AwardAmount, "unknown");
            else if (award.AwardType == (int)AchievementAwardType.Gold) PlayerService.AddGold(award.AwardAmount);
        }

        // The goal's unlocks and move come before anyone hears of it: a lesson it starts saves at once, and a kill
        // after that save must not find the goal finished and what it gives not given.
        CheckRelativeState(goal);
        Publish(new AchievementFinishedMessage { Achievement = goal });
        RaiseUpdated<AchievementCondition>();
        RaiseUpdated<AchievementFulfilledCondition>();
        ResetConditionAgent();
        return ErrorCode.None;
    }

    /// <summary>Spends one of today's boosts; false, and nothing changes, when none is left.</summary>
    public bool ReduceAccelerateNum()
    {
        if (Model.AccelerateNum.Value <= 0) return false;
        Model.AccelerateNum.Value -= 1;
        Model.EffectiveTime = BreedClock.Today;
        MarkAsDirty();
        return true;
    }

    private void CheckRelativeState(Achievement goal)
    {
        if (!goal.IsFinished) return;
        if (goal.HasFlag(AchievementFlag.UnlockBreed)) Unlock(FunctionType.Breed);
        if (goal.HasFlag(AchievementFlag.Investment)) Unlock(FunctionType.Investment);
        if (goal.HasFlag(AchievementFlag.UnlockLocation))
        {
            var result = PlayerService.UpgradeLocation();
            if (result != ErrorCode.None) Log.ErrorFormat("Failed to unlock new location, errorCode={0}", result);
        }
    }

    private void Unlock(FunctionType function)
    {
        if (PlayerService.IsFunctionUnlocked(function)) return;
        var result = PlayerService.UnlockNewFunction(function);
        if (result != ErrorCode.None) Log.ErrorFormat("Failed to unlock function: {0}, errorCode={1}", function, result);
    }

    private void DropAgent()
    {
        _agent?.Dispose();
        _agent = null;
    }

    private void ResetConditionAgent()
    {
        DropAgent();
        var current = Model.GetCurrent();
        if (current == null) return;
        _agent = MakeConditionAgent(current.Description);
        if (_agent == null) return;
        if (_agent.Test())
        {
            RedPointService.Set(RedPointName.Goal);
        }
        else
        {
            _agent.Watch(result =>
            {
                if (result) RedPointService.Set(RedPointName.Goal);
                if (IsRunning) RaiseUpdated<AchievementFulfilledCondition>();
            }, ConditionWatchMode.WatchAllChange);
        }

        Log.Info(current.Description.Title + " start.");
        Util.ReportScenemapEvent(current.Id.ToString(CultureInfo.InvariantCulture), "start", current.Description.Title);
    }

    private bool IsFulfilled(int id)
    {
        var goal = Model.Get(id);
        if (goal == null) return false;
        if (goal.IsFinished) return true;
        return ReferenceEquals(goal, Model.GetCurrent()) && (_agent?.Test() ?? false);
    }

    protected override void OnStart()
    {
        Add(new SimpleConditionProxy<AchievementCondition>(c => Model.IsFinished(c.Id)));
        Add(new SimpleConditionProxy<AchievementFulfilledCondition>(c => IsFulfilled(c.Id)));
        ResetConditionAgent();
    }

    protected override void OnStop()
    {
        DropAgent();
    }
}
