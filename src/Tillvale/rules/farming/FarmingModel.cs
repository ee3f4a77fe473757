using Configs;
using Tillvale.Basic.Savegame;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Logic.Farming;

public class FarmingConfig
{
    /// <summary>Growth a fertilizer adds to a growing crop.</summary>
    public float FertilizationGrowthAmount = 1;

    /// <summary>Seconds between growth ticks.</summary>
    public float CropGrowthInterval = 1;

    /// <summary>Growth added per tick; a crop is ripe at 1.</summary>
    public float CropGrowthAmount = 0.25f;

    /// <summary>Seconds from the start of a cow event until the next one is due.</summary>
    public int CowEventInterval = 120;

    /// <summary>The settings of the subset "farming", with the defaults above for missing keys.</summary>
    public static FarmingConfig From(Configuration settings) => settings.Subset("farming").Fill(new FarmingConfig());
}

public enum FarmlandCropState
{
    None = 0,
    Growing = 1,
    RipeForPick = 2,
    Picked = 3,
    Destroyed = 4,
}

/// <summary>What grows on one plot: one or two crops sharing one growth.</summary>
public class CropInFarmland : ISaveCustomClass
{
    public readonly ObservableProperty<float> ObservableGrowth = new(0);
    public readonly ObservableProperty<FarmlandCropState> ObservableState = new(FarmlandCropState.Growing);
    public int LandId;

    public CropInFarmland() : this(0, FarmlandCropState.Growing)
    {
    }

    public CropInFarmland(float growth, FarmlandCropState state) : this([], growth, state)
    {
    }

    public CropInFarmland(ICropProperty[] propertys, float growth, FarmlandCropState state)
    {
        Propertys = propertys;
        Growth = growth;
        State = state;
    }

    public ICropProperty[] Propertys { get; private set; }

    public int[] CropIds => Propertys.Select(p => p.Id).ToArray();

    /// <summary>Always within [0, 1].</summary>
    public float Growth
    {
        get => ObservableGrowth.Value;
        set => ObservableGrowth.Value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    public FarmlandCropState State
    {
        get => ObservableState.Value;
        set => ObservableState.Value = value;
    }

    public void OnSerialize(ISerializer serializer)
    {
        serializer.Serialize(() => CropIds, ids => Propertys = ids.Select(id => ConfigManager.CropPropertyTable![id]).ToArray(), "CropIds");
        serializer.Serialize(ObservableState, "State");
        serializer.Serialize(ObservableGrowth, "Growth");
        if (serializer.IsReading) Growth = Growth;
    }
}

/// <summary>One plot of the farm field.</summary>
public class Farmland : ObservableObject, ISaveCustomClass
{
    private CropInFarmland? _crop;

    public Farmland()
    {
    }

    public Farmland(int id) => Id = id;

    public int Id { get; private set; }

    public CropInFarmland? Crop
    {
        get => _crop;
        set
        {
            if (value != null) value.LandId = Id;
            if (ReferenceEquals(_crop, value)) return;
            _crop = value;
            RaisePropertyChanged(nameof(Crop));
        }
    }

    public bool IsSeeded => Crop != null;

    public void OnSerialize(ISerializer serializer)
    {
        serializer.Serialize(() => Id, v => Id = v, "Id");
        serializer.Serialize(() => Crop, v => Crop = v, "Crop");
    }
}

public class FarmingModel : IGameModel
{
    public readonly ObservableList<Farmland> Farmlands = new();
    public readonly ObservableProperty<long> ObservableNextCowEventTime = new(0);

    public long NextCowEventTime
    {
        get => ObservableNextCowEventTime.Value;
        set => ObservableNextCowEventTime.Value = value;
    }

    public bool IsCowEventOn => Engine.Clock.UnixSeconds >= NextCowEventTime;

    /// <summary>A cow game was started and its catch is not granted yet.</summary>
    public bool CowGameOpen;

    /// <summary>Fertilizer caught so far in the open cow game.</summary>
    public int CowGameCaught;

    public int GetFarmlandsCount() => Farmlands.Count;

    public Farmland AddFarmland()
    {
        var id = Farmlands.Count == 0 ? 1 : Farmlands.Max(f => f.Id) + 1;
        var land = new Farmland(id);
        Farmlands.Add(land);
        return land;
    }

    public Farmland? GetFarmland(int id) => Farmlands.FirstOrDefault(f => f.Id == id);

    public void OnSerialize(ISerializer serializer, string version)
    {
        serializer.Serialize<Farmland>(Farmlands, "Farmlands");
        serializer.Serialize(() => NextCowEventTime, v => NextCowEventTime = v, "NextCowEventTime");
        // A record written before the cow game's claim was saved ends here: no claim is open.
        if (serializer is BinaryReaderSerializer { AtEnd: true }) return;
        serializer.Serialize(ref CowGameOpen, "CowGameOpen");
        serializer.Serialize(ref CowGameCaught, "CowGameCaught");
    }
}
