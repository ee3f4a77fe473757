using System.Globalization;
using System.Reflection;
using System.Text;
using Tillvale.Platform.Logging;

namespace Tillvale.Platform.Mvvm;

/// <summary>
/// Settings by key, with typed reads that fall back to a default. Keys are dotted paths
/// ("market.crop_capacity"); <see cref="Subset"/> narrows to one prefix, and subsets nest. Numbers are
/// always read in the invariant culture, whatever the player's locale. A key that is present with a text
/// that cannot be read as the asked type is logged and read as the default, so one broken setting does
/// not stop the game from starting.
/// </summary>
public abstract class Configuration
{
    public const char Separator = '.';

    private static readonly ILog Log = LogManager.GetLogger(typeof(Configuration));

    public abstract bool ContainsKey(string key);

    public abstract IEnumerable<string> GetKeys();

    /// <summary>The raw text of a key, or null when it is absent. An empty text is present.</summary>
    public abstract string? GetProperty(string key);

    public virtual void AddProperty(string key, string value) => throw ReadOnly();

    public virtual void SetProperty(string key, string value) => throw ReadOnly();

    public virtual void RemoveProperty(string key) => throw ReadOnly();

    public virtual void Clear() => throw ReadOnly();

    /// <summary>A view whose key k stands for prefix.k here. Writes through it reach this configuration.</summary>
    public virtual Configuration Subset(string prefix)
    {
        if (string.IsNullOrEmpty(prefix)) throw new ArgumentException("A subset needs a name", nameof(prefix));
        return new SubsetConfiguration(this, prefix);
    }

    public bool IsEmpty => !GetKeys().Any();

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue) => GetProperty(key) ?? defaultValue;

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) =>
        Read(key, defaultValue, t => int.Parse(t.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture));

    public short GetShort(string key) => GetShort(key, 0);

    public short GetShort(string key, short defaultValue) =>
        Read(key, defaultValue, t => short.Parse(t.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture));

    public long GetLong(string key) => GetLong(key, 0);

    public long GetLong(string key, long defaultValue) =>
        Read(key, defaultValue, t => long.Parse(t.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture));

    public float GetFloat(string key) => GetFloat(key, 0f);

    public float GetFloat(string key, float defaultValue) =>
        Read(key, defaultValue, t => float.Parse(t.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture));

    public double GetDouble(string key) => GetDouble(key, 0d);

    public double GetDouble(string key, double defaultValue) =>
        Read(key, defaultValue, t => double.Parse(t.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture));

    public bool GetBool(string key) => GetBool(key, false);

    public bool GetBool(string key, bool defaultValue) => Read(key, defaultValue, t => t.Trim() switch
    {
        "1" => true,
        "0" => false,
        var s => bool.Parse(s),
    });

    public DateTime GetDateTime(string key, DateTime defaultValue) =>
        Read(key, defaultValue, t => DateTime.Parse(t.Trim(), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));

    public Version? GetVersion(string key, Version? defaultValue = null) => Read(key, defaultValue, t => Version.Parse(t.Trim()));

    /// <summary>
    /// Reads each public field of <paramref name="target"/> from the key of its name in snake case (CropCapacity from
    /// "crop_capacity") or the one its <see cref="SettingKeyAttribute"/> names, as the typed reads above do: a key that
    /// is absent or unreadable keeps the field's value. Fields of types there is no read for are a programming fault.
    /// </summary>
    public T Fill<T>(T target) where T : class
    {
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly) continue;
            var key = field.GetCustomAttribute<SettingKeyAttribute>()?.Key ?? SnakeCase(field.Name);
            var value = field.GetValue(target);
            object read = field.FieldType switch
            {
                var t when t == typeof(int) => GetInt(key, (int)value!),
                var t when t == typeof(long) => GetLong(key, (long)value!),
                var t when t == typeof(short) => GetShort(key, (short)value!),
                var t when t == typeof(float) => GetFloat(key, (float)value!),
                var t when t == typeof(double) => GetDouble(key, (double)value!),
                var t when t == typeof(bool) => GetBool(key, (bool)value!),
                var t when t == typeof(string) => GetString(key, (string?)value ?? ""),
                var t => throw new NotSupportedException($"{target.GetType().Name}.{field.Name}: no setting reads a {t.Name}"),
            };
            field.SetValue(target, read);
        }
        return target;
    }

    private static string SnakeCase(string name)
    {
        var key = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) key.Append('_');
            key.Append(char.ToLowerInvariant(name[i]));
        }
        return key.ToString();
    }

    /// <summary>A comma-separated list; an empty text is an empty array.</summary>
    public T[] GetArray<T>(string key, T[]? defaultValue = null) =>
        (T[])(GetArray(key, typeof(T)) ?? defaultValue ?? []);

    /// <summary>The array read with a runtime element type, or null when the key is absent or unreadable.</summary>
    public Array? GetArray(string key, Type elementType)
    {
        var text = GetProperty(key);
        if (text is null) return null;
        var parts = text.Length == 0 ? [] : text.Split(',');
        var array = Array.CreateInstance(elementType, parts.Length);
        for (var i = 0; i < parts.Length; i++)
        {
            if (!TryConvert(parts[i], elementType, out var value))
            {
                Log.ErrorFormat("Setting {0}: \"{1}\" is not a list of {2}", key, text, elementType.Name);
                return null;
            }
            array.SetValue(value, i);
        }
        return array;
    }

    /// <summary>A value of a runtime type (numbers, bool, string, enum, date, version), or null.</summary>
    public object? GetObject(string key, Type type)
    {
        var text = GetProperty(key);
        if (text is null) return null;
        if (TryConvert(text, type, out var value)) return value;
        Log.ErrorFormat("Setting {0}: \"{1}\" is not a {2}", key, text, type.Name);
        return null;
    }

    private T Read<T>(string key, T defaultValue, Func<string, T> parse)
    {
        var text = GetProperty(key);
        if (text is null) return defaultValue;
        try
        {
            return parse(text);
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            Log.ErrorFormat("Setting {0}: \"{1}\" is not a {2}; the default {3} is used", key, text, typeof(T).Name,
                defaultValue);
            return defaultValue;
        }
    }

    private static bool TryConvert(string text, Type type, out object? value)
    {
        var s = text.Trim();
        var inv = CultureInfo.InvariantCulture;
        value = null;
        bool ok;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int)) { ok = int.TryParse(s, NumberStyles.Integer, inv, out var v); value = v; return ok; }
        if (type == typeof(long)) { ok = long.TryParse(s, NumberStyles.Integer, inv, out var v); value = v; return ok; }
        if (type == typeof(short)) { ok = short.TryParse(s, NumberStyles.Integer, inv, out var v); value = v; return ok; }
        if (type == typeof(float)) { ok = float.TryParse(s, NumberStyles.Float, inv, out var v); value = v; return ok; }
        if (type == typeof(double)) { ok = double.TryParse(s, NumberStyles.Float, inv, out var v); value = v; return ok; }
        if (type == typeof(bool))
        {
            if (s is "1" or "0") { value = s == "1"; return true; }
            ok = bool.TryParse(s, out var v); value = v; return ok;
        }
        if (type.IsEnum) { ok = Enum.TryParse(type, s, true, out var v); value = v; return ok; }
        if (type == typeof(Version)) { ok = Version.TryParse(s, out var v); value = v; return ok; }
        if (type == typeof(DateTime))
        {
            ok = DateTime.TryParse(s, inv, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var v);
            value = v;
            return ok;
        }
        return false;
    }

    private NotSupportedException ReadOnly() => new($"{GetType().Name} is read-only");

    private sealed class SubsetConfiguration(Configuration parent, string prefix) : Configuration
    {
        private readonly string _prefix = prefix + Separator;

        private string Full(string key)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException("A setting needs a key", nameof(key));
            return _prefix + key;
        }

        public override bool ContainsKey(string key) => parent.ContainsKey(Full(key));

        public override IEnumerable<string> GetKeys() =>
            parent.GetKeys().Where(k => k.StartsWith(_prefix, StringComparison.Ordinal)).Select(k => k[_prefix.Length..]);

        public override string? GetProperty(string key) => parent.GetProperty(Full(key));

        public override void AddProperty(string key, string value) => parent.AddProperty(Full(key), value);

        public override void SetProperty(string key, string value) => parent.SetProperty(Full(key), value);

        public override void RemoveProperty(string key) => parent.RemoveProperty(Full(key));

        public override void Clear()
        {
            foreach (var key in GetKeys().ToList()) RemoveProperty(key);
        }
    }
}

/// <summary>The key <see cref="Configuration.Fill{T}"/> reads a field from, where it is not the field's name in snake case.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingKeyAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}

/// <summary>Settings held in a dictionary of their own, in insertion order; writable.</summary>
public sealed class MemoryConfiguration : Configuration
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];

    public MemoryConfiguration()
    {
    }

    public MemoryConfiguration(IEnumerable<KeyValuePair<string, string>> values)
    {
        foreach (var (key, value) in values) SetProperty(key, value);
    }

    public override bool ContainsKey(string key) => _values.ContainsKey(key);

    public override IEnumerable<string> GetKeys() => _order.ToArray();

    public override string? GetProperty(string key) => _values.GetValueOrDefault(key);

    public override void AddProperty(string key, string value)
    {
        if (_values.ContainsKey(key)) throw new ArgumentException($"Setting {key} exists already", nameof(key));
        SetProperty(key, value);
    }

    public override void SetProperty(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        if (!_values.ContainsKey(key)) _order.Add(key);
        _values[key] = value;
    }

    public override void RemoveProperty(string key)
    {
        if (_values.Remove(key)) _order.Remove(key);
    }

    public override void Clear()
    {
        _values.Clear();
        _order.Clear();
    }
}
