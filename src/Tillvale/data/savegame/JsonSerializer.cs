/*
 * Builds a readable JSON export in two stages. While a model visits its fields, the Serialize
 * overloads reduce each value to plain data, through Convert where needed, and Put files it under
 * the current module and field name. ToJson then walks the collected maps with WriteJson and
 * WriteObject. Callers name a module with setModuleName before its fields arrive. A nested record
 * is gathered by a temporary serializer whose map becomes the field's value.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tillvale.Platform.Logging;
using Tillvale.Platform.Mvvm;

namespace Tillvale.Basic.Savegame;

/// <summary>Collects every module's fields by name for a readable export; reads nothing back.</summary>
public sealed class JsonSerializer : ISerializer
{
    private static readonly ILog Log = LogManager.GetLogger(typeof(JsonSerializer));

    /// <summary>
    /// Both levels keep insertion order, so the export lists modules and fields in the order they
    /// were first visited.
    /// </summary>
    private readonly OrderedDictionary<string, OrderedDictionary<string, object?>> _datas = new(StringComparer.Ordinal);
    private string? moduleName;

    public bool IsReading => false;

    public bool IsWriting => true;

    public string? ModuleName => moduleName;

    /// <summary>Starts (or continues) the field map of one module.</summary>
    public void setModuleName(string name)
    {
        moduleName = name;
        if (_datas.ContainsKey(name)) Log.Warn("this moduleName is exist!");
        else _datas.Add(name, new OrderedDictionary<string, object?>(StringComparer.Ordinal));
    }

    private void Put(string name, object? value)
    {
        // Fields that arrive before a module is named are filed under the empty name instead of
        // failing.
        if (moduleName is null) setModuleName("");
        var fields = _datas[moduleName!];
        if (fields.ContainsKey(name)) Log.Error("the key is exist！");
        // A repeated field name is logged, then the later value replaces the earlier one in its
        // old position.
        fields[name] = value;
    }

    private static object? Convert<T>(T value)
    {
        if (TypeShape<T>.IsEnum) return EnumText<T>.Format(value);
        if (TypeShape<T>.IsCustom)
        {
            if (value is null) return null;
            var nested = new JsonSerializer();
            // The nested fields sit under an extra "value" level: a record with hp = 5 in the
            // field hero is exported as "hero": {"value": {"hp": 5}}.
            nested.setModuleName("value");
            ((ISaveCustomClass)value).OnSerialize(nested);
            return nested._datas;
        }
        // Other values are kept as they are. An int[] is held by reference, so changes made to it
        // before ToJson show in the export.
        return value;
    }

    public void Serialize<T>(ref T value, string name) => Put(name, Convert(value));

    public void Serialize<T>(Func<T> getter, Action<T> setter, string name)
    {
        ArgumentNullException.ThrowIfNull(getter);
        Put(name, Convert(getter()));
    }

    public void Serialize<T>(ObservableProperty<T> prop, string name)
    {
        ArgumentNullException.ThrowIfNull(prop);
        Put(name, Convert(prop.Value));
    }

    public void Serialize<T>(IList<T> list, string name)
    {
        ArgumentNullException.ThrowIfNull(list);
        Put(name, list.Select(Convert).ToList());
    }

    public void Serialize<T>(ref T[] array, string name)
    {
        ArgumentNullException.ThrowIfNull(array);
        Put(name, array.Select(Convert).ToList());
    }

    public void Serialize<TKey, TValue>(IDictionary<TKey, TValue> dic, string name) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(dic);
        var map = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        // Keys with equal text collapse into one entry and the last one wins.
        foreach (var pair in dic) map[KeyText(Convert(pair.Key))] = Convert(pair.Value);
        Put(name, map);
    }

    /// <summary>
    /// The invariant culture keeps number keys the same on every machine: 1.5 stays "1.5" where the
    /// local format has a comma.
    /// </summary>
    private static string KeyText(object? key) => key switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => key.ToString() ?? "",
    };

    public void Serialize(ref bool value, string name) => Put(name, value);

    public void Serialize(ref char value, string name) => Put(name, value);

    public void Serialize(ref int value, string name) => Put(name, value);

    public void Serialize(ref long value, string name) => Put(name, value);

    public void Serialize(ref float value, string name) => Put(name, value);

    public void Serialize(ref double value, string name) => Put(name, value);

    /// <summary>
    /// Null is exported as null and an empty string as "", a difference the binary record does not
    /// keep.
    /// </summary>
    public void Serialize(ref string? value, string name) => Put(name, value);

    /// <summary>Everything collected, as indented JSON: {module: {field: value}}.</summary>
    public string ToJson()
    {
        using var stream = new MemoryStream();
        // The JSON writer buffers its output, so it is disposed, and thereby flushed, before
        // ToArray copies the stream.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions
               {
                   Indented = true,
                   Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
               }))
        {
            WriteJson(writer, _datas);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteJson(Utf8JsonWriter writer, object? value)
    {
        // The order of cases matters: strings and both map types are also IEnumerable, so they are
        // matched before the array case. Otherwise "ab" would come out as an array of two
        // characters.
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case char c:
                writer.WriteStringValue(c.ToString());
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case float f when float.IsFinite(f):
                writer.WriteNumberValue(f);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumberValue(d);
                break;
            // NaN and the infinities have no JSON number form and Utf8JsonWriter refuses them as
            // numbers, so they become text such as "NaN".
            case float or double:
                writer.WriteStringValue(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                break;
            case OrderedDictionary<string, OrderedDictionary<string, object?>> modules:
                WriteObject(writer, modules);
                break;
            case OrderedDictionary<string, object?> map:
                WriteObject(writer, map);
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items) WriteJson(writer, item);
                writer.WriteEndArray();
                break;
            default:
                // Values not matched above, such as a decimal, are written by their runtime type.
                // The full name is needed because this class hides the library's JsonSerializer.
                System.Text.Json.JsonSerializer.Serialize(writer, value, value.GetType());
                break;
        }
    }

    /// <summary>
    /// The type parameter lets one method take both the module map and a field map; each value goes
    /// back through WriteJson, which handles deeper levels.
    /// </summary>
    private static void WriteObject<TValue>(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, TValue>> fields)
    {
        writer.WriteStartObject();
        foreach (var pair in fields)
        {
            writer.WritePropertyName(pair.Key);
            WriteJson(writer, pair.Value);
        }
        writer.WriteEndObject();
    }
}
