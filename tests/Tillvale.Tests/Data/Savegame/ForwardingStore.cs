namespace Tillvale.Tests.Data.Savegame;

/// <summary>A store that keeps its entries in another store and lets a test decide what a flush does.</summary>
internal abstract class ForwardingStore<TStore>(TStore inner) : IKeyValueStore where TStore : IKeyValueStore
{
    public TStore Inner => inner;
    public string Name => inner.Name;
    public IReadOnlyCollection<string> Keys => inner.Keys;
    public bool HasKey(string key) => inner.HasKey(key);
    public string? GetString(string key, string? defaultValue = null) => inner.GetString(key, defaultValue);
    public void SetString(string key, string value) => inner.SetString(key, value);
    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public abstract void Flush();
}
