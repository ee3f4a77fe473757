using System.Collections;
using Ovix.ConfigTool;

namespace Configs;

/// <summary>
/// The pattern every table follows: rows by key in file order; a reload writes into the rows it already has,
/// so a row a caller keeps stays valid.
/// </summary>
public abstract class ConfigTable<TKey, TRow, TImpl> : IConfigTable, IReadOnlyDictionary<TKey, TRow>, IConfigTableText
    where TKey : notnull
    where TImpl : class, TRow, IConfigRow
{
    private readonly OrderedDictionary<TKey, TImpl> _rows = new();

    public event Action? OnLoaded;

    public abstract string Name { get; }

    /// <summary>The columns the rows read, in the file's order.</summary>
    public abstract TableColumns Columns { get; }

    public bool IsLoaded { get; private set; }

    protected abstract TKey ParsePrimaryKey(TableFileRow row);

    protected abstract TImpl CreateRow(TableFileRow row);

    public virtual void Load(bool @override, string? customTableContent)
    {
        var text = customTableContent ?? ConfigManager.LoadConfigFile(Name + ".txt");
        LoadText(@override, text);
    }

    /// <summary>Reads the given text; a failure leaves the rows read so far and the table not loaded.</summary>
    internal void LoadText(bool @override, string? text)
    {
        foreach (var line in TableFileReader.Read(Name, text, Columns))
        {
            var key = ParsePrimaryKey(line);
            if (!_rows.TryGetValue(key, out var row))
                _rows.Add(key, CreateRow(line));
            else if (@override)
                row.Load(line);
        }
        IsLoaded = true;
        OnLoaded?.Invoke();
    }

    void IConfigTableText.LoadText(bool @override, string? text) => LoadText(@override, text);

    public void Load() => Load(false, null);

    public void Reload() => Load(true, null);

    public void Clear() => _rows.Clear();

    public int Count => _rows.Count;

    public TRow this[TKey key] => _rows[key];

    public bool ContainsKey(TKey key) => _rows.ContainsKey(key);

    public bool TryGetValue(TKey key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out TRow value)
    {
        if (_rows.TryGetValue(key, out var row))
        {
            value = row;
            return true;
        }
        value = default;
        return false;
    }

    public IEnumerable<TKey> Keys => _rows.Keys;

    public IEnumerable<TRow> Values => _rows.Values;

    public IEnumerator<KeyValuePair<TKey, TRow>> GetEnumerator()
    {
        foreach (var pair in _rows) yield return new KeyValuePair<TKey, TRow>(pair.Key, pair.Value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A table keyed by its first cell read as an integer.</summary>
public abstract class IntKeyConfigTable<TRow, TImpl> : ConfigTable<int, TRow, TImpl>
    where TImpl : class, TRow, IConfigRow
{
    protected override int ParsePrimaryKey(TableFileRow row) => ConfigRowBase.ParseIntKey(row);
}

/// <summary>Base of the row classes.</summary>
public abstract class ConfigRowBase : TableRowParser
{
    internal static int ParseIntKey(TableFileRow row) => GetInt(row, 0, "Id");
}
