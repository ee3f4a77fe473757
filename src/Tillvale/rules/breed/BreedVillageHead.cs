using Tillvale.Basic.Timer;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Player;

namespace Tillvale.Logic.Breed;

/// <summary>
/// The village head's visits: he comes by now and then with an ad reward, a few times a day, stays a minute (or for
/// as long as the player sits with him), then leaves; his visits left are counted afresh at midnight.
/// </summary>
internal sealed class BreedVillageHead(BreedModel model, Func<PlayerService> player, Action markDirty)
    : BreedServicePart(model, player, markDirty)
{
    private const string ADRewardTag = BreedService.ADRewardTag;
    private const string RestDataTag = BreedService.RestDataTag;

    private bool _entertaining;

    /// <summary>His first visit comes a minute after the start; the day's visits are counted afresh each midnight.</summary>
    public override void Start(TimerClient timer)
    {
        base.Start(timer);
        RestDataCountdown();
        StartShowADRewardCountdown(BreedConstantTable.ADRewardFirstShowInterval);
    }

    /// <summary>A sitting with him ends with the service.</summary>
    public override void Stop()
    {
        _entertaining = false;
        base.Stop();
    }

    /// <summary>The village head is here or sits at the player's table: his reward may be taken.</summary>
    public bool IsVillageHeadHere => (Model.IsADReward.Value || _entertaining) && Model.EntertainNum > 0;

    /// <summary>
    /// The player sits down with the village head (his window opened): he does not leave while the ad
    /// runs. Refused when he is not here.
    /// </summary>
    public ErrorCode BeginEntertain()
    {
        if (!IsVillageHeadHere) return ErrorCode.InvalidOperation;
        _entertaining = true;
        if (IsRunning) Timer.Cancel(ADRewardTag);
        return ErrorCode.None;
    }

    /// <summary>The window closed without a reward: the head stays his usual minute, then leaves.</summary>
    public void EndEntertain()
    {
        if (!_entertaining) return;
        _entertaining = false;
        if (IsRunning && Model.IsADReward.Value) SrartHideADRewardCountdown();
    }

    /// <summary>Pays the village head's reward: refused unless he is here and visits are left today.</summary>
    public ErrorCode AddADReward(double reward)
    {
        if (!IsVillageHeadHere) return ErrorCode.InvalidOperation;
        if (!double.IsFinite(reward) || reward < 0) return ErrorCode.InvalidOperation;
        _entertaining = false;
        PlayerService.AddGold(reward);
        Model.EntertainNum -= 1;
        Model.EffectiveTime = BreedClock.Today;
        StartShowADRewardCountdown(BreedConstantTable.ADRewardShowInterval);
        MarkAsDirty();
        return ErrorCode.None;
    }

    public void StartShowADRewardCountdown(int interval)
    {
        Timer.Cancel(ADRewardTag);
        Model.IsADReward.Value = false;
        if (Model.EntertainNum <= 0) return;
        Timer.Once(ADRewardTag, interval, () =>
        {
            Log.Info("village head appear");
            Model.IsADReward.Value = true;
        });
    }

    public void SrartHideADRewardCountdown()
    {
        Timer.Cancel(ADRewardTag);
        Timer.Once(ADRewardTag, BreedConstantTable.ADRewardHideInterval, () =>
        {
            Log.Info("village head disappear");
            Model.IsADReward.Value = false;
            StartShowADRewardCountdown(BreedConstantTable.ADRewardShowInterval);
        });
    }

    private void RestDataCountdown()
    {
        Timer.Cancel(RestDataTag);
        Timer.Until(RestDataTag, BreedClock.NextMidnight, () =>
        {
            Model.ResetEntertainNum();
            RestDataCountdown();
            MarkAsDirty();
        });
    }
}
