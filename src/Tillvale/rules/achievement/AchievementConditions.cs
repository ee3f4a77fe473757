using Tillvale.Conditional;
using Tillvale.Logic.Player.Conditions;

namespace Tillvale.Logic.Achievement.Conditions;

/// <summary>Holds once the goal is finished; stored with its id set, it parses no text.</summary>
[Condition("Achievement")]
public class AchievementCondition : Condition
{
    public int Id;
}

/// <summary>Holds once the goal is finished, or while it is current and its own condition holds.</summary>
[Condition("AchievementFulfilled")]
public class AchievementFulfilledCondition : Condition
{
    public int Id;
}

/// <summary>No service provides it.</summary>
[Condition("Proposal")]
public class ProposalCondition : Condition
{
}
