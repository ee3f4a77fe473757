using System.Globalization;
using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic.Achievement;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Scenes;
using Tillvale.Logic;

namespace Tillvale.View.Goal;

/// <summary>One house of the proposal window: its row of the Houses table and whether the player can afford it.</summary>
public class HouseViewModel : ViewModelBase
{
    private bool _canOffer;

    public HouseViewModel(IHouses description, bool canOffer)
    {
        Description = description;
        _canOffer = canOffer;
    }

    public IHouses Description { get; }

    public bool CanOffer
    {
        get => _canOffer;
        set => Set(ref _canOffer, value);
    }

    public string Name => Description.Name.ToString() ?? "";

    public string Price => Util.NumFormatG6(Description.Price);

    public string Image => Description.PictureId;
}

/// <summary>
/// The first chapter in its own dress: the houses and the gold saved for them, and the proposal, which the
/// mother-in-law refuses until the goal holds; its success finishes the goal and moves the game to the
/// breeding farm through the queue "PROPOSAL_SUCCEED".
/// </summary>
public class ProposalWindowViewModel : ViewModel
{
    public const string ShowFairyKey = "SHOW_FAIRY";
    public const string HideFairyId = "HIDE_FAIRY";
    public const string HideProposalFailedId = "HIDE_PROPOSAL_FAILED";
    public const string ProposalSucceedQueue = "PROPOSAL_SUCCEED";

    /// <summary>Loads of the breeding farm tried in a row before the player is asked to try again.</summary>
    public const int SceneLoadAttempts = 3;

    private static readonly ILog Log = LogManager.GetLogger(typeof(ProposalWindowViewModel));
    private readonly string _soundGroupName = "Target";

    [Injection] private AchievementService _achievementService = null!;
    [Injection] private PlayerService _playerService = null!;
    [Injection] private MarketService _marketService = null!;

    private readonly Logic.Achievement.Achievement? _achievement;
    private readonly IConditionAgentWatchable? _conditionAgent;
    private HouseViewModel? _currentlyAffordableHouse;

    public ProposalWindowViewModel(Bundle? bundle)
    {
        ShouldShowFairy = bundle?.Get(ShowFairyKey, false) ?? false;
        ProposalCommand = new SimpleCommand(DoProposal);
        _achievement = _achievementService.AchievementModel.Find(AchievementFlag.Proposal);
        if (_achievement is not null) _conditionAgent = _achievementService.MakeConditionAgent(_achievement.Description);
        else Log.Error("No goal carries the proposal flag");
        TotalChapterCount = ConfigManager.AchievementTable.Count;
        ChapterIndex = _achievement?.Id ?? 0;
        Title = _achievement?.Description.Title ?? "";
        foreach (var row in ConfigManager.HousesTable.Values.OrderBy(h => h.Id))
            HouseViewModels.Add(new HouseViewModel(row, Gold.Value >= row.Price));
        Track(Gold.Subscribe(_ => OnGoldChanged()));
        _currentlyAffordableHouse = HouseViewModels.LastOrDefault(h => h.CanOffer);
    }

    public ObservableList<HouseViewModel> HouseViewModels { get; } = [];

    public SimpleCommand ProposalCommand { get; }

    public InteractionRequest ProposalFailedRequest { get; } = new();

    public InteractionRequest ProposalSucceedRequest { get; } = new();

    public InteractionRequest ShowFireworkRequest { get; } = new();

    public IdentifiedInteractionRequest HideFairyRequest { get; } = new(HideFairyId);

    public IdentifiedInteractionRequest HideFailedRequest { get; } = new(HideProposalFailedId);

    /// <summary>The last house in the list that the player can afford, or null.</summary>
    public HouseViewModel? CurrentlyAffordableHouse
    {
        get => _currentlyAffordableHouse;
        private set => Set(ref _currentlyAffordableHouse, value);
    }

    public int TotalChapterCount { get; }

    public int ChapterIndex { get; }

    public string Title { get; }

    /// <summary>The player's gold, read through.</summary>
    public ObservableProperty<double> Gold => _playerService.PlayerModel.ObservableGold;

    /// <summary>Whether the proposal goal's condition holds now.</summary>
    public bool CanBuyLastHouse => _conditionAgent?.Test() ?? false;

    /// <summary>Whether the window opens with the fairy; the window clears it once shown.</summary>
    public bool ShouldShowFairy { get; set; }

    public string ChapterText => string.Format(CultureInfo.InvariantCulture, "第 {0} / {1} 章", ChapterIndex, TotalChapterCount) + Title;

    /// <summary>The gold saved and what to do with it.</summary>
    public string GetMessageText(double gold) =>
        "已经获得" + Util.NumFormatG6(gold) + (CanBuyLastHouse ? "金币了！\n最贵房子get，勇敢求婚!" : "金币了！\n继续种田，买最贵的房");

    /// <summary>The house the mother-in-law names: the one after the dearest affordable house, else the last.</summary>
    public HouseViewModel? RefusalHouse()
    {
        if (HouseViewModels.Count == 0) return null;
        var i = CurrentlyAffordableHouse is null ? -1 : HouseViewModels.IndexOf(CurrentlyAffordableHouse);
        return i < HouseViewModels.Count - 1 ? HouseViewModels[i + 1] : HouseViewModels[^1];
    }

    public string RefusalText() =>
        "<color=orange>丈母娘:</color>\n连一平米" + (RefusalHouse()?.Name ?? "") + "都买不起，还想娶我女儿？";

    private void OnGoldChanged()
    {
        var gold = Gold.Value;
        foreach (var house in HouseViewModels) house.CanOffer = gold >= house.Description.Price;
        CurrentlyAffordableHouse = HouseViewModels.LastOrDefault(h => h.CanOffer);
        RaisePropertyChanged(nameof(CanBuyLastHouse));
    }

    public void DoProposal()
    {
        if (_achievement is null) return;
        if (_achievement.IsFinished)
        {
            RaiseDismissRequest(false);
            return;
        }
        if (!CanBuyLastHouse)
        {
            UiSound.Play(_soundGroupName, "s_mama_1");
            ProposalFailedRequest.Raise();
            return;
        }
        var err = _achievementService.FinishOneAchievement(_achievement.Id);
        if (err != ErrorCode.None)
        {
            this.ProcessErrorCode("求婚失败", err);
            return;
        }
        ShowFireworkRequest.Raise();
        EnqueueInteractionRequest(ProposalSucceedQueue, ProposalSucceedRequest, null);
    }

    /// <summary>
    /// The breeding farm's offline earnings start from now: the stamp goes into the saved offline model and into
    /// the player's copy that the breeding farm reads when it opens, or it would pay for an absence before
    /// breeding existed.
    /// </summary>
    public void SetLastOfflineTime()
    {
        _playerService.SetLastOfflineTime();
        _playerService.CalOfflineTime();
    }

    /// <summary>After the move: new prices by the breeding rules, and the fertilizer cap that holds from now on.</summary>
    public void FarmToBreed()
    {
        _marketService.RefreshPrices(true);
        _playerService.AddFertilizerCount(0);
    }

    /// <summary>Loads a scene and tells its error or null; the scene action unless a test replaces it.</summary>
    public Action<OpenSceneOption, Action<Exception?>> LoadScene { get; set; } = OpenSceneAction.Load;

    /// <summary>
    /// The success road: stamp the offline time and load the breeding farm, retrying a failed load; when it still
    /// fails the player is told and may try again, rather than being left on the farm with breeding unlocked.
    /// <paramref name="done"/> runs once, with true when the farm loaded and false when the player was told.
    /// </summary>
    public void MoveToBreedingFarm(Action<bool> done)
    {
        SetLastOfflineTime();
        var option = new OpenSceneOption { Key = EntryScene.BreedSceneKey, Mode = LoadSceneMode.Single, ActivateOnLoad = true };
        var attempt = 0;

        void Try()
        {
            attempt++;
            LoadScene(option, error =>
            {
                FarmToBreed();
                if (error is null)
                {
                    done(true);
                    return;
                }
                Log.Error("Loading the breeding farm failed (attempt " + attempt + ")", error);
                if (attempt < SceneLoadAttempts)
                {
                    Try();
                    return;
                }
                RaiseOpenDialogRequest(new OpenDialogContext("", "去养殖场的路上出了点问题，再试一次吧～", "再试一次", false)
                {
                    Callback = _ => MoveToBreedingFarm(_ => { }),
                });
                done(false);
            });
        }

        Try();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        HideFairyRequest.Dispose();
        HideFailedRequest.Dispose();
        if (disposing) _conditionAgent?.Dispose();
    }
}
