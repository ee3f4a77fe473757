using Configs;
using Tillvale.Basic.Savegame;
using Tillvale.Common;
using Tillvale.Logic;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Scripts.Logic.Relax;

/// <summary>The saved moments of the slacking-off breaks, the find not sold yet and the black house's one grant.</summary>
public class RelaxModel : IGameModel
{
    public readonly ObservableProperty<long> NextEnableTime = new(0);
    public readonly ObservableProperty<long> ExitBlackTime = new(0);

    /// <summary>The RelaxingRewards id of the find waiting to be sold; 0 when none waits.</summary>
    public readonly ObservableProperty<int> PendingFind = new(0);

    /// <summary>The diamonds of the current black-house stay were taken.</summary>
    public bool BlackDiamondsTaken;

    /// <summary>The boss was drawn and the black-house stay has not begun yet.</summary>
    public bool PendingCaught;

    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize(NextEnableTime, "NextEnableTime");
        serializer.Serialize(ExitBlackTime, "ExitBlackTime");
        serializer.Serialize(PendingFind, "PendingFind");
        serializer.Serialize(ref BlackDiamondsTaken, "BlackDiamondsTaken");
        // Records written before the caught outcome was kept end here.
        if (serializer is not BinaryReaderSerializer { AtEnd: true }) serializer.Serialize(ref PendingCaught, "PendingCaught");
        if (serializer.IsReading && LoadCheck.HasTables && PendingFind.Value != 0 && !ConfigManager.RelaxingRewardsTable.ContainsKey(PendingFind.Value))
        {
            LoadCheck.Mended(nameof(RelaxModel), "the find waiting to be sold", PendingFind.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), "none");
            PendingFind.Value = 0;
        }
    }

    /// <summary>The next break and the end of a black-house stay are at most their own waits away.</summary>
    public void CheckTimes(int enableInterval, int blackHouseSeconds)
    {
        var now = LoadCheck.Now;
        NextEnableTime.Value = LoadCheck.NotAfter(NextEnableTime.Value, now + Math.Max(0, enableInterval), now + Math.Max(0, enableInterval),
            nameof(RelaxModel), "the next break");
        ExitBlackTime.Value = LoadCheck.NotAfter(ExitBlackTime.Value, now + blackHouseSeconds, now + blackHouseSeconds,
            nameof(RelaxModel), "the end of the black-house stay");
    }
}

/// <summary>How a break ended: nothing found, a find to sell, or caught by the boss.</summary>
public enum RelaxOutcomeKind
{
    Nothing,
    Find,
    Caught,
}

/// <summary>The outcome of one break and the RelaxingRewards row drawn (0 when none was reached).</summary>
public readonly record struct RelaxOutcome(RelaxOutcomeKind Kind, int RewardId);

/// <summary>A find and what selling it pays: gold (scaled by the revenue) or diamonds.</summary>
public readonly record struct RelaxFind(int RewardId, bool IsGold, double Amount);

/// <summary>
/// Times the slacking-off breaks: after each break the next one comes a fixed interval later, and
/// getting caught means a minute in the black house.
/// </summary>
public class RelaxService : GameService<RelaxModel>
{
    public const int BlackHouseSeconds = 60;
    public const string TimerTag = "Relax";
    private static readonly ILog Log = LogManager.GetLogger(typeof(RelaxService));

    public class RelaxConfig
    {
        [SettingKey("interval")]
        public int EnableInterval = 180;
        public string GamePoolUrl = "";

        /// <summary>The settings of the subset "relax", with the defaults above for missing keys.</summary>
        public static RelaxConfig From(Configuration settings) => settings.Subset("relax").Fill(new RelaxConfig());
    }

    public readonly RelaxConfig Config;
    private readonly CalcPriceStrategy _calcPriceStrategy;

    public RelaxService(RelaxConfig config, CalcPriceStrategy calcPriceStrategy)
    {
        Config = config;
        _calcPriceStrategy = calcPriceStrategy;
    }

    public RelaxModel RelaxModel => Model;

    public bool IsEnable => Model.NextEnableTime.Value != 0 && Model.NextEnableTime.Value < Engine.Clock.UnixSeconds;

    /// <summary>Seconds until the next break (as the screen counts them); 0 or less when one may be taken.</summary>
    public int RemainingSeconds() => (int)(Model.NextEnableTime.Value - Engine.Clock.UnixSeconds);

    /// <summary>The gold of row <paramref name="id"/>'s find; an error for an id the table does not hold.</summary>
    public ErrorCode GetGoldReward(int id, out float gold)
    {
        gold = 0;
        if (!ConfigManager.RelaxingRewardsTable.TryGetValue(id, out var row))
        {
            Log.ErrorFormat("No relax reward {0}", id);
            return ErrorCode.SystemError;
        }

        gold = row.MoneyReward * _calcPriceStrategy.CalcExpectedRevenue();
        return ErrorCode.None;
    }

    /// <summary>
    /// The row a uniform value in [0, 1] lands on: the rows' probabilities are added up in table order and
    /// the first whose running sum reaches the value wins; 0 when the sum stays below it.
    /// </summary>
    public static int Draw(IEnumerable<(int Id, float Probability)> rows, float u)
    {
        var sum = 0f;
        foreach (var (id, probability) in rows)
        {
            sum += probability;
            if (u <= sum) return id;
        }

        return 0;
    }

    /// <summary>
    /// Takes a break: refused while it cools down or while a find waits to be sold. The cool-down starts,
    /// the outcome is drawn, and a find is kept (saved) until it is sold.
    /// </summary>
    public ErrorCode TakeBreak(out RelaxOutcome outcome)
    {
        outcome = default;
        if (Model.PendingFind.Value != 0)
        {
            Log.WarnFormat("A break was asked for while the find {0} waits to be sold", Model.PendingFind.Value);
            return ErrorCode.InvalidOperation;
        }

        if (RemainingSeconds() > 0) return ErrorCode.InvalidOperation;
        RefreshEnableTime();
        var table = ConfigManager.RelaxingRewardsTable;
        var id = Draw(table.Values.Select(r => (r.Id, r.Probability)), Engine.Random.Value);
        if (!table.TryGetValue(id, out var row))
        {
            outcome = new RelaxOutcome(RelaxOutcomeKind.Nothing, id);
            return ErrorCode.None;
        }

        if (row.MoneyReward == 0 && row.DiamondReward == 0)
        {
            // Kept like a find: the black house opens even when the tab closes before the break's end.
            Model.PendingCaught = true;
            MarkAsDirty();
            outcome = new RelaxOutcome(RelaxOutcomeKind.Caught, id);
            return ErrorCode.None;
        }

        Model.PendingFind.Value = id;
        MarkAsDirty();
        outcome = new RelaxOutcome(RelaxOutcomeKind.Find, id);
        return ErrorCode.None;
    }

    /// <summary>The find waiting to be sold and what it pays; an error when none waits.</summary>
    public ErrorCode GetPendingFind(out RelaxFind find)
    {
        find = default;
        var id = Model.PendingFind.Value;
        if (id == 0) return ErrorCode.InvalidOperation;
        if (!ConfigManager.RelaxingRewardsTable.TryGetValue(id, out var row))
        {
            Log.ErrorFormat("The find {0} waiting to be sold is in no table row: it is dropped", id);
            Model.PendingFind.Value = 0;
            MarkAsDirty();
            return ErrorCode.SystemError;
        }

        // Gold wins when a row gives both.
        if (row.MoneyReward != 0)
        {
            GetGoldReward(id, out var gold);
            find = new RelaxFind(id, true, gold);
        }
        else
        {
            find = new RelaxFind(id, false, row.DiamondReward);
        }

        return ErrorCode.None;
    }

    /// <summary>Sells the find waiting to be sold, once: gold or diamonds go to the player.</summary>
    public ErrorCode SellFind(out RelaxFind sold)
    {
        var code = GetPendingFind(out sold);
        if (code != ErrorCode.None) return code;
        Model.PendingFind.Value = 0;
        MarkAsDirty();
        if (sold.IsGold)
        {
            PlayerService.AddGold(sold.Amount);
            Log.Info("摸鱼得到" + Util.NumFormatG6(sold.Amount) + "钱");
        }
        else
        {
            PlayerService.AddDiamond((int)sold.Amount, "unknown");
            Log.InfoFormat("摸鱼得到{0}钻石", sold.Amount);
        }

        return ErrorCode.None;
    }

    /// <summary>The diamonds of a black-house stay, once per stay and only while it lasts.</summary>
    public ErrorCode TakeBlackHouseDiamonds(int count)
    {
        if (Model.BlackDiamondsTaken || Model.ExitBlackTime.Value <= Engine.Clock.UnixSeconds)
        {
            Log.Warn("The black house's diamonds were asked for again, or after the stay");
            return ErrorCode.InvalidOperation;
        }

        Model.BlackDiamondsTaken = true;
        MarkAsDirty();
        PlayerService.AddDiamond(Math.Max(count, 0), "unknown");
        return ErrorCode.None;
    }

    public void RefreshEnableTime()
    {
        Model.NextEnableTime.Value = Engine.Clock.UnixSeconds + Config.EnableInterval;
        MarkAsDirty();
    }

    /// <summary>The black house's stay begins: the caught outcome is settled.</summary>
    public void RefreshExitTime()
    {
        Model.ExitBlackTime.Value = Engine.Clock.UnixSeconds + BlackHouseSeconds;
        Model.BlackDiamondsTaken = false;
        Model.PendingCaught = false;
        MarkAsDirty();
    }

    public void ExitBlack()
    {
        Model.ExitBlackTime.Value = Engine.Clock.UnixSeconds;
        MarkAsDirty();
    }

    protected override void OnStart()
    {
        Model.CheckTimes(Config.EnableInterval, BlackHouseSeconds);
        if (IsEnable)
        {
            WakeBreak();
            return;
        }

        // Without a subscription a break unlocked during play first wakes at the next start.
        if (PlayerService.IsFunctionUnlocked(FunctionType.Relax))
        {
            Model.NextEnableTime.Value = Util.DueWithin(Model.NextEnableTime.Value, Engine.Clock.UnixSeconds, Config.EnableInterval);
            Timer.Cancel(TimerTag);
            Until(TimerTag, Model.NextEnableTime.Value, WakeBreak);
        }
    }

    /// <summary>Re-arms a break due more than one interval ahead (the clock was set back) one interval from now.</summary>
    public void KeepBreakWithinInterval()
    {
        var due = Util.DueWithin(Model.NextEnableTime.Value, Engine.Clock.UnixSeconds, Config.EnableInterval);
        if (due == Model.NextEnableTime.Value) return;
        Model.NextEnableTime.Value = due;
        Timer.Cancel(TimerTag);
        Until(TimerTag, due, WakeBreak);
        MarkAsDirty();
    }

    /// <summary>A stay in the black house ending more than its length ahead (the clock was set back) ends one length from now.</summary>
    public void KeepStayWithinLength()
    {
        var due = Util.DueWithin(Model.ExitBlackTime.Value, Engine.Clock.UnixSeconds, BlackHouseSeconds);
        if (due == Model.ExitBlackTime.Value) return;
        Model.ExitBlackTime.Value = due;
        MarkAsDirty();
    }

    protected override void OnStop()
    {
    }

    private void WakeBreak()
    {
        Model.NextEnableTime.Value = Engine.Clock.UnixSeconds;
        RedPointService.Set(RedPointName.Relax);
        MarkAsDirty();
    }
}
