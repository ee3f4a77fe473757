namespace Ovix.ConfigTool;

/// <summary>
/// Reads the tab-separated table files: a line of column names, a line of types, then one row per line.
/// No quoting, no comments, blank lines are rows. One line break at the very end closes the last row.
/// </summary>
public static class TableFileReader
{
    public static List<TableFileRow> Read(string tableName, string? text)
    {
        var rows = new List<TableFileRow>();
        if (string.IsNullOrEmpty(text)) return rows;

        var start = text[0] == '\uFEFF' ? 1 : 0;
        var lines = SplitLines(text, start);
        if (lines.Count == 0) throw new TableReadException(tableName, TableReadError.MissingHeaderLine, null, 1);
        if (lines.Count == 1) throw new TableReadException(tableName, TableReadError.MissingTypeLine, null, 2);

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
