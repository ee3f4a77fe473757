using System.Collections;
using System.Globalization;
using Tillvale.Common.UI;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Tutorial;

/// <summary>
/// The scene's tutorial presentation: it runs the steps' routines on itself and blocks input with the scene's
/// invisible input mask, one tag per block so that blocks nest.
/// </summary>
public class TutorialView : Behaviour, IStepRunner, ITutorialView
{
    private int _blocks;

    public Routine RunRoutine(IEnumerator routine) => StartRoutine(routine);

    public IDisposable BlockUserInteraction()
    {
        var tag = "tutorial-" + (++_blocks).ToString(CultureInfo.InvariantCulture);
        var mask = ApplicationContext.Current?.GetService<IMaskService>();
        mask?.Show(tag, new MaskOption(true));
        return new Block(mask, tag);
    }

    private sealed class Block(IMaskService? mask, string tag) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            mask?.Hide(tag);
        }
    }
}
