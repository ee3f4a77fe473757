using Configs;
using Tillvale.Basic.Savegame;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Scripts.Logic.Investment;

/// <summary>The listed assets with their prices and holdings, the next refresh and the two limit-up picks.</summary>
public class InvestmentModel : IGameModel
{
    public enum SpecialLevel
    {
        Ten = 0,
        Hundred = 1,
        Thousand = 2,
    }

    /// <summary>One listed asset.</summary>
    public class AssetsItem : ISaveCustomClass
    {
        public readonly ObservableProperty<double> ObservablePrice = new(0);
        public readonly ObservableProperty<double> ObservableBuyPrice = new(0);
        public readonly ObservableProperty<int> ObservableAmount = new(0);
        public double AvgPrice;

        public AssetsItem()
        {
        }

        public AssetsItem(int id, int amount, double avgPrice, double price, double buyPrice)
        {
            Id = id;
            Amount = amount;
            AvgPrice = avgPrice;
            Price = price;
            BuyPrice = buyPrice;
        }

        public int Id { get; set; }

        public double Price
        {
            get => ObservablePrice.Value;
            set => ObservablePrice.Value = value;
        }

        public double BuyPrice
        {
            get => ObservableBuyPrice.Value;
            set => ObservableBuyPrice.Value = value;
        }

        public int Amount
        {
            get => ObservableAmount.Value;
            set => ObservableAmount.Value = value;
        }

        public IAssetsProperty AssetsProperty => ConfigManager.AssetsPropertyTable[Id];

        public void OnSerialize(ISerializer serializer)
        {
            serializer.Serialize(() => Id, v => Id = v, "id");
            serializer.Serialize(ObservableAmount, "Amount");
            serializer.Serialize(ref AvgPrice, "AvgPrice");
            serializer.Serialize(ObservablePrice, "Price");
            serializer.Serialize(ObservableBuyPrice, "BuyPrice");
        }
    }

    public readonly Dictionary<int, AssetsItem> AssetsItems = new();
    public long RefreshTime;

    /// <summary>The ad refreshes spent on the day that starts at <see cref="AdRefreshDay"/> (local midnight).</summary>
    public int AdRefreshUsed;

    public long AdRefreshDay;
    public readonly List<int> SpecialIds = [];
    public SpecialLevel CurrentSpecialLevel = SpecialLevel.Ten;

    public void AddItem(int id, AssetsItem item) => AssetsItems.TryAdd(id, item);

    public AssetsItem? GetItem(int id) => AssetsItems.TryGetValue(id, out var item) ? item : null;

    public void RemoveItem(int id) => AssetsItems.Remove(id);

    public int GetItemsCount() => AssetsItems.Count;

    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize(ref RefreshTime, "RefreshTime");
        serializer.Serialize(SpecialIds, "SpecialIds");
        serializer.Serialize<int, AssetsItem>(AssetsItems, "AssetsItems");
        // Saves from before the daily bound end here: their day has spent nothing.
        if (serializer is not BinaryReaderSerializer { AtEnd: true })
        {
            serializer.Serialize(ref AdRefreshUsed, "AdRefreshUsed");
            serializer.Serialize(ref AdRefreshDay, "AdRefreshDay");
        }
        if (serializer.IsReading) CheckLoaded();
    }

    private void CheckLoaded()
    {
        const string model = nameof(InvestmentModel);
        // An entry whose record is missing or names another asset: which of the two is right cannot be told.
        LoadCheck.DropWhere(AssetsItems, (id, item) => item is null || item.Id != id, model, "the broken asset entry");
        if (LoadCheck.HasTables)
        {
            var assets = ConfigManager.AssetsPropertyTable;
            LoadCheck.DropWhere(AssetsItems, (id, _) => !assets.ContainsKey(id), model, "the unknown asset");
            LoadCheck.DropWhere(SpecialIds, id => !assets.ContainsKey(id), model, "the unknown limit-up pick");
        }
        var stale = false;
        foreach (var (id, item) in AssetsItems)
        {
            item.AvgPrice = LoadCheck.Finite(item.AvgPrice, 0, double.MaxValue, 0, model, "the average price of asset " + id);
            item.BuyPrice = LoadCheck.Finite(item.BuyPrice, 0, double.MaxValue, 0, model, "the price paid for asset " + id);
            if (double.IsFinite(item.Price) && item.Price >= 0) continue;
            // A price that is no number is drawn anew at once.
            item.Price = LoadCheck.Finite(item.Price, 0, double.MaxValue, 0, model, "the price of asset " + id);
            stale = true;
        }
        if (stale) RefreshTime = 0;
        AdRefreshUsed = LoadCheck.Clamp(AdRefreshUsed, 0, int.MaxValue, model, "the ad refreshes spent today");
        // A day still to come would keep the refreshes spent until it comes.
        AdRefreshDay = LoadCheck.NotAfter(AdRefreshDay, LoadCheck.Now, 0, model, "the day of the ad refreshes");
    }

    /// <summary>Holdings within the limit, and the next refresh at most one interval away.</summary>
    public void CheckLimits(int maxAmount, int refreshInterval)
    {
        const string model = nameof(InvestmentModel);
        foreach (var (id, item) in AssetsItems)
            item.Amount = LoadCheck.Clamp(item.Amount, 0, Math.Max(0, maxAmount), model, "the holding of asset " + id);
        var latest = LoadCheck.Now + Math.Max(0, refreshInterval);
        RefreshTime = LoadCheck.NotAfter(RefreshTime, latest, 0, model, "the next price refresh");
    }
}
