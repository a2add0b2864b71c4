using TeloVarin.Platform.Graphics;

namespace TeloVarin.Client.Scenes.Main.Frame;

/// <summary>The interface's one colour theme, its text sizes and the draw order of its canvases.</summary>
public static class FrameTheme
{
    // Canvas units on the 1920x1080 reference: at 1280x720 everything draws at two thirds,
    // so 24 is the smallest size that still reads as 16 px Chinese text.
    public const float SmallText = 24;
    public const float BodyText = 30;
    public const float TitleText = 36;
    public const float ButtonText = 30;

    public const float CornerRadius = 24;

    /// <summary>Canvas draw order: the walking controls under the login screen, menus and toasts above it.</summary>
    public const int HudOrder = 0;
    public const int LoginOrder = 10;
    public const int MenuOrder = 20;
    public const int ToastOrder = 30;

    public static readonly Color Panel = new(0.10f, 0.13f, 0.19f, 0.96f);
    public static readonly Color PanelRaised = new(0.17f, 0.21f, 0.29f, 1f);
    public static readonly Color Accent = new(0.85f, 0.66f, 0.33f, 1f);
    public static readonly Color AccentText = new(0.12f, 0.09f, 0.04f, 1f);
    public static readonly Color Text = new(0.95f, 0.95f, 0.96f, 1f);
    public static readonly Color TextDim = new(0.68f, 0.72f, 0.80f, 1f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    public static readonly Color ToastBackground = new(0.24f, 0.29f, 0.40f, 1f);

    public static readonly Color ErrorRed = new(0.86f, 0.27f, 0.25f, 1f);
    public static readonly Color CompleteGreen = new(0.27f, 0.70f, 0.40f, 1f);
    public static readonly Color InfoBlue = new(0.27f, 0.54f, 0.88f, 1f);
    public static readonly Color MicOff = new(0.50f, 0.53f, 0.60f, 1f);
}
