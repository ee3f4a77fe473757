using Tillvale.Conditional;
using Tillvale.Logic.Player.Conditions;

namespace Tillvale.Logic.Farming.Conditions;

/// <summary>Counts harvest taps.</summary>
[Condition("CropPickedTimes")]
public class CropPickedTimesCondition : CounterCondition
{
}

/// <summary>Counts seedings.</summary>
[Condition("SeedingTimes")]
public class SeedingTimesCondition : CounterCondition
{
}
