using Tillvale.Platform;
using Tillvale.Platform.Assets;

namespace Tillvale.Basic.UI;

/// <summary>
/// A state of a screen for the layout lint to look at besides the one it is built in: the longest texts, every
/// button shown, the finished state. <see cref="Apply"/> gets the layout's root, active on a canvas.
/// </summary>
public sealed record LintSample(string Name, Action<SceneObject> Apply);

// Registration: screen layouts by key, with the states the lint should see them in, kept beside the layout in the
// asset system (so they go with the game's host). The asset system checks every build's wiring; the lint test walks
// every registered key, so a screen is linted as it lands.
public static partial class Kit
{
    /// <summary>Registers a screen's layout under its asset key, with the states the lint should also see it in.</summary>
    public static void Register(AssetSystem assets, string key, Func<SceneObject?, SceneObject> build, params LintSample[] samples)
    {
        assets.RegisterLayout(key, build);
        if (samples.Length > 0) assets.SetLayoutData(key, samples);
    }

    /// <summary>The lint states registered with the layout <paramref name="key"/>; none for a layout registered otherwise.</summary>
    public static IReadOnlyList<LintSample> SamplesOf(AssetSystem assets, string key) => assets.GetLayoutData<LintSample[]>(key) ?? [];
}
