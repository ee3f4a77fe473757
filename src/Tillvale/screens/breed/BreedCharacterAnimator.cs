/*
 * Switches the farmer between three skeletons by toggling their nodes. InitIdle has to run before
 * TurnState, as it starts the loops and records the idle look as current; TurnState then hides the
 * current look and shows the one for the new state.
 */
using Tillvale.Logic.Breed;
using Tillvale.Platform;
using Tillvale.Platform.Media.Skeleton;

namespace Tillvale.View.Breed;

/// <summary>The breeding farm's farmer in his three looks: relaxing, tired and at work; one is shown at a time.</summary>
public class BreedCharacterAnimator : Behaviour
{
    private SkeletonGraphic? _currentIdleSkeleton;
    private FarmingState _farmingState;

    [Wired] public SkeletonGraphic? IdleSkel { get; set; }
    [Wired] public SkeletonGraphic? TiredSkel { get; set; }
    [Wired] public SkeletonGraphic? SeedSkel { get; set; }

    public FarmingState State => _farmingState;

    /// <summary>The look shown now.</summary>
    public SkeletonGraphic? Current => _currentIdleSkeleton;

    public void InitIdle()
    {
        _currentIdleSkeleton = IdleSkel;
        _farmingState = FarmingState.Relax;
        // Switched on just long enough to start their loops, then hidden, so TurnState never has
        // to call Play.
        TiredSkel?.SceneObject.SetActive(true);
        SeedSkel?.SceneObject.SetActive(true);
        IdleSkel?.Play("idle", true);
        TiredSkel?.Play("idle", true);
        SeedSkel?.Play("dk", true);
        TiredSkel?.SceneObject.SetActive(false);
        SeedSkel?.SceneObject.SetActive(false);
    }

    public void TurnState(FarmingState state)
    {
        if (state == _farmingState) return;
        // Hide the old look before the field is overwritten, or its node would stay visible.
        _currentIdleSkeleton?.SceneObject.SetActive(false);
        _farmingState = state;
        _currentIdleSkeleton = state switch
        {
            FarmingState.Farming => SeedSkel,
            FarmingState.Tired => TiredSkel,
            _ => IdleSkel,
        };
        _currentIdleSkeleton?.SceneObject.SetActive(true);
    }
}
