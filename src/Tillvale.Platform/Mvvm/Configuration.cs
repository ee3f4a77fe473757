using System.Globalization;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// Read-only settings by key, with typed reads that fall back to a default. Keys are dotted paths
/// ("market.crop_capacity"); <see cref="Subset"/> narrows to one prefix. Numbers are always read in the
/// invariant culture, whatever the player's locale. An empty value counts as absent.
/// </summary>
public abstract class Configuration
{
    public const char Separator = '.';

    public abstract bool ContainsKey(string key);

    public abstract IEnumerable<string> GetKeys();

    /// <summary>The raw text of a key, or null when it is absent or empty.</summary>
    public abstract string? GetProperty(string key);

    public virtual Configuration Subset(string prefix) => new SubsetConfiguration(this, prefix);

    public bool IsEmpty => !GetKeys().Any();

    public string GetString(string key, string defaultValue = "") => GetProperty(key) ?? defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(GetProperty(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public long GetLong(string key, long defaultValue = 0) =>
        long.TryParse(GetProperty(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        float.TryParse(GetProperty(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public double GetDouble(string key, double defaultValue = 0) =>
        double.TryParse(GetProperty(key), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue = false)
    {
        var text = GetProperty(key);
        if (text is null) return defaultValue;
        if (bool.TryParse(text, out var b)) return b;
        return text switch { "1" => true, "0" => false, _ => defaultValue };
    }

    private sealed class SubsetConfiguration(Configuration parent, string prefix) : Configuration
    {
        private readonly string _prefix = prefix.EndsWith(Separator) ? prefix : prefix + Separator;

        public override bool ContainsKey(string key) => parent.ContainsKey(_prefix + key);

        public override IEnumerable<string> GetKeys() =>
            parent.GetKeys().Where(k => k.StartsWith(_prefix, StringComparison.Ordinal)).Select(k => k[_prefix.Length..]);

        public override string? GetProperty(string key) => parent.GetProperty(_prefix + key);
    }
}

/// <summary>Settings held in a dictionary.</summary>
public sealed class MemoryConfiguration(IEnumerable<KeyValuePair<string, string>> values) : Configuration
{
    private readonly Dictionary<string, string> _values = values.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    public override bool ContainsKey(string key) => GetProperty(key) is not null;

    public override IEnumerable<string> GetKeys() => _values.Where(p => !string.IsNullOrEmpty(p.Value)).Select(p => p.Key);

    public override string? GetProperty(string key) =>
        _values.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : null;
}
