using System.ComponentModel.DataAnnotations;
using Configs;
using Tillvale.Logic;
using Tillvale.Logic.Farming;
using Tillvale.Logic.Player;

namespace Tillvale.Tutorial.Actions.Custom;

/// <summary>Unlocks a function (delivery, slacking off, the animal and cow events, ...); an unlocked one stays.</summary>
public class OpenFunctionAction : InstantTutorialAction, ILastingAction
{
    [Required]
    public FunctionType FunctionType;

    public override void DoFire() => GameServices.Required<PlayerService>(this)?.UnlockNewFunction(FunctionType);

    public bool DoLasting()
    {
        DoFire();
        return true;
    }
}

/// <summary>Shows a main-screen button (navigation, target, map, barrage); a shown one stays.</summary>
public class ShowButtonAction : InstantTutorialAction, ILastingAction
{
    [Required]
    public ButtonType ButtonType;

    public override void DoFire() => GameServices.Required<PlayerService>(this)?.UnlockNewButton(ButtonType);

    public bool DoLasting()
    {
        DoFire();
        return true;
    }
}

/// <summary>The next plot seeded gets this crop, once.</summary>
public class SetFarmlandCropAction : InstantTutorialAction
{
    [Required]
    public int CropId;

    public override void DoFire() => GameServices.Required<FarmingService>(this)?.SetSeedingStrategy(new SeedingStrategy(CropId));

    /// <summary>Chooses the step's crop for one seeding, whatever the plot.</summary>
    public class SeedingStrategy(int cropId) : ISeedingStrategy
    {
        private readonly int _cropId = cropId;

        public bool IsOneTime => true;

        public ICropProperty? SelectCropForSeeding(int landId, ICropPropertyTable crops) =>
            crops.TryGetValue(_cropId, out var row) ? row : null;
    }
}

/// <summary>Kept for the definitions: it has no effect beyond the common waits and blocking.</summary>
public class ToggleFarmlandTimerAction : InstantTutorialAction
{
    public bool Pause;

    public override void DoFire()
    {
    }
}

/// <summary>Puts an animal on a plot (-1: the farm service picks the plot), where it starts trampling.</summary>
public class TriggerAnimalAction : InstantTutorialAction
{
    [Required]
    public int AnimalId;
    [Required]
    public int LandId;

    public override void DoFire() => GameServices.Required<AnimalService>(this)?.AddAnimal(LandId, AnimalId);
}
