using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic.Breed;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Breed;

/// <summary>
/// The double-income window: one row per buff for diamonds and the ad's half hour while no buff runs,
/// the time left while one runs.
/// </summary>
public class DoubleWindowViewModel : ViewModel
{
    public const string AdPosition = "功能_养殖收益翻倍";
    public const string AdPositionType = "功能";

    [Injection] private BreedService _breedService = null!;
    [Injection] private BreedModel _breedModel = null!;


    public DoubleWindowViewModel()
    {
        foreach (var row in ConfigManager.BuffPropertyTable.Values) DoubleItemViewModels.Add(new DoubleItemViewModel(row.Id));
        // The ad is offered only while no buff runs: its half hour must not cut a bought buff short.
        ADCommand = new SimpleCommand(OnAD, !IsDouble.Value);
        Track(IsDouble.Subscribe(on => ADCommand.Enabled = !on));
        Util.ReportADButtonShowEvent(AdPosition, AdPositionType);
    }

    public ObservableList<DoubleItemViewModel> DoubleItemViewModels { get; } = [];

    public SimpleCommand ADCommand { get; }

    /// <summary>A buff runs.</summary>
    public ObservableProperty<bool> IsDouble => _breedModel.IsDouble;

    public long BuffEndTime => _breedModel.BuffEndTime;

    /// <summary>The remaining-time line, refreshed by the window once a second.</summary>
    public string RemainingText() => BreedTexts.BuffRemaining(BuffEndTime - Engine.Clock.UnixSeconds);

    private void OnAD() => Util.ShowRewardAd(OnADReward, AdPosition, AdPositionType);

    private void OnADReward()
    {
        var code = _breedService.SetADDouble();
        if (code != ErrorCode.None)
        {
            this.ProcessErrorCode("收益翻倍", code);
            return;
        }

        RaiseOpenDialogRequest(new OpenDialogContext("",
            BreedTexts.BuffStarted(BreedConstantTable.ADDoublePeriod, BreedConstantTable.ADDoubleMultiple), BreedTexts.Ok, true));
    }

    protected override void Dispose(bool disposing)
    {
        foreach (var row in DoubleItemViewModels) row.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>One buff for diamonds: its period, its price and the buy command that follows the diamonds.</summary>
public class DoubleItemViewModel : ViewModel
{
    private static readonly Platform.Logging.ILog Log = Platform.Logging.LogManager.GetLogger(typeof(DoubleItemViewModel));

    [Injection] private BreedService _breedService = null!;
    [Injection] private Logic.Player.PlayerModel _playerModel = null!;


    public DoubleItemViewModel(int buffId)
    {
        BuffId = buffId;
        BuffProperty = ConfigManager.BuffPropertyTable[buffId];
        BuffText = BreedTexts.BuffRow(BuffProperty.BuffPeriod);
        DiamondCost = BuffProperty.DiamondCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Enabled at first, so that a player short of diamonds hears why on the first tap.
        BugCommand = new SimpleCommand(OnBuy);
        Track(_playerModel.ObservableDiamond.Subscribe(_ => BugCommand.Enabled = _breedService.CanBuyDouble(BuffId)));
    }

    public int BuffId { get; }

    public IBuffProperty BuffProperty { get; }

    public string BuffText { get; }

    public string DiamondCost { get; }

    public SimpleCommand BugCommand { get; }

    private void OnBuy()
    {
        Log.InfoFormat("Buy double buff {0}", BuffId);
        var code = _breedService.SetDouble(BuffId);
        var message = code switch
        {
            ErrorCode.None => BreedTexts.BuffStarted(BuffProperty.BuffPeriod, BuffProperty.Times),
            ErrorCode.NoEnoughDiamond => BreedTexts.NoDiamonds,
            _ => null,
        };
        if (message is null)
        {
            this.ProcessErrorCode("收益翻倍", code);
            return;
        }

        RaiseOpenDialogRequest(new OpenDialogContext("", message, BreedTexts.Ok, true));
    }
}
