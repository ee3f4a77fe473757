namespace Tillvale.Tutorial;

/// <summary>A message a tutorial step can wait for, named by its event type.</summary>
public interface ITurorialEventMessage
{
    string EventType { get; }
}
