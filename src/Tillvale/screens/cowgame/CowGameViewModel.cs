using System.Globalization;
using Tillvale.Basic.Injection;
using Tillvale.Basic.Interaction;
using Tillvale.Basic.UI;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Farming.Messages;

namespace Tillvale.View.CowGame;

/// <summary>
/// The cow-dung game's catch. The farm's rules hold it as a claim: every caught dropping goes to it, and it is granted
/// once, whichever way the game ends (its time up, the window closed early). The tutorial hears that the fertilizer was
/// picked once per game, in every ending.
/// </summary>
public class CowGameViewModel : ViewModel
{
    public const string AwardIcon = "FarmItemSpriteAtlas[fertilizer]";
    public const string AwardFormat = "获得{0}个牛粪";

    [Injection] private FarmingService _farmingService = null!;

    private bool _rewarded;
    private bool _picked;

    public CowGameViewModel()
    {
        // A game opened without the cow button (by a tutorial) still has a claim to collect its catch.
        _farmingService.OpenCowGame();
    }

    /// <summary>Fertilizer caught so far.</summary>
    public int RewardCount { get; private set; }

    /// <summary>Whether the catch was granted.</summary>
    public bool IsRewarded => _rewarded;

    /// <summary>A dropping reached the basket: one fertilizer, three for a golden one; nothing once the catch was granted.</summary>
    public void AddFertilizerCount(bool isBuff)
    {
        if (_rewarded) return;
        if (_farmingService.CatchCowDung(isBuff) != ErrorCode.None) return;
        RewardCount += FarmingService.CowDungReward(isBuff);
    }

    /// <summary>Grants the catch, once.</summary>
    public void GetReward()
    {
        if (_rewarded) return;
        _rewarded = true;
        _farmingService.ClaimCowEventReward(out _);
    }

    /// <summary>The award popup; when the player clicks it, <paramref name="callback"/> runs, then the tutorial hears of the pick.</summary>
    public void OnShowDialog(Action? callback)
    {
        var message = string.Format(CultureInfo.InvariantCulture, AwardFormat, RewardCount);
        new OpenAwardPopupAction().Action(new OpenAwardPopupContext(AwardIcon, message), () =>
        {
            callback?.Invoke();
            PublishPicked();
        });
    }

    /// <summary>Tells the tutorial the fertilizer was picked; once per game.</summary>
    public void PublishPicked()
    {
        if (_picked) return;
        _picked = true;
        Messenger.Publish(new FertilizerPickedMessage());
    }
}
