namespace PracticePlayer.Platform.UI;

/// <summary>
/// The look of every screen in one place: a calm dark palette, type sizes and spacing, so that
/// the panels of the app read as one app.
/// </summary>
public static class Theme
{
    // Surfaces, from the window background up to raised controls.
    public static readonly Color Background = Color.Hex("#15171c");
    public static readonly Color Surface = Color.Hex("#1d2027");
    public static readonly Color SurfaceRaised = Color.Hex("#262a33");
    public static readonly Color Control = Color.Hex("#2f3440");
    public static readonly Color ControlBorder = Color.Hex("#3b4150");
    public static readonly Color Track = Color.Hex("#363b47");
    public static readonly Color Overlay = Color.Hex("#0b0c10c0");

    // Accent and status.
    public static readonly Color Accent = Color.Hex("#5aa9e6");
    public static readonly Color AccentMuted = Color.Hex("#2e5775");
    public static readonly Color Positive = Color.Hex("#62c48b");
    public static readonly Color Warning = Color.Hex("#e6b35a");
    public static readonly Color Danger = Color.Hex("#e66a6a");

    // Text.
    public static readonly Color Text = Color.Hex("#e7e9ee");
    public static readonly Color TextMuted = Color.Hex("#9aa1b1");
    public static readonly Color TextDisabled = Color.Hex("#5d6372");
    public static readonly Color Link = Color.Hex("#7cc0f5");
    public static readonly Color Selection = Color.Hex("#5aa9e655");

    // Type sizes in UI units.
    public const float FontSmall = 13;
    public const float FontBody = 16;
    public const float FontLarge = 20;
    public const float FontTitle = 26;
    public const float FontHuge = 34;
    public const float LineSpacing = 1.25f;

    // Spacing and shapes in UI units.
    public const float SpaceXS = 4;
    public const float SpaceS = 8;
    public const float SpaceM = 12;
    public const float SpaceL = 20;
    public const float SpaceXL = 32;
    public const float Radius = 6;
    public const float RadiusLarge = 10;
    public const float ControlHeight = 36;
    public const float RowHeight = 44;
    public const float DialSize = 72;
    public const float DialRing = 7;
    public const float CaretWidth = 2;

    // Interaction looks: how far a hovered or pressed surface moves toward white.
    public const float HoverLighten = 0.10f;
    public const float PressedLighten = 0.20f;
    public const float DisabledAlpha = 0.45f;

    /// <summary>Pointer travel in pixels before a press becomes a drag.</summary>
    public const float DragThreshold = 6;
    /// <summary>UI units a wheel notch scrolls.</summary>
    public const float WheelStep = 48;
}
