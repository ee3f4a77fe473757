namespace Tillvale
{
    /// <summary>The app went to the background (true) or came back (false).</summary>
    public class ApplicationPauseMessage
    {
        public bool PauseStatus;
    }
}

namespace Tillvale.Scripts.Logic
{
    /// <summary>The app is quitting; the quit save follows.</summary>
    public class ApplicationQuitMessage
    {
    }
}
