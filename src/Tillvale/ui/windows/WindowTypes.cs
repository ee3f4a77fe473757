using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.UI;

/// <summary>
/// The window type of every named window: full-screen windows cover the page (and pause the farm's
/// timers), popups stand over the page, dialogs over everything.
/// </summary>
public static class WindowTypes
{
    private static readonly Dictionary<string, WindowType> _types = new(StringComparer.Ordinal)
    {
        [WindowName.Mail] = WindowType.FULL,
        [WindowName.Relax] = WindowType.FULL,
        [WindowName.Market] = WindowType.FULL,
        [WindowName.Investment] = WindowType.FULL,
        [WindowName.Map] = WindowType.FULL,
        [WindowName.Goal] = WindowType.FULL,
        [WindowName.Proposal] = WindowType.FULL,
        [WindowName.GameEnd] = WindowType.FULL,
        [WindowName.GetFertilizer] = WindowType.FULL,
        [WindowName.Video] = WindowType.FULL,
        [WindowName.Leaderboard] = WindowType.FULL,
        [WindowName.Setting] = WindowType.FULL,
        [WindowName.BuyDiamond] = WindowType.POPUP,
        [WindowName.ADReward] = WindowType.POPUP,
        [WindowName.Offline] = WindowType.POPUP,
        [WindowName.OfflineMail] = WindowType.POPUP,
        [WindowName.MapUnlock] = WindowType.POPUP,
        [WindowName.BlackHouse] = WindowType.POPUP,
        [WindowName.AlertDialog] = WindowType.DIALOG,
        [WindowName.AwardPopup] = WindowType.DIALOG,
        [WindowName.RandomEvent] = WindowType.DIALOG,
    };

    public static IReadOnlyDictionary<string, WindowType> All => _types;

    /// <summary>The type of a named window; an unknown name is a popup.</summary>
    public static WindowType Of(string? windowName) =>
        windowName is not null && _types.TryGetValue(windowName, out var type) ? type : WindowType.POPUP;
}
