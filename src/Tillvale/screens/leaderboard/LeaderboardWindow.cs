using System.Collections;
using System.Globalization;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Common.UI;

namespace Tillvale.View.Leaderboard;

/// <summary>One row of the board: the rank badge (with the place written on the plain badge), name, wealth, icon.</summary>
public class LeaderboardItemView : Behaviour
{
    [Wired] public Text? RankText { get; set; }
    [Wired] public Image? RankImage { get; set; }
    /// <summary>The member's name.</summary>
    [Wired] public Text? MemberName { get; set; }
    [Wired] public Text? Wealth { get; set; }
    [Wired] public Image? Icon { get; set; }

    /// <summary>Which badge a place wears and the number written on it: places below the badges' count wear their own
    /// badge and no number, the others the last (plain) badge with their number; no badges at all leave the number.</summary>
    public static (int? Sprite, string Text) BadgeOf(int rank, int badgeCount)
    {
        var number = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "";
        if (badgeCount == 0) return (null, number);
        // A place of 0 or less has no badge of its own.
        if (rank >= 1 && rank < badgeCount) return (rank - 1, "");
        return (badgeCount - 1, number);
    }

    public void Show(LeaderboardRow row, string[] badges)
    {
        var (sprite, text) = BadgeOf(row.Rank, badges.Length);
        if (sprite is { } index && RankImage is not null) RankImage.SpriteKey = badges[index];
        if (RankText is not null) RankText.Value = text;
        if (MemberName is not null) MemberName.Value = row.Name;
        if (Wealth is not null) Wealth.Value = row.Wealth;
    }

    public void Clone(LeaderboardItemView clone)
    {
        if (RankText is not null && clone.RankText is not null) RankText.Value = clone.RankText.Value;
        if (RankImage is not null && clone.RankImage is not null) RankImage.Sprite = clone.RankImage.Sprite;
        if (MemberName is not null && clone.MemberName is not null) MemberName.Value = clone.MemberName.Value;
        if (Wealth is not null && clone.Wealth is not null) Wealth.Value = clone.Wealth.Value;
        if (Icon is not null && clone.Icon is not null) Icon.Sprite = clone.Icon.Sprite;
    }
}

/// <summary>
/// The wealth leaderboard: one row per shown place, the player's row pinned under them and the countdown to the next
/// update, which it triggers the moment it falls due while open.
/// </summary>
public class LeaderboardWindow : Window<LeaderboardWindowViewModel>
{
    public const float TickInterval = 0.3f;

    /// <summary>The board opens from a little smaller than its size.</summary>
    public const float OpeningScale = 0.9f;
    private const string SoundGroupName = "General";

    private LeaderboardItemView? _myItem;
    private readonly List<LeaderboardItemView> _items = [];

    /// <summary>The row template, hidden.</summary>
    [Wired] public LeaderboardItemView? Template { get; set; }

    /// <summary>The parent of the ranking rows (a column).</summary>
    [Wired] public SceneObject? Root { get; set; }

    [Wired] public Text? Message { get; set; }

    /// <summary>Badge sprites: entry k - 1 for rank k below the array's length, the last one plain for every other rank.</summary>
    [Wired] public string[] RankSprite { get; set; } = [];

    [Wired] public SceneObject? MyItemTransform { get; set; }
    [Wired] public StateAnimation? StateAnimation { get; set; }

    /// <summary>The ranking rows in display order (surplus rows are hidden, never destroyed).</summary>
    public IReadOnlyList<LeaderboardItemView> Items => _items;

    public LeaderboardItemView? MyItem => _myItem;


    protected override void OnCreate(Bundle? bundle)
    {
        Template!.SceneObject.SetActive(false);
        Refresh();
        var vm = ViewModel;
        var set = CreateBindingSet<LeaderboardWindow, LeaderboardWindowViewModel>(vm).AddDefaultBindings();
        set.BindRequest(vm.RefreshRequest, OnRefreshRequest);
        set.Build();
        UpdateMessage();
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(Ticks(), nameof(Ticks));
        if (StateAnimation is { } open)
        {
            open.TargetRect.LocalScale = new System.Numerics.Vector3(OpeningScale, OpeningScale, 1);
            open.Play(true);
        }
    }

    public void OnRefreshRequest(object? sender, InteractionEventArgs args) => Refresh();

    private IEnumerator Ticks()
    {
        while (true)
        {
            yield return new WaitForSeconds(TickInterval);
            Tick();
        }
    }

    private void Tick()
    {
        UpdateMessage();
        if (ViewModel.ShouldDoUpdate) ViewModel.UpdateLeaderBoard();
    }

    private void UpdateMessage() => Message!.Value = ViewModel.Countdown();

    private void Refresh()
    {
        if (_myItem is null)
        {
            _myItem = SceneObject.Instantiate(Template!, MyItemTransform);
            _myItem.SceneObject.Name = "Row";
            _myItem.SceneObject.SetActive(true);
        }
        var ranks = ViewModel.Ranks;
        while (_items.Count < ranks.Count)
        {
            var made = SceneObject.Instantiate(Template!, Root);
            made.SceneObject.Name = "Row" + (_items.Count + 1).ToString(CultureInfo.InvariantCulture);
            _items.Add(made);
        }
        for (var i = ranks.Count; i < _items.Count; i++) _items[i].SceneObject.SetActive(false);
        for (var i = 0; i < ranks.Count; i++)
        {
            var row = _items[i];
            row.SceneObject.SetActive(true);
            row.Show(LeaderboardWindowViewModel.RowOf(ranks[i]), RankSprite);
        }
        // The pinned row is the player's own, found by who it is rather than by name.
        if (ViewModel.MyRow() is { } mine) _myItem.Show(mine, RankSprite);
        _myItem.SceneObject.SetActive(ViewModel.MyRow() is not null);
    }

    protected override void OnDismiss()
    {
        UiSound.Play(SoundGroupName, "s_cancel");
        base.OnDismiss();
    }
}
