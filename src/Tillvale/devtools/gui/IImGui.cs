using System.Numerics;

namespace Ovix.Basic.DevTools.GUI;

/// <summary>How an area or widget is drawn: plain, or on a box's ground.</summary>
public enum GuiStyle
{
    None,
    Box,
}

/// <summary>
/// An immediate-mode GUI: every pass draws the whole panel from state, and a widget's call answers what the
/// user did to it. Areas nest; a widget is placed after the previous one (below it in a vertical area, beside it
/// in a horizontal one). Sizes are in screen pixels; a size left out is the widget's own.
/// </summary>
public interface IImGui
{
    float ScreenWidth { get; }

    float ScreenHeight { get; }

    /// <summary>The font size of buttons, labels, text fields and boxes.</summary>
    float FontSize { get; set; }

    /// <summary>While false, widgets are drawn greyed and take no input.</summary>
    bool Enabled { get; set; }

    void BeginVertical(GuiStyle style = GuiStyle.None, float? width = null, float? height = null);

    void EndVertical();

    void BeginHorizontal(GuiStyle style = GuiStyle.None, float? height = null);

    void EndHorizontal();

    /// <summary>A vertical area that scrolls; the result is the new scroll position.</summary>
    Vector2 BeginScrollView(Vector2 position, GuiStyle style = GuiStyle.None, float? height = null);

    void EndScrollView();

    void Space(float pixels);

    /// <summary>Takes what room the area has left.</summary>
    void FlexibleSpace();

    void Label(string text, float? height = null, float? maxWidth = null, bool centred = false);

    /// <summary>True in the pass in which the button was clicked.</summary>
    bool Button(string text, float? width = null, float? height = null);

    void Box(string text, float? height = null);

    /// <summary>An editable line of text; the result is the text as edited (the given one when untouched).</summary>
    string TextField(string id, string text, float? height = null);

    /// <summary>A tick box; the result is the new value.</summary>
    bool Toggle(string id, bool value, string label, float? height = null);
}
