namespace Tillvale.Logic;

/// <summary>A red-point tag went on or off; badges subscribe to this base and receive both.</summary>
public class RedPointMessage
{
    public RedPointMessage(string tag, bool isRed)
    {
        Tag = tag;
        IsRed = isRed;
    }

    public string Tag { get; }

    public bool IsRed { get; }
}

public class RedPointOnMessage(string tag) : RedPointMessage(tag, true);

public class RedPointOffMessage(string tag) : RedPointMessage(tag, false);

/// <summary>The red-point tags of the main screen's buttons.</summary>
public static class RedPointName
{
    public const string Market = "Market";
    public const string Goal = "Goal";
    public const string Mail = "Mail";
    public const string Relax = "Relax";
    public const string Double = "Double";
}
