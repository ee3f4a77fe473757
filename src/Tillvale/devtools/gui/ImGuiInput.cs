using System.Numerics;

namespace Ovix.Basic.DevTools.GUI;

/// <summary>What the user did since the last pass: pointer in screen pixels, the wheel, typed text and editing keys.</summary>
public readonly record struct ImGuiInput(
    Vector2 Pointer,
    bool Down = false,
    bool Pressed = false,
    bool Released = false,
    float Wheel = 0,
    string Typed = "",
    bool Backspace = false,
    bool Submit = false,
    bool Cancel = false,
    double Time = 0);
