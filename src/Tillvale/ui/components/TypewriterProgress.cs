namespace Tillvale.Common.UI;

/// <summary>
/// How much of a text a typewriter shows: whole characters by elapsed frame time, the time not yet
/// used by a whole character carried over, so the speed does not depend on the frame rate.
/// </summary>
public sealed class TypewriterProgress
{
    private float _elapsed;

    public TypewriterProgress(string content, float charactersPerSecond)
    {
        Content = content ?? "";
        Speed = charactersPerSecond;
    }

    public string Content { get; }

    public float Speed { get; }

    public int Total => Content.Length;

    public int Current { get; private set; }

    public bool IsDone => Current >= Total;

    public string Visible => Content[..Current];

    /// <summary>One frame of typing; true when more characters show.</summary>
    public bool Advance(float deltaTime)
    {
        if (IsDone) return false;
        if (Speed <= 0 || float.IsNaN(Speed))
        {
            // No speed means nothing would ever show: write the whole text.
            Current = Total;
            return true;
        }
        _elapsed += deltaTime;
        var n = (int)(_elapsed * Speed);
        _elapsed = Math.Max(_elapsed - n / Speed, 0);
        if (n <= 0) return false;
        Current = (int)Math.Min((long)Current + n, Total);
        return true;
    }
}
