using Tillvale.Platform;

namespace Tillvale.Basic.UI;

/// <summary>
/// The colours of every screen. Text colours are paired with the grounds they stand on: Ink on Paper and on
/// Meadow, OnColour on the button colours, Forest and Danger, PaperText on Forest and on Shade.
/// </summary>
public static class Palette
{
    /// <summary>Body text: dark brown.</summary>
    public static readonly Color Ink = new(0.29f, 0.19f, 0.11f);

    /// <summary>Secondary text on paper: lighter brown, still readable.</summary>
    public static readonly Color InkSoft = new(0.45f, 0.34f, 0.24f);

    /// <summary>Panels and cards.</summary>
    public static readonly Color Paper = new(1f, 0.96f, 0.86f);

    /// <summary>Light text on dark grounds.</summary>
    public static readonly Color PaperText = new(1f, 0.98f, 0.92f);

    /// <summary>Panel outlines.</summary>
    public static readonly Color Edge = new(0.62f, 0.42f, 0.22f);

    /// <summary>The dimmed backdrop behind dialogs.</summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>Buttons that go ahead (green), offer another choice (blue) or back out (grey-brown).</summary>
    public static readonly Color Confirm = new(0.24f, 0.55f, 0.22f);
    public static readonly Color Neutral = new(0.18f, 0.43f, 0.68f);
    public static readonly Color Cancel = new(0.54f, 0.45f, 0.38f);

    /// <summary>Text on the button colours.</summary>
    public static readonly Color OnColour = Color.White;

    /// <summary>Failures and warnings.</summary>
    public static readonly Color Danger = new(0.78f, 0.16f, 0.16f);

    /// <summary>The red of badges.</summary>
    public static readonly Color Badge = new(0.9f, 0.2f, 0.17f);

    /// <summary>The farm's light green ground (the loading screen) and its dark green band.</summary>
    public static readonly Color Meadow = new(0.66f, 0.84f, 0.55f);
    public static readonly Color Forest = new(0.16f, 0.33f, 0.17f);

    /// <summary>A bar's empty track and its fill.</summary>
    public static readonly Color Track = new(0.3f, 0.22f, 0.14f, 0.6f);
    public static readonly Color Gold = new(1f, 0.8f, 0.25f);

    /// <summary>Top bars over the game.</summary>
    public static readonly Color Bar = new(0.36f, 0.25f, 0.15f, 0.85f);

    /// <summary>The sky over the breeding farm and its tilled soil.</summary>
    public static readonly Color Sky = new(0.78f, 0.91f, 0.98f);
    public static readonly Color Soil = new(0.55f, 0.38f, 0.22f);

    /// <summary>The leisure screens' grounds: the parcel station's wall and table, the office wall and desk, the dark room.</summary>
    public static readonly Color Station = new(0.98f, 0.87f, 0.68f);
    public static readonly Color Desk = new(0.62f, 0.4f, 0.22f);
    public static readonly Color Office = new(0.8f, 0.88f, 0.93f);
    public static readonly Color DarkRoom = new(0.07f, 0.07f, 0.1f);

    /// <summary>The sound switch's track when on (green) and off (grey: a coloured track reads as on).</summary>
    public static readonly Color SwitchOn = new(0.298f, 0.847f, 0.388f);
    public static readonly Color SwitchOff = new(0.66f, 0.64f, 0.62f);
}

/// <summary>Font sizes of the screens, in canvas units.</summary>
public static class FontSizes
{
    public const float Display = 64;
    public const float Title = 38;
    public const float Heading = 32;
    public const float Button = 30;
    public const float Body = 28;
    public const float Small = 26;
}
