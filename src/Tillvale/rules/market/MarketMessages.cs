/*
 * Carries price changes: one crop by id, or the whole list.
 */
namespace Tillvale.Logic.Market.Messages;

public class MarketPriceChangedMessage
{
    public int CropId;
}

public class MarketPricesRefreshedMessage
{
}
