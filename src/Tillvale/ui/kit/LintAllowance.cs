using Tillvale.Platform;

namespace Tillvale.Basic.UI;

/// <summary>What the layout lint lets a node do on purpose.</summary>
[Flags]
public enum LintAllow
{
    None = 0,
    /// <summary>Lie over its siblings: a backdrop, a badge, a picture behind another, a panel shown over the screen.</summary>
    Overlap = 1,
    /// <summary>Stick out of its panel: a badge on a corner, a ribbon over a panel's edge.</summary>
    OutsidePanel = 2,
    /// <summary>Hold more text than its box shows.</summary>
    TextOverflow = 4,
    /// <summary>Be drawn over what its neighbours show: a dim, a window over the screen, a lock over what it locks.</summary>
    Cover = 8,
}

/// <summary>The lint allowances of one node, added by the kit's <c>Allow</c>.</summary>
public sealed class LintAllowance : Component
{
    public LintAllow Allow { get; set; }
}
