namespace Ovix.ConfigTool;

/// <summary>
/// Reads the tab-separated table files: a line of column names, a line of types, then one row per line.
/// No quoting, no comments, blank lines are rows. One line break at the very end closes the last row.
/// </summary>
public static class TableFileReader
{
    /// <summary>
    /// The rows of <paramref name="text"/>. With <paramref name="columns"/>, the file's lines of names and types must
    /// be those columns in that order: cells are read by position, so a file whose columns moved would otherwise load
    /// each value into another column.
    /// </summary>
    public static List<TableFileRow> Read(string tableName, string? text, TableColumns? columns = null)
    {
        var rows = new List<TableFileRow>();
        if (string.IsNullOrEmpty(text)) return rows;

        var start = text[0] == '\uFEFF' ? 1 : 0;
        var lines = SplitLines(text, start);
        if (lines.Count == 0) throw new TableReadException(tableName, TableReadError.MissingHeaderLine, null, 1);
        if (lines.Count == 1) throw new TableReadException(tableName, TableReadError.MissingTypeLine, null, 2);
        if (columns is not null)
        {
            CheckLine(tableName, lines[0], columns.Names, TableReadError.ColumnNamesDiffer, 1);
            CheckLine(tableName, lines[1], columns.Types, TableReadError.ColumnTypesDiffer, 2);
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 2; i < lines.Count; i++)
        {
            var cells = lines[i].Split('\t');
            if (!seen.Add(cells[0]))
                throw new TableReadException(tableName, TableReadError.DuplicatedKey, cells[0], i + 1);
            rows.Add(new TableFileRow(tableName, i + 1, cells));
        }
        return rows;
    }

    private static void CheckLine(string tableName, string line, IReadOnlyList<string> expected, TableReadError error, int lineNumber)
    {
        var cells = line.Split('\t');
        if (cells.SequenceEqual(expected, StringComparer.Ordinal)) return;
        throw new TableReadException(tableName, error, null, lineNumber,
            $"expected \"{string.Join(" ", expected)}\", found \"{string.Join(" ", cells)}\"");
    }

    private static List<string> SplitLines(string text, int start)
    {
        var lines = new List<string>();
        var lineStart = start;
        var i = start;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\r' || c == '\n')
            {
                lines.Add(text[lineStart..i]);
                i += c == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                lineStart = i;
            }
            else
            {
                i++;
            }
        }
        // A text that ends with a line break has no row after it; anything else is the last line.
        if (lineStart < text.Length) lines.Add(text[lineStart..]);
        return lines;
    }
}
