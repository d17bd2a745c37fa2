using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>
/// The game's icon for the desktop's menus, launchers and window: the splash's red board and cream
/// crosshair emblem on a rounded tile, drawn at every size a desktop asks for rather than scaled.
/// </summary>
internal static class AppIcon
{
    /// <summary>The sizes of the freedesktop icon theme's fixed-size folders, and of a Windows icon's images.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static IEnumerable<Asset> All() =>
        Sizes.Select(n => new Asset($"Icon/Brannock{n}.png", $"the game's icon for menus, launchers and the window ({n}x{n})",
            () => Gfx.Render(n, n, n / 100f, c => Draw(c, n))));

    // In a 100-unit square; below 32 px the hairlines would only blur the shapes, so they go.
    private static void Draw(SKCanvas c, int pixels)
    {
        bool small = pixels < 32;
        var tile = new SKRect(3, 3, 97, 97);
        using (var wood = Gfx.Vertical(tile, Art.WoodLight, Art.WoodDark))
            c.DrawRoundRect(tile, 20, 20, wood);
        var field = small ? new SKRect(8, 8, 92, 92) : new SKRect(9, 9, 91, 91);
        using (var red = Gfx.Vertical(field, new SKColor(0xB0, 0x32, 0x22), new SKColor(0x6A, 0x18, 0x10)))
            c.DrawRoundRect(field, 14, 14, red);
        if (!small)
        {
            using var stripe = Gfx.Stroke(Art.SignCream.WithAlpha(0.55f), 2f);
            c.DrawRoundRect(new SKRect(13, 13, 87, 87), 11, 11, stripe);
        }

        // The crosshair: arms of cream beyond a cream disc that carries a red ring and dot.
        using (var arm = Gfx.Stroke(Art.SignCream, small ? 9f : 7f))
        {
            arm.StrokeCap = SKStrokeCap.Butt;
            c.DrawLine(50, 12, 50, 24, arm);
            c.DrawLine(50, 76, 50, 88, arm);
            c.DrawLine(12, 50, 24, 50, arm);
            c.DrawLine(76, 50, 88, 50, arm);
        }

        using (var disc = Gfx.Fill(Art.SignCream))
            c.DrawCircle(50, 50, 29, disc);
        using (var ring = Gfx.Stroke(Art.TargetRed, small ? 8f : 6.5f))
            c.DrawCircle(50, 50, 18, ring);
        using var dot = Gfx.Fill(Art.TargetRed);
        c.DrawCircle(50, 50, small ? 6.5f : 5.5f, dot);
    }
}
