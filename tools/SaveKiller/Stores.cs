using Tillvale.Platform.Storage;

namespace Tillvale.Tools.SaveKiller;

internal static class Stores
{
    public const string Name = "prefs";

    /// <summary>The game's own file store, as the desktop program opens it.</summary>
    public static FileKeyValueStore Open(string dir) => new(dir, Name);
}
