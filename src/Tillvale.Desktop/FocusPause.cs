using Tillvale.Platform;
using Tillvale.Scenes;

namespace Tillvale.Desktop;

/// <summary>
/// Pauses the game while its window has no focus, but not before the game stands: a player who starts it and
/// switches away comes back to the game, not to a loading screen that waited for them. Only a change of focus
/// counts: a display without a window manager may never report focus at all.
/// </summary>
public sealed class FocusPause(bool focused)
{
    private bool _focused = focused;
    private bool _pending;

    /// <summary>Whether a pause waits for the loading to end.</summary>
    public bool IsPending => _pending;

    /// <summary>Whether the window had focus at the last update.</summary>
    public bool IsFocused => _focused;

    /// <summary>Once a frame, with whether the window has focus now; true when that changed.</summary>
    public bool Update(EngineHost host, bool focused)
    {
        var changed = focused != _focused;
        if (changed)
        {
            _focused = focused;
            if (focused)
            {
                _pending = false;
                host.SetPaused(false);
            }
            else
            {
                _pending = true;
            }
        }
        if (!_pending || !GameStands()) return changed;
        _pending = false;
        host.SetPaused(true);
        return changed;
    }

    // The entry scene has handed over to the game, or its start-up failed (the window shows why); no entry
    // scene at all is a game that stands.
    private static bool GameStands() =>
        SceneObject.FindObjectOfType<EntryScene>(includeInactive: true) is not { } entry || entry.IsLoadingFinished || entry.Failure is not null;
}
