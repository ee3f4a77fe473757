namespace Ovix.ConfigTool;

/// <summary>A configuration table: loads its file once and then serves its rows.</summary>
public interface IConfigTable : System.Collections.IEnumerable
{
    event Action OnLoaded;

    string Name { get; }

    bool IsLoaded { get; }

    /// <summary>
    /// Reads the table. With <paramref name="override"/> a line whose key already has a row writes into that row;
    /// otherwise the line is skipped. A null <paramref name="customTableContent"/> asks the file source.
    /// </summary>
    void Load(bool @override, string? customTableContent);
}

/// <summary>One row of a table, read cell by cell by position.</summary>
public interface IConfigRow
{
    void Load(TableFileRow row);
}
