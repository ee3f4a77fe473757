using Tillvale.Platform.UI;

namespace Tillvale.Common;

public static partial class Util
{
    /// <summary>
    /// Sets the label's text and fits its rectangle: the preferred width up to
    /// <paramref name="textSizeMaxWidth"/>, resized only when wider than <paramref name="textSizeMinWidth"/>.
    /// </summary>
    public static void SetTextSize(Text? label, string contentStr, int textSizeMinWidth, int textSizeMaxWidth, bool isSetH)
    {
        if (label is null) return;
        label.Value = contentStr;
        var preferred = label.PreferredWidth;
        var width = preferred <= textSizeMaxWidth ? MathF.Ceiling(preferred) : textSizeMaxWidth;
        var rect = label.RectTransform;
        if (rect is null || preferred <= textSizeMinWidth) return;
        var height = isSetH ? MathF.Ceiling(label.PreferredHeight) + 10 : rect.Size.Y;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }
}
