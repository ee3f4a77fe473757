using System.Globalization;
using Tillvale.Conditional;

namespace Tillvale.Tutorial;

/// <summary>The tutorial settings asset: every tutorial definition of the game.</summary>
public class TutorialSettings
{
    public const string AssetKey = "Configs/Tutorials/TutorialSettings.asset";

    public List<TutorialSetting> List = [];
}

/// <summary>One tutorial: when it may start, its flags and its steps.</summary>
public class TutorialSetting
{
    public const string DoNotPause = "DO_NOT_PAUSE";
    public const string InterceptUpdateFarmlandsLayout = "INTERCEPT_UPDATE_FARMLANDS_LAYOUT";

    public int Id;

    /// <summary>A tutorial that must be finished first; binds only when some definition has that id.</summary>
    public int PreTutorial;

    public string? Comment;

    /// <summary>Flags; may be missing (definitions built in code have none).</summary>
    public string[]? ExtraSettings;

    /// <summary>The start condition; none means the tutorial may start once activated.</summary>
    public ICondition? Condition;

    public List<IAction> Steps = [];

    public bool HasExtraSetting(string flag) => ExtraSettings is { } flags && Array.IndexOf(flags, flag) >= 0;

    /// <summary>
    /// Whether the tutorial holds the farm's timers while it runs: only when it has extra settings and they lack
    /// "DO_NOT_PAUSE". The host's pause message and the farm bundle's start-paused test both ask this, so they agree.
    /// </summary>
    public bool PausesTimers => ExtraSettings is not null && !HasExtraSetting(DoNotPause);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "Tutorial [{0}]: {1}", Id, Comment);
}
