using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Storage;

namespace Tillvale.Basic.Savegame;

/// <summary>Turns values of the types it supports into stored text and back.</summary>
public interface ITypeEncoder
{
    int Priority { get; set; }

    bool IsSupport(Type type);

    string? Encode(object? value);

    object? Decode(Type type, string? value);
}

/// <summary>
/// Named preferences over the key-value store: entries are kept as "name.key" texts, and the keys this
/// object has written are listed, in the order of their first write, under "name._KEYS_".
/// </summary>
public sealed class Preferences
{
    public const string KeysKey = "_KEYS_";

    private readonly IKeyValueStore _store;
    private readonly List<string> _keys = new();
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);
    private readonly List<ITypeEncoder> _encoders;

    public Preferences(IKeyValueStore store, string name, params ITypeEncoder[] encoders)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentException.ThrowIfNullOrEmpty(name);
        _store = store;
        Name = name;
        _encoders = encoders.OrderByDescending(e => e.Priority).ToList();
        var list = store.GetString(FullKey(KeysKey));
        if (!string.IsNullOrEmpty(list))
            foreach (var key in list.Split(',', StringSplitOptions.RemoveEmptyEntries))
                if (_known.Add(key)) _keys.Add(key);
    }

    public string Name { get; }

    public IKeyValueStore Store => _store;

    /// <summary>The keys written so far, without the name prefix.</summary>
    public IReadOnlyList<string> Keys => _keys;

    public string FullKey(string key) => Name + "." + key;

    public bool ContainsKey(string key) => _store.HasKey(FullKey(key));

    public void SetObject(string key, object? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var type = value?.GetType() ?? typeof(object);
        var encoder = EncoderFor(type);
        _store.SetString(FullKey(key), encoder.Encode(value) ?? string.Empty);
        if (_known.Add(key))
        {
            _keys.Add(key);
            StoreKeys();
        }
        else if (!_store.HasKey(FullKey(KeysKey)))
        {
            // The list went with a wipe of the whole store; write it again rather than lose it.
            StoreKeys();
        }
    }

    public object? GetObject(string key, Type type)
    {
        var text = _store.GetString(FullKey(key));
        return string.IsNullOrEmpty(text) ? null : EncoderFor(type).Decode(type, text);
    }

    /// <summary>The text exactly as stored, or null.</summary>
    public string? GetRaw(string key) => _store.GetString(FullKey(key));

    public void Remove(string key)
    {
        _store.DeleteKey(FullKey(key));
        if (!_known.Remove(key)) return;
        _keys.Remove(key);
        StoreKeys();
    }

    public void Save() => _store.Flush();

    private void StoreKeys()
    {
        if (_keys.Count == 0) _store.DeleteKey(FullKey(KeysKey));
        else _store.SetString(FullKey(KeysKey), string.Join(",", _keys));
    }

    private ITypeEncoder EncoderFor(Type type) =>
        _encoders.FirstOrDefault(e => e.IsSupport(type))
        ?? throw new NotSupportedException("No preferences encoder for " + type.Name);

    /// <summary>The game's one preferences store: the one registered in the application context.</summary>
    public static IKeyValueStore DefaultStore =>
        ApplicationContext.Current?.GetService<IKeyValueStore>()
        ?? throw new InvalidOperationException("No preferences store (IKeyValueStore) is registered in the application context");
}
