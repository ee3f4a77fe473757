namespace Tillvale.Logic.Market;

/// <summary>Where crops come from when they enter the player's crop storage.</summary>
public enum CropSource
{
    Other = 0,
    Farming = 1,
    Delivery = 2,
}

/// <summary>Takes crops into the player's crop storage.</summary>
public interface ICropReceiver
{
    void ReceiveCrop(int cropId, int count, CropSource source);
}
