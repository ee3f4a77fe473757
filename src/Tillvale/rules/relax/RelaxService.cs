using Configs;
using Tillvale.Basic.Savegame;
using Tillvale.Common;
using Tillvale.Logic;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Scripts.Logic.Relax;

/// <summary>The two saved moments of the slacking-off breaks.</summary>
public class RelaxModel : IGameModel
{
    public readonly ObservableProperty<long> NextEnableTime = new(0);
    public readonly ObservableProperty<long> ExitBlackTime = new(0);

    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize(NextEnableTime, "NextEnableTime");
        serializer.Serialize(ExitBlackTime, "ExitBlackTime");
    }
}

/// <summary>
/// Times the slacking-off breaks: after each break the next one comes a fixed interval later, and
/// getting caught means a minute in the black house.
/// </summary>
public class RelaxService : GameService<RelaxModel>
{
    public const int BlackHouseSeconds = 60;
    public const string TimerTag = "Relax";

    public class RelaxConfig
    {
        public int EnableInterval = 180;
        public string GamePoolUrl = "";

        /// <summary>The settings of the subset "relax", with the defaults above for missing keys.</summary>
        public static RelaxConfig From(Configuration settings)
        {
            var relax = settings.Subset("relax");
            return new RelaxConfig
            {
                EnableInterval = relax.GetInt("interval", 180),
                GamePoolUrl = relax.GetString("game_pool_url", ""),
            };
        }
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

    public float GetGoldReward(int id) =>
        ConfigManager.RelaxingRewardsTable![id].MoneyReward * _calcPriceStrategy.CalcExpectedRevenue();

    public void RefreshEnableTime()
    {
        Model.NextEnableTime.Value = Engine.Clock.UnixSeconds + Config.EnableInterval;
        MarkAsDirty();
    }

    public void RefreshExitTime()
    {
        Model.ExitBlackTime.Value = Engine.Clock.UnixSeconds + BlackHouseSeconds;
        MarkAsDirty();
    }

    public void ExitBlack()
    {
        Model.ExitBlackTime.Value = Engine.Clock.UnixSeconds;
        MarkAsDirty();
    }

    protected override void OnStart()
    {
        if (IsEnable)
        {
            WakeBreak();
            return;
        }

        // Without a subscription a break unlocked during play first wakes at the next start.
        if (PlayerService.IsFunctionUnlocked(FunctionType.Relax))
        {
            Timer.Cancel(TimerTag);
            Until(TimerTag, Model.NextEnableTime.Value, WakeBreak);
        }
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
