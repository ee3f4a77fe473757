using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic.Breed;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Breed;

/// <summary>
/// The village head's window: watch an ad to entertain him and take what the farm earns in three minutes.
/// While it is open he stays; the reward bursts coins on the main screen and closes the window.
/// </summary>
public class ADRewardWindowViewModel : ViewModel
{
    public const string AdPosition = "金币奖励_招待村长";
    public const string AdPositionType = "金币奖励";

    [Injection] private BreedService _breedService = null!;
    [Injection] private BreedModel _breedModel = null!;

    public ADRewardWindowViewModel()
    {
        EntertainCommand = new SimpleCommand(OnEntertain);
        Util.ReportADButtonShowEvent(AdPosition, AdPositionType);
        _breedService.BeginEntertain();
    }

    public SimpleCommand EntertainCommand { get; }

    /// <summary>Asks the window for the main screen's coin burst.</summary>
    public InteractionRequest PlayCoinParticleRequest { get; } = new();

    /// <summary>Entertainments left today.</summary>
    public int EntertainNum => _breedModel.EntertainNum;

    /// <summary>What the farm earns in three minutes, without the buff.</summary>
    public double Earnings => _breedService.GetEarningsPerSecond() * BreedConstantTable.GetRewardTime;

    public string EntertainNumText => BreedTexts.EntertainLeft(EntertainNum);

    public string EarningsText => BreedTexts.EntertainReward(Earnings);

    private void OnEntertain()
    {
        // No ad for a head who has gone.
        if (!_breedService.IsVillageHeadHere)
        {
            Refuse();
            return;
        }

        Util.ShowRewardAd(OnReward, AdPosition, AdPositionType);
    }

    private void OnReward()
    {
        if (_breedService.AddADReward(Earnings) != ErrorCode.None)
        {
            Refuse();
            return;
        }

        PlayCoinParticleRequest.Raise();
        RaiseDismissRequest(false);
    }

    private void Refuse()
    {
        RaiseOpenDialogRequest(new OpenDialogContext("", BreedTexts.VillageHeadGone, BreedTexts.Ok, true));
        RaiseDismissRequest(false);
    }

    protected override void Dispose(bool disposing)
    {
        _breedService.EndEntertain();
        base.Dispose(disposing);
    }
}
