using System.Globalization;

namespace Tillvale.Common.UI;

/// <summary>
/// The loading bar's motion: the shown value glides up toward the target at a fixed speed and never
/// passes it; a target at or below the shown value is taken at once.
/// </summary>
public sealed class LoadingGlide
{
    public float Target { get; set; }

    public float Value { get; private set; }

    /// <summary>Puts target and bar at <paramref name="value"/>.</summary>
    public void HardSet(float value)
    {
        Target = value;
        Value = value;
    }

    /// <summary>One frame; true when the shown value changed.</summary>
    public bool Step(float deltaTime, float speed)
    {
        var d = Target - Value;
        if (d > float.Epsilon)
        {
            var next = Math.Min(Value + speed * deltaTime, Target);
            var changed = next != Value;
            Value = next;
            return changed;
        }
        if (d < float.Epsilon)
        {
            var changed = Value != Target;
            HardSet(Target);
            return changed;
        }
        return false;
    }

    /// <summary>The percentage label: the value times 100, cut toward zero.</summary>
    public static string PercentText(float value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(value * 100f));
}
