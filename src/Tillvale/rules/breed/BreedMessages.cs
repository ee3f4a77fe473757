/*
 * Carries the item id and the gold paid when a breed item is fed or unlocked.
 */
namespace Tillvale.Logic.Breed.Messages;

public class FeedBreedItemMessage
{
    public int Id;

    /// <summary>Gold paid.</summary>
    public double Cost;
}

public class UnlockBreedItemMessage
{
    public int Id;

    /// <summary>Gold paid.</summary>
    public double Cost;
}
