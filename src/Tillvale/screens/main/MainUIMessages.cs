namespace Tillvale.View.Main;

/// <summary>View-only message: the main screen's home tab gained (true) or lost (false) the focus.</summary>
public sealed class MainUIFocusMessager
{
    public bool IsFocus { get; init; }
}

/// <summary>View-only message: another screen asks the main screen for its coin burst.</summary>
public sealed class PlayCoinParticle;
