using Tillvale.Common;
using Tillvale.Platform.Logging;

namespace Tillvale.Logic.Breed;

/// <summary>
/// What the owned breed items earned while the game was away: every whole interval of every item pays one
/// batch, at the buff's multiplier for the part of the absence the buff covered.
/// </summary>
public sealed class OfflineEarnings
{
    /// <summary>An absence of this many seconds or less is no absence.</summary>
    public const int OfflineInterval = 5;

    private static readonly ILog Log = LogManager.GetLogger(typeof(OfflineEarnings));

    private readonly BreedModel _model;
    private readonly BreedService.BreedConfig _config;
    private readonly Func<int, bool, double> _produceCoin;

    /// <param name="produceCoin">One batch of an item's coins, with or without the buff.</param>
    public OfflineEarnings(BreedModel model, BreedService.BreedConfig config, Func<int, bool, double> produceCoin)
    {
        _model = model;
        _config = config;
        _produceCoin = produceCoin;
    }

    /// <summary>A stamp is set and more than five seconds lie between it and now.</summary>
    public static bool IsOpen(long lastOfflineTime, long now) => lastOfflineTime != 0 && now - lastOfflineTime > OfflineInterval;

    /// <summary>The earnings from the stamp to now, at most the longest offline time, times the gamma; 0 when the clock went back.</summary>
    public double Reward(long lastOfflineTime, long now)
    {
        if (lastOfflineTime == 0 || now <= lastOfflineTime) return 0;
        var back = now - lastOfflineTime > _config.MaxOfflineTime ? lastOfflineTime + _config.MaxOfflineTime : now;
        Log.InfoFormat("离线收益时间：{0} - {1} = {2}", back, lastOfflineTime, back - lastOfflineTime);
        var total = Calculate(lastOfflineTime, back, _model.BuffEndTime) * _config.OfflineGamma;
        return double.IsFinite(total) && total > 0 ? total : 0;
    }

    /// <summary>The earnings between leaving and coming back, the buffed part at the buff's multiplier.</summary>
    public double Calculate(long lastLeftTime, long comeBackTime, long buffEndTime)
    {
        if (lastLeftTime == 0 || comeBackTime <= lastLeftTime) return 0;
        var sum = 0.0;
        foreach (var (id, item) in _model.ObservableBreedItems)
        {
            var interval = item.Interval;
            if (interval <= 0) continue;
            if (buffEndTime != 0 && lastLeftTime < buffEndTime)
            {
                if (buffEndTime < comeBackTime)
                {
                    var t1 = (float)(buffEndTime - lastLeftTime);
                    var t2 = (float)(comeBackTime - buffEndTime);
                    sum += _produceCoin(id, true) * (int)(t1 / interval) + _produceCoin(id, false) * (int)(t2 / interval);
                }
                else
                {
                    var t = (float)(comeBackTime - lastLeftTime);
                    sum += _produceCoin(id, true) * (int)(t / interval);
                }
            }
            else
            {
                var t = (float)(comeBackTime - lastLeftTime);
                sum += _produceCoin(id, false) * (int)(t / interval);
            }
        }

        Log.Info("本次离线总收益：" + Util.NumFormatG6(sum * _config.OfflineGamma));
        return sum;
    }
}
