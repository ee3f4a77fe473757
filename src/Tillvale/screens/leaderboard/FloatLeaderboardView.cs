using System.Globalization;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Logic.Leaderboard;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;

namespace Tillvale.View.Leaderboard;

/// <summary>
/// The floating rank badge's state: the player's place measured with the gold of now against the rivals' wealth of
/// the last update, and the wealth of the member the gap is measured to. It is computed again whenever the player's
/// gold changes (what a player watching the badge expects) and after every update of the board.
/// </summary>
public class FloatLeaderboardViewModel : ViewModel
{
    [Injection] private LeaderboardService _leaderboardService = null!;
    [Injection] private LeaderboardModel _leaderboardModel = null!;
    [Injection] private PlayerModel _playerModel = null!;


    public FloatLeaderboardViewModel()
    {
        Reset();
        Track(_playerModel.ObservableGold.Subscribe(_ => Reset()));
        Track(Messenger.Subscribe<LeaderboardUpdatedMessage>(_ => Reset()));
    }

    /// <summary>The player's place, 1 the first.</summary>
    public int Rank { get; private set; }

    public float MyWealth { get; private set; }

    /// <summary>The wealth of the member the gap is measured to: the one just ahead, or when first the one just behind.</summary>
    public float OthersWealth { get; private set; }

    /// <summary>Raised after each computation.</summary>
    public InteractionRequest RefreshRequest { get; } = new();

    /// <summary>The badge's place and gap for a wealth against the others' wealth, best first.</summary>
    public static (int Rank, float OthersWealth) Measure(float myWealth, IReadOnlyList<float> others)
    {
        // Alone on the board the player leads by the whole of their wealth.
        if (others.Count == 0) return (1, 0);
        if (myWealth >= others[0]) return (1, others[0]);
        for (var i = 0; i + 1 < others.Count; i++)
            if (myWealth >= others[i + 1]) return (i + 2, others[i]);
        return (others.Count + 1, others[^1]);
    }

    public static string PlaceText(int rank) => string.Format(CultureInfo.InvariantCulture, "财富榜：第 {0} 名", rank);

    /// <summary>How far ahead of the next member, or how far behind the one ahead (a tie counts as behind by nothing).</summary>
    public static string GapText(float myWealth, float othersWealth)
    {
        var gap = myWealth - othersWealth;
        return gap > 0
            ? string.Format(CultureInfo.InvariantCulture, "距离被超：{0:F3}", gap)
            : "距前一名：" + (othersWealth - myWealth).ToString("F3", CultureInfo.InvariantCulture);
    }

    private void Reset()
    {
        MyWealth = _leaderboardService.CalculateWealth();
        var others = _leaderboardModel.GetRank().Where(m => !m.IsMyself).Select(m => m.Wealth).ToList();
        (Rank, OthersWealth) = Measure(MyWealth, others);
        RefreshRequest.Raise();
    }
}

/// <summary>The floating rank badge: the player's place on one line, the gap to the neighbouring member on the other.</summary>
public class FloatLeaderboardView : UIView
{
    private FloatLeaderboardViewModel? _viewModel;
    private bool _dirty;

    [Wired] public Text? Me { get; set; }
    [Wired] public Text? Other { get; set; }

    public FloatLeaderboardViewModel? ViewModel => _viewModel;

    protected override void Start()
    {
        base.Start();
        _viewModel = new FloatLeaderboardViewModel();
        var set = CreateBindingSet<FloatLeaderboardView, FloatLeaderboardViewModel>(_viewModel);
        set.BindRequest(_viewModel.RefreshRequest, OnRefreshRequest);
        set.Build();
        Refresh();
    }

    // Gold can change many times a frame: the badge is written once, in the frame's update.
    public void OnRefreshRequest(object? sender, InteractionEventArgs args) => _dirty = true;

    protected override void Update()
    {
        if (!_dirty) return;
        _dirty = false;
        Refresh();
    }

    private void Refresh()
    {
        if (_viewModel is null) return;
        Me!.Value = FloatLeaderboardViewModel.PlaceText(_viewModel.Rank);
        Other!.Value = FloatLeaderboardViewModel.GapText(_viewModel.MyWealth, _viewModel.OthersWealth);
    }

    protected override void OnDestroy()
    {
        _viewModel?.Dispose();
        _viewModel = null;
        base.OnDestroy();
    }
}
