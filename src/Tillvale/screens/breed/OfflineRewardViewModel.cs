using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Logic.Breed;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Breed;

/// <summary>
/// The offline earnings window: take the coins the farm made while the player was away, or twice that for an
/// ad. The coins are the breeding service's saved claim, paid once however often the buttons are pressed.
/// </summary>
public class OfflineRewardViewModel : ViewModel
{
    public const string AdPosition = "金币奖励_离线收益";
    public const string AdPositionType = "金币奖励";

    private static readonly ILog Log = LogManager.GetLogger(typeof(OfflineRewardViewModel));

    [Injection] private BreedService _breedService = null!;

    private string _reward = "";
    private bool _left;

    public OfflineRewardViewModel()
    {
        DoubleCommand = new SimpleCommand(OnDouble);
        ExitCommand = new SimpleCommand(OnExit);
        // An absence taken over while the window is open joins the same claim: the text follows it, until the
        // player has taken the coins (the window then shows what was paid while it goes).
        Track(_breedService.OfflineCoins.Subscribe(coins =>
        {
            if (!_left) Reward = BreedTexts.OfflineCoins(coins);
        }, runNow: true));
    }

    public string Reward
    {
        get => _reward;
        private set => Set(ref _reward, value);
    }

    public SimpleCommand DoubleCommand { get; }

    /// <summary>Takes the coins once (the exit button).</summary>
    public SimpleCommand ExitCommand { get; }

    /// <summary>Asks the window for the main screen's coin burst.</summary>
    public InteractionRequest PlayCoinParticleRequest { get; } = new();

    /// <summary>Takes the coins once and closes; a second press while the window goes pays nothing.</summary>
    public void OnExit()
    {
        if (_left) return;
        _left = true;
        Util.ReportADButtonShowEvent(AdPosition, AdPositionType);
        var paid = _breedService.ClaimOfflineReward(false) == ErrorCode.None;
        RaiseDismissRequest(false);
        if (paid) PlayCoinParticleRequest.Raise();
    }

    private void OnDouble()
    {
        if (_left) return;
        Util.ReportADButtonShowEvent(AdPosition, AdPositionType);
        Util.ShowRewardAd(OnDoubleReward, AdPosition, AdPositionType);
    }

    private void OnDoubleReward()
    {
        if (_left) return;
        _left = true;
        Log.Info("AddOffLineReward By Ad");
        _breedService.ClaimOfflineReward(true);
        RaiseDismissRequest(false);
    }
}
