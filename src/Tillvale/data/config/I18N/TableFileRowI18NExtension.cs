using Ovix.ConfigTool;
using Tillvale.Basic.I18N;

namespace Tillvale.Basic;

/// <summary>Cell parsers that build the text and asset objects of table rows.</summary>
public static class TableFileRowI18NExtension
{
    /// <summary>The literal text of the cell; the two characters backslash and n become a line break.</summary>
    public static I18NLang Get_I18NLang(this TableFileRow? row, string? value, string? defaultValue)
    {
        var text = value ?? defaultValue ?? "";
        return new FakeI18NLang(text.Replace("\\n", "\n", StringComparison.Ordinal));
    }

    public static I18NAsset Get_I18NAsset(this TableFileRow? row, string? value, string? defaultValue) =>
        new FakeI18NAsset(value ?? defaultValue ?? "");
}
