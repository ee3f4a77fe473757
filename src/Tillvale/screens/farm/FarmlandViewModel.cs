using Configs;
using Tillvale.Basic.Injection;
using Tillvale.Basic.UI;
using Tillvale.Logic.ErrorCodes;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Farming.Messages;
using Tillvale.Logic.Market;
using Tillvale.Platform.Mvvm;

namespace Tillvale.View.Farm;

/// <summary>
/// One plot's state, made anew at each binding: the tap that sows every empty plot or harvests every ripe one, the
/// animal on it and its catch, and the plot's own events (trampled, a new kind of animal caught, crops picked).
/// </summary>
public class FarmlandViewModel : ViewModel
{
    public const string SoundGroupName = "Farm";
    public const string PoliceAnimalTail = "今后可以养......算了，还是交给警察叔叔吧！";
    public const string AnimalTail = "今后可以养殖它!";
    public const int PoliceAnimalId = 3003;

    [Injection] private FarmingService _farmingService = null!;
    [Injection] private AnimalService _animalService = null!;
    [Injection] private MarketService _marketService = null!;

    private IAnimalProperty? _currentAnimal;

    public FarmlandViewModel(Farmland model)
    {
        Model = model ?? throw new ArgumentNullException(nameof(model));
        Clicked = new SimpleCommand(OnClicked);
        CatchAnimal = new SimpleCommand(OnCatchAnimal);
        Track(Messenger.Subscribe<AnimalAppearedMessage>(OnAnimalAppeared));
        Track(Messenger.Subscribe<AnimalDisappearedMessage>(OnAnimalDisappeared));
        Track(Messenger.Subscribe<FarmlandDestroyedMessage>(m =>
        {
            if (m.Farmland?.Id == Model.Id) CropDestroyedRequest.Raise();
        }));
        Track(Messenger.Subscribe<FarmlandPickedMessage>(OnPicked));
        // An animal already standing on the plot (the page came back to a running farm) is shown at once.
        if (_animalService.GetLandState(Model.Id) is { HasAnimal: true } state) ShowAnimal(state.AnimalId);
    }

    public Farmland Model { get; }

    /// <summary>The tap on the plot; off while an animal sits on it.</summary>
    public SimpleCommand Clicked { get; }

    /// <summary>The tap on the animal.</summary>
    public SimpleCommand CatchAnimal { get; }

    /// <summary>One harvested crop of this plot, to fly to the market.</summary>
    public InteractionRequest<ICropProperty> CropPickedRequest { get; } = new();

    /// <summary>An animal of a kind never caught before was caught here.</summary>
    public InteractionRequest<IAnimalProperty> CaughtAnimalRequest { get; } = new();

    /// <summary>This plot's crop was trampled away.</summary>
    public InteractionRequest CropDestroyedRequest { get; } = new();

    /// <summary>The farmer kicks the animal off this plot; the view binds it with the rest, so a rebinding kicks once.</summary>
    public InteractionRequest KickRequest { get; } = new();

    public ObservableProperty<float>? CropGrowth => Model.Crop?.ObservableGrowth;

    public ObservableProperty<FarmlandCropState>? CropState => Model.Crop?.ObservableState;

    /// <summary>The animal on the plot, or none.</summary>
    public IAnimalProperty? Animal
    {
        get => _currentAnimal;
        set
        {
            _currentAnimal = value;
            RaisePropertyChanged();
        }
    }

    /// <summary>The words of the dialog for a first catch of <paramref name="animal"/>.</summary>
    public static string CaughtMessage(IAnimalProperty animal) =>
        "你抓住了" + animal.Name.Value + "！" + (animal.Id == PoliceAnimalId ? PoliceAnimalTail : AnimalTail);

    private void OnClicked()
    {
        if (Model.Crop is { } crop)
        {
            // Growing: the tap does nothing, not even a sound.
            if (crop.State != FarmlandCropState.RipeForPick) return;
            var code = _farmingService.Pick();
            if (code != ErrorCode.None)
            {
                this.ProcessErrorCode("采摘", code);
                return;
            }
            _marketService.RefreshPrices(true);
            UiSound.Play(SoundGroupName, "s_harvest");
            return;
        }
        var seeded = _farmingService.Seed();
        if (seeded != ErrorCode.None)
        {
            this.ProcessErrorCode("播种", seeded);
            return;
        }
        UiSound.Play(SoundGroupName, "s_farming");
    }

    private void OnCatchAnimal()
    {
        KickRequest.Raise();
        var code = _animalService.CatchAnimal(Model.Id);
        UiSound.Play(SoundGroupName, "s_kick");
        UiSound.Play(SoundGroupName, "s_hero_2");
        if (code != ErrorCode.None) this.ProcessErrorCode("捕捉", code);
    }

    private void ShowAnimal(int animalId)
    {
        Animal = ConfigManager.AnimalPropertyTable!.TryGetValue(animalId, out var row) ? row : null;
        Clicked.Enabled = Animal is null;
    }

    private void OnAnimalAppeared(AnimalAppearedMessage message)
    {
        if (message.LandId == Model.Id) ShowAnimal(message.AnimalId);
    }

    private void OnAnimalDisappeared(AnimalDisappearedMessage message)
    {
        if (message.LandId != Model.Id) return;
        Animal = null;
        if (message.Caught && !ViewData.UnlockedAnimals.Contains(message.AnimalId))
        {
            ViewData.AddUnlockedAnimal(message.AnimalId);
            if (ConfigManager.AnimalPropertyTable!.TryGetValue(message.AnimalId, out var row)) CaughtAnimalRequest.Raise(row);
        }
        Clicked.Enabled = true;
    }

    private void OnPicked(FarmlandPickedMessage message)
    {
        if (message.Farmland?.Id != Model.Id || message.Crop is null) return;
        foreach (var crop in message.Crop.Propertys) CropPickedRequest.Raise(crop);
    }
}
