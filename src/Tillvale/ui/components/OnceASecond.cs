namespace Tillvale.Common.UI;

/// <summary>
/// The beat of a view's countdown text on the frame clock: due on the first frame, then on the first frame that
/// takes the time past a whole second since the last beat. A long frame gives one beat, not the ones it skipped:
/// the text shows the time of now, which the beat only says when to read.
/// </summary>
public sealed class OnceASecond
{
    public const float Interval = 1f;

    private float _left;

    /// <summary>Advances by one frame of <paramref name="deltaTime"/> seconds; true on a frame that must write its text.</summary>
    public bool Tick(float deltaTime)
    {
        _left -= deltaTime;
        if (_left >= 0) return false;
        _left = Interval;
        return true;
    }

    /// <summary>Makes the next frame due: what the text counts started, or something else wrote over it.</summary>
    public void Restart() => _left = 0;
}
