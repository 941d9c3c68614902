using Veltaro.Engine.Graphics;

namespace Veltaro.App.Scene;

/// <summary>
/// The one visual language of the 2D menus: a dark travel look in which the thumbnails carry the colour.
/// Every panel, label and button of the scene takes its colours, type sizes and spacing from here.
/// </summary>
public static class Theme
{
    // Colours
    public static readonly Color Background = Color.FromHex("#0E1116");
    public static readonly Color Surface = Color.FromHex("#171B22");
    public static readonly Color SurfaceRaised = Color.FromHex("#202632");
    public static readonly Color Outline = Color.FromHex("#2C3440");
    public static readonly Color TextPrimary = Color.FromHex("#F2F4F7");
    public static readonly Color TextSecondary = Color.FromHex("#A3ACB9");
    public static readonly Color TextMuted = Color.FromHex("#6B7482");
    public static readonly Color Accent = Color.FromHex("#FFB020");
    public static readonly Color AccentPressed = Color.FromHex("#D98E00");
    public static readonly Color Danger = Color.FromHex("#FF5A5F");
    public static readonly Color Success = Color.FromHex("#3DD68C");
    public static readonly Color Scrim = Color.FromHex("#000000B8");
    public static readonly Color Placeholder = Color.FromHex("#262D38");

    // Type sizes (canvas units at the 540×960 reference)
    public const float TitleSize = 30;
    public const float HeadingSize = 22;
    public const float BodySize = 17;
    public const float CaptionSize = 14;

    // Spacing and shape
    public const float Gutter = 16;
    public const float Spacing = 10;
    public const float Radius = 10;
    public const float HeaderHeight = 64;
    public const float IconButtonSize = 44;
}
