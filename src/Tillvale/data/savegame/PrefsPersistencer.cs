/*
 * Stores byte-array records as Base64 text through a Preferences object, and goes to the key-value
 * store directly for what Preferences does not cover. Write and Read use the encoder; KeepAside
 * and KeepGood copy the raw text instead, so they also work when a record cannot be decoded. Write
 * itself does not flush: Flush or FlushInBackground is a separate call, while KeepAside flushes
 * its own copy.
 */
using System.Globalization;
using Tillvale.Platform.Storage;

namespace Tillvale.Basic.Savegame;

/// <summary>Keeps records as Base64 texts in named preferences ("Savegame.PlayerService").</summary>
public sealed class PrefsPersistencer : IBinaryPersistencer
{
    private readonly Preferences _prefs;

    public PrefsPersistencer(string name) : this(Preferences.DefaultStore, name)
    {
    }

    public PrefsPersistencer(IKeyValueStore store, string name) => _prefs = new Preferences(store, name, new BinaryTypeEncoder());

    public Preferences Preferences => _prefs;

    public IKeyValueStore Store => _prefs.Store;

    public void Write(string key, byte[] data) => _prefs.SetObject(key, data);

    /// <summary>
    /// A missing entry and an empty text both give null. Text that is not Base64 throws
    /// FormatException to the caller, unlike in ReadGood.
    /// </summary>
    public byte[]? Read(string key) => (byte[]?)_prefs.GetObject(key, typeof(byte[]));

    public void Flush() => _prefs.Save();

    public Task FlushInBackground() => Store.FlushInBackground();

    public string? KeepAside(string key, DateTime utcNow, string kind = "unreadable")
    {
        var text = _prefs.GetRaw(key);
        if (string.IsNullOrEmpty(text)) return null;
        var prefix = _prefs.FullKey(key) + "." + kind + ".";
        // The same damaged record is met at every start until the module is written again: keep it once.
        foreach (var existing in Store.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            if (Store.GetString(existing) == text) return existing;
        // The Z is a literal and nothing is converted, so utcNow must already be UTC. A different
        // text kept within the same second gets "-2", then "-3".
        var backup = prefix + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (var n = 2; Store.HasKey(backup); n++)
            backup = prefix + utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture);
        // Bypasses Preferences, so the copy is not listed among its keys, and the entry under key
        // stays as it was.
        Store.SetString(backup, text);
        Store.Flush();
        return backup;
    }

    public bool WasUnreadable(string key) => Store.UnreadableEntries.Contains(_prefs.FullKey(key));

    public void KeepGood(string key)
    {
        // An empty or missing entry leaves the earlier backup in place. The text is not decoded
        // here: the caller decides that it is good.
        if (_prefs.GetRaw(key) is { Length: > 0 } text) Store.SetBackup(_prefs.FullKey(key), text);
    }

    public byte[]? ReadGood(string key)
    {
        var good = Store.GetBackup(_prefs.FullKey(key));
        // A backup equal to the current text would only repeat what Read gives.
        if (string.IsNullOrEmpty(good) || good == _prefs.GetRaw(key)) return null;
        try
        {
            return Convert.FromBase64String(good);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Deletes every entry of the game's preferences store.</summary>
    public static void Clear() => Clear(Preferences.DefaultStore);

    public static void Clear(IKeyValueStore store) => store.DeleteAll();

    /// <summary>Byte arrays as Base64 text (standard alphabet, padded, one line).</summary>
    public sealed class BinaryTypeEncoder : ITypeEncoder
    {
        public int Priority { get; set; } = 99;

        public bool IsSupport(Type type) => type == typeof(byte[]);

        /// <summary>
        /// Null and an empty array both end up stored as empty text, so both read back as null.
        /// </summary>
        public string? Encode(object? value) => value is null ? null : Convert.ToBase64String((byte[])value);

        public object? Decode(Type type, string? value) => string.IsNullOrEmpty(value) ? null : Convert.FromBase64String(value);
    }
}
