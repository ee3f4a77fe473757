using Tillvale.Platform.Mvvm;

namespace Tillvale.Bench.Mvvm;

/// <summary>One message through a messenger with the subscriber count of a busy screen (200, a quarter of them matching).</summary>
public sealed class MessengerPublishBenchmark : IBenchmark
{
    private sealed class PriceMessage(int price)
    {
        public int Price { get; } = price;
    }

    private sealed class OtherMessage;

    private readonly Messenger _messenger = new();
    private long _sum;

    public string Name => "Mvvm.MessengerPublish x1000";
    public double? TargetMs => null;

    public void Setup()
    {
        for (var i = 0; i < 150; i++) _messenger.Subscribe<OtherMessage>(_ => { });
        for (var i = 0; i < 50; i++) _messenger.Subscribe<PriceMessage>(m => _sum += m.Price);
    }

    public void Run()
    {
        for (var i = 0; i < 1000; i++) _messenger.Publish(new PriceMessage(i));
    }
}

/// <summary>Refilling a bound list of 100 rows: clear, then add one by one, with one listener.</summary>
public sealed class ObservableListRefillBenchmark : IBenchmark
{
    private readonly ObservableList<int> _list = new();
    private int _changes;

    public string Name => "Mvvm.ObservableListRefill x100";
    public double? TargetMs => null;

    public void Setup() => _list.CollectionChanged += (_, _) => _changes++;

    public void Run()
    {
        _list.Clear();
        for (var i = 0; i < 100; i++) _list.Add(i);
    }
}
