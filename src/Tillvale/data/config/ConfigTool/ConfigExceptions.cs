using System.Globalization;

namespace Ovix.ConfigTool;

/// <summary>A table could not be read: its text, a line or a cell is wrong. The message names the table.</summary>
public class ConfigLoadException : Exception
{
    public ConfigLoadException(string tableName, string message, Exception? inner = null)
        : base(message, inner)
    {
        TableName = tableName;
    }

    public string TableName { get; }
}

public enum TableReadError
{
    MissingHeaderLine,
    MissingTypeLine,
    DuplicatedKey,
    ColumnNamesDiffer,
    ColumnTypesDiffer,
}

/// <summary>The columns a table reads, by position: their names and their types as the file's second line gives them.</summary>
public sealed record TableColumns(IReadOnlyList<string> Names, IReadOnlyList<string> Types);

/// <summary>The file's layout is wrong (no header, no type line, columns other than the table's, a key twice).</summary>
public sealed class TableReadException : ConfigLoadException
{
    public TableReadException(string tableName, TableReadError error, string? key, int lineNumber, string? detail = null)
        : base(tableName, Describe(tableName, error, key, lineNumber, detail))
    {
        Error = error;
        Key = key;
        LineNumber = lineNumber;
    }

    public TableReadError Error { get; }

    public string? Key { get; }

    public int LineNumber { get; }

    private static string Describe(string table, TableReadError error, string? key, int line, string? detail) => error switch
    {
        TableReadError.MissingHeaderLine => $"Config table {table}: the line of column names is missing",
        TableReadError.MissingTypeLine => $"Config table {table}: the line of column types is missing",
        TableReadError.ColumnNamesDiffer => $"Config table {table}: the line of column names is not the table's: {detail}",
        TableReadError.ColumnTypesDiffer => $"Config table {table}: the line of column types is not the table's: {detail}",
        _ => string.Create(CultureInfo.InvariantCulture, $"Config table {table}: key \"{key}\" appears twice (line {line})"),
    };
}

/// <summary>A cell cannot be read as its column's type, or the row is too short.</summary>
public sealed class ConfigCellException : ConfigLoadException
{
    public ConfigCellException(string tableName, string rowKey, int lineNumber, string column, string? cellText, string reason,
        Exception? inner = null)
        : base(tableName, string.Create(CultureInfo.InvariantCulture,
            $"Config table {tableName} row \"{rowKey}\" (line {lineNumber}) column {column}: {reason}"), inner)
    {
        RowKey = rowKey;
        LineNumber = lineNumber;
        Column = column;
        CellText = cellText;
    }

    public string RowKey { get; }

    public int LineNumber { get; }

    public string Column { get; }

    public string? CellText { get; }
}
