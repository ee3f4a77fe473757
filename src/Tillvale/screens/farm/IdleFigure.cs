using Tillvale.Platform;
using Tillvale.Platform.Media.Skeleton;

namespace Tillvale.View.Farm;

/// <summary>Plays its figure's "idle" in a loop from its first frame: a figure that only stands there (the cow on its panel).</summary>
public sealed class IdleFigure : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<SkeletonGraphic>() is { } figure && figure.AnimationState?.GetCurrent(0) is null)
            figure.Play(CharacterAnimator.IdleAnimation, true);
    }
}
