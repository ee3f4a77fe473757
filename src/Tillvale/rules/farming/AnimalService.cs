/*
 * Runs the animal event of the farm: a repeating check puts animals on seeded plots, and a timer
 * per occupied plot does the trampling. The event switches on and off with the player's unlocked
 * functions; while it is on, the farmland delegate reports plot changes, which create and update
 * the plot states that the check reads. An animal comes through AddAnimal and goes through
 * RemoveAnimal, which keep plot state, trample timer and published messages in step. Catching an
 * animal may also hand crops to the crop receiver, drawn by the static drop algorithm at the end.
 */
using System.Globalization;
using Configs;
using Tillvale.Basic.Timer;
using Tillvale.Common;
using Tillvale.Basic.Savegame;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Market;
using Tillvale.Logic.Player;
using Tillvale.Platform;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic.Farming;

public class AnimalConfig
{
    /// <summary>Seconds between two appearance checks.</summary>
    [SettingKey("check_interval")]
    public float CheckingInterval = 1;

    /// <summary>The settings of the subset "animal", with the default above for a missing key.</summary>
    public static AnimalConfig From(Configuration settings) => settings.Subset("animal").Fill(new AnimalConfig());
}

/// <summary>
/// Brings animals onto freshly seeded plots while the animal event runs; each tramples its plot at
/// its own pace until it is caught, the plot is emptied, or the ripe crop is trampled away.
/// Nothing of the animals is saved.
/// </summary>
public class AnimalService : GameService, IControllableTimer
{
    public const string LoopTag = "loop";
    public const string TramplePrefix = "trample_";
    private static readonly ILog Log = LogManager.GetLogger(typeof(AnimalService));

    /// <summary>
    /// One plot as the event sees it. The animal present and the fact of a visit are kept apart, so
    /// a plot whose animal has left is still passed over by the appearance check until it is seeded
    /// anew.
    /// </summary>
    public class LandState
    {
        private bool _isSeeded;

        /// <summary>
        /// -1 stands for no animal.
        /// </summary>
        public int AnimalId { get; private set; } = -1;

        public bool EverHasAnimal { get; private set; }

        public bool IsSeeded
        {
            get => _isSeeded;
            set
            {
                // Only a real change counts: seeded reported twice in a row leaves EverHasAnimal
                // as it was, so the same sowing does not get a second visit. Going from empty to
                // seeded clears it.
                if (_isSeeded == value) return;
                _isSeeded = value;
                if (value) EverHasAnimal = false;
            }
        }

        public bool HasAnimal => AnimalId != -1;

        /// <summary>
        /// Read it only while HasAnimal is true; otherwise the table is asked for key -1.
        /// </summary>
        public IAnimalProperty AnimalProperty => ConfigManager.AnimalPropertyTable![AnimalId];

        public void SetAnimal(int id)
        {
            EverHasAnimal = true;
            AnimalId = id;
        }

        public void UnSetAnimal() => AnimalId = -1;
    }

    private readonly Dictionary<int, LandState> _landStates = new();
    /// <summary>
    /// Holds the same ids as _landStates, in order of arrival, which decides who is rolled for
    /// first. GetOrCreate is the one place that adds to both; an id missing from the dictionary
    /// would make the lookups over this list throw.
    /// </summary>
    private readonly List<int> _landOrder = [];
    public readonly AnimalConfig AnimalConfig;
    private readonly IAnimalDelegate _delegate;
    private bool _isAnimalEventRunning;
    private readonly ICropReceiver _cropReceiver;
    private bool _paused;

    public AnimalService(AnimalConfig animalConfig, IAnimalDelegate @delegate, ICropReceiver cropReceiver)
    {
        AnimalConfig = animalConfig;
        _delegate = @delegate;
        _cropReceiver = cropReceiver;
    }

    public bool IsAnimalEventRunning => _isAnimalEventRunning;

    /// <summary>The plot states in the order the plots became known.</summary>
    public IEnumerable<KeyValuePair<int, LandState>> LandStates => _landOrder.Select(id => new KeyValuePair<int, LandState>(id, _landStates[id]));

    public LandState? GetLandState(int landId) => _landStates.GetValueOrDefault(landId);

    /// <summary>
    /// The event lives between two unlocks: it begins with AnimalEvent and ends once Breed is
    /// unlocked.
    /// </summary>
    private bool ShouldRun =>
        PlayerService.IsFunctionUnlocked(FunctionType.AnimalEvent) && !PlayerService.IsFunctionUnlocked(FunctionType.Breed);

    private LandState GetOrCreate(int landId)
    {
        if (!_landStates.TryGetValue(landId, out var state))
        {
            state = new LandState();
            _landStates.Add(landId, state);
            _landOrder.Add(landId);
        }

        return state;
    }

    /// <summary>
    /// One tag per plot, such as "trample_7", lets one animal's timer be cancelled without touching
    /// the others.
    /// </summary>
    private static string TrampleTag(int landId) => TramplePrefix + landId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Pauses or resumes every timer; a pause asked before the service starts holds from its start.</summary>
    public void Pause(bool pause)
    {
        _paused = pause;
        if (IsRunning) Timer.Pause(pause);
    }

    public override void OnSerialize(ISerializer serializer, string version)
    {
    }

    protected override void OnStart()
    {
        if (_paused) Timer.Pause(true);
        Subscribe<FunctionUnlockedMessage>(_ => UpdateRunning());
        // The message reports later unlocks, so the state at the start has to be evaluated once by
        // hand.
        UpdateRunning();
    }

    protected override void OnStop() => ShutDown();

    private void UpdateRunning()
    {
        var should = ShouldRun;
        if (should && !_isAnimalEventRunning) StartUp();
        else if (!should && _isAnimalEventRunning) ShutDown();
    }

    private void StartUp()
    {
        if (_isAnimalEventRunning) return;
        _isAnimalEventRunning = true;
        Timer.Cancel(LoopTag);
        // The interval is handed over here, so a changed setting takes effect at the next start-up
        // of the event.
        Loop(LoopTag, AnimalConfig.CheckingInterval, CheckAppearance);
        _delegate.OnFarmlandStateChanged += OnFarmlandStateChanged;
    }

    /// <summary>
    /// Ends the appearance check and the plot reports. Plot states are kept, and trample timers are
    /// not cancelled here. The flag makes a second call harmless, as from OnStop after the event
    /// has already ended.
    /// </summary>
    private void ShutDown()
    {
        if (!_isAnimalEventRunning) return;
        _isAnimalEventRunning = false;
        _delegate.OnFarmlandStateChanged -= OnFarmlandStateChanged;
        if (IsRunning) Timer.Cancel(LoopTag);
    }

    private void OnFarmlandStateChanged(int landId, bool seeded)
    {
        var state = GetOrCreate(landId);
        // The animal goes before the flag changes, on any report, even one that repeats the
        // current value.
        if (state.HasAnimal) RemoveAnimal(landId, state, false);
        state.IsSeeded = seeded;
    }

    private void RemoveAnimal(int landId, LandState state, bool caught)
    {
        // Read before UnSetAnimal, which resets it to -1; the message needs the real id. Listeners
        // then find the plot already without its animal.
        var animalId = state.AnimalId;
        if (IsRunning) Timer.Cancel(TrampleTag(landId));
        state.UnSetAnimal();
        Publish(new AnimalDisappearedMessage { Caught = caught, LandId = landId, AnimalId = animalId });
    }

    /// <summary>
    /// Rolls once per check for each seeded, unvisited plot: an animal is picked evenly among those
    /// of reached locations, then its own probability decides. The first success ends the check, so
    /// at most one animal appears per interval.
    /// </summary>
    private void CheckAppearance()
    {
        var table = ConfigManager.AnimalPropertyTable!;
        foreach (var landId in _landOrder)
        {
            var state = _landStates[landId];
            if (!state.IsSeeded || state.EverHasAnimal) continue;
            var rows = table.Values.Where(r => PlayerService.HasReachedLocation((LocationType)r.LocationId)).ToList();
            // The choice of rows does not depend on the plot, so the remaining plots would find
            // none either.
            if (rows.Count == 0) return;
            var row = rows[Engine.Random.Range(0, rows.Count)];
            if (Engine.Random.Value < row.Probability)
            {
                AddAnimal(landId, row.Id);
                return;
            }
        }
    }

    /// <summary>Puts an animal on a plot; −1 means the first known seeded plot.</summary>
    public ErrorCode AddAnimal(int landId, int animalId)
    {
        Log.InfoFormat("Add animal {0} on land {1}", animalId, landId);
        if (!ConfigManager.AnimalPropertyTable!.TryGetValue(animalId, out var row))
        {
            Log.ErrorFormat("No animal {0}", animalId);
            return ErrorCode.SystemError;
        }

        if (landId == -1)
        {
            var first = _landOrder.FirstOrDefault(id => _landStates[id].IsSeeded, -1);
            if (first == -1)
            {
                Log.Error("No seeded land for an animal");
                return ErrorCode.SystemError;
            }

            landId = first;
        }

        var state = GetOrCreate(landId);
        // An animal already on the plot keeps it: a second one would start a second trample loop.
        if (state.HasAnimal) return ErrorCode.InvalidOperation;
        state.SetAnimal(animalId);
        var tag = TrampleTag(landId);
        Timer.Cancel(tag);
        var plot = landId;
        Loop(tag, row.Interval, () => OnTrampleTick(plot));
        Publish(new AnimalAppearedMessage { LandId = landId, AnimalId = animalId });
        return ErrorCode.None;
    }

    private void OnTrampleTick(int landId)
    {
        if (!_landStates.TryGetValue(landId, out var state) || !state.HasAnimal)
        {
            Timer.Cancel(TrampleTag(landId));
            return;
        }

        var animalId = state.AnimalId;
        // Trampling may change the plot and come back through OnFarmlandStateChanged, which
        // removes the animal itself. That is why HasAnimal is asked again afterwards; otherwise
        // its leaving would be published twice.
        var result = _delegate.Trample(landId, state.AnimalProperty.Damage, out var destroyed);
        if (result != ErrorCode.None)
        {
            // The plot is empty or its crop gone: the animal leaves, and the screen is told so.
            if (state.HasAnimal) RemoveAnimal(landId, state, false);
            else Timer.Cancel(TrampleTag(landId));
            return;
        }

        // The id is compared so that a different animal, placed during the call, is not removed in
        // its place.
        if (destroyed && state.HasAnimal && state.AnimalId == animalId) RemoveAnimal(landId, state, false);
    }

    public ErrorCode CatchAnimal(int landId)
    {
        if (!_landStates.TryGetValue(landId, out var state) || !state.HasAnimal) return ErrorCode.InvalidOperation;
        // Kept for Drop, since RemoveAnimal clears the state.
        var animalId = state.AnimalId;
        Log.InfoFormat("CatchAnimal on land {0} for animal {1}", landId, animalId);
        RemoveAnimal(landId, state, true);
        Drop(animalId);
        return ErrorCode.None;
    }

    private void Drop(int animalId)
    {
        var (drop, cropId, count) = AnimalDropCropAlgorithm.Execute();
        if (!drop || count <= 0) return;
        Log.InfoFormat("Animal drop crops: id = {0}, count = {1}", cropId, count);
        _cropReceiver.ReceiveCrop(cropId, count, CropSource.Other);
        Publish(new AnimalDropCropMessage { AnimalId = animalId, Count = count, CropId = cropId });
    }
}

/// <summary>What a caught animal drops: a crop of the early locations, a Poisson(1) count.</summary>
public static class AnimalDropCropAlgorithm
{
    public const float DropCropProbability = 0.31f;
    public const int OnlyOneCropId = 1006;

    /// <summary>Weights of dropping 0 to 5 crops, in thousandths rounded down; they total 996.</summary>
    public static readonly int[] PoissonWeights = [367, 367, 183, 61, 15, 3];

    /// <summary>
    /// Must stay below PoissonWeights: static fields are initialised in textual order, and Sum over
    /// a null array would throw.
    /// </summary>
    public static readonly int WeightTotal = PoissonWeights.Sum();

    /// <summary>
    /// A drop can still have count 0, which the caller must treat as nothing. With 0.31 for a drop
    /// and 629 of 996 weights above zero crops, about one catch in five yields something.
    /// </summary>
    public static (bool drop, int cropId, int count) Execute()
    {
        if (RandomUtil.Value > DropCropProbability) return (false, 0, 0);
        var crops = GetValidCrops();
        if (crops.Length == 0) return (false, 0, 0);
        var crop = RandomUtil.RandomElement(crops);
        var count = Poisson1();
        // Caps this crop at one; a drawn 0 stays 0.
        if (crop == OnlyOneCropId && count > 1) count = 1;
        return (true, crop, count);
    }

    /// <summary>
    /// Walks the weights, subtracting each one passed. For r = 740: 740 - 367 = 373, 373 - 367 = 6,
    /// and 6 is below 183, so the count is 2.
    /// </summary>
    public static int Poisson1()
    {
        var r = RandomUtil.Range(0, WeightTotal);
        for (var i = 0; i < PoissonWeights.Length; i++)
        {
            if (r < PoissonWeights[i]) return i;
            r -= PoissonWeights[i];
        }

        return 0;
    }

    /// <summary>
    /// Filters by the crop's location alone, without asking whether the player has reached it.
    /// </summary>
    public static int[] GetValidCrops() =>
        ConfigManager.CropPropertyTable!.Values.Where(c => c.LocationId < (int)LocationType.Capital).Select(c => c.Id).ToArray();
}
