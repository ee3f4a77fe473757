using Tillvale.Platform.Storage;

namespace Tillvale.Tools.SaveKiller;

internal static class Stores
{
    public static IKeyValueStore Open(string dir) => throw new NotImplementedException("waiting for the file store");
}
