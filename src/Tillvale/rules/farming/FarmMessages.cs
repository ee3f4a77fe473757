/*
 * Payloads the farm publishes when plots or animals change state; those implementing
 * ITurorialEventMessage also carry a fixed EventType string.
 */
using Tillvale.Tutorial;

namespace Tillvale.Logic.Farming.Messages;

public struct FarmlandSeededMessage : ITurorialEventMessage
{
    /// <summary>The plot, or null when every empty plot was seeded in one call.</summary>
    public Farmland? Farmland;

    public readonly string EventType => "Seed";
}

public class CropGetRipedMessage : ITurorialEventMessage
{
    public CropInFarmland? Crop;

    public string EventType => "CropGotRipe";
}

public struct FarmlandPickedMessage
{
    public Farmland Farmland;
    /// <summary>
    /// The crop that was taken. Farmland.Crop is already null when this is published, so readers
    /// must use this field.
    /// </summary>
    public CropInFarmland Crop;
}

public class FarmlandDestroyedMessage
{
    public Farmland? Farmland;
    /// <summary>
    /// Carried separately because the plot has been emptied before publishing.
    /// </summary>
    public CropInFarmland? Crop;
}

public class FarmlandCountChangedMessage
{
    /// <summary>
    /// FarmingService sends this only when plots were added, so NewCount exceeds OldCount.
    /// </summary>
    public int OldCount;
    public int NewCount;
}

public class FertilizerPickedMessage : ITurorialEventMessage
{
    public FertilizerPickedMessage() => EventType = "PickFertilize";

    public string EventType { get; }
}

public class AnimalAppearedMessage
{
    public int LandId;
    public int AnimalId;
}

public class AnimalDisappearedMessage
{
    public bool Caught;
    public int LandId;
    public int AnimalId;
}

public class AnimalDropCropMessage
{
    public int AnimalId;
    public int Count;
    public int CropId;
}
