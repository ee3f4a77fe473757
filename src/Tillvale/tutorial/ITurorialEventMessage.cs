namespace Tillvale.Tutorial;

/// <summary>A message a tutorial step can wait for, named by its event type.</summary>
public interface ITurorialEventMessage
{
    string EventType { get; }
}

/// <summary>Sent by the video window when a story clip has played to its end; the event type is the clip's name.</summary>
public class VideoFinishedMessage : ITurorialEventMessage
{
    public string EventType { get; set; } = "";
}

/// <summary>The ending's event; declared for the definitions, but nothing in the game sends it.</summary>
public class GameEndMessage : ITurorialEventMessage
{
    public const string Type = "GameEnd";

    public string EventType => Type;
}
