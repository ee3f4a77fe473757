namespace Ovix.ConfigTool;

/// <summary>One data line of a table file: its cells in column order and where it came from, for error texts.</summary>
public sealed class TableFileRow
{
    public TableFileRow(string tableName, int lineNumber, string[] cells)
    {
        TableName = tableName;
        LineNumber = lineNumber;
        Cells = cells;
    }

    public string TableName { get; }

    /// <summary>1-based line of the file (the header is line 1).</summary>
    public int LineNumber { get; }

    public string[] Cells { get; }

    /// <summary>The first cell, which names the row in error texts.</summary>
    public string KeyText => Cells.Length > 0 ? Cells[0] : "";

    /// <summary>The cell at <paramref name="position"/>; a short row is an error naming the column.</summary>
    public string Cell(int position, string column)
    {
        if (position < Cells.Length) return Cells[position];
        throw new ConfigCellException(TableName, KeyText, LineNumber, column, null,
            string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the row has {Cells.Length} cells, column {position} is missing"));
    }
}
