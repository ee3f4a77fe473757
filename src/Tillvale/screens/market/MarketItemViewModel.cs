using Configs;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Market;

/// <summary>One crop of the market: its price, how it compares with the crop's average, and the stock held.</summary>
public class MarketItemViewModel : ObservableObject
{
    private bool _isAvailable = true;
    private double _price;
    private float _percentage;
    private int _count;

    public MarketItemViewModel(ICropProperty crop)
    {
        Crop = crop ?? throw new ArgumentNullException(nameof(crop));
    }

    /// <summary>Sells this crop's whole stock; set by the market window's view model.</summary>
    public SimpleCommand? Sell { get; set; }

    public ICropProperty Crop { get; }

    /// <summary>Prices shown as plain integers (before breeding is unlocked).</summary>
    public bool UseSimplePricePresentation { get; init; }

    /// <summary>The crop may be sold this round; announced, so that the slot's markers follow a new round.</summary>
    public bool IsAvailable
    {
        get => _isAvailable;
        set => Set(ref _isAvailable, value);
    }

    public double Price
    {
        get => _price;
        set => Set(ref _price, value);
    }

    /// <summary>The price relative to the middle of the crop's price band: 0 at the middle, +1 at twice it.</summary>
    public float Percentage
    {
        get => _percentage;
        set => Set(ref _percentage, value);
    }

    public int Count
    {
        get => _count;
        set => Set(ref _count, value);
    }

    public int Id => Crop.Id;

    /// <summary>Worth selling now: above the average, for sale this round, and in stock.</summary>
    public bool IsProfitable => Percentage > 0 && IsAvailable && Count > 0;
}
