using System.Globalization;
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.Achievement.Messages;
using Tillvale.Logic.Player;
using Tillvale.Platform.Logging;

namespace Tillvale.View.Main;

/// <summary>
/// The goal widget's state: the current goal's target text and its progress. In the first chapter the target is
/// the next house the player cannot yet afford; later chapters follow their goal's condition.
/// </summary>
public class GoalViewModel : ViewModel
{

    [Injection] private AchievementService _achievementService = null!;
    [Injection] private PlayerService _playerService = null!;

    private readonly AchievementModel _achievementModel;
    private readonly PlayerModel _playerModel;
    private Logic.Achievement.Achievement? _current;
    private IConditionAgentWatchable? _conditionAgent;
    private IDisposable? _onAgentProgress;
    private IDisposable? _onGoldChanged;
    private string _title = "";
    private float _progress;

    public GoalViewModel()
    {
        _achievementModel = _achievementService.AchievementModel;
        _playerModel = _playerService.PlayerModel;
        Track(Messenger.Subscribe<AchievementFinishedMessage>(OnAchievementFinished));
        Reset();
    }

    /// <summary>The target text.</summary>
    public string Title
    {
        get => _title;
        private set => Set(ref _title, value);
    }

    /// <summary>The target's progress, 0 to 1.</summary>
    public float Progress
    {
        get => Math.Clamp(_progress, 0f, 1f);
        private set => Set(ref _progress, value);
    }

    /// <summary>The percentage the bar's label shows, truncated.</summary>
    public string ProgressText => string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(Progress * 100));

    public bool IsBreed() => _playerModel.IsFunctionEnabled(FunctionType.Breed);

    private void Reset()
    {
        var current = _achievementModel.GetCurrent();
        // All goals finished: the widget keeps its last words.
        if (current is null) return;
        _current = current;
        _conditionAgent = _achievementService.MakeConditionAgent(current.Description);
        if (current.Id < 2)
        {
            _onGoldChanged ??= _playerModel.ObservableGold.Subscribe(_ => UpdateProposalTarget());
            UpdateProposalTarget();
            return;
        }
        // The goal window's own formatter: a placeholder with no value stays empty, never shows raw.
        Title = AchievementText.Format(current.Description.MainUITarget, _conditionAgent?.Context.GetDescription(true));
        if (_conditionAgent is null) return;
        var progress = _conditionAgent.ObservableProgress;
        _onAgentProgress = progress.Subscribe(value => Progress = value);
        Progress = progress.Value;
    }

    private void OnAchievementFinished(AchievementFinishedMessage message)
    {
        DropAgent();
        Reset();
    }

    private void UpdateProposalTarget()
    {
        var house = CheckCurrentHouse();
        if (house is null) return;
        Title = AchievementText.Format(_current!.Description.MainUITarget, Util.NumFormatG6(house.Price), house.Name.ToString() ?? "");
        Progress = house.Price > 0 ? (float)(_playerModel.Gold / house.Price) : 1f;
    }

    /// <summary>The first house dearer than the player's gold, else the last; none past the first chapter.</summary>
    private IHouses? CheckCurrentHouse()
    {
        if (_current is null || _current.Id > 1) return null;
        var houses = ConfigManager.HousesTable;
        if (houses is null) return null;
        IHouses? last = null;
        foreach (var house in houses.Values)
        {
            if (house.Price > _playerModel.Gold) return house;
            last = house;
        }
        return last;
    }

    private void DropAgent()
    {
        _onAgentProgress?.Dispose();
        _onAgentProgress = null;
        _conditionAgent?.Dispose();
        _conditionAgent = null;
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        // The restart after the ending builds a new widget: this one must not keep listening.
        DropAgent();
        _onGoldChanged?.Dispose();
        _onGoldChanged = null;
    }
}
