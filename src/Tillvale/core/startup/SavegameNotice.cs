using System.Numerics;
using Tillvale.Basic.Savegame;
using Tillvale.Basic.UI;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale;

/// <summary>
/// Tells the player what the savegame cannot do on its own: a banner near the top while saves fail (it names the
/// reason and goes once a save is lasting again), and, for a while, when a damaged savegame was put aside at start
/// so that the game began anew. A tap on the banner hides the start notice early.
/// </summary>
public sealed class SavegameNotice : Behaviour
{
    public const string ObjectName = "SavegameNotice";
    public const int SortingOrder = 30000;

    /// <summary>Real seconds a start notice stays.</summary>
    public const float StartNoticeSeconds = 12f;

    private LocalSavegame? _savegame;
    private string? _storeMovedTo;
    private int _unreadableSeen;
    private string? _startNotice;
    private float _startNoticeLeft;
    private SceneObject? _banner;
    private Text? _text;

    /// <summary>The text on screen, or null while the banner is hidden.</summary>
    public string? Shown => _banner is { ActiveSelf: true } ? _text?.Value : null;

    /// <summary>A notice on a canvas of its own, over the game and under the start-up failure notice.</summary>
    public static SavegameNotice Install(LocalSavegame savegame, string? storeMovedTo)
    {
        var canvas = Canvas.Create(ObjectName, SortingOrder);
        var root = canvas.SceneObject;
        root.KeepAcrossLoads();
        var notice = root.AddComponent<SavegameNotice>();
        notice._savegame = savegame;
        notice._storeMovedTo = storeMovedTo;
        notice.Build(root);
        notice.Refresh();
        return notice;
    }

    /// <summary>How far below the canvas's top edge the banner hangs.</summary>
    public const float BannerTop = 282;

    private void Build(SceneObject root)
    {
        // Below the main screen's top bar, its goal widget and its target button, so the counters and the goal stay
        // readable; it grows downwards with a long reason.
        var banner = Kit.Panel(root, "Banner", size: new Vector2(690, 0), at: new Vector2(0, -BannerTop), anchor: Anchor.Top,
                color: new Color(0.55f, 0.12f, 0.1f, 0.94f), outline: new Color(1f, 0.85f, 0.55f), radius: 22)
            .AsColumn(padding: new Padding(20, 14), fitHeight: true);
        banner.AddComponent<Button>().OnClick.AddListener(HideStartNotice);
        _text = Kit.Label(banner, "Text", "", size: new Vector2(650, 0), font: 26, color: Palette.PaperText, fitHeight: true);
        _banner = banner;
        banner.SetActive(false);
    }

    private void HideStartNotice()
    {
        _startNotice = null;
        Refresh();
    }

    protected override void Update()
    {
        if (_startNotice is not null)
        {
            _startNoticeLeft -= Engine.Clock.UnscaledDeltaTime;
            if (_startNoticeLeft <= 0) _startNotice = null;
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_savegame is null || _banner is null || _text is null) return;
        var unreadable = _savegame.UnreadableRecords.Count;
        if (_storeMovedTo is not null || unreadable > _unreadableSeen)
        {
            _startNotice = StartNotice(_storeMovedTo, unreadable, _savegame.RestoredRecords);
            _startNoticeLeft = StartNoticeSeconds;
            _storeMovedTo = null;
            _unreadableSeen = unreadable;
        }
        // A failing save matters more than what happened at start: it is shown first.
        var text = _savegame.Problem?.Notice ?? _startNotice;
        if (text is null)
        {
            if (_banner.ActiveSelf) _banner.SetActive(false);
            return;
        }
        if (_text.Value != text) _text.Value = text;
        if (!_banner.ActiveSelf) _banner.SetActive(true);
    }

    public static string StartNotice(string? storeMovedTo, int unreadableRecords, IReadOnlyList<string>? restored = null)
    {
        // Where the backup went is in the log; the player needs to know that nothing was thrown away.
        if (storeMovedTo is not null) return "存档文件损坏读不出来，已另存一份备份；游戏从新的存档开始。";
        var head = "有 " + unreadableRecords.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 项存档读不出来，已另存备份；";
        if (restored is not { Count: > 0 }) return head + (unreadableRecords == 1 ? "这一项" : "这几项") + "从头开始。";
        var names = string.Join("、", restored.Select(ModuleTitle));
        return head + "从上次完好的存档恢复了：" + names + (restored.Count < unreadableRecords ? "；其余从头开始。" : "。");
    }

    /// <summary>What a savegame module holds, in the player's words.</summary>
    public static string ModuleTitle(string module) => module switch
    {
        "PlayerService" => "金币、钻石和进度",
        "OfflineModel" => "离线时间",
        "BreedService" => "养殖场",
        "FarmingService" => "农场",
        "MarketService" => "市场",
        "AchievementService" => "目标",
        "InvestmentService" => "投资",
        "MailService" => "快递",
        "LeaderboardService" => "排行榜",
        "RelaxService" => "摸鱼",
        "RedPointService" => "红点提示",
        "ViewData" => "地图和提示记录",
        "ConditionFactory" => "目标条件",
        "TutorialSystem" => "新手引导",
        "VideoService" => "剧情视频",
        "AnimalService" => "动物",
        _ => module,
    };
}
