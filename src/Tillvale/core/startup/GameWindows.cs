using Tillvale.Basic.UI;
using Tillvale.Basic.UI.Layouts;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Mvvm;
using Tillvale.View.CowGame;
using Tillvale.View.Breed;
using Tillvale.View.Ending;
using Tillvale.View.Farm;
using Tillvale.View.Goal;
using Tillvale.View.Investment;
using Tillvale.View.Leaderboard;
using Tillvale.View.LittleGame.Moyu;
using Tillvale.View.Mail;
using Tillvale.View.Map;
using Tillvale.View.Market;
using Tillvale.View.Setting;
using Tillvale.View.Video;

namespace Tillvale;

/// <summary>
/// Every named window of the game, each once: its type, its layout and the states the lint looks at. It drives the
/// layouts' registration (<see cref="Register(AssetSystem)"/>), the window types (<see cref="WindowTypes"/>) and,
/// through the registration, the layout lint. Full windows cover the page (and pause the farm's timers), popups stand
/// over the page, dialogs over everything.
/// </summary>
public static class GameWindows
{
    public static readonly IReadOnlyList<WindowDescriptor> All =
    [
        new(WindowName.Mail, WindowType.FULL, MailLayouts.Build, MailLayouts.Samples) { Prepare = _ => MailLayouts.RegisterFigures() },
        new(WindowName.Relax, WindowType.FULL, RelaxLayouts.Build, RelaxLayouts.Samples) { Prepare = _ => RelaxLayouts.RegisterFigures() },
        new(WindowName.Market, WindowType.FULL, MarketLayouts.Build, MarketLayouts.Samples) { Prepare = _ => MarketLayouts.RegisterFigures() },
        new(WindowName.Investment, WindowType.FULL, InvestmentLayouts.Build, InvestmentSamples.All) { Prepare = _ => InvestmentLayouts.RegisterFigures() },
        new(WindowName.Map, WindowType.FULL, MapLayout.Build, MapLayout.Samples),
        new(WindowName.Goal, WindowType.FULL, GoalLayout.Build, GoalLayout.Samples),
        new(WindowName.Proposal, WindowType.FULL, ProposalLayout.Build, ProposalLayout.Samples),
        new(WindowName.GameEnd, WindowType.FULL, GameEndLayout.Build, GameEndLayout.Samples),
        new(WindowName.GetFertilizer, WindowType.FULL, CowGameLayout.Build, CowGameLayout.Samples) { Prepare = FarmFigures.Register },
        new(WindowName.Video, WindowType.FULL, VideoLayouts.Build, []) { Prepare = assets => StoryClips.Register(assets) },
        new(WindowName.Leaderboard, WindowType.FULL, LeaderboardLayouts.Build, LeaderboardLayouts.Samples),
        new(WindowName.Setting, WindowType.FULL, SettingLayouts.Build, SettingLayouts.Samples),
        new(WindowName.BuyDiamond, WindowType.POPUP, BreedPopupLayouts.BuildBuyDiamond, BreedPopupLayouts.BuyDiamondSamples),
        new(WindowName.ADReward, WindowType.POPUP, BreedPopupLayouts.BuildADReward, BreedPopupLayouts.ADRewardSamples)
        {
            Prepare = _ => BreedLayouts.RegisterFigures(),
        },
        new(WindowName.Offline, WindowType.POPUP, BreedPopupLayouts.BuildOffline, BreedPopupLayouts.OfflineSamples),
        new(WindowName.OfflineMail, WindowType.POPUP, BreedPopupLayouts.BuildOfflineMail, BreedPopupLayouts.OfflineMailSamples),
        new(WindowName.MapUnlock, WindowType.POPUP, MapUnlockLayout.Build, MapUnlockLayout.Samples),
        new(WindowName.BlackHouse, WindowType.POPUP, RelaxLayouts.BuildBlackHouse, RelaxLayouts.BlackHouseSamples)
        {
            Prepare = _ => RelaxLayouts.RegisterFigures(),
        },
        .. StandardLayouts.Windows,
    ];

    /// <summary>Registers every window's layout under its key, with what it draws.</summary>
    public static void Register(AssetSystem assets)
    {
        foreach (var window in All) window.Register(assets);
    }

    /// <summary>Registers the named windows only (a test's world, one area's screens).</summary>
    public static void Register(AssetSystem assets, params string[] names)
    {
        foreach (var name in names) Of(name).Register(assets);
    }

    /// <summary>The descriptor of a named window; a name the game does not have is a fault of its caller.</summary>
    public static WindowDescriptor Of(string name) =>
        All.FirstOrDefault(w => w.Name == name) ?? throw new ArgumentException("No window is named \"" + name + "\"", nameof(name));
}
