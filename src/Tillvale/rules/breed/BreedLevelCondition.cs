using System.Globalization;
using Configs;
using Tillvale.Conditional;
using Tillvale.Logic.Player.Conditions;

namespace Tillvale.Logic.Breed.Conditions;

/// <summary>Holds once a breed item is owned at the target level or above; "3007,150".</summary>
[Condition("BreedLevel")]
public class BreedLevelCondition : Condition
{
    public int TargetId;
    public int TargetLevel;

    public override void Deserialize(string data)
    {
        var parts = (data ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2) return;
        if (int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) TargetId = id;
        if (int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) TargetLevel = level;
    }

    /// <summary>Brief: the item's name and the level, split by ",". The animal name when the animal table has the id, else the breed item's own.</summary>
    public override string GetDescription(bool briefly)
    {
        if (!briefly) return "";
        string name = "";
        if (ConfigManager.AnimalPropertyTable.TryGetValue(TargetId, out var animal)) name = animal.Name.ToString() ?? "";
        else if (ConfigManager.FeedPropertyTable.TryGetValue(TargetId, out var feed)) name = feed.Name.ToString() ?? "";
        return name + "," + TargetLevel.ToString(CultureInfo.InvariantCulture);
    }
}
