namespace Tillvale.Logic.Investment.Message;

public class AssetChangeMessage
{
    public enum ChangeState
    {
        Default = 0,
        FirstAdd = 1,
        FirstBuy = 2,
        SaleOut = 3,
    }

    /// <summary>The asset, or 0 for every asset.</summary>
    public int Id;

    public ChangeState State;
}
