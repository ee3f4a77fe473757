using Tillvale.Tests.Data.Savegame;

namespace Tillvale.Tests.Game.Soak;

/// <summary>
/// The game's file store, keeping what each flush handed to the disk: after a kill the file must hold the last of
/// those states, neither an older one nor a mixture.
/// </summary>
internal sealed class RecordingStore(FileKeyValueStore inner) : ForwardingStore<FileKeyValueStore>(inner), IKeyValueStore, IDisposable
{
    /// <summary>The entries of the last flush, or null before any.</summary>
    public IReadOnlyDictionary<string, string>? LastFlushed { get; private set; }

    public override void Flush()
    {
        Record();
        Inner.Flush();
    }

    public Task FlushInBackground()
    {
        Record();
        return Inner.FlushInBackground();
    }

    private void Record() => LastFlushed = Entries(Inner);

    /// <summary>Every entry of a store, integers written as text with a mark, for comparing two stores.</summary>
    public static Dictionary<string, string> Entries(IKeyValueStore store)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in store.Keys)
            entries[key] = store.GetString(key) ?? "int:" + store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return entries;
    }

    public void Dispose() => Inner.Dispose();
}
