namespace Tillvale.View.Main;

/// <summary>What the slacking-off bar shows: hidden with its entry clickable once the pause has run out.</summary>
public readonly record struct RelaxBarState(bool SliderShown, float Value, bool EntryClickable);

/// <summary>What the mail bar shows; a null value leaves the bar's value as it was.</summary>
public readonly record struct MailBarState(bool Hidden, float? Value);

/// <summary>The two progress bars of the main screen, as functions of the saved moments and the clock.</summary>
public static class MainUIBars
{
    /// <summary>
    /// The pause before the next slacking-off break: the bar fills over the configured interval and the entry opens
    /// when the moment has passed (a moment never set counts as passed).
    /// </summary>
    public static RelaxBarState Relax(long nextEnableTime, long now, int interval)
    {
        var left = nextEnableTime > 0 ? nextEnableTime - now : 0;
        if (left <= 0) return new RelaxBarState(false, 1f, true);
        var value = interval > 0 ? 1f - (float)left / interval : 0f;
        return new RelaxBarState(true, Math.Clamp(value, 0f, 1f), false);
    }

    /// <summary>
    /// The way to the next set of parcels, in quarter steps of the interval; the bar is hidden once they are ready.
    /// Quarters are kept fractional, so that an interval of a few seconds still moves the bar.
    /// </summary>
    public static MailBarState Mail(long activeTime, long now, int interval)
    {
        var left = activeTime > 0 ? activeTime - now : 0;
        if (left <= 0) return new MailBarState(true, 0f);
        if (interval <= 0) return new MailBarState(false, null);
        var q = interval / 4.0;
        if (left < q) return new MailBarState(false, 0.75f);
        if (left < 2 * q) return new MailBarState(false, 0.5f);
        if (left < 3 * q) return new MailBarState(false, 0.25f);
        if (left < 4 * q) return new MailBarState(false, 0f);
        return new MailBarState(false, null);
    }
}
