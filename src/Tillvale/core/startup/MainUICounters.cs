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
    private BindingSet? _bindings;

    [Wired] public Text? GoldText { get; set; }

    [Wired] public Text? DiamondText { get; set; }

    protected override void OnEnable()
    {
        var player = ApplicationContext.Current?.GetService<BasicGameServices>()?.PlayerService;
        if (player is null) return;
        var model = player.PlayerModel;
        // Released on disabling, which destroying the counters also does.
        _bindings = new BindingSet()
            .Bind(GoldText!, model.ObservableGold, Util.NumFormatG6)
            .Bind(DiamondText!, model.ObservableDiamond, d => d.ToString(CultureInfo.InvariantCulture));
        _bindings.Build();
    }

    protected override void OnDisable()
    {
        _bindings?.Dispose();
        _bindings = null;
    }
}
