using System.Collections;
using Tillvale.Platform;
using Tillvale.Tutorial.View;

namespace Tillvale.Tutorial.Actions;

/// <summary>
/// Base of every tutorial step: a wait before and after it, each with the input blocked, and the input blocked
/// while the step itself runs when asked. The blocks are lifted in finally blocks, so a step that fails or is
/// abandoned still frees the input.
/// </summary>
public abstract class TutorialAction : IAction
{
    public float PrevActionDelayTime;
    public float PostActionDelayTime;
    public bool BlockUserInteraction;
    public string? Comment;

    private static readonly GameSlot<ITutorialViewFacade> _facade = new("tutorial facade");

    /// <summary>
    /// What every step shows through; the tutorial system sets it when it is made. It belongs to the game, so that
    /// games running side by side (tests) each reach their own view and a restarted game never reaches the old one.
    /// </summary>
    public static ITutorialViewFacade? Facade
    {
        get => _facade.Peek();
        set => _facade.Set(value);
    }

    /// <summary>The facade, or an error that ends the tutorial instead of a step that silently does nothing.</summary>
    protected static ITutorialViewFacade View =>
        Facade ?? throw new InvalidOperationException("No tutorial view facade is set");

    public IEnumerator Fire()
    {
        if (PrevActionDelayTime > 0)
        {
            using var before = View.BlockUserInteraction();
            yield return new WaitForSeconds(PrevActionDelayTime);
        }

        var block = BlockUserInteraction ? View.BlockUserInteraction() : null;
        try
        {
            switch (this)
            {
                case InstantTutorialAction instant:
                    instant.DoFire();
                    break;
                case ResumableTutorialAction resumable when resumable.DoFire() is { } routine:
                    yield return routine;
                    break;
            }
        }
        finally
        {
            block?.Dispose();
        }

        if (PostActionDelayTime > 0)
        {
            using var after = View.BlockUserInteraction();
            yield return new WaitForSeconds(PostActionDelayTime);
        }
    }

    public override string ToString() => GetType().Name + ": " + Comment;
}

/// <summary>A step whose work is done when <see cref="DoFire"/> returns.</summary>
public abstract class InstantTutorialAction : TutorialAction
{
    public abstract void DoFire();
}

/// <summary>A step whose work is done when the routine <see cref="DoFire"/> returns has run to its end.</summary>
public abstract class ResumableTutorialAction : TutorialAction
{
    public abstract IEnumerator DoFire();
}
