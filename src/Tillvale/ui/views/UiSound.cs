using Tillvale.Platform;

namespace Tillvale.Basic.UI;

/// <summary>Plays a UI sound by group and name on the running host's sound manager.</summary>
public static class UiSound
{
    public static void Play(string group, string name) => EngineHost.Current?.Sound.Play(group, name);
}
