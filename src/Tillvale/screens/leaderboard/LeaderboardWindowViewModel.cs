using System.Globalization;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic.Leaderboard;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Leaderboard;

/// <summary>What one row of the board shows.</summary>
public readonly record struct LeaderboardRow(int Rank, string Name, string Wealth, bool IsMyself);

/// <summary>
/// The leaderboard window's state: the shown ranking, the player's own row pinned under it, and the time of the next
/// update, which the window triggers when it falls due.
/// </summary>
public class LeaderboardWindowViewModel : ViewModel
{
    public const string CountdownSuffix = "后刷新";
    public const string WealthSuffix = "财力";

    [Injection] private LeaderboardModel _model = null!;
    [Injection] private LeaderboardService _service = null!;


    public LeaderboardWindowViewModel()
    {
        // The window opens on a fresh ranking when an update is due.
        if (ShouldDoUpdate) UpdateLeaderBoard();
        Track(Messenger.Subscribe<LeaderboardUpdatedMessage>(_ => RefreshRequest.Raise()));
    }

    /// <summary>Raised when the ranking was updated.</summary>
    public InteractionRequest RefreshRequest { get; } = new();

    /// <summary>The shown ranking, best first, each member with its place.</summary>
    public IReadOnlyList<LeaderboardMember> Ranks => _model.GetRank();

    public long UpdateInterval => _service.LeaderboardConfig.UpdateInterval;

    public long NextUpdateTime => _model.LastUpdateTime + UpdateInterval;

    public bool ShouldDoUpdate => NextUpdateTime < Engine.Clock.UnixSeconds;

    public void UpdateLeaderBoard() => _service.UpdateLeaderboard();

    /// <summary>The countdown's text: minutes and seconds to the next update, none once it is due.</summary>
    public string Countdown()
    {
        _service.KeepUpdateWithinInterval();
        return Util.TimeFormatMS((int)Math.Clamp(NextUpdateTime - Engine.Clock.UnixSeconds, 0, int.MaxValue)) + CountdownSuffix;
    }

    public static string WealthText(float wealth) => wealth.ToString("F3", CultureInfo.InvariantCulture) + WealthSuffix;

    public static LeaderboardRow RowOf(LeaderboardMember member) =>
        new(member.Rank, member.Name ?? "", WealthText(member.Wealth), member.IsMyself);

    /// <summary>
    /// The player's own row: as the ranking shows it, or, when the player is not among the shown places, the player's
    /// true place among all members; null when there is no player at all.
    /// </summary>
    public LeaderboardRow? MyRow()
    {
        var shown = Ranks.FirstOrDefault(m => m.IsMyself);
        if (shown is not null) return RowOf(shown);
        if (_model.GetMyself() is not { } me) return null;
        var place = 1 + _model.GetMembers().Count(m => !m.IsMyself && m.Wealth > me.Wealth);
        return new LeaderboardRow(place, me.Name ?? "", WealthText(me.Wealth), true);
    }
}
