using System.Numerics;

namespace Tillvale.View.Main;

/// <summary>View-only message: the main screen's home tab gained (true) or lost (false) the focus.</summary>
public sealed class MainUIFocusMessager
{
    public bool IsFocus { get; init; }
}

/// <summary>
/// View-only message: another screen's music (the Moon's sky) is over; the main screen plays its theme again on its
/// own voice, so a tab switch stops and restarts that one voice.
/// </summary>
public sealed class ResumeMainTheme;

/// <summary>View-only message: another screen asks the main screen for its coin burst.</summary>
public sealed class PlayCoinParticle;

/// <summary>View-only message: a page's crop was picked; the main screen flies its picture from there to the market tab.</summary>
public sealed record FlyCropToMarket(string Picture, Vector3 From);
