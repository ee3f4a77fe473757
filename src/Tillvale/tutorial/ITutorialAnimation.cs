namespace Tillvale.Tutorial;

/// <summary>A highlight that a tutorial step can ask of a screen element (the goal window, the goal widget).</summary>
public interface ITutorialAnimation
{
    void PlayTutorialAnimation();
}
