using Tillvale.Platform;

namespace Ovix.Basic.DevTools.GUI;

public enum ImGuiWidgetKind
{
    Label,
    Button,
    Box,
    TextField,
    Toggle,
}

/// <summary>A widget as the last pass drew it: what it shows and where (its visible part, in screen pixels).</summary>
public readonly record struct ImGuiWidget(ImGuiWidgetKind Kind, string Text, Rect Rect, bool Enabled, bool On = false);
