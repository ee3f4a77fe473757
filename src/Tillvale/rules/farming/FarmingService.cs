/*
 * Runs the farm field on top of the saved FarmingModel. Seeding puts a crop on an empty plot and
 * arms a growth loop named after the plot id; timer ticks and fertilizer both go through
 * AddGrowth, which ripens the crop at 1 and cancels the loop. Picking or trampling empties the
 * plot again, and listeners hear of it through an event and a published message. The cow game
 * keeps a separate claim in the model that is opened, filled by catches and granted once. On start
 * the service adds owed plots, settles an open claim and re-arms the loops of growing crops.
 */
using System.Globalization;
using Configs;
using Tillvale.Basic.Timer;
using Tillvale.Common;
using Tillvale.Conditional;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Farming.Conditions;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Tutorial;

namespace Tillvale.Logic.Farming;

/// <summary>What the animals need of the farm: plot-state changes and trampling.</summary>
public interface IAnimalDelegate
{
    /// <summary>Raised with true after a plot was seeded, with false after its crop was picked or destroyed.</summary>
    event Action<int, bool>? OnFarmlandStateChanged;

    /// <summary>
    /// Sets destroyed only when a ripe crop loses its whole growth; a growing crop is set back, to
    /// 0 at the lowest, and survives.
    /// </summary>
    ErrorCode Trample(int landId, float amount, out bool destroyed);
}

/// <summary>
/// The farm field: plots per location, seeding, growth on timers, fertilizing, picking into the crop
/// receiver, trampling by animals, and the time of the next cow event.
/// </summary>
public class FarmingService : GameService<FarmingModel>, IAnimalDelegate, IControllableTimer
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(FarmingService));

    public readonly FarmingConfig FarmingConfig;
    private readonly ICropReceiver _cropReceiver;
    /// <summary>
    /// Remembers a pause asked while the service is not running, so that OnStart can apply it.
    /// </summary>
    private bool _paused;
    /// <summary>
    /// Null means the default random draw. A one-time strategy is cleared by the first seeding that
    /// consults it.
    /// </summary>
    private ISeedingStrategy? _seedingStrategy;
    private readonly DefaultSeedingStrategy _defaultSeedingStrategy;
    private TutorialCommand? _command;

    public FarmingService(FarmingConfig config, ICropReceiver cropReceiver)
    {
        FarmingConfig = config;
        _cropReceiver = cropReceiver;
        // The strategy keeps this table reference, so the crop table must be loaded before the
        // service is built; a null one would fail only at the first draw.
        _defaultSeedingStrategy = new DefaultSeedingStrategy(ConfigManager.CropPropertyTable!);
    }

    public event Action<int, bool>? OnFarmlandStateChanged;

    public FarmingModel FarmingModel => Model;

    public ISeedingStrategy? CurrentSeedingStrategy => _seedingStrategy;

    /// <summary>
    /// Relies on the order of LocationType: Country and all values above it give 3 plots, Town
    /// gives 2, everything else 1.
    /// </summary>
    public static int FarmlandCountForLocation(LocationType location) =>
        location >= LocationType.Country ? 3 : location == LocationType.Town ? 2 : 1;

    public void SetSeedingStrategy(ISeedingStrategy? strategy) => _seedingStrategy = strategy;

    /// <summary>
    /// Seeds one plot and counts one seeding. An unknown id, an occupied plot and a strategy
    /// without a crop all give SystemError.
    /// </summary>
    public ErrorCode Seed(int landId)
    {
        Log.InfoFormat("Seed on land {0}", landId);
        var land = Model.GetFarmland(landId);
        if (land == null || land.IsSeeded) return ErrorCode.SystemError;
        if (!SeedLand(land)) return ErrorCode.SystemError;
        RaiseUpdated<SeedingTimesCondition>();
        Publish(new FarmlandSeededMessage { Farmland = land });
        return ErrorCode.None;
    }

    /// <summary>
    /// Seeds every empty plot but counts as a single seeding with a single message. A one-time
    /// strategy serves just the first empty plot; the rest get the default draw. A full field
    /// returns None without raising anything.
    /// </summary>
    public ErrorCode Seed()
    {
        var seeded = 0;
        // Iterates a copy, because SeedLand invokes listeners inside the loop and a change to the
        // list would break the enumeration.
        foreach (var land in Model.Farmlands.ToList())
        {
            if (land == null) return ErrorCode.SystemError;
            if (land.IsSeeded) continue;
            Log.InfoFormat("Seed on land {0}", land.Id);
            if (SeedLand(land)) seeded++;
        }

        // A tap that planted nothing is no seeding.
        if (seeded == 0) return ErrorCode.None;
        RaiseUpdated<SeedingTimesCondition>();
        Publish(new FarmlandSeededMessage { Farmland = null });
        return ErrorCode.None;
    }

    private bool SeedLand(Farmland land)
    {
        var crops = ChooseCrops(land.Id);
        if (crops == null)
        {
            Log.ErrorFormat("No crop to seed on land {0}", land.Id);
            return false;
        }

        // The Crop setter also stamps the plot id on the crop. The plot must be filled before the
        // event below, whose listeners may look at it.
        land.Crop = new CropInFarmland(crops, 0, FarmlandCropState.Growing);
        MarkAsDirty();
        StartGrowthTimer(land);
        OnFarmlandStateChanged?.Invoke(land.Id, true);
        return true;
    }

    private ICropProperty[]? ChooseCrops(int landId)
    {
        var table = ConfigManager.CropPropertyTable!;
        if (_seedingStrategy != null)
        {
            var strategy = _seedingStrategy;
            // Cleared before the selection, so the strategy is used up even when it finds no row
            // and the plot stays empty.
            if (strategy.IsOneTime) _seedingStrategy = null;
            var row = strategy.SelectCropForSeeding(landId, table);
            return row == null ? null : [row];
        }

        var count = 1;
        // Two crops can come up only on a field of three or more plots. They are drawn separately,
        // so both may be the same crop.
        if (Model.GetFarmlandsCount() >= 3 && Engine.Random.Range(0, 6) == 0) count = 2;
        var location = PlayerService.GetCurrLocationId();
        var result = new ICropProperty[count];
        for (var i = 0; i < count; i++) result[i] = _defaultSeedingStrategy.SelectCropForSeeding(landId, location);
        return result;
    }

    /// <summary>
    /// Arming and cancelling must build the same name; the invariant culture keeps it independent
    /// of the player's locale.
    /// </summary>
    private static string GrowthTag(int landId) => landId.ToString(CultureInfo.InvariantCulture);

    private void StartGrowthTimer(Farmland land)
    {
        var tag = GrowthTag(land.Id);
        // One growth loop per plot, whoever arms it.
        Timer.Cancel(tag);
        Loop(tag, FarmingConfig.CropGrowthInterval, () => OnGrowthTick(land));
    }

    /// <summary>
    /// The loop holds the plot, not the crop, so each tick looks at what grows there now and does
    /// nothing unless it is Growing.
    /// </summary>
    private void OnGrowthTick(Farmland land)
    {
        if (land.Crop is { State: FarmlandCropState.Growing } crop) AddGrowth(land, crop, FarmingConfig.CropGrowthAmount);
    }

    /// <summary>Adds growth; reports true when the crop ripened.</summary>
    private bool AddGrowth(Farmland land, CropInFarmland crop, float amount)
    {
        // With the default 0.25 per tick, growth runs 0.25, 0.5, 0.75, and the fourth tick reaches
        // 1 and ripens the crop. State is set before publishing, so listeners already see a ripe
        // crop.
        if (crop.Growth + amount >= 1)
        {
            crop.Growth = 1;
            crop.State = FarmlandCropState.RipeForPick;
            Timer.Cancel(GrowthTag(land.Id));
            MarkAsDirty();
            Publish(new CropGetRipedMessage { Crop = crop });
            return true;
        }

        crop.Growth += amount;
        MarkAsDirty();
        return false;
    }

    public ErrorCode Fertilize()
    {
        Log.Info("Fertilize");
        foreach (var land in Model.Farmlands.ToList())
        {
            if (land?.Crop is not { State: FarmlandCropState.Growing } crop) continue;
            // Plots that are not growing were skipped above and cost nothing. Paying comes before
            // growing, and the first refusal ends the round, so later plots stay as they are while
            // the method still returns None.
            if (PlayerService.ConsumeFertilizer() != ErrorCode.None) break;
            Log.InfoFormat("Fertilize for land {0}", land.Id);
            AddGrowth(land, crop, FarmingConfig.FertilizationGrowthAmount);
            MarkAsDirty();
        }

        Util.ReportClickEvent("farming_fertilize");
        return ErrorCode.None;
    }

    /// <summary>
    /// Picks one plot as one harvest tap: SystemError when there is no plot or crop,
    /// InvalidOperation when the crop is not ripe.
    /// </summary>
    public ErrorCode Pick(int landId)
    {
        Log.InfoFormat("Pick on land {0}", landId);
        var land = Model.GetFarmland(landId);
        if (land?.Crop == null) return ErrorCode.SystemError;
        if (land.Crop.State != FarmlandCropState.RipeForPick) return ErrorCode.InvalidOperation;
        PickLand(land, true);
        return ErrorCode.None;
    }

    /// <summary>
    /// Ignores an unripe or empty plot silently and does not raise the harvest condition.
    /// </summary>
    public void Pick(Farmland land)
    {
        Log.InfoFormat("Pick on land {0}", land.Id);
        if (land.Crop is not { State: FarmlandCropState.RipeForPick }) return;
        PickLand(land, false);
    }

    public ErrorCode Pick()
    {
        var picked = 0;
        foreach (var land in Model.Farmlands.ToList())
        {
            if (land == null) return ErrorCode.SystemError;
            if (land.Crop is not { State: FarmlandCropState.RipeForPick }) continue;
            Log.InfoFormat("Pick on land {0}", land.Id);
            // Passes false because the whole sweep counts as one harvest, raised once after the
            // loop.
            PickLand(land, false);
            picked++;
        }

        // A tap that picked nothing is no harvest.
        if (picked > 0) RaiseUpdated<CropPickedTimesCondition>();
        return ErrorCode.None;
    }

    /// <summary>
    /// Expects a plot whose crop the caller has found ripe. The plot is emptied before the receiver
    /// and listeners run, so a pick made from one of them finds nothing to take twice.
    /// </summary>
    private void PickLand(Farmland land, bool raiseCondition)
    {
        var crop = land.Crop!;
        foreach (var row in crop.Propertys)
            Log.InfoFormat("Pick on land {0} for crop {1}({2})", land.Id, row.Id, row.Name);
        crop.State = FarmlandCropState.Picked;
        land.Crop = null;
        MarkAsDirty();
        // One unit per planted crop: a plot with two crops makes two calls, even when both ids are
        // equal.
        foreach (var id in crop.CropIds) _cropReceiver.ReceiveCrop(id, 1, CropSource.Farming);
        if (raiseCondition) RaiseUpdated<CropPickedTimesCondition>();
        OnFarmlandStateChanged?.Invoke(land.Id, false);
        Publish(new FarmlandPickedMessage { Farmland = land, Crop = crop });
    }

    public ErrorCode Trample(int landId, float amount) => Trample(landId, amount, out _);

    public ErrorCode Trample(int landId, float amount, out bool destroyed)
    {
        destroyed = false;
        var land = Model.GetFarmland(landId);
        if (land?.Crop == null) return ErrorCode.SystemError;
        var crop = land.Crop;
        if (crop.State != FarmlandCropState.Growing && crop.State != FarmlandCropState.RipeForPick) return ErrorCode.InvalidOperation;
        var g = crop.Growth - amount;
        // A growing crop at 0.25 trampled by 0.5 gives -0.25, which the Growth setter clamps to 0.
        // A ripe crop at 1 trampled by 0.25 drops to 0.75 but stays RipeForPick and can still be
        // picked.
        if (g > 0 || crop.State == FarmlandCropState.Growing)
        {
            crop.Growth = g;
            MarkAsDirty();
            return ErrorCode.None;
        }

        Log.InfoFormat("Crop was trampled to destroyed for land {0}", landId);
        // Only a ripe crop gets here, and its growth loop was cancelled when it ripened, so no
        // timer needs stopping.
        destroyed = true;
        crop.Growth = 0;
        crop.State = FarmlandCropState.Destroyed;
        land.Crop = null;
        MarkAsDirty();
        Publish(new FarmlandDestroyedMessage { Farmland = land, Crop = crop });
        OnFarmlandStateChanged?.Invoke(landId, false);
        return ErrorCode.None;
    }

    /// <summary>Makes the cow event due at once.</summary>
    public void WakeCowEvent()
    {
        // The due check is "now or later than this time", so the current second already counts as
        // due.
        Model.NextCowEventTime = Engine.Clock.UnixSeconds;
        MarkAsDirty();
    }

    /// <summary>
    /// Starts the cool-down from now, 120 seconds by default, and leaves the claim alone.
    /// StartCowEvent calls it when a game begins, not when it ends.
    /// </summary>
    public void FinishCowEvent()
    {
        Model.NextCowEventTime = Engine.Clock.UnixSeconds + FarmingConfig.CowEventInterval;
        Util.ReportClickEvent("farming_cowgame");
        Log.InfoFormat("FinishCowEvent, NextCowEventTime={0}", Model.NextCowEventTime);
        MarkAsDirty();
    }

    /// <summary>Fertilizer of one caught dropping: a golden one is worth three.</summary>
    public static int CowDungReward(bool golden) => golden ? 3 : 1;

    /// <summary>
    /// Starts a cow game: the cool-down runs from now, and a claim opens that collects what the game catches until
    /// <see cref="ClaimCowEventReward"/> grants it. Refused before the cow event is unlocked or while it cools down.
    /// </summary>
    public ErrorCode StartCowEvent()
    {
        if (!PlayerService.IsFunctionUnlocked(FunctionType.CowEvent) || !Model.IsCowEventOn) return ErrorCode.InvalidOperation;
        // A game that never ended (its window lost) keeps what it caught.
        if (Model.CowGameOpen) ClaimCowEventReward(out _);
        FinishCowEvent();
        Model.CowGameOpen = true;
        Model.CowGameCaught = 0;
        MarkAsDirty();
        return ErrorCode.None;
    }

    /// <summary>Opens a claim for a cow game opened without the cow event (by a tutorial); one already open is kept.</summary>
    public void OpenCowGame()
    {
        if (Model.CowGameOpen) return;
        Model.CowGameOpen = true;
        Model.CowGameCaught = 0;
        MarkAsDirty();
    }

    /// <summary>One dropping caught in the open cow game; refused when no game is open (its time is up).</summary>
    public ErrorCode CatchCowDung(bool golden)
    {
        if (!Model.CowGameOpen) return ErrorCode.InvalidOperation;
        // One golden and two plain droppings add up to 3 + 1 + 1 = 5.
        Model.CowGameCaught += CowDungReward(golden);
        MarkAsDirty();
        return ErrorCode.None;
    }

    /// <summary>Grants the open cow game's catch, once: a second claim is refused and grants nothing.</summary>
    public ErrorCode ClaimCowEventReward(out int fertilizer)
    {
        fertilizer = 0;
        if (!Model.CowGameOpen) return ErrorCode.InvalidOperation;
        fertilizer = Model.CowGameCaught;
        // The claim is closed and zeroed before the grant, so a claim made again while fertilizer
        // is being added is refused.
        Model.CowGameOpen = false;
        Model.CowGameCaught = 0;
        Log.InfoFormat("End Cow game and get {0} fertilizer", fertilizer);
        PlayerService.AddFertilizerCount(fertilizer);
        MarkAsDirty();
        return ErrorCode.None;
    }

    /// <summary>Pauses or resumes every timer; a pause asked before the service starts holds from its start.</summary>
    public void Pause(bool pause)
    {
        _paused = pause;
        if (IsRunning) Timer.Pause(pause);
    }

    protected override void OnStart()
    {
        if (_paused) Timer.Pause(true);
        CheckFarmlandCount();
        if (Model.CowGameOpen)
        {
            // The game was left in the middle of a cow game: what it caught is the player's.
            Log.Warn("A cow game was still open at the start; its catch is granted now");
            ClaimCowEventReward(out _);
        }
        Subscribe<LocationChangedMessage>(OnLocationChanged);
        // Only growth is saved, not the loops, so growing crops need a new one here. Ripe crops
        // need none. This runs after CheckFarmlandCount, and no growth is added for the time away.
        foreach (var land in Model.Farmlands)
        {
            if (land.Crop is { State: FarmlandCropState.Growing }) StartGrowthTimer(land);
        }

        Add(new CounterConditionProxy<SeedingTimesCondition>());
        Add(new CounterConditionProxy<CropPickedTimesCondition>());
        _command = new TutorialCommand("SetFarmlandCropAction", OnSetFarmlandCropCommand);
        _command.Register();
    }

    protected override void OnStop()
    {
        _command?.Unregister();
        _command = null;
    }

    /// <summary>
    /// CheckFarmlandCount reports nothing back, so comparing the counts shows whether plots were
    /// added; moving from one plot to Town sends 1 and 2.
    /// </summary>
    private void OnLocationChanged(LocationChangedMessage message)
    {
        var before = Model.GetFarmlandsCount();
        CheckFarmlandCount();
        var after = Model.GetFarmlandsCount();
        if (after > before) Publish(new FarmlandCountChangedMessage { OldCount = before, NewCount = after });
    }

    /// <summary>
    /// Only ever adds plots: a location that warrants fewer leaves the existing ones and their
    /// crops in place.
    /// </summary>
    private void CheckFarmlandCount()
    {
        var expected = FarmlandCountForLocation(PlayerService.GetCurrLocationId());
        while (Model.GetFarmlandsCount() < expected)
        {
            Log.InfoFormat("Current farmland count = {0}, expected farmland count = {1}", Model.GetFarmlandsCount(), expected);
            Model.AddFarmland();
        }

        MarkAsDirty();
    }

    /// <summary>
    /// Accepts exactly one integer, such as "12"; null, empty text or "12,3" is logged and changes
    /// nothing. The id is not looked up here, so an unknown crop shows up only at the next seeding,
    /// which then plants nothing.
    /// </summary>
    private void OnSetFarmlandCropCommand(string? parameters)
    {
        var parts = (parameters ?? "").Split(',');
        if (parts.Length == 1 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var cropId))
        {
            _seedingStrategy = new SeedingStrategy(cropId);
            return;
        }

        Log.Error("the command parameters is error!");
    }
}
