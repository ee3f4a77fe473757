using System.ComponentModel.DataAnnotations;
using System.Numerics;

namespace Tillvale.Tutorial.View;

/// <summary>An alert with one button.</summary>
public class AlertContext
{
    [Required]
    public string? Content;

    public string? Title;
    public string? ButtonText;
}

/// <summary>One line of a dialogue: who speaks (picture and name) and what.</summary>
public class DialogContext
{
    public enum LayoutType
    {
        AvatarOnLeft = 0,
        AvatarOnRight = 1,
    }

    /// <summary>The speaker's picture, a sprite key.</summary>
    public string? AvatarImage;
    public string? AvatarName;

    [Required]
    public string? Content;
    public LayoutType Layout;
}

/// <summary>One page of a story: a picture and its text (a backslash and an n stand for a line break).</summary>
public class StoryContext
{
    /// <summary>A sprite key.</summary>
    public string? Image;
    public string? Text;
}

/// <summary>Where the click guide's finger and hint sit around its target.</summary>
public class ClickNavigatorContext
{
    /// <summary>The finger's resting place, relative to the target's centre.</summary>
    public Vector3 Offset;

    /// <summary>Kept with the definition; the guide does not use it.</summary>
    public float Scale;

    /// <summary>The finger's rotation as Euler angles in degrees; on the screen only the turn about z shows.</summary>
    public Vector3 Rotation { get; init; }

    /// <summary>The four masks do not dim, yet still swallow every touch outside the target.</summary>
    public bool MaskTransparent;

    /// <summary>Where the hint text sits, relative to its home place.</summary>
    public Vector3 ContentOffset;

    public string? NavigatorContent;
}
