using System.Globalization;
using Tillvale.Common;
using Tillvale.Logic;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale;

/// <summary>The main screen's gold and diamond counters, kept current from the player's model while shown.</summary>
public class MainUICounters : Behaviour
{
    private readonly List<IDisposable> _bindings = [];

    [Wired] public Text? GoldText { get; set; }

    [Wired] public Text? DiamondText { get; set; }

    protected override void OnEnable()
    {
        var player = ApplicationContext.Current?.GetService<BasicGameServices>()?.PlayerService;
        if (player is null) return;
        var model = player.PlayerModel;
        _bindings.Add(model.ObservableGold.Subscribe(gold =>
        {
            if (GoldText is not null) GoldText.Value = Util.NumFormatG6(gold);
        }, runNow: true));
        _bindings.Add(model.ObservableDiamond.Subscribe(diamond =>
        {
            if (DiamondText is not null) DiamondText.Value = diamond.ToString(CultureInfo.InvariantCulture);
        }, runNow: true));
    }

    protected override void OnDisable()
    {
        foreach (var binding in _bindings) binding.Dispose();
        _bindings.Clear();
    }
}
