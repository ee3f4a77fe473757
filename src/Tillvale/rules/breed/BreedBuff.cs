using Configs;
using Tillvale.Basic.Timer;
using Tillvale.Common;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Player;
using Tillvale.Platform;

namespace Tillvale.Logic.Breed;

/// <summary>
/// The double-income buff: bought for diamonds or given by a rewarded ad, it multiplies the breed items' coins until
/// its end, which the saved model holds and a timer keeps while the breeding service runs.
/// </summary>
internal sealed class BreedBuff(BreedModel model, Func<PlayerService> player, Action markDirty)
    : BreedServicePart(model, player, markDirty)
{
    private const string DoubleEndTag = BreedService.DoubleEndTag;

    /// <summary>The running buff, or one whose end passed while the game was away, is known from the start on.</summary>
    public override void Start(TimerClient timer)
    {
        base.Start(timer);
        SetIsDouble();
    }

    public bool CanBuyDouble(int doubleId) =>
        !Model.IsDouble.Value && ConfigManager.BuffPropertyTable.TryGetValue(doubleId, out var row)
                              && PlayerService.HasEnoughDiamond(row.DiamondCost);

    /// <summary>Buys a buff for diamonds; refused while one runs, since a new end would cut the running buff short.</summary>
    public ErrorCode SetDouble(int buffId)
    {
        Util.ReportClickEvent("breed_double");
        if (!ConfigManager.BuffPropertyTable.TryGetValue(buffId, out var row))
        {
            Log.ErrorFormat("No double-income buff {0}", buffId);
            return ErrorCode.InvalidOperation;
        }

        if (Model.IsDouble.Value) return ErrorCode.InvalidOperation;
        var result = PlayerService.ConsumeDiamond(row.DiamondCost, "unknown");
        if (result != ErrorCode.None) return result;
        SetDoubleTime(row.BuffPeriod, row.Times);
        return ErrorCode.None;
    }

    /// <summary>The half-hour buff of the rewarded ad; refused while a buff runs.</summary>
    public ErrorCode SetADDouble()
    {
        if (Model.IsDouble.Value) return ErrorCode.InvalidOperation;
        SetDoubleTime(BreedConstantTable.ADDoublePeriod, BreedConstantTable.ADDoubleMultiple);
        return ErrorCode.None;
    }

    /// <summary>Starts a buff of the given hours; an end already later than the new one is kept.</summary>
    public void SetDoubleTime(float period, float multiple)
    {
        Log.InfoFormat("set breed double : {0} hours", period);
        Model.BuffEndTime = Math.Max(Model.BuffEndTime, Engine.Clock.UnixSeconds + (long)(period * 60f * 60f));
        Model.BuffTimes = multiple;
        SetIsDouble();
        MarkAsDirty();
    }

    private void SetIsDouble()
    {
        Model.IsDouble.Value = Engine.Clock.UnixSeconds < Model.BuffEndTime;
        if (!IsRunning) return;
        // A new buff replaces the old end: the old timer would clear the buff too early.
        Timer.Cancel(DoubleEndTag);
        if (Model.IsDouble.Value) Timer.Until(DoubleEndTag, Model.BuffEndTime, () => Model.IsDouble.Value = false);
    }
}
