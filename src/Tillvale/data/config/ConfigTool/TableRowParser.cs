using Tillvale.Basic;
using Tillvale.Basic.I18N;

namespace Ovix.ConfigTool;

/// <summary>
/// Base of the row classes: reads the cell at a position with its column's parser and turns a parse failure into
/// an error that names the table, the row and the column.
/// </summary>
public abstract class TableRowParser
{
    protected static int GetInt(TableFileRow row, int position, string column) =>
        Read(row, position, column, "integer", CellParsers.ParseInt);

    protected static float GetFloat(TableFileRow row, int position, string column) =>
        Read(row, position, column, "float", CellParsers.ParseFloat);

    protected static double GetDouble(TableFileRow row, int position, string column) =>
        Read(row, position, column, "double", CellParsers.ParseDouble);

    protected static bool GetBool(TableFileRow row, int position, string column) =>
        Read(row, position, column, "bool", CellParsers.ParseBool);

    protected static string GetString(TableFileRow row, int position, string column) =>
        CellParsers.ParseString(row.Cell(position, column), "");

    protected static string[] GetStringList(TableFileRow row, int position, string column) =>
        CellParsers.ParseStringList(row.Cell(position, column), "");

    protected static I18NLang GetI18NLang(TableFileRow row, int position, string column) =>
        row.Get_I18NLang(row.Cell(position, column), "");

    private static T Read<T>(TableFileRow row, int position, string column, string typeName, Func<string?, string?, T> parse)
    {
        var cell = row.Cell(position, column);
        try
        {
            return parse(cell, "");
        }
        catch (FormatException e)
        {
            throw new ConfigCellException(row.TableName, row.KeyText, row.LineNumber, column, cell,
                $"cannot read \"{cell}\" as {typeName}", e);
        }
    }
}
