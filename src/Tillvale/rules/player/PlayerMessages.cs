/*
 * Carries changes of the player's wallet, stock, unlocks and location to subscribers; added and
 * consumed variants inherit the delta and current amounts.
 */
namespace Tillvale.Logic.Player;

public class GoldChangedMessage
{
    public double DeltaAmount;
    public double CurrentAmount;
}

public class GoldAddedMessage : GoldChangedMessage
{
}

public class GoldConsumedMessage : GoldChangedMessage
{
    public double ConsumedAmount;
}

public class DiamondChangedMessage
{
    public int DeltaAmount;
    public int CurrentAmount;
}

public class DiamondAddedMessage : DiamondChangedMessage
{
}

public class DiamondConsumedMessage : DiamondChangedMessage
{
    public int ConsumedAmount;
}

/// <summary>
/// With 3 held and a change of -5, the stock ends at 0 while DeltaCount is still -5.
/// </summary>
public class ItemChangedMessage
{
    public int ItemId;

    /// <summary>The change asked for, not the clamped one.</summary>
    public int DeltaCount;
}

/// <summary>
/// Several bits may be set together, so test with a mask, as MarketService does.
/// </summary>
public struct FunctionUnlockedMessage
{
    /// <summary>The bits just unlocked.</summary>
    public FunctionType FunctionType;
}

public class ButtonUnlockedMessage
{
    public ButtonType ButtonType;
}

public struct LocationChangedMessage
{
    public LocationType OldLocation;
    public LocationType NewLocation;
}

[Obsolete("Use LocationChangedMessage instead")]
public class LocationChangeMessage
{
    public LocationType CurrentType;
}

public struct OffLineMessager
{
}
