/*
 * Runs the planting cycle on the shared BreedModel. Seed fills the plots and starts a one-second
 * loop that raises Growth; at 1 the loop ends, the harvest is counted and the farmer becomes
 * relaxed or tired, and Pick then hands the crops to the receiver. Start must come first, since it
 * supplies the timer and computes the weight total that the crop draw needs.
 */
using Configs;
using Tillvale.Basic.Timer;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;

namespace Tillvale.Logic.Breed;

/// <summary>
/// The breeding farm's farmer and his two plots: he plants two or three crops a plot, they grow by the
/// second, and after four harvests he is tired and rests for the plow interval.
/// </summary>
public sealed class BreedFarmer
{
    public const float ThreeCropsRate = 0.4f;
    public const int LandsCount = 2;
    public const string TiredToRelaxTag = "TiredToRelax";
    public const string PlowingTag = "breedPlowing";

    private static readonly ILog Log = LogManager.GetLogger(typeof(BreedFarmer));

    private readonly BreedModel _model;
    private readonly BreedService.BreedConfig _config;
    private readonly ICropReceiver _cropReceiver;
    private readonly Func<PlayerService> _player;
    private readonly Action _markDirty;
    private TimerClient? _timer;

    public BreedFarmer(BreedModel model, BreedService.BreedConfig config, ICropReceiver cropReceiver,
        Func<PlayerService> player, Action markDirty)
    {
        _model = model;
        _config = config;
        _cropReceiver = cropReceiver;
        _player = player;
        _markDirty = markDirty;
    }

    private TimerClient Timer => _timer ?? throw new InvalidOperationException("The breeding farmer works only while the breeding service runs");

    private PlayerService Player => _player();

    /// <summary>The farmer's timers run on the breeding service's client from its start to its stop.</summary>
    public void Start(TimerClient timer)
    {
        _timer = timer;
        RestFarming();
        UpdateMaxExpect();
    }

    public void Stop() => _timer = null;

    /// <summary>
    /// Adds up the crop weights of the locations reached so far, the upper bound of the crop draw.
    /// The break relies on the table being ordered by location. Weights 50, 30 and 20 with the
    /// third crop still locked give 80. The total has to be renewed when the location changes.
    /// </summary>
    public void UpdateMaxExpect()
    {
        _model.MAXExpect = 0;
        var current = (int)Player.GetCurrLocationId();
        foreach (var row in ConfigManager.CropPropertyTable.Values)
        {
            if (row.LocationId > current) break;
            _model.MAXExpect += row.Probability;
        }
    }

    /// <summary>
    /// Walks the running sum of weights until it reaches the draw: with weights 50 and 30, a draw
    /// of 60 passes 50 and stops at 80, the second crop. Locked crops stay out because the draw
    /// ends at MAXExpect, which is summed in the same row order.
    /// </summary>
    private int RandomCropToSeed()
    {
        var r = Engine.Random.Range(0f, _model.MAXExpect);
        var sum = 0f;
        var current = (int)Player.GetCurrLocationId();
        var fallback = -1;
        foreach (var row in ConfigManager.CropPropertyTable.Values)
        {
            sum += row.Probability;
            if (sum >= r) return row.Id;
            // Keeps the last crop of a reached location, or the first row if there is none; only
            // an empty table leaves -1.
            if (fallback < 0 || row.LocationId <= current) fallback = row.Id;
        }

        // Weights that do not add up must not plant a crop that does not exist.
        Log.Warn("the CropProperty table item's Probability is error!");
        return fallback;
    }

    /// <summary>
    /// Replaces whatever stands on the plots without handing it to the receiver, so ripe crops have
    /// to be picked before.
    /// </summary>
    public void Seed()
    {
        _model.lands.Clear();
        for (var plot = 0; plot < LandsCount; plot++)
        {
            var count = Engine.Random.Value <= ThreeCropsRate ? BreedConstantTable.MaxSeedNum : BreedConstantTable.MinSeedNum;
            var crops = new int[count];
            for (var i = 0; i < count; i++) crops[i] = RandomCropToSeed();
            _model.lands[plot] = crops;
        }

        _model.Growth.Value = 0;
        _model.CharState.Value = FarmingState.Farming;
        _markDirty();
        StartGrowingCrop(0);
    }

    public void StartGrowingCrop(float start)
    {
        _model.Growth.Value = start;
        // One growth loop at a time: a second would double the speed.
        Timer.Cancel(PlowingTag);
        Timer.Loop(PlowingTag, 1f, OnCropGrowth);
    }

    private void OnCropGrowth()
    {
        var growingTime = _config.CropGrowingTime > 0 ? _config.CropGrowingTime : 1f;
        // A growing time of 20 seconds adds 0.05 a tick.
        _model.Growth.Value += 1f / growingTime;
        if (_model.Growth.Value >= 1f)
        {
            StopGrowingCrop();
            // The last step can overshoot, and 1 is the value that means ripe.
            _model.Growth.Value = 1f;
        }

        _markDirty();
    }

    /// <summary>
    /// Counts the harvest when growth ends, not when the crops are picked: the first three leave
    /// the farmer relaxed, the fourth makes him tired. Growth and the dirty mark are left to the
    /// caller.
    /// </summary>
    public void StopGrowingCrop()
    {
        Timer.Cancel(PlowingTag);
        _model.PlowTime += 1;
        if (_model.PlowTime < BreedConstantTable.PickMaxTime)
        {
            _model.CharState.Value = FarmingState.Relax;
        }
        else
        {
            _model.CharState.Value = FarmingState.Tired;
            StartRest(Engine.Clock.UnixSeconds + _config.PlowInterval);
        }
    }

    /// <summary>
    /// Takes an absolute Unix time and replaces a rest already running, so only one timer ends it.
    /// </summary>
    private void StartRest(long until)
    {
        Timer.Cancel(TiredToRelaxTag);
        Timer.Until(TiredToRelaxTag, until, () =>
        {
            _model.PlowTime = 0;
            _model.CharState.Value = FarmingState.Relax;
            _markDirty();
        });
    }

    public void Fertilize()
    {
        // Ripe or empty plots return here, before a fertilizer is spent.
        if (_model.Growth.Value >= 1f || _model.lands.Count == 0) return;
        if (Player.ConsumeFertilizer() != ErrorCode.None) return;
        StopGrowingCrop();
        _model.Growth.Value = 1f;
        _markDirty();
    }

    public void Pick()
    {
        // The copy keeps the loop valid if a receiver changes the plots.
        foreach (var crops in _model.lands.Values.ToList())
            foreach (var id in crops)
                _cropReceiver.ReceiveCrop(id, 1, CropSource.Farming);
        _model.lands.Clear();
        // -1 means nothing is planted; RestFarming resumes growth only from 0 up to below 1.
        _model.Growth.Value = -1f;
        _markDirty();
    }

    /// <summary>The farmer's rest and the crops' growth catch up with the time since the last offline stamp.</summary>
    public void RestFarming()
    {
        // A loop still running from before the absence is replaced, not doubled.
        Timer.Cancel(PlowingTag);
        var away = Engine.Clock.UnixSeconds - Player.GetLastOfflineTime();
        // An absence of at least the plow interval ends the rest and ripens whatever is planted,
        // whatever its growing time.
        if (away >= _config.PlowInterval)
        {
            Timer.Cancel(TiredToRelaxTag);
            _model.CharState.Value = FarmingState.Relax;
            _model.PlowTime = 0;
            if (_model.lands.Count > 0) _model.Growth.Value = 1f;
            _markDirty();
        }
        else if (_model.CharState.Value == FarmingState.Tired)
        {
            // The rest counts from the offline stamp: an interval of 600 seconds with 200 away
            // leaves 400.
            StartRest(Engine.Clock.UnixSeconds + (_config.PlowInterval - away));
        }

        // A shorter absence adds no growth; the loop goes on from the stored value.
        if (_model.Growth.Value >= 0 && _model.Growth.Value < 1f) StartGrowingCrop(_model.Growth.Value);
    }
}
