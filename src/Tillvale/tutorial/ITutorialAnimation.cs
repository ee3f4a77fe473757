namespace Tillvale.Tutorial;

/// <summary>A highlight a screen element plays when a tutorial step asks for it.</summary>
public interface ITutorialAnimation
{
    void PlayTutorialAnimation();
}
