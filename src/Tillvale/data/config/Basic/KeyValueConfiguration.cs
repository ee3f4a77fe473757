using System.Globalization;
using Configs;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic;

/// <summary>
/// The game's tunables as a read-only configuration over the KeyValues table: full keys "subset.key", typed reads
/// with defaults through <see cref="Configuration"/>. An empty value counts as absent, so the reader's default holds.
/// </summary>
public sealed class KeyValueConfiguration : Configuration
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(KeyValueConfiguration));

    private readonly IDictionary<string, string> _data;
    private readonly IReadOnlyList<string> _problems;

    /// <summary>
    /// The view over <paramref name="data"/> (held, not copied). Values of the settings the game reads that cannot be
    /// read as their type are logged at once as warnings and listed in <see cref="Problems"/>.
    /// </summary>
    public KeyValueConfiguration(IDictionary<string, string> data)
    {
        _data = data;
        _problems = Validate(KeyValueSettings.All);
        // The reader's default holds for such a value, so the game goes on: a warning, kept in the log.
        foreach (var problem in _problems) Log.Warn(problem);
    }

    /// <summary>The settings of the KeyValues table, in table order.</summary>
    public static KeyValueConfiguration FromTable(IKeyValuesTable table)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var row in table.Values) data[row.Id] = row.Value;
        return new KeyValueConfiguration(data);
    }

    /// <summary>Settings whose value does not read as its type, each naming the KeyValues row and the Value column.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public override bool ContainsKey(string key) => GetProperty(key) is not null;

    public override IEnumerable<string> GetKeys() => _data.Where(p => !string.IsNullOrEmpty(p.Value)).Select(p => p.Key);

    public override string? GetProperty(string key) =>
        _data.TryGetValue(key, out var value) && !string.IsNullOrEmpty(value) ? value : null;

    public override void AddProperty(string key, string value) => throw ReadOnly();

    public override void SetProperty(string key, string value) => throw ReadOnly();

    public override void RemoveProperty(string key) => throw ReadOnly();

    public override void Clear() => throw ReadOnly();

    /// <summary>Each present value of <paramref name="expected"/> that does not read as its type, as an error text.</summary>
    public IReadOnlyList<string> Validate(IEnumerable<KeyValueSetting> expected)
    {
        var problems = new List<string>();
        foreach (var setting in expected)
        {
            var text = GetProperty(setting.FullKey);
            if (text is null || setting.Accepts(text)) continue;
            problems.Add($"Config table KeyValues row \"{setting.FullKey}\" column Value: cannot read \"{text}\" as {setting.TypeName}");
        }
        return problems;
    }

    private static NotImplementedException ReadOnly() => new("The key-value settings are read-only");
}

/// <summary>A setting the game reads: where it lives, its type and its default.</summary>
public sealed record KeyValueSetting(string Subset, string Key, Type Type, object Default)
{
    public string FullKey => Subset + Configuration.Separator + Key;

    public string TypeName => Type == typeof(int) ? "int" : Type == typeof(float) ? "float" : Type == typeof(double) ? "double" : "string";

    public bool Accepts(string text)
    {
        if (Type == typeof(int)) return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
        if (Type == typeof(float)) return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        if (Type == typeof(double)) return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        return true;
    }

    /// <summary>The value read from <paramref name="configuration"/> with this setting's default.</summary>
    public object Read(Configuration configuration)
    {
        var subset = configuration.Subset(Subset);
        if (Type == typeof(int)) return subset.GetInt(Key, (int)Default);
        if (Type == typeof(float)) return subset.GetFloat(Key, (float)Default);
        if (Type == typeof(double)) return subset.GetDouble(Key, (double)Default);
        return subset.GetString(Key, (string)Default);
    }
}

/// <summary>Every setting the game reads from the KeyValues table, with the default that holds when it is absent.</summary>
public static class KeyValueSettings
{
    public static readonly IReadOnlyList<KeyValueSetting> All =
    [
        new("farming", "fertilization_growth_amount", typeof(float), 1f),
        new("farming", "crop_growth_interval", typeof(float), 1f),
        new("farming", "crop_growth_amount", typeof(float), 0.25f),
        new("farming", "cow_event_interval", typeof(int), 120),
        new("animal", "check_interval", typeof(float), 1f),
        new("breed", "max_offline_time", typeof(int), 1728000),
        new("breed", "offline_gamma", typeof(double), 1d),
        new("breed", "expected_base", typeof(float), 24415.652f),
        new("breed", "expected_late", typeof(float), 48.75586f),
        new("breed", "accelerate_process_boundary", typeof(int), 200),
        new("breed", "plow_interval", typeof(int), 200),
        new("breed", "crop_growing_time", typeof(float), 30f),
        new("market", "crop_capacity", typeof(int), 200),
        new("market", "refresh_interval", typeof(int), 180),
        new("investment", "max_buy_amount", typeof(int), 100),
        new("investment", "refresh_interval", typeof(int), 600),
        new("investment", "thousand_level", typeof(int), 150),
        new("investment", "ad_refresh_daily", typeof(int), 3),
        new("mail", "interval", typeof(int), 600),
        new("mail", "seed_count", typeof(int), 4),
        new("relax", "interval", typeof(int), 180),
        new("relax", "game_pool_url", typeof(string), ""),
        new("setting", "YongHuXieYi", typeof(string), ""),
        new("setting", "YinSiZhengCe", typeof(string), ""),
        new("setting", "RenZhengFuWu", typeof(string), ""),
        new("setting", "SDKList", typeof(string), ""),
        new("setting", "XiTongQuanXian", typeof(string), ""),
        new("setting", "GeRenXinXi", typeof(string), ""),
    ];
}
