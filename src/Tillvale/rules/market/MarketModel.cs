using Tillvale.Basic.Savegame;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic.Market;

/// <summary>How much of each crop the storage keeps and how often prices refresh.</summary>
public class MarketConfig
{
    public int CropCapacity = 200;

    /// <summary>Seconds between timed refreshes; 0 or less switches the timer off.</summary>
    public int RefreshInterval = 180;

    /// <summary>The settings of the subset "market", with the defaults above for missing keys.</summary>
    public static MarketConfig From(Configuration settings) => settings.Subset("market").Fill(new MarketConfig());
}

/// <summary>Current crop prices (whole numbers, at least 1) and the crops not for sale until the next refresh.</summary>
public class MarketModel : IGameModel
{
    public readonly Dictionary<int, double> CropPrices = new();
    public readonly List<int> InAvailableCrops = [];
    public readonly ObservableProperty<long> ObservableNextRefreshTime = new(0);

    public long NextRefreshTime
    {
        get => ObservableNextRefreshTime.Value;
        set => ObservableNextRefreshTime.Value = value;
    }

    public double GetPrice(int cropId) => CropPrices.TryGetValue(cropId, out var price) ? price : 0;

    public bool IsAvailable(int cropId) => !InAvailableCrops.Contains(cropId);

    public void SetPrice(int cropId, double price) => CropPrices[cropId] = RoundPrice(price);

    public void RefreshPrice(IEnumerable<KeyValuePair<int, double>> cropPrices, IEnumerable<int> inAvailableCrops)
    {
        var rounded = cropPrices.Select(p => new KeyValuePair<int, double>(p.Key, RoundPrice(p.Value))).ToList();
        var unavailable = inAvailableCrops.ToList();
        CropPrices.Clear();
        foreach (var (id, price) in rounded) CropPrices[id] = price;
        InAvailableCrops.Clear();
        InAvailableCrops.AddRange(unavailable);
    }

    /// <summary>Prices are whole numbers in single precision, never below 1 (NaN counts as below).</summary>
    public static double RoundPrice(double price)
    {
        if (!(price >= 1.0)) return 1.0;
        return MathF.Floor((float)price);
    }

    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize<int, double>(CropPrices, "CropPrices");
        serializer.Serialize<int>(InAvailableCrops, "InAvailableCrops");
        serializer.Serialize(ObservableNextRefreshTime, "NextRefreshTime");
        if (serializer.IsReading) CheckLoaded();
    }

    private void CheckLoaded()
    {
        const string model = nameof(MarketModel);
        if (LoadCheck.HasTables)
        {
            var crops = Configs.ConfigManager.CropPropertyTable;
            LoadCheck.DropWhere(CropPrices, (id, _) => !crops.ContainsKey(id), model, "the price of the unknown crop");
            LoadCheck.DropWhere(InAvailableCrops, id => !crops.ContainsKey(id), model, "the unknown crop off the market");
        }
        foreach (var (id, price) in CropPrices.ToArray())
            if (!(price >= 1.0 && double.IsFinite(price))) CropPrices[id] = LoadCheck.Finite(price, 1.0, double.MaxValue, 1.0, model, "the price of crop " + id);
    }

    /// <summary>The next timed refresh is at most one interval away.</summary>
    public void CheckTimes(int refreshInterval)
    {
        var latest = LoadCheck.Now + Math.Max(0, refreshInterval);
        NextRefreshTime = LoadCheck.NotAfter(NextRefreshTime, latest, latest, nameof(MarketModel), "the next price refresh");
    }
}
