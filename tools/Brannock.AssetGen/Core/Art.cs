using SkiaSharp;

namespace Brannock.AssetGen.Core;

/// <summary>
/// The palette and the sizes every generator draws with, in one place, so that screens made at
/// different times share one look.
/// </summary>
internal static class Art
{
    // Interface: dark translucent panels with white text; font colours match the menu controller's table.
    public static readonly SKColor PanelFill = new(0x12, 0x19, 0x22, 0xD6);
    public static readonly SKColor PanelFillTop = new(0x22, 0x2D, 0x3A, 0xDE);
    public static readonly SKColor PanelEdge = new(0xFF, 0xFF, 0xFF, 0x2E);
    public static readonly SKColor PanelHeader = new(0x0A, 0x0F, 0x15, 0xE6);
    public static readonly SKColor Text = new(0xFF, 0xFF, 0xFF, 0xE8);
    public static readonly SKColor TextDim = new(0xC7, 0xC7, 0xC7, 0xE8);
    public static readonly SKColor Gold = new(0xFF, 0xCC, 0x45);
    public static readonly SKColor GoldDeep = new(0xC8, 0x8A, 0x12);
    public static readonly SKColor LevelRed = new(0xFF, 0x38, 0x38);
    public static readonly SKColor FriendGreen = new(0x36, 0xFF, 0x21);
    public static readonly SKColor UpgradeGreen = new(0x57, 0xF7, 0x5C);
    public static readonly SKColor TimerInk = new(0x21, 0x21, 0x21);

    public static readonly SKColor ButtonTop = new(0x3A, 0x4A, 0x5C, 0xF2);
    public static readonly SKColor ButtonBottom = new(0x22, 0x2C, 0x38, 0xF2);
    public static readonly SKColor ButtonLitTop = new(0x5A, 0x74, 0x8E, 0xF8);
    public static readonly SKColor ButtonLitBottom = new(0x34, 0x46, 0x58, 0xF8);
    public static readonly SKColor GreenTop = new(0x4C, 0xC8, 0x50, 0xF4);
    public static readonly SKColor GreenBottom = new(0x23, 0x85, 0x2E, 0xF4);
    public static readonly SKColor RedTop = new(0xE0, 0x52, 0x46, 0xF4);
    public static readonly SKColor RedBottom = new(0x9A, 0x26, 0x22, 0xF4);
    public static readonly SKColor GoldTop = new(0xFF, 0xD2, 0x5A, 0xF6);
    public static readonly SKColor GoldBottom = new(0xD0, 0x8A, 0x16, 0xF6);

    // The range: warm wood, grey concrete, painted steel.
    public static readonly SKColor WoodLight = new(0xB7, 0x80, 0x4A);
    public static readonly SKColor WoodMid = new(0x8E, 0x5B, 0x2F);
    public static readonly SKColor WoodDark = new(0x5C, 0x37, 0x1A);
    public static readonly SKColor Concrete = new(0x8F, 0x8E, 0x8A);
    public static readonly SKColor ConcreteDark = new(0x6A, 0x69, 0x66);
    public static readonly SKColor Steel = new(0x5D, 0x69, 0x73);
    public static readonly SKColor SteelLight = new(0x8A, 0x96, 0x9F);
    public static readonly SKColor TargetPaper = new(0xEF, 0xE6, 0xD2);
    public static readonly SKColor TargetBlack = new(0x1D, 0x1D, 0x1F);
    public static readonly SKColor TargetRed = new(0xC9, 0x2A, 0x22);

    // Sign boards: the paint of each board, strong enough to read from across the range.
    public static readonly SKColor SignCream = new(0xFF, 0xF4, 0xDC);
    public static readonly SKColor SignInk = new(0x1A, 0x12, 0x0B);

    /// <summary>Corner radius of panels and buttons, in base units.</summary>
    public const float Radius = 10f;

    /// <summary>Picture variants: the base picture for a 480 x 320 screen, then twice and four times it.</summary>
    public static readonly (string Suffix, int Factor)[] Variants = [("", 1), ("@2x", 2), ("@2x~ipad", 4)];

    public static readonly string[] Languages = ["English", "Spanish", "French", "Chinese"];

    /// <summary>The short code appended to sign and rules pictures; none for English.</summary>
    public static string Code(string language) => language switch
    {
        "Spanish" => "ES",
        "French" => "FR",
        "Chinese" => "CN",
        _ => "",
    };

    /// <summary>Peak level of every sound.</summary>
    public const double PeakDb = -3.0;
}
