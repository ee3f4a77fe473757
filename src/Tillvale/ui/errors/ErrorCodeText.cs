using System.Globalization;

namespace Tillvale.Logic.ErrorCodes;

/// <summary>The text of the standard error dialog.</summary>
public static class ErrorCodeText
{
    public const string Title = "Error";
    public const string ConfirmText = "好的";

    // The slash and the n are two plain characters: the dialog has always shown them so.
    public const string Format = "{0}/nErrorCode = {1}";

    /// <summary>The message and the code by its member name, or by its number when it has none.</summary>
    public static string Build<TCode>(string message, TCode code) where TCode : struct, Enum
    {
        var name = Enum.IsDefined(code)
            ? code.ToString()
            : Convert.ToInt64(code, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, Format, message, name);
    }
}
