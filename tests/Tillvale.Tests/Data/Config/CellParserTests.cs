/*
 * Pins down how the text of one table cell becomes a typed value. The basic parsers throw
 * FormatException on text they cannot read, while the vector and colour readers answer with zeros
 * instead. Empty cells are valid and give the type's zero, false or empty value. Results are
 * compared as culture-independent text, so one theory can cover every basic type.
 */
using Ovix.ConfigTool;
using Tillvale.Basic;

namespace Tillvale.Tests.Data.Config;

public class CellParserTests
{
    /// <summary>
    /// A null expectation means that the cell must be refused. Thousands separators are accepted
    /// for float but not for int: "1,000.5" gives 1000.5 and "1,000" fails. Spaces are trimmed
    /// around an int or bool but kept in a string.
    /// </summary>
    [Theory]
    [InlineData("int", "42", "42")]
    [InlineData("int", " -7 ", "-7")]
    [InlineData("int", "", "0")]
    [InlineData("int", "1,000", null)]
    [InlineData("int", "1.5", null)]
    [InlineData("int", "abc", null)]
    [InlineData("float", "1.5", "1.5")]
    [InlineData("float", "", "0")]
    [InlineData("float", "1,000.5", "1000.5")]
    [InlineData("float", "2e3", "2000")]
    [InlineData("float", "x1", null)]
    [InlineData("double", "10000000000", "10000000000")]
    [InlineData("double", "0.095", "0.095")]
    [InlineData("double", "", "0")]
    [InlineData("bool", "True", "True")]
    [InlineData("bool", "FALSE", "False")]
    [InlineData("bool", " true ", "True")]
    [InlineData("bool", "1", "True")]
    [InlineData("bool", "0", "False")]
    [InlineData("bool", "", "False")]
    [InlineData("bool", "yes", null)]
    [InlineData("string", "", "")]
    [InlineData("string", " a b ", " a b ")]
    [InlineData("list", "5,7,,9", "5|7||9")]
    [InlineData("list", "", "")]
    public void Cell_parses_or_fails(string type, string cell, string? expected)
    {
        // The parse is wrapped in a delegate so that it runs inside Assert.Throws. The default arm
        // handles "list" and joins with a bar to make empty items visible: "5,7,,9" has four items
        // and shows as 5|7||9.
        Func<string> parse = type switch
        {
            "int" => () => Invariant(CellParsers.ParseInt(cell)),
            "float" => () => Invariant(CellParsers.ParseFloat(cell)),
            "double" => () => Invariant(CellParsers.ParseDouble(cell)),
            "bool" => () => CellParsers.ParseBool(cell).ToString(),
            "string" => () => CellParsers.ParseString(cell),
            _ => () => string.Join("|", CellParsers.ParseStringList(cell)),
        };
        if (expected is null) Assert.Throws<FormatException>(() => parse());
        else Assert.Equal(expected, parse());
    }

    /// <summary>
    /// Needed beside the theory above, because joining an empty list and joining a list of one
    /// empty text give the same string.
    /// </summary>
    [Fact]
    public void Empty_list_cell_is_one_empty_text()
    {
        Assert.Equal([""], CellParsers.ParseStringList(""));
    }

    /// <summary>
    /// The doubled backslashes are C# escapes, so the first cell holds a backslash followed by n.
    /// Other sequences such as backslash-t stay as they are. A doubled backslash is not an escape
    /// either: in the last case the first one stays and the second joins the n to form the break.
    /// </summary>
    [Theory]
    [InlineData("Hello\\nWorld", "Hello\nWorld")]
    [InlineData("", "")]
    [InlineData("a\\tb", "a\\tb")]
    [InlineData("a\\\\nb", "a\\\nb")]
    public void Text_cell_turns_backslash_n_into_a_line_break(string cell, string expected)
    {
        var text = TableFileRowI18NExtension.Get_I18NLang(null, cell, "");
        Assert.Equal(expected, text.Value);
        Assert.Equal(text.Value, text.ToString());
        string implicitText = text;
        Assert.Equal(text.Value, implicitText);
    }

    [Fact]
    public void Text_format_fills_placeholders_and_ignores_extra_arguments()
    {
        Assert.Equal("攒够20万金币", TableFileRowI18NExtension.Get_I18NLang(null, "攒够{0}金币", "").Format("20万"));
        Assert.Equal("无参数", TableFileRowI18NExtension.Get_I18NLang(null, "无参数", "").Format(1, 2));
    }

    /// <summary>
    /// Round and square brackets are both accepted. Text without them gives the zero vector, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("(1.5, 2, 3)", 1.5f, 2f, 3f)]
    [InlineData("[1,2,3]", 1f, 2f, 3f)]
    [InlineData("1,  2, 3", 0f, 0f, 0f)]
    [InlineData("-1,2,3", 0f, 0f, 0f)]
    public void Vector3_cells(string cell, float x, float y, float z)
    {
        var v = ParserExtensions.Get_Vector3(null, cell, "");
        Assert.Equal((x, y, z), (v.X, v.Y, v.Z));
    }

    /// <summary>
    /// Eight digits are red, green, blue and alpha, so 80 hex is alpha 128. Three digits are
    /// doubled and get alpha 255. Unreadable text gives zeros, alpha included.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#0f0", 0, 255, 0, 255)]
    [InlineData("nonsense", 0, 0, 0, 0)]
    public void Colour_cells(string cell, int r, int g, int b, int a)
    {
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), ParserExtensions.Get_Color32(null, cell, ""));
    }

    private static string Invariant(IFormattable value) => value.ToString(null, System.Globalization.CultureInfo.InvariantCulture);
}
