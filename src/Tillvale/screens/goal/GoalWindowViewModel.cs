using System.Globalization;
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Breed;
using Tillvale.Logic.Breed.Conditions;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Goal;

/// <summary>The caption of the goal window's finish button.</summary>
public enum FinishType
{
    Normal = 0,
    BuyUp = 1,
    MoveTo = 2,
}

/// <summary>
/// The current chapter of the goal chain: its texts, reward and progress, the finish, and from chapter 7
/// on the daily ad boost that raises the breeding item of a breed-level goal.
/// </summary>
public class GoalWindowViewModel : ViewModel
{
    public const int BinomialNum = 20;
    public const string AdPosition = "养殖等级奖励_涨进度";
    public const string AdPositionType = "养殖等级奖励";

    private static readonly ILog Log = LogManager.GetLogger(typeof(GoalWindowViewModel));

    [Injection] private AchievementService _achievementService = null!;
    // The window opens on both farms; the breeding service runs only on the breeding farm.
    [Injection(Optional = true)] private BreedService? _breedService = null;

    private Logic.Achievement.Achievement? _current;
    private IConditionAgentWatchable? _agent;
    private IDisposable? _progressSubscription;
    private int _chapterIndex;
    private float _progress;
    private string _title = "";
    private string _placeImage = "";
    private string _peopleImage = "";
    private string _detail = "";
    private string _portraitName = "";
    private string _target = "";
    private string _reward = "";
    private AchievementAwardType _rewardType;
    private FinishType _finishType;

    public GoalWindowViewModel()
    {
        FinishUpCommand = new SimpleCommand(FinishUp, false);
        AccelerateProcessCommand = new SimpleCommand(AccelerateProcess);
        TotalChapterCount = ConfigManager.AchievementTable.Count;
        Model.TryRestAccelerateNum();
        Track(IsAccelerateProcess.Subscribe(shown =>
        {
            if (shown) Util.ReportADButtonShowEvent(AdPosition, AdPositionType);
        }));
        Reset();
    }

    private AchievementModel Model => _achievementService.AchievementModel;

    // The chapter's texts and pictures announce their changes by name: the window binds them.
    public string Title
    {
        get => _title;
        private set
        {
            if (Set(ref _title, value)) RaisePropertyChanged(nameof(ChapterTitle));
        }
    }

    public string PlaceImage
    {
        get => _placeImage;
        private set => Set(ref _placeImage, value);
    }

    public string PeopleImage
    {
        get => _peopleImage;
        private set => Set(ref _peopleImage, value);
    }

    public string Detail
    {
        get => _detail;
        private set => Set(ref _detail, value);
    }

    public string PortraitName
    {
        get => _portraitName;
        private set => Set(ref _portraitName, value);
    }

    public string Target
    {
        get => _target;
        private set => Set(ref _target, value);
    }

    public string Reward
    {
        get => _reward;
        private set => Set(ref _reward, value);
    }

    public AchievementAwardType RewardType
    {
        get => _rewardType;
        private set => Set(ref _rewardType, value);
    }

    public FinishType FinishType
    {
        get => _finishType;
        private set => Set(ref _finishType, value);
    }

    public SimpleCommand FinishUpCommand { get; }
    public SimpleCommand AccelerateProcessCommand { get; }

    /// <summary>Raised after a goal was finished and the next one loaded.</summary>
    public InteractionRequest GoToNextRequest { get; } = new();

    /// <summary>Raised when a boost was granted: the window plays its firework.</summary>
    public InteractionRequest AccelerateSuccessRequest { get; } = new();

    public ObservableProperty<bool> IsAccelerateProcess { get; } = new(false);

    /// <summary>True when no goal is left: the window closes itself once it has bound its requests.</summary>
    public bool IsAllFinished { get; private set; }

    public int TotalChapterCount { get; }

    public int ChapterIndex
    {
        get => _chapterIndex;
        private set
        {
            if (!Set(ref _chapterIndex, value)) return;
            RaisePropertyChanged(nameof(ChapterTitle));
            RaisePropertyChanged(nameof(AccelerateProcessText));
        }
    }

    public float Progress
    {
        get => Math.Clamp(_progress, 0f, 1f);
        private set => Set(ref _progress, value);
    }

    /// <summary>Boosts left today, read through from the goal model.</summary>
    public ObservableProperty<int> AccelerateNum => Model.AccelerateNum;

    public int AccelerateMaxNum => Model.AccelerateMaxNum;

    public int AccelerateProcessBoundary => _breedService?.GetAccelerateProcessBoundary() ?? new BreedService.BreedConfig().AccelerateProcessBoundary;

    /// <summary>The finish button's caption.</summary>
    public static string FinishText(FinishType type) => type switch
    {
        FinishType.MoveTo => "移民",
        FinishType.BuyUp => "买它",
        FinishType.Normal => "完成",
        _ => "",
    };

    public static FinishType FinishTypeOf(IAchievement row) =>
        !AchievementConfigExtension.HasFlag(row, AchievementFlag.CostGold) ? FinishType.Normal
        : row.Id == 5 ? FinishType.MoveTo : FinishType.BuyUp;

    /// <summary>The reward's text: diamonds as a plain number, gold as money, else what the flags give.</summary>
    public static string RewardText(IAchievement row) => (AchievementAwardType)row.AwardType switch
    {
        AchievementAwardType.Diamond => row.AwardAmount.ToString(CultureInfo.InvariantCulture),
        AchievementAwardType.Gold => Util.NumFormatG6(row.AwardAmount),
        _ => AchievementConfigExtension.HasFlag(row, AchievementFlag.Investment) ? "家族生意" : "未知奖励",
    };

    /// <summary>"第{0}/{1}章 " with the chapter and the count, followed by the title.</summary>
    public string ChapterTitle => string.Format(CultureInfo.InvariantCulture, "第{0}/{1}章 ", ChapterIndex, TotalChapterCount) + Title;

    public string AccelerateProcessText => ChapterIndex == 7 ? "一键完成" : "随机涨进度";

    public string AccelerateTipsText => AccelerateNum.Value > 0
        ? string.Format(CultureInfo.InvariantCulture, "今日剩可用{0}次", AccelerateNum.Value)
        : "明天再来吧";

    public bool IsAccelerateButtonShown => Progress < 1 && IsAccelerateProcess.Value;

    /// <summary>Loads the current goal; with none left, asks to be closed.</summary>
    public void Reset()
    {
        DropAgent();
        var model = Model;
        _current = model?.GetCurrent();
        if (_current is null)
        {
            IsAllFinished = true;
            FinishUpCommand.Enabled = false;
            RaiseDismissRequest(false);
            return;
        }

        var row = _current.Description;
        ChapterIndex = _current.Id;
        Title = row.Title;
        PlaceImage = AtlasName.SpriteKey(AtlasName.Target, row.PictureId);
        PeopleImage = AtlasName.SpriteKey(AtlasName.Target, row.Portrait);
        Detail = row.Chat;
        PortraitName = row.Name;
        FinishType = FinishTypeOf(row);
        RewardType = (AchievementAwardType)row.AwardType;
        Reward = RewardText(row);

        _agent = _achievementService.MakeConditionAgent(row);
        // The boost raises a breed item: a later chapter with another kind of goal (a place to reach) offers none,
        // rather than a button that does nothing.
        IsAccelerateProcess.Value = ChapterIndex > 6 && _agent?.Context is BreedLevelCondition;
        Target = AchievementText.Format(row.Target, _agent?.Context.GetDescription(true));
        if (_agent is null)
        {
            Log.ErrorFormat("Goal {0} has no condition that can be tested: {1}", row.Id, row.ConditionId);
            Progress = 0;
            FinishUpCommand.Enabled = false;
        }
        else if (_agent.IsProgressSupported)
        {
            _progressSubscription = _agent.ObservableProgress.Subscribe(OnProgress, runNow: true);
        }
        else
        {
            var agent = _agent;
            agent.Watch(OnTruth, ConditionWatchMode.WatchAllChange);
            OnTruth(agent.Test());
        }
        RaisePropertyChanged(nameof(AccelerateTipsText));
    }

    private void OnProgress(float progress)
    {
        Progress = progress;
        FinishUpCommand.Enabled = Progress >= 1;
        RaisePropertyChanged(nameof(IsAccelerateButtonShown));
    }

    // A condition without progress: the bar is full or empty. The last goal may be finished here as well:
    // the rules refuse whatever is not the current, fulfilled goal.
    private void OnTruth(bool holds)
    {
        Progress = holds ? 1 : 0;
        FinishUpCommand.Enabled = holds;
        RaisePropertyChanged(nameof(IsAccelerateButtonShown));
    }

    private void FinishUp()
    {
        if (_current is null) return;
        var err = _achievementService.FinishOneAchievement(_current.Id);
        if (err != ErrorCode.None)
        {
            this.ProcessErrorCode("完成目标", err);
            return;
        }
        Reset();
        GoToNextRequest.Raise();
    }

    /// <summary>The ad boost: every guard in turn, then the ad; the boost is spent only when the ad rewards.</summary>
    public void AccelerateProcess()
    {
        if (Progress >= 1) return;
        if (AccelerateNum.Value <= 0)
        {
            RaiseOpenDialogRequest(new OpenDialogContext("", "明天再来哟", "好的", false));
            return;
        }
        if (_agent?.Context is not BreedLevelCondition condition)
        {
            Log.Warn("AccelerateProcess fail.");
            return;
        }
        var id = condition.TargetId;
        var name = ConfigManager.AnimalPropertyTable.TryGetValue(id, out var animal) ? animal.Name.ToString() ?? "" : "";
        // Without the breeding farm running no item can be raised: it counts as not unlocked yet.
        if (_breedService is null || !_breedService.IsItemUnlock(id))
        {
            RaiseOpenDialogRequest(new OpenDialogContext("", string.Format(CultureInfo.InvariantCulture, "请先解锁{0}", name), "这就去", false));
            return;
        }
        var boundary = _breedService.GetAccelerateProcessBoundary();
        if ((_breedService.GetItemById(id)?.Level ?? 0) < boundary)
        {
            RaiseOpenDialogRequest(new OpenDialogContext("",
                string.Format(CultureInfo.InvariantCulture, "请把{0}升级到{1}级", name, boundary), "这就去", false));
            return;
        }
        Util.ShowRewardAd(() => OnBoostRewarded(id, condition.TargetLevel), AdPosition, AdPositionType);
    }

    /// <summary>The ad was watched to its reward: one boost is spent, the item rises and the firework plays.</summary>
    private void OnBoostRewarded(int id, int targetLevel)
    {
        var breed = _breedService;
        if (breed?.GetItemById(id) is not { } item) return;
        // Two ads rewarded on one remaining boost: only the first is granted.
        if (!_achievementService.ReduceAccelerateNum())
        {
            Log.Warn("A boost was rewarded with none left today; nothing is granted");
            return;
        }
        AccelerateSuccessRequest.Raise();
        var rate = ChapterIndex == 7 ? targetLevel - item.Level : GetAddRate() * targetLevel;
        var levels = (int)Math.Round(rate, MidpointRounding.ToEven);
        if (levels > 0) breed.UpgradeItem(id, levels);
        RaisePropertyChanged(nameof(AccelerateTipsText));
    }

    /// <summary>The share of the target level a boost gains: 1 % to 21 %, less the nearer the goal is.</summary>
    public float GetAddRate() => (Binomial(BinomialNum, 0.6f - 0.5f * Progress) + 1) / 100f;

    /// <summary>How many of n uniform draws in [0, 1] are at most p.</summary>
    public static int Binomial(int n, float p)
    {
        if (p >= 1) return n;
        if (p <= 0) return 0;
        var count = 0;
        for (var i = 0; i < n; i++)
            if (Engine.Random.Value <= p) count++;
        return count;
    }

    private void DropAgent()
    {
        _progressSubscription?.Dispose();
        _progressSubscription = null;
        _agent?.Dispose();
        _agent = null;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) DropAgent();
    }
}
