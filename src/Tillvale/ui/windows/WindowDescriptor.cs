using Tillvale.Platform;
using Tillvale.Platform.Assets;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.UI;

/// <summary>
/// All that makes a named window: its name, its type, its layout (registered under <see cref="Key"/>) and the states
/// the layout lint also looks at it in. <see cref="Prepare"/> registers what the layout draws that is kept beside it
/// (figures, clips), so registering the descriptor is all a window needs.
/// </summary>
public sealed record WindowDescriptor(string Name, WindowType Type, Func<SceneObject?, SceneObject> Build, LintSample[] Samples)
{
    public Action<AssetSystem>? Prepare { get; init; }

    /// <summary>"Windows/Market": the one key a window's layout is registered under.</summary>
    public string Key => KeyOf(Name);

    /// <summary>The layout key of a window name; the manager's template suffix is left off (its locator cuts it).</summary>
    public static string KeyOf(string windowName) => WindowManagerPro.WindowPathBase + windowName;

    public void Register(AssetSystem assets)
    {
        Prepare?.Invoke(assets);
        Kit.Register(assets, Key, Build, Samples);
    }
}
