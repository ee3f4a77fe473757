using System.ComponentModel.DataAnnotations;
using System.Collections;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;
using Tillvale.Tutorial.View;

namespace Tillvale.Tutorial.Actions.Custom;

/// <summary>
/// Opens a window by a guided click, as <see cref="ClickAndOpenWindowAction"/>, and asks every window opened
/// meanwhile to show its fairy (the proposal window reads the flag; others ignore it).
/// </summary>
public class ShowFairyWindowAction : ClickAndOpenWindowAction
{
    public const string ShowFairyKey = "SHOW_FAIRY";

    public override Bundle? OnCreate(IWindow window, Bundle? bundle) => (bundle ?? new Bundle()).Put(ShowFairyKey, true);
}

/// <summary>Waits for the player to tap the target, with no guide and the rest of the screen usable.</summary>
public class RawClickButtonAction : ResumableTutorialAction
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(RawClickButtonAction));

    [Required]
    public NodeSelector Target = new();

    public override IEnumerator DoFire()
    {
        var found = new TutorialViewFacade.FoundTarget();
        using (View.BlockUserInteraction())
            yield return TutorialViewFacade.FindTarget(Target, found);
        var button = TutorialViewFacade.FirstButton(found.Node);
        if (button is null)
        {
            if (found.Node is not null) Log.ErrorFormat("The target {0} has no button; the step ends", found.Node.Path);
            yield break;
        }
        var clicked = false;
        void OnClick()
        {
            clicked = true;
            button.OnClick.RemoveListener(OnClick);
        }

        button.OnClick.AddListener(OnClick);
        try
        {
            while (!clicked)
            {
                if (button.IsDestroyed || button.SceneObject.IsDestroyed)
                {
                    Log.WarnFormat("The target {0} went away before it was tapped; the step ends", Target);
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            button.OnClick.RemoveListener(OnClick);
        }
    }
}
