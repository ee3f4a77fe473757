using Configs;
using Tillvale.Common;
using Tillvale.Logic.Player;

namespace Tillvale.Logic.Farming;

/// <summary>Chooses the crop of the next seedings; a one-time strategy serves one seeding only.</summary>
public interface ISeedingStrategy
{
    /// <summary>The row to plant, or null when the strategy names no crop of the table.</summary>
    ICropProperty? SelectCropForSeeding(int landId, ICropPropertyTable crops);

    bool IsOneTime { get; }
}

/// <summary>Plants one fixed crop, once.</summary>
public class SeedingStrategy(int cropId) : ISeedingStrategy
{
    public int CropId { get; } = cropId;

    public bool IsOneTime => true;

    public ICropProperty? SelectCropForSeeding(int landId, ICropPropertyTable crops) =>
        crops.TryGetValue(CropId, out var row) ? row : null;
}

/// <summary>Any crop the player's location grows, picked uniformly.</summary>
public class DefaultSeedingStrategy(ICropPropertyTable table)
{
    public List<ICropProperty> GetCropsForLocation(LocationType location) =>
        table.Values.Where(c => c.LocationId <= (int)location).ToList();

    public ICropProperty SelectCropForSeeding(int landId, LocationType location)
    {
        var crops = GetCropsForLocation(location);
        return crops.Count == 0 ? table.Values.First() : RandomUtil.RandomElement(crops);
    }
}
