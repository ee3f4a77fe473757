namespace Tillvale.Scripts.Logic.Mail;

/// <summary>Turns every card of the mail screen face up: the last pick of a parcel batch was used.</summary>
public class ShowAllCardMessenger
{
}
