/*
 * Builds a settings object by reflection: Create makes it with its own defaults, looks up each
 * public instance field in the named subset, and stores what GetValueFromConfiguration reads for
 * the field's type. The exact field name is tried as the key first, then the form
 * CamelCaseToUnderScoreCase gives. A field with no key, or of an unsupported type, keeps the value
 * its constructor gave it.
 */
using System.Reflection;
using System.Text;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic;

/// <summary>Fills a settings object's public fields from a subset of the configuration service, by field name.</summary>
public static class ConfigurationFactory
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(ConfigurationFactory));

    public static TConfig Create<TConfig>(string subsetKey) where TConfig : new()
    {
        var config = new TConfig();
        var configuration = ApplicationContext.Current?.Container.Resolve<Configuration>();
        // With no application context or no registered configuration, the defaults stand and
        // nothing is logged.
        if (configuration is null) return config;
        var subset = configuration.Subset(subsetKey);
        // Boxed once so that, when TConfig is a struct, each SetValue writes to this same copy;
        // passing config itself would box a fresh copy per call and lose the values.
        object boxed = config;
        foreach (var field in typeof(TConfig).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var key = field.Name;
            if (!subset.ContainsKey(key)) key = CamelCaseToUnderScoreCase(field.Name);
            if (subset.ContainsKey(key))
            {
                var value = GetValueFromConfiguration(subset, key, field.FieldType);
                if (value is not null) field.SetValue(boxed, value);
                else Log.ErrorFormat("GetProperty failed for Type[{0} Field[{1}]", typeof(TConfig).Name, field.Name);
            }
            else if (Log.IsWarnEnabled)
            {
                Log.WarnFormat("Configuration is missing for Type[{0} Field[{1}]", typeof(TConfig).Name, field.Name);
            }
        }
        return (TConfig)boxed;
    }

    public static object? GetValueFromConfiguration(Configuration configuration, string key, Type type)
    {
        if (type == typeof(bool)) return configuration.GetBool(key);
        if (type == typeof(int)) return configuration.GetInt(key);
        if (type == typeof(long)) return configuration.GetLong(key);
        if (type == typeof(float)) return configuration.GetFloat(key);
        if (type == typeof(double)) return configuration.GetDouble(key);
        if (type == typeof(string)) return configuration.GetString(key);
        // Parts are not trimmed: "a, b" gives "a" and " b".
        if (type.IsArray && type.GetElementType() == typeof(string))
            return configuration.GetString(key).Split(',');
        if (!type.IsValueType) Log.ErrorFormat("Invalid Object Type: {0}", type);
        else Log.ErrorFormat("Invalid Type: {0}", type);
        return null;
    }

    /// <summary>"CropCapacity" gives "crop_capacity"; each capital letter starts a new word.</summary>
    public static string CamelCaseToUnderScoreCase(string camelCase)
    {
        var builder = new StringBuilder(camelCase.Length + 4);
        for (var i = 0; i < camelCase.Length; i++)
        {
            var c = camelCase[i];
            if (c is >= 'A' and <= 'Z')
            {
                // No underscore leads the result, and a run of capitals splits letter by letter:
                // "SDKList" gives "s_d_k_list".
                if (i > 0) builder.Append('_');
                builder.Append((char)(c + ('a' - 'A')));
            }
            else
            {
                builder.Append(c);
            }
        }
        return builder.ToString();
    }
}
