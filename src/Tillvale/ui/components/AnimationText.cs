using System.Collections;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Common.UI;

/// <summary>A typewriter: writes its text widget's content character by character.</summary>
public class AnimationText : Behaviour
{
    public const string RoutineName = "AnimationText.Typing";

    private Text? _text;
    private string? _content;
    private TypewriterProgress? _progress;

    public float ContentAnimationSpeed { get; set; } = 20;

    public bool IsAnimating { get; private set; }

    // The text on the same object is taken on first use: the layout may add it after this component.
    private Text Label => _text ??= SceneObject.GetComponent<Text>()
        ?? throw new InvalidOperationException("AnimationText needs a Text on its object");

    public void SetText(string text)
    {
        Stop();
        Label.Value = text;
    }

    public Routine Animate(string text)
    {
        Stop();
        _content = text ?? "";
        return StartRoutine(Typing(), RoutineName);
    }

    /// <summary>Shows the whole text at once; on an idle typewriter it does nothing.</summary>
    public void Finish()
    {
        if (_content is null) return;
        Label.Value = _content;
        Stop();
    }

    /// <summary>Stops typing; what is shown stays.</summary>
    public void Stop()
    {
        _content = null;
        _progress = null;
        IsAnimating = false;
        StopRoutine(RoutineName);
    }

    private IEnumerator Typing()
    {
        IsAnimating = true;
        _progress = new TypewriterProgress(_content!, ContentAnimationSpeed);
        Label.Value = "";
        if (!_progress.IsDone)
        {
            yield return null;
            while (true)
            {
                FrameMotion.Say(MotionKind.Watched);
                if (_progress.Advance(Engine.Clock.DeltaTime)) Label.Value = _progress.Visible;
                if (_progress.IsDone) break;
                yield return null;
            }
        }
        IsAnimating = false;
        _content = null;
        _progress = null;
    }
}
