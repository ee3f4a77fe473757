using System.Runtime.CompilerServices;
using Tillvale.Platform;
using Tillvale.Platform.Assets;

namespace Tillvale.Basic.UI;

/// <summary>
/// A state of a screen for the layout lint to look at besides the one it is built in: the longest texts, every
/// button shown, the finished state. <see cref="Apply"/> gets the layout's root, active on a canvas.
/// </summary>
public sealed record LintSample(string Name, Action<SceneObject> Apply);

// Registration: screen layouts by key, with the states the lint should see them in. The asset system checks
// every build's wiring; the lint test walks every registered key, so a screen is linted as it lands.
public static partial class Kit
{
    private static readonly ConditionalWeakTable<AssetSystem, Dictionary<string, LintSample[]>> LintSamples = new();

    /// <summary>Registers a screen's layout under its asset key, with the states the lint should also see it in.</summary>
    public static void Register(AssetSystem assets, string key, Func<SceneObject?, SceneObject> build, params LintSample[] samples)
    {
        assets.RegisterLayout(key, build);
        var table = LintSamples.GetOrCreateValue(assets);
        lock (table) table[key] = samples;
    }

    /// <summary>The lint states registered with the layout <paramref name="key"/>; none for a layout registered otherwise.</summary>
    public static IReadOnlyList<LintSample> SamplesOf(AssetSystem assets, string key)
    {
        if (!LintSamples.TryGetValue(assets, out var table)) return [];
        lock (table) return table.TryGetValue(key, out var samples) ? samples : [];
    }
}
