using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.UI;

/// <summary>The window type of every named window, as the game's list of windows (<see cref="GameWindows"/>) gives it.</summary>
public static class WindowTypes
{
    private static readonly Dictionary<string, WindowType> _types =
        GameWindows.All.ToDictionary(w => w.Name, w => w.Type, StringComparer.Ordinal);

    public static IReadOnlyDictionary<string, WindowType> All => _types;

    /// <summary>The type of a named window; an unknown name is a popup.</summary>
    public static WindowType Of(string? windowName) =>
        windowName is not null && _types.TryGetValue(windowName, out var type) ? type : WindowType.POPUP;
}
