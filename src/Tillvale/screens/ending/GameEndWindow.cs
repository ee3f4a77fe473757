using System.Collections;
using System.Globalization;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;

namespace Tillvale.View.Ending;

/// <summary>One row of the ending's ranking: place, badge, name, score and the rival's picture.</summary>
public class GameEndRankRow : Behaviour
{
    [Wired] public Text RankText { get; set; } = null!;
    [Wired] public Image RankImage { get; set; } = null!;
    [Wired] public Text NameText { get; set; } = null!;
    [Wired] public Text WealthText { get; set; } = null!;
    [Wired] public Image Icon { get; set; } = null!;
}

/// <summary>
/// The ending: the wealth ranking of ten, then the ending's text line by line, then a tap that restarts the
/// game from scratch with the playthrough counter one higher.
/// </summary>
public class GameEndWindow : Window<GameEndWindowModel>
{
    public const float IntervalTime = 1.0f;

    public const string EndingText = "恭喜\n你终于走到公司了！\n你努力工作，\n但你不快乐！\n所以还是决定……\n\n<color=#FF8A80>点击屏幕，重启禾岭年华……</color>";

    private readonly List<GameEndRankRow> _items = [];
    private SimpleCommand? _endClick;
    private Routine? _textAnimation;

    [Wired] public Text EndText { get; set; } = null!;

    /// <summary>The whole screen as a button: it takes the taps on the ending, disabled until the text starts.</summary>
    [Wired] public Button End { get; set; } = null!;

    /// <summary>Closes the ranking.</summary>
    [Wired] public Button Close { get; set; } = null!;

    [Wired] public SceneObject Leaderboard { get; set; } = null!;
    [Wired] public GameEndRankRow Template { get; set; } = null!;
    [Wired] public SceneObject Root { get; set; } = null!;

    /// <summary>The rank badges, best first; places from the last badge on show their number over it.</summary>
    [Wired] public string[] RankSprite { get; set; } = [];

    public IReadOnlyList<GameEndRankRow> Rows => _items;

    /// <summary>True while the ending's text is still being revealed.</summary>
    public bool IsTextRunning => _textAnimation is not null;

    protected override void OnCreate(Bundle? bundle)
    {
        // The taps on the ending count only once its text has started.
        _endClick = new SimpleCommand(OnClick, false);
        CreateBindingSet<GameEndWindow, GameEndWindowModel>(ViewModel).AddDefaultBindings()
            .Bind(End, _endClick)
            .Bind(Close, new SimpleCommand(CloseLeaderboard))
            .Build();
        CreateLeaderboard();
    }

    public void CreateLeaderboard()
    {
        Template.SceneObject.SetActive(false);
        var ranks = ViewModel.Ranks;
        while (_items.Count < ranks.Count)
            _items.Add(SceneObject.Instantiate(Template.SceneObject, Root).GetComponent<GameEndRankRow>()!);
        for (var i = ranks.Count; i < _items.Count; i++) _items[i].SceneObject.SetActive(false);
        for (var i = 0; i < ranks.Count; i++)
        {
            var k = i + 1;
            var row = _items[i];
            var member = ranks[i];
            row.SceneObject.SetActive(true);
            row.SceneObject.Name = "Row" + k.ToString(CultureInfo.InvariantCulture);
            var (badge, number) = Tillvale.View.Leaderboard.LeaderboardItemView.BadgeOf(k, RankSprite.Length);
            if (badge is { } b) row.RankImage.SpriteKey = RankSprite[b];
            row.RankText.Value = number;
            row.NameText.Value = member.Name;
            if (row.SceneObject.GetComponent<Panel>() is { } face)
                face.Color = member.Name == GameEndWindowModel.PlayerName ? GameEndLayout.PlayerRow : Palette.Paper;
            row.WealthText.Value = member.Wealth.ToString(CultureInfo.InvariantCulture) + "财力";
            if (member.Name != GameEndWindowModel.PlayerName)
            {
                var key = string.Format(CultureInfo.InvariantCulture, "{0}[{1}]", AtlasName.BulletIcon, k - 1);
                var icon = row.Icon;
                this.LoadAssetAsync<Sprite>(key, sprite => icon.Sprite = sprite);
            }
        }
    }

    public void CloseLeaderboard()
    {
        if (!Leaderboard.ActiveSelf) return;
        _textAnimation = StartRoutine(DoAnimation(), nameof(DoAnimation));
        Leaderboard.SetActive(false);
    }

    private IEnumerator DoAnimation()
    {
        _endClick!.Enabled = true;
        EndText.Value = "";
        foreach (var line in EndingText.Split('\n'))
        {
            EndText.Value += line + "\n";
            if (line.Length > 0) yield return new WaitForSeconds(IntervalTime);
        }
        _textAnimation = null;
    }

    /// <summary>A tap while the text runs completes it; a tap after that restarts the game.</summary>
    public void OnClick()
    {
        if (_textAnimation is not null)
        {
            StopRoutine(_textAnimation);
            _textAnimation = null;
            EndText.Value = EndingText;
            return;
        }
        DestroyAll();
    }

    /// <summary>The restart: the running game goes, the store is wiped, the counter raised and the game starts anew.</summary>
    public void DestroyAll() => GameRestart.Restart();
}
