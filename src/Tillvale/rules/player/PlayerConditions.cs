/*
 * Holds the targets of two player conditions, each read from text by Deserialize and shown by
 * GetDescription, either as the bare value or as a full sentence.
 */
using System.Globalization;
using Configs;
using Tillvale.Common;
using Tillvale.Conditional;

namespace Tillvale.Logic.Player.Conditions;

/// <summary>Holds once the player has at least the target gold.</summary>
[Condition("GoldAmount")]
public class GoldAmountCondition : Condition
{
    public double TargetAmount;

    public override void Deserialize(string data)
    {
        // Text that is no finite number leaves the target as it was, 0 on a new condition.
        if (double.TryParse(data, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) && double.IsFinite(amount))
            TargetAmount = amount;
    }

    public override string GetDescription(bool briefly)
    {
        var text = Util.NumFormatG6(TargetAmount);
        return briefly ? text : "攒够 " + text + " 金钱";
    }
}

/// <summary>Holds once the player has reached the target location.</summary>
[Condition("Location")]
public class LocationCondition : Condition
{
    public LocationType TargetLocation;

    public override void Deserialize(string data)
    {
        // The cast accepts numbers outside the enum too; "2003" gives Country.
        if (int.TryParse(data, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            TargetLocation = (LocationType)id;
    }

    public override string GetDescription(bool briefly)
    {
        // The name is empty while the map table is not loaded.
        var name = ConfigManager.MapPropertyTable is { } table ? table.GetName(TargetLocation) : "";
        return briefly ? name : "到达" + name;
    }
}
