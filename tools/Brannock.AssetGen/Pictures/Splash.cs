/*
 * Yields the five pictures of the boot scene, each with a callback that paints it at scale 1 when
 * run. The small ones are painted in place, while the game's splash and the maker's logo have
 * methods of their own. They carry no translated text, so there is one file of each whatever the
 * language.
 */
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>The boot scene's pictures: the game's splash with its loading bar, and the maker's splash.</summary>
internal static class Splash
{
    public static IEnumerable<Asset> All()
    {
        // A 16:9 screen filled across its width shows the middle 576 rows, 224 to 800. GameSplash
        // keeps its emblem, board and caption within them, and new elements should stay there too.
        yield return new Asset("Splash@4x.png", "the game's splash, drawn square; the centre band stays visible on any landscape screen (1024x1024)",
            () => Gfx.Render(1024, 1024, 1, GameSplash));
        yield return new Asset("SplashLoadingBar@2x~ipad.png", "frame of the boot loading bar (738x51 for 369 x 25.5)", () => Gfx.Render(738, 51, 1, c =>
        {
            // The inset of 3 leaves room for the rim, whose stroke of 4 reaches 2 units outside
            // the rectangle and would be cut off at the picture's edge without it.
            var r = new SKRect(3, 3, 735, 48);
            using var back = Gfx.Fill(new SKColor(0, 0, 0, 0x60));
            c.DrawRoundRect(r, 22, 22, back);
            using var rim = Gfx.Stroke(SKColors.White, 4);
            c.DrawRoundRect(r, 22, 22, rim);
        }));
        yield return new Asset("SplashLoadingBarFill@2x~ipad.png", "fill of the boot loading bar (white; tinted, stretched)", () => Gfx.Render(12, 12, 1, c =>
        {
            using var p = Gfx.Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(0, 0, 12, 12), 3, 3, p);
        }));
        yield return new Asset("VelquistBackground.png", "the maker's splash background (1024x1024)", () => Gfx.Render(1024, 1024, 1, c =>
        {
            // The corners are about 724 from the centre, so a radius of 720 lets the gradient run
            // out almost exactly there.
            using var p = Gfx.Radial(new SKPoint(512, 512), 720, new SKColor(0x1E, 0x2A, 0x3C), new SKColor(0x06, 0x08, 0x0E));
            c.DrawRect(0, 0, 1024, 1024, p);
        }));
        yield return new Asset("VelquistLogo.png", "the maker's logo (1024x256, transparent)", () => Gfx.Render(1024, 256, 1, MakerLogo));
    }

    /// <summary>
    /// Painted from back to front, so the order of the blocks decides what covers what: the light
    /// lies under the board, and the emblem over it.
    /// </summary>
    private static void GameSplash(SKCanvas c)
    {
        using (var sky = Gfx.Radial(new SKPoint(512, 470), 760, new SKColor(0x3A, 0x2A, 0x1C), new SKColor(0x0C, 0x09, 0x07)))
            c.DrawRect(0, 0, 1024, 1024, sky);
        // Warm light from above, as on the range.
        using (var cone = Gfx.Radial(new SKPoint(512, 250), 420, new SKColor(0xFF, 0xC0, 0x70, 0x50), new SKColor(0xFF, 0xC0, 0x70, 0)))
            c.DrawRect(0, 0, 1024, 1024, cone);
        // A wooden board behind the title.
        using (var wood = Bitmaps.From(512, 256, Materials.Wood("splash-board", 512, 256, 3, flecks: false)))
        using (var shader = SKShader.CreateBitmap(wood, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat))
        using (var p = new SKPaint { Shader = shader, IsAntialias = true })
        {
            // The shadow is 6 units narrower than the board on each side and reaches 12 below it,
            // so it shows mainly underneath. It has to be drawn before the board.
            using var shadow = Gfx.Fill(new SKColor(0, 0, 0, 0x90));
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14);
            c.DrawRoundRect(new SKRect(130, 392, 894, 628), 18, 18, shadow);
            // The board is 776 wide but the wood bitmap only 512, so the shader's repeat mode is
            // what fills the rest.
            c.DrawRoundRect(new SKRect(124, 380, 900, 616), 18, 18, p);
        }

        // Inset 20 from the board on all sides, which leaves a wooden frame; the stripe sits 14
        // further in.
        using (var field = Gfx.Vertical(new SKRect(144, 400, 880, 596), new SKColor(0x9A, 0x2A, 0x1C), new SKColor(0x6A, 0x18, 0x10)))
            c.DrawRoundRect(new SKRect(144, 400, 880, 596), 10, 10, field);
        using (var stripe = Gfx.Stroke(Art.SignCream.WithAlpha(0.6f), 4))
            c.DrawRoundRect(new SKRect(158, 414, 866, 582), 8, 8, stripe);
        Gfx.TextFit(c, "BRANNOCK", Fonts.Sign("English"), 512, 492, 660, 150, Art.SignCream, Art.SignInk, 14, shadow: true);
        // The crosshair emblem over the board's top edge.
        using (var disc = Gfx.Fill(Art.SignCream))
            c.DrawCircle(512, 352, 58, disc);
        // The four ticks run from 56 to 26 units from the centre, crossing the ring of radius 40.
        // They end 2 short of the disc's edge and leave 17 free around the dot.
        using (var ring = Gfx.Stroke(Art.TargetRed, 9))
        {
            c.DrawCircle(512, 352, 40, ring);
            c.DrawLine(512, 296, 512, 326, ring);
            c.DrawLine(512, 378, 512, 408, ring);
            c.DrawLine(456, 352, 486, 352, ring);
            c.DrawLine(538, 352, 568, 352, ring);
        }

        using var dot = Gfx.Fill(Art.TargetRed);
        c.DrawCircle(512, 352, 9, dot);
        Gfx.TextFit(c, "SHOOTING RANGE DUEL", Fonts.Bold("English"), 512, 660, 600, 34, Art.Gold, null, 0, shadow: true);
    }

    /// <summary>
    /// Paints no background, so the picture stays transparent around the mark and the lettering.
    /// </summary>
    private static void MakerLogo(SKCanvas c)
    {
        using (var mark = Gfx.Fill(Art.Gold))
        {
            using var path = new SKPath();
            // The mark is symmetrical about x = 265 and spans 60 to 200 in height, so its middle
            // is at 130, the same height that is given for the name beside it.
            path.MoveTo(170, 60); path.LineTo(230, 60); path.LineTo(265, 160); path.LineTo(300, 60); path.LineTo(360, 60); path.LineTo(290, 200); path.LineTo(240, 200); path.Close();
            c.DrawPath(path, mark);
        }

        Gfx.TextFit(c, "VELQUIST", Fonts.Bold("English"), 620, 130, 520, 110, SKColors.White, null, 0, shadow: true);
    }
}
